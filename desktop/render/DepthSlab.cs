using System.Runtime.InteropServices;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>Keeps the weapon in front of the world without clearing the depth buffer between the two passes: the
/// world draws into the far part of the depth range and the weapon into a thin near slab (clearing a whole
/// screen's depth costs software GL about a sixth of a frame).</summary>
/// <remarks>Raylib has no call for the depth range, so it comes straight from the GL library; where that cannot be
/// reached the weapon pass clears depth as before.</remarks>
public static partial class DepthSlab
{
    /// <summary>The share of the depth range the weapon pass draws into (24-bit depth leaves it ~160,000 steps).</summary>
    const double Near = 0.01;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthRange")]
    private static partial void GlDepthRange(double near, double far);

    static bool? available;

    /// <summary>Whether the depth range can be set on this machine (tried once).</summary>
    public static bool Available
    {
        get
        {
            if (available is null)
            {
                try { GlDepthRange(0.0, 1.0); available = true; }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; }
            }
            return available.Value;
        }
    }

    /// <summary>The world's passes: everything behind the weapon's slab.</summary>
    public static void World() => Set(Near, 1.0);

    /// <summary>The weapon's pass: in front of anything the world drew.</summary>
    public static void Weapon() => Set(0.0, Near);

    /// <summary>The whole range again, for whatever draws after the passes.</summary>
    public static void Whole() => Set(0.0, 1.0);

    static void Set(double near, double far)
    {
        // queued drawing belongs to the range it was made under
        Rlgl.DrawRenderBatchActive();
        GlDepthRange(near, far);
    }
}
