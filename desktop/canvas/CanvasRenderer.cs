using System.Numerics;
using Featherfall.Desktop.Render;
using Featherfall.Platform;
using Raylib_cs;
using FColor = Featherfall.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>Draws the screen-space canvases over the world: images (colour, sprite, fill), texts, sliders, in widget
/// order, scaled from each canvas's reference resolution to the window; then the loading screen and busy spinner.</summary>
public sealed class CanvasRenderer : IDisposable
{
    readonly SpriteLibrary sprites = new();
    readonly TextPainter text = new();
    readonly List<UiCanvas> ordered = new();
    readonly byte[] loadingLabel = "Loading"u8.ToArray().Append((byte)0).ToArray();
    int frame;

    public TextPainter Text => text;

    public void Draw(SceneView view, Engine engine, int width, int height)
    {
        if ((++frame & 63) == 0) text.Sweep();
        ordered.Clear();
        foreach (var c in view.Canvases) ordered.Add(c);
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].sortOrder > c.sortOrder) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = c;
        }
        foreach (var canvas in ordered)
        {
            var reference = new Vector2(Math.Max(1f, canvas.referenceResolution.X), Math.Max(1f, canvas.referenceResolution.Y));
            float scale = CanvasScale(new Vector2(width, height), reference, canvas.match);
            var root = new Rectangle(0, 0, width / scale, height / scale);
            var o = canvas.Owner;
            float alpha = o.GetComponent<UiGroup>() is { } g ? g.alpha : 1f;
            DrawWidget(o, root, alpha, scale, 1f, engine.Log, isCanvas: true);
        }
        DrawOverlays(engine, width, height);
    }

    /// <summary>Scale from canvas units to pixels: a blend, in log space, of the width and height ratios.</summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float match)
    {
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>A widget's rectangle in its parent's (canvas units, y down), with its object's scale about the pivot.</summary>
    public static Rectangle Place(Rectangle parent, UiRect r, Vector2 scale)
    {
        var min = new Vector2(parent.X, parent.Y) + new Vector2(parent.Width, parent.Height) * r.anchorMin;
        var max = new Vector2(parent.X, parent.Y) + new Vector2(parent.Width, parent.Height) * r.anchorMax;
        var size = max - min + r.size;
        var pivotAt = min + (max - min) * r.pivot + r.position;
        size *= scale;
        var corner = pivotAt - size * r.pivot;
        return new Rectangle(corner.X, corner.Y, size.X, size.Y);
    }

    void DrawWidget(SceneObject o, Rectangle parent, float alpha, float scale, float textScale, DiagnosticLog log, bool isCanvas)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = parent;
        var ui = o.GetComponent<UiRect>();
        if (!isCanvas)
        {
            if (o.GetComponent<UiGroup>() is { Enabled: true } group) alpha *= group.alpha;
            if (ui is not null)
            {
                var s = o.Transform.LocalScale;
                rect = Place(parent, ui, new Vector2(s.X, s.Y));
                textScale *= s.Y;
            }
        }
        if (alpha > 0.002f && (ui is not null || isCanvas))
        {
            var screen = new Rectangle(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case UiImage { Enabled: true } image: DrawImage(image, screen, alpha, o.GetComponent<UiButton>(), log); break;
                    case UiSlider { Enabled: true } slider: DrawSlider(slider, screen, alpha); break;
                    case UiText { Enabled: true } t:
                        text.Draw(t, t.text, screen, t.fontSize * scale * textScale, t.align, Fade(t.color, alpha), t.outline);
                        break;
                }
            }
        }
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) DrawWidget(tr.GetChild(i).Owner, rect, alpha, scale, textScale, log, isCanvas: false);
    }

    static RColor Fade(FColor c, float alpha) => WorldRenderer.ToRaylib(c with { A = c.A * alpha });

    void DrawImage(UiImage image, Rectangle r, float alpha, UiButton? button, DiagnosticLog log)
    {
        var colour = image.color;
        if (button is { interactable: false }) colour *= FColor.Grey;
        var c = Fade(colour, alpha);
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (sprites.TryGet(image.sprite, log, out var texture))
        {
            if (image.fillMode == FillMode.Radial && fill < 1f) RadialFill(texture, r, fill, c);
            else
            {
                var (src, dst) = Cut(new Rectangle(0, 0, texture.Width, texture.Height), r, fill, image.fillMode);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, c);
            }
            return;
        }
        var (_, part) = Cut(new Rectangle(0, 0, 1, 1), r, image.fillMode == FillMode.Radial ? 1f : fill, image.fillMode);
        switch (image.sprite)
        {
            case "panel":
                Raylib.DrawRectangleRounded(part, Roundness(part, 14f), 6, c);
                Raylib.DrawRectangleRoundedLinesEx(part, Roundness(part, 14f), 6, 2f, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.35f)));
                break;
            case "button":
                Raylib.DrawRectangleRounded(part, Roundness(part, 12f), 6, c);
                var top = new Rectangle(part.X + 3, part.Y + 3, part.Width - 6, part.Height * 0.42f);
                Raylib.DrawRectangleRounded(top, Roundness(top, 9f), 6, new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.18f)));
                break;
            default:
                if (image.fillMode == FillMode.Radial && fill < 1f) RadialFill(null, r, fill, c);
                else Raylib.DrawRectangleRec(part, c);
                break;
        }
    }

    static float Roundness(Rectangle r, float radius) => Math.Clamp(radius * 2f / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>The part of the source and the destination shown by a horizontal or vertical fill.</summary>
    static (Rectangle src, Rectangle dst) Cut(Rectangle src, Rectangle dst, float fill, FillMode mode)
    {
        if (fill >= 1f || mode == FillMode.Radial) return (src, dst);
        if (mode == FillMode.Horizontal)
            return (src with { Width = src.Width * fill }, dst with { Width = dst.Width * fill });
        // vertical fills rise from the bottom
        float cut = 1f - fill;
        return (src with { Y = src.Y + src.Height * cut, Height = src.Height * fill },
                dst with { Y = dst.Y + dst.Height * cut, Height = dst.Height * fill });
    }

    /// <summary>A clockwise sweep from twelve o'clock over the fill's share of a turn.</summary>
    static void RadialFill(Texture2D? texture, Rectangle r, float fill, RColor c)
    {
        const int Steps = 72;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(MathF.Tau * fill * i / steps);
            // screen y points down, so centre → next → prev turns counter-clockwise on screen
            Vertex(Vector2.Zero); Vertex(next); Vertex(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            return d / Math.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        }
        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X + 1f) / 2f, (p.Y + 1f) / 2f);
            Rlgl.Vertex2f(centre.X + p.X * r.Width / 2f, centre.Y + p.Y * r.Height / 2f);
        }
    }

    static void DrawSlider(UiSlider slider, Rectangle r, float alpha)
    {
        float t = Math.Clamp(slider.Normalized, 0f, 1f);
        float trackH = Math.Max(4f, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2f, r.Width, trackH);
        byte a = (byte)(255 * Math.Clamp(alpha, 0f, 1f));
        Raylib.DrawRectangleRounded(track, 1f, 6, new RColor((byte)20, (byte)24, (byte)30, (byte)(a * 0.6f)));
        Raylib.DrawRectangleRounded(track with { Width = track.Width * t }, 1f, 6, new RColor((byte)250, (byte)210, (byte)70, a));
        float knob = Math.Max(6f, r.Height * 0.45f);
        var at = new Vector2(track.X + track.Width * t, track.Y + trackH / 2f);
        Raylib.DrawCircleV(at, knob, new RColor((byte)245, (byte)245, (byte)245, a));
        Raylib.DrawCircleLinesV(at, knob, new RColor((byte)40, (byte)40, (byte)40, a));
    }

    unsafe void DrawOverlays(Engine engine, int width, int height)
    {
        if (engine.Scenes.Loading is { BehindLoadingScreen: true, IsDone: false } loading)
        {
            Raylib.DrawRectangle(0, 0, width, height, new RColor((byte)14, (byte)20, (byte)26, (byte)255));
            float barW = width * 0.5f, barH = Math.Max(10f, height * 0.025f);
            var bar = new Rectangle((width - barW) / 2f, height * 0.6f, barW, barH);
            Raylib.DrawRectangleRounded(bar, 1f, 8, new RColor((byte)50, (byte)60, (byte)70, (byte)255));
            Raylib.DrawRectangleRounded(bar with { Width = barW * Math.Clamp(loading.Progress, 0.02f, 1f) }, 1f, 8, new RColor((byte)250, (byte)210, (byte)70, (byte)255));
            float size = height * 0.06f;
            fixed (byte* p = loadingLabel)
            {
                var measured = Raylib.MeasureTextEx(text.Font, (sbyte*)p, size, 0f);
                Raylib.DrawTextEx(text.Font, (sbyte*)p, new Vector2((width - measured.X) / 2f, bar.Y - size * 1.6f), size, 0f, new RColor((byte)235, (byte)235, (byte)235, (byte)255));
            }
        }
        if (engine.Busy.IsSpinning)
        {
            bool large = engine.Busy.Style == BusyStyle.Large;
            float radius = height * (large ? 0.06f : 0.025f);
            var centre = large ? new Vector2(width / 2f, height / 2f) : new Vector2(width - radius * 2.5f, height - radius * 2.5f);
            float start = (float)(engine.Clock.RealTime * 360.0 % 360.0);
            Raylib.DrawRing(centre, radius * 0.7f, radius, start, start + 270f, 32, new RColor((byte)240, (byte)240, (byte)240, (byte)220));
        }
    }

    public void Dispose()
    {
        sprites.Dispose();
        text.Dispose();
    }
}
