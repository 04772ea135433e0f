using System.Runtime.InteropServices;

namespace Featherfall.Desktop;

/// <summary>Keeps the C heap from handing large blocks back to the system after every frame.</summary>
/// <remarks>Software GL (the only GL on many Linux machines without a graphics driver) takes fresh memory for each
/// frame's state and bins and frees it again; with the C library's default thresholds those blocks are mapped and
/// unmapped every frame, and the page faults and page clearing cost more than the drawing (a cleared frame 2.4 ms
/// against 1.3 ms with the thresholds raised, measured under a virtual screen). Raising them keeps the blocks in the
/// heap for reuse. Only glibc has these settings; anywhere else this does nothing.</remarks>
public static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3; // glibc's mallopt parameter numbers
    const int KeepBelow = 256 << 20, TrimAbove = 512 << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Raises the thresholds once, before the window opens; true when the C library took them.</summary>
    public static bool KeepFreedBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(MmapThreshold, KeepBelow) == 1 & MallOpt(TrimThreshold, TrimAbove) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
