using System.Runtime.InteropServices;

namespace Featherfall.Desktop.Input;

/// <summary>Counts left-button presses from the X server's own event stream, so a click whose press and release
/// both arrive between two frames (a touchpad's tap, a scripted click) is not lost: the window's button state, read
/// once a frame, never shows such a press.</summary>
/// <remarks>It listens on a connection of its own for the input extension's raw button events, which every client may
/// watch on the root window without taking them from the window that gets the click. Raw events are not tied to a
/// window, so the caller counts them only while the window has focus and the pointer is over it. Without X (Wayland,
/// another system, no input extension) it stays off and counts nothing.</remarks>
public sealed unsafe class ClickLatch : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1, LeftButton = 1;

    IntPtr display;
    int opcode;

    public ClickLatch()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { Open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Close(); }
    }

    /// <summary>The latch hears the X server.</summary>
    public bool Active => display != IntPtr.Zero;

    void Open()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return;
        int major = 2, minor = 2;
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            Close();
            return;
        }
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = (IntPtr)bits };
        XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
        XFlush(display);
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (display == IntPtr.Zero) return 0;
        int presses = 0;
        // an XEvent is a union of 24 longs
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, (IntPtr)ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(display, (IntPtr)ev) == 0) continue;
            var data = *(byte**)(ev + 48);
            if (*(int*)(ev + 36) == XIRawButtonPress && data is not null && *(int*)(data + 56) == LeftButton) presses++;
            XFreeEventData(display, (IntPtr)ev);
        }
        return presses;
    }

    void Close()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    public void Dispose() => Close();

    struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
