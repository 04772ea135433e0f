using System.Runtime.InteropServices;
using Featherfall.Desktop;

namespace Featherfall.Tests.Desktop;

public sealed class NativeHeapTests
{
    [Fact]
    public void The_C_library_takes_the_heap_thresholds_where_it_is_glibc()
    {
        // the call must reach glibc's mallopt (a wrong library name fails quietly and the setting is lost)
        bool glibc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var lib) && NativeLibrary.TryGetExport(lib, "gnu_get_libc_version", out _);
        Assert.Equal(glibc, NativeHeap.KeepFreedBlocks());
    }
}
