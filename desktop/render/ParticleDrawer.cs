/*
 * Draws the particles of the emitters a camera sees as one run of quads sharing a round texture,
 * which is uploaded on construction, so the window must already be open, and freed by Dispose.
 */
using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Particles as soft round quads that face the camera, drawn after the solid world without writing depth.</summary>
public sealed class ParticleDrawer : IDisposable
{
    readonly Texture2D dot = Painter.Paint(32, (u, v) =>
    {
        // Doubled so that the distance is 1 at the middle of an edge; corners reach about 1.41,
        // which the clamp below turns fully clear.
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        float a = Math.Clamp(1f - d, 0f, 1f);
        // Smoothstep softens centre and rim: halfway out, a = 0.5 gives 0.25 × 2 × 255, stored as
        // 127.
        return new RColor((byte)255, (byte)255, (byte)255, (byte)(a * a * (3 - 2 * a) * 255));
    }, repeat: false, mipmaps: false);

    public void Draw(SceneView view, ViewCamera camera)
    {
        // a pass that sees none of them (the weapon's, mostly) changes no state for them
        if (!SeesAny(view, camera)) return;
        var right = Space.ToRaylib(camera.Transform.Right);
        var up = Space.ToRaylib(camera.Transform.Up);
        // Batched vertices are drawn with the state in force at the flush, so earlier geometry
        // must go out before depth writes stop.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var placed in view.Emitters)
        {
            if (!SceneView.Sees(camera, placed.Layer)) continue;
            var emitter = placed.Component;
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = WorldRenderer.ToRaylib(emitter.ColorOf(p));
                var centre = Space.ToRaylib(p.Position);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Counter-clockwise from the top left as the camera sees it, with v running
                // downwards.
                Corner(centre - r + u, 0, 0);
                Corner(centre - r - u, 0, 1);
                Corner(centre + r - u, 1, 1);
                Corner(centre + r + u, 1, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed while the mask is still off, or these quads would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static bool SeesAny(SceneView view, ViewCamera camera)
    {
        foreach (var placed in view.Emitters) if (SceneView.Sees(camera, placed.Layer)) return true;
        return false;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Set first, because Vertex3f takes the current texture coordinate.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(dot);
}
