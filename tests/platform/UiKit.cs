using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Builds small widget trees and scripts the pointer for the interface tests.</summary>
static class UiKit
{
    public static (HeadlessHost host, UiSystem ui, SceneObject canvas) Canvas(Vector2? screen = null, float match = 0.5f)
    {
        var host = Fixtures.Host();
        var ui = host.Engine.GetSystem<UiSystem>();
        ui.ScreenSize = screen ?? new Vector2(1280, 720);
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>().match = match;
        return (host, ui, canvas);
    }

    /// <summary>A widget with a rectangle (and a touchable image unless told otherwise).</summary>
    public static SceneObject Widget(SceneObject parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null, bool image = true)
    {
        var o = parent.Engine!.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = anchorMin ?? new Vector2(0.5f);
        r.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        r.pivot = pivot ?? new Vector2(0.5f);
        r.position = position;
        r.size = size;
        if (image) o.AddComponent<UiImage>();
        return o;
    }

    /// <summary>Full-screen widget, as a covering panel is.</summary>
    public static SceneObject Cover(SceneObject parent, string name) =>
        Widget(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

    public static void Tap(this HeadlessHost host, Vector2 at)
    {
        host.PointerAt(at, true);
        host.Step();
        host.PointerAt(at, false);
        host.Step();
    }

    /// <summary>Presses at a point, moves in equal steps one frame apart, and releases at the end.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        host.PointerAt(from, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerAt(Vector2.Lerp(from, to, i / (float)frames), true);
            host.Step();
        }
        host.PointerAt(to, false);
        host.Step();
    }
}
