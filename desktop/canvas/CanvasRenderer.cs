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
    readonly CanvasAtlas atlas;
    static readonly FColor PressedShade = new(0.78f, 0.78f, 0.78f);
    readonly byte[] loadingLabel = "Loading"u8.ToArray().Append((byte)0).ToArray();
    readonly byte[] gameName = "Featherfall"u8.ToArray().Append((byte)0).ToArray();
    int frame;

    public TextPainter Text => text;

    public CanvasRenderer()
    {
        var (w, h) = text.BlockSize;
        atlas = new CanvasAtlas(w, h, SpriteLibrary.IconCount);
        text.PutInto(atlas);
        sprites.PutInto(atlas);
        atlas.Upload();
        text.Use(atlas);
        sprites.Use(atlas);
    }

    /// <summary>Raylib's own 1×1 white texture (its id is known once the window is open): plain shapes sample it, the
    /// cheapest texture there is for software GL (the atlas's trilinear levels cost far more on a panel's pixels).</summary>
    static readonly Texture2D RaylibWhite = new() { Id = 0, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    /// <summary>Kinds of widget that can be left out, so a benchmark can tell what each one costs (all on in the game).</summary>
    public CanvasParts Parts { get; } = new();

    /// <summary>Whether the loading screen is up: it covers the whole window, so nothing under it need be drawn.</summary>
    public static bool LoadingScreenUp(Engine engine) => engine.Scenes.Loading is { BehindLoadingScreen: true, IsDone: false };

    public void Draw(Engine engine, int width, int height, CameraViews? views = null)
    {
        if ((++frame & 63) == 0) text.Sweep();
        if (LoadingScreenUp(engine))
        {
            DrawOverlays(engine, width, height);
            return;
        }
        var log = engine.Log;
        var items = engine.GetSystem<UiSystem>().DrawList;
        views?.Render(engine, items);
        drawing = items;
        drawingLog = log;
        ScreenRect? scissor = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Clip != scissor)
            {
                Release();
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } s) Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            }
            var r = new Rectangle(item.Screen.X, item.Screen.Y, item.Screen.Width, item.Screen.Height);
            switch (item.Widget)
            {
                case UiImage image when !Parts.Shows(image.sprite): break;
                case UiText when !Parts.Texts: break;
                case UiText t:
                    if (!t.Chars.IsEmpty) Hold(new Held(i, text.Extent(t, t.Chars, r, t.fontSize * item.Scale.Y, t.align)));
                    break;
                case UiImage image when ReadsAtlas(image, log):
                    Hold(new Held(i, r));
                    break;
                case UiImage image:
                    DrawNow(r);
                    DrawImage(image, r, item.Alpha, image.Owner.GetComponent<UiButton>(), item.Pressed, log);
                    break;
                case UiSlider slider:
                    DrawNow(r);
                    DrawSlider(slider, r, item.Alpha);
                    break;
                case UiButton button: DrawButtonLooks(i, button, r, item.Alpha, item.Scale.Y, item.Look); break;
                case UiCameraView v when views is not null && views.TryGet(v, out var picture):
                    DrawNow(r);
                    // pictures are stored upside down
                    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), r, Vector2.Zero, 0f, Fade(v.color, item.Alpha));
                    break;
            }
        }
        Release();
        if (scissor is not null) Raylib.EndScissorMode();
        drawing = Array.Empty<UiDrawItem>();
        DrawOverlays(engine, width, height);
    }

    // ---- drawing in few draws: what reads the atlas (texts, icons) waits while nothing drawn after it covers it, so
    // the panels and other shapes of a screen go to the GL together and the atlas's widgets after them. Widgets that
    // do not overlap can be drawn in any order: the picture is the same.

    /// <summary>A widget held back, or a button's key badge text (Label set).</summary>
    readonly record struct Held(int Item, Rectangle Bounds, string? Label = null, float Size = 0f, RColor Colour = default);

    readonly List<Held> held = new();

    bool ReadsAtlas(UiImage image, DiagnosticLog? log) =>
        atlas.Uploaded && sprites.TryGet(image.sprite, log, out var texture, out _) && texture.Id == atlas.Texture.Id;

    void Hold(Held widget) => held.Add(widget);

    /// <summary>Before something that does not read the atlas is drawn over an area: the held widgets under it first.</summary>
    void DrawNow(Rectangle area)
    {
        for (int i = 0; i < held.Count; i++)
            if (Overlap(held[i].Bounds, area))
            {
                Release();
                return;
            }
    }

    IReadOnlyList<UiDrawItem> drawing = Array.Empty<UiDrawItem>();
    DiagnosticLog? drawingLog;

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Draws the held widgets, in the order they came.</summary>
    void Release()
    {
        for (int i = 0; i < held.Count; i++)
        {
            var h = held[i];
            var item = drawing[h.Item];
            var r = new Rectangle(item.Screen.X, item.Screen.Y, item.Screen.Width, item.Screen.Height);
            if (h.Label is { } label) text.Draw(item.Widget, label, h.Bounds, h.Size, TextAlign.Center, h.Colour, false);
            else if (item.Widget is UiText t) text.Draw(t, t.Chars, r, t.fontSize * item.Scale.Y, t.align, Fade(t.color, item.Alpha), t.outline && Parts.Outlines);
            else if (item.Widget is UiImage image) DrawImage(image, r, item.Alpha, image.Owner.GetComponent<UiButton>(), item.Pressed, drawingLog);
        }
        held.Clear();
    }

    static RColor Fade(FColor c, float alpha) => WorldRenderer.ToRaylib(c with { A = c.A * alpha });

    void DrawImage(UiImage image, Rectangle r, float alpha, UiButton? button, bool pressed, DiagnosticLog? log)
    {
        var colour = image.color;
        if (button is { interactable: false }) colour *= FColor.Grey;
        else if (button is not null && pressed) colour *= PressedShade;
        var c = Fade(colour, alpha);
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (sprites.TryGet(image.sprite, log, out var texture, out var source))
        {
            if (image.fillMode == FillMode.Radial && fill < 1f) RadialFill(texture, source, r, fill, c);
            else
            {
                var (src, dst) = Cut(source, r, fill, image.fillMode);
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
                if (image.fillMode == FillMode.Radial && fill < 1f) RadialFill(RaylibWhite with { Id = Rlgl.GetTextureIdDefault() }, new Rectangle(0, 0, 1, 1), r, fill, c);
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

    /// <summary>A clockwise sweep from twelve o'clock over the fill's share of a turn, of a picture's part.</summary>
    /// <remarks>Drawn as quads (each triangle with its last corner twice), the mode everything else on the canvas
    /// uses, so the sweep joins their draw.</remarks>
    static void RadialFill(Texture2D texture, Rectangle source, Rectangle r, float fill, RColor c)
    {
        const int Steps = 72;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(MathF.Tau * fill * i / steps);
            // screen y points down, so centre → next → prev turns counter-clockwise on screen
            Vertex(Vector2.Zero); Vertex(next); Vertex(prev); Vertex(prev);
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
            Rlgl.TexCoord2f((source.X + (p.X + 1f) / 2f * source.Width) / texture.Width, (source.Y + (p.Y + 1f) / 2f * source.Height) / texture.Height);
            Rlgl.Vertex2f(centre.X + p.X * r.Width / 2f, centre.Y + p.Y * r.Height / 2f);
        }
    }

    static readonly RColor FocusRing = new((byte)255, (byte)213, (byte)74, (byte)255);

    /// <summary>Over a button's own image: a light wash under a free cursor, a yellow ring round the keyboard focus, and
    /// a badge on its top-right corner naming its key ("Enter" for a panel's default button).</summary>
    void DrawButtonLooks(int item, UiButton button, Rectangle r, float alpha, float scale, UiLook look)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        byte a = (byte)(255 * Math.Clamp(alpha, 0f, 1f));
        bool live = button.interactable;
        float grow = Math.Max(3f, 5f * scale);
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + grow * 2f, r.Height + grow * 2f);
        var label = KeyLabel(button.key.Length > 0 ? button.key : (look & UiLook.Default) != 0 ? "Enter" : "");
        float size = Math.Max(12f, 18f * scale);
        float width = Math.Max(size * 1.3f, size * 0.62f * label.Length + size * 0.7f), height = size * 1.35f;
        var badge = new Rectangle(r.X + r.Width - width * 0.75f, r.Y - height * 0.35f, width, height);
        // the ring reaches half its line beyond itself
        DrawNow(Grow(ring, Math.Max(2f, 4f * scale)));
        if (label.Length > 0) DrawNow(Grow(badge, 1f));
        if (live && (look & UiLook.Hovered) != 0)
        {
            Raylib.DrawRectangleRounded(r, Roundness(r, 12f), 6, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 0.25f)));
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, 12f), 6, Math.Max(1.5f, 2f * scale), new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 0.8f)));
        }
        if (live && (look & UiLook.Focused) != 0)
            Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, 14f), 6, Math.Max(2f, 4f * scale), FocusRing with { A = a });
        if (label.Length == 0) return;
        Raylib.DrawRectangleRounded(badge, 0.5f, 6, new RColor((byte)18, (byte)22, (byte)18, (byte)(a * 0.9f)));
        Raylib.DrawRectangleRoundedLinesEx(badge, 0.5f, 6, 1.5f, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 0.7f)));
        Hold(new Held(item, badge, label, size, new RColor((byte)255, (byte)255, (byte)255, a)));
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>How a key is written on a badge.</summary>
    public static string KeyLabel(string key) => key switch
    {
        "Escape" => "Esc",
        "Space" => "Space",
        _ => key,
    };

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

    void DrawOverlays(Engine engine, int width, int height)
    {
        if (engine.Scenes.Loading is { BehindLoadingScreen: true, IsDone: false } loading) DrawLoadingScreen(width, height, loading.Progress);
        DrawSpinner(engine, width, height);
    }

    /// <summary>The loading screen in full, with the bar at its end: for the frame in which the next scene came in
    /// behind it and has not started yet (its first step comes before it is shown).</summary>
    public void DrawLoadedScreen(Engine engine, int width, int height)
    {
        DrawLoadingScreen(width, height, 1f);
        DrawSpinner(engine, width, height);
    }

    unsafe void DrawLoadingScreen(int width, int height, float progress)
    {
        {
            // a dusk sky over dark ground, with the game's name, while the next scene loads
            Raylib.DrawRectangleGradientV(0, 0, width, height * 3 / 4, new RColor((byte)22, (byte)34, (byte)52, (byte)255), new RColor((byte)44, (byte)62, (byte)78, (byte)255));
            Raylib.DrawRectangleGradientV(0, height * 3 / 4, width, height - height * 3 / 4, new RColor((byte)24, (byte)40, (byte)28, (byte)255), new RColor((byte)12, (byte)20, (byte)14, (byte)255));
            float titleSize = height * 0.12f;
            fixed (byte* p = gameName)
            {
                var measured = Raylib.MeasureTextEx(text.Font, (sbyte*)p, titleSize, 0f);
                var at = new Vector2((width - measured.X) / 2f, height * 0.22f);
                Raylib.DrawTextEx(text.Font, (sbyte*)p, at + new Vector2(3f, 3f), titleSize, 0f, new RColor((byte)0, (byte)0, (byte)0, (byte)150));
                Raylib.DrawTextEx(text.Font, (sbyte*)p, at, titleSize, 0f, new RColor((byte)255, (byte)240, (byte)200, (byte)255));
            }
            float barW = width * 0.5f, barH = Math.Max(10f, height * 0.025f);
            var bar = new Rectangle((width - barW) / 2f, height * 0.6f, barW, barH);
            Raylib.DrawRectangleRounded(bar, 1f, 8, new RColor((byte)12, (byte)16, (byte)22, (byte)255));
            Raylib.DrawRectangleRounded(bar with { Width = barW * Math.Clamp(progress, 0.02f, 1f) }, 1f, 8, new RColor((byte)250, (byte)210, (byte)70, (byte)255));
            float size = height * 0.06f;
            fixed (byte* p = loadingLabel)
            {
                var measured = Raylib.MeasureTextEx(text.Font, (sbyte*)p, size, 0f);
                Raylib.DrawTextEx(text.Font, (sbyte*)p, new Vector2((width - measured.X) / 2f, bar.Y - size * 1.6f), size, 0f, new RColor((byte)235, (byte)235, (byte)235, (byte)255));
            }
        }
    }

    static void DrawSpinner(Engine engine, int width, int height)
    {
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
        atlas.Dispose();
    }
}
