using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>The sky behind everything: the camera's background overhead fading into the fog colour at the horizon,
/// with a soft sun where the sun light comes from.</summary>
public sealed class SkyPainter : IDisposable
{
    readonly FlatShader flat = new();

    public void Dispose() => flat.Dispose();

    const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    /// <summary>Clears colour, depth and stencil. Depth and stencil share their words: software GL fills whole words
    /// at memory speed but changes only the depth bits of each one by one, so the unused stencil is cleared with
    /// them (raylib's clear leaves it).</summary>
    static void Clear(RColor colour)
    {
        if (!GlQueue.Available)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlQueue.Clear(ColourBit | DepthBit | StencilBit);
    }

    public void Paint(ViewCamera camera, float fieldOfView, SunLight? sun, int width, int height)
    {
        var top = WorldRenderer.ToRaylib((sun is { skyColor.A: > 0f } ? sun.skyColor : camera.background) with { A = 1f });
        var horizonColour = sun is null ? top : WorldRenderer.ToRaylib(sun.fogColor with { A = 1f });
        Clear(horizonColour);

        // where the horizon crosses the screen, from the camera's pitch and field of view (roll is ignored)
        var forward = camera.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f;
        float horizon = height / 2f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) * (height / 2f) / MathF.Tan(halfFov);
        int h = (int)horizon;
        int span = height;
        // the sky is opaque: without blending software GL writes its pixels without reading them first
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(flat.Shader);
        if (h - span > 0) Raylib.DrawRectangle(0, 0, width, h - span, top);
        Raylib.DrawRectangleGradientV(0, h - span, width, span, top, horizonColour);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();

        if (sun is null) return;
        var toSun = -sun.Transform.Forward;
        var t = camera.Transform;
        float ahead = Vector3.Dot(toSun, forward);
        if (ahead <= 0.05f) return;
        float focal = (height / 2f) / MathF.Tan(halfFov);
        float x = width / 2f + Vector3.Dot(toSun, t.Right) / ahead * focal;
        float y = height / 2f - Vector3.Dot(toSun, t.Up) / ahead * focal;
        var glow = WorldRenderer.ToRaylib(sun.color with { A = 0.55f });
        Raylib.DrawCircleGradient((int)x, (int)y, height * 0.16f, glow, new RColor(glow.R, glow.G, glow.B, (byte)0));
        Raylib.DrawCircle((int)x, (int)y, height * 0.03f, new RColor((byte)255, (byte)250, (byte)235, (byte)255));
    }
}
