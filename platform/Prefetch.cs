using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Featherfall.Platform;

/// <summary>Asks the processor to bring an object's memory near before a loop reaches it. Passes over thousands of
/// objects a frame (every bird's animation) otherwise wait on each one in turn; a hint changes no result, and one
/// given for an object the collector has since moved only fetches memory nobody reads.</summary>
static class Prefetch
{
    /// <summary>The first two cache lines of the object (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}
