using System.Runtime.InteropServices;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>Hands the drawing queued so far to the GL at chosen points of a frame. Software GL (llvmpipe) shades
/// vertices and sorts triangles into screen tiles on the drawing thread and only lets its rasterising threads fill
/// the tiles once the queue is handed over, which otherwise happens at the frame's end: the two then take turns.
/// Handed over in parts, the tiles of the sky and of the solid world are filled while this thread prepares what
/// comes after them.</summary>
/// <remarks>On a hardware GL a flush only sends commands the driver would send soon anyway. Where the GL library
/// cannot be reached nothing is handed over early.</remarks>
public static partial class GlQueue
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    static bool? available;

    /// <summary>Whether the GL library can be called here directly (tried once, with a window open).</summary>
    internal static bool Available
    {
        get
        {
            if (available is null)
            {
                try { GlFlush(); available = true; }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; }
            }
            return available.Value;
        }
    }

    /// <summary>Whether work is handed over early (always in the game; the render benchmark switches it off on
    /// chosen frames to show what it saves).</summary>
    public static bool Enabled = true;

    /// <summary>Sends raylib's queued shapes and then everything queued to the GL, so it starts on them now.</summary>
    public static void HandOver()
    {
        if (!Enabled || !Available) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush();
    }

    /// <summary>Sends raylib's queued shapes, then clears the buffers in the mask at once (raylib's own clear
    /// leaves the stencil). Only where <see cref="Available"/>.</summary>
    internal static void Clear(uint mask)
    {
        Rlgl.DrawRenderBatchActive();
        GlClear(mask);
    }
}
