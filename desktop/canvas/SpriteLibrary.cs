using System.Numerics;
using Featherfall.Desktop.Render;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>The interface's icons, painted white on clear from simple shapes (tinted by the image colour) into the
/// canvas's atlas, and the menus' pictures, each a texture of its own made on first use. "panel" and "button" are
/// drawn as rounded rectangles instead, so they stretch cleanly.</summary>
public sealed class SpriteLibrary : IDisposable
{
    const int Size = 128;
    const int Samples = 4;
    const string SpriteKind = "sprite", PictureKind = "picture";
    readonly Dictionary<string, (Texture2D Texture, Rectangle Source)> sprites = new(StringComparer.Ordinal);
    /// <summary>Textures of the library's own (pictures, icons that found no room in the atlas), freed with it.</summary>
    readonly List<Texture2D> owned = new();
    /// <summary>Names that are no picture (warned of once when unknown).</summary>
    readonly HashSet<string> plain = new(StringComparer.Ordinal);
    /// <summary>Icons painted and waiting for the atlas to reach the GPU.</summary>
    readonly List<(string Name, Rectangle Source)> placed = new();

    public static readonly string[] Names =
    {
        "round", "panel", "button", "crosshair", "crosshair.warning", "star", "lock", "coin", "bird", "dog", "bullet", "grenade", "heart",
        "pause", "play", "home", "replay", "next", "gear", "hand", "arrowicon", "hitmarker",
    };

    /// <summary>How many of the names are painted icons (the rest are the rounded shapes).</summary>
    public static int IconCount => Names.Count(n => Shape(n) is not null);

    /// <summary>Paints every icon into the atlas (before it is uploaded); <see cref="Use"/> them once it is.</summary>
    public void PutInto(CanvasAtlas atlas)
    {
        foreach (var name in Names)
        {
            if (Shape(name) is null || sprites.ContainsKey(name)) continue;
            if (Painter.Take(SpriteKind, name, PaintImage) is not { } image) continue;
            int w = image.Width, h = image.Height;
            if (atlas.TryAddIcon(image, out var source))
            {
                placed.Add((name, source));
                Raylib.UnloadImage(image);
            }
            else Keep(name, Painter.Upload(image, repeat: false, mipmaps: true), w, h);
        }
    }

    /// <summary>Draws the placed icons from the uploaded atlas.</summary>
    public void Use(CanvasAtlas atlas)
    {
        if (!atlas.Uploaded) return;
        foreach (var (name, source) in placed) sprites[name] = (atlas.Texture, source);
        placed.Clear();
    }

    void Keep(string name, Texture2D texture, int width, int height)
    {
        owned.Add(texture);
        sprites[name] = (texture, new Rectangle(0, 0, width, height));
    }

    /// <summary>The texture of a sprite and the part of it that is the sprite; false for "" and the rounded shapes,
    /// or (after one warning) an unknown name.</summary>
    public bool TryGet(string name, DiagnosticLog? log, out Texture2D texture, out Rectangle source)
    {
        if (sprites.TryGetValue(name, out var found))
        {
            (texture, source) = found;
            return true;
        }
        texture = default;
        source = default;
        // the rounded shapes and plain images ask every frame: they are answered without building a key
        if (plain.Contains(name)) return false;
        if (Painter.Take(PictureKind, name, Pictures.PaintImage) is { } picture)
        {
            int w = picture.Width, h = picture.Height;
            Keep(name, Pictures.Upload(picture), w, h);
            (texture, source) = sprites[name];
            return true;
        }
        if (Painter.Take(SpriteKind, name, PaintImage) is not { } image)
        {
            if (name is not ("" or "panel" or "button")) log?.Warn($"no sprite named '{name}'; drawing a plain rectangle");
            plain.Add(name);
            return false;
        }
        int iw = image.Width, ih = image.Height;
        Keep(name, Painter.Upload(image, repeat: false, mipmaps: true), iw, ih);
        (texture, source) = sprites[name];
        return true;
    }

    static Image? PaintImage(string name) => Shape(name) is { } shape ? Paint(shape) : null;

    /// <summary>Starts painting every named icon and picture on other cores.</summary>
    public static void PaintAhead()
    {
        foreach (var name in Names) Painter.Ahead(SpriteKind, name, PaintImage);
        foreach (var name in Pictures.Names) Painter.Ahead(PictureKind, name, Pictures.PaintImage);
    }

    /// <summary>Paints a shape with 4×4 samples a pixel (kept apart from the lookup so a hit allocates nothing).</summary>
    static Image Paint(Func<float, float, bool> shape) => Painter.PaintImage(Size, (u, v) =>
    {
        int hits = 0;
        for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                // shapes are drawn in −1..1 with y up
                float x = (u + (sx + 0.5f - Samples / 2f) / (Size * Samples)) * 2f - 1f;
                float y = 1f - (v + (sy + 0.5f - Samples / 2f) / (Size * Samples)) * 2f;
                if (shape(x, y)) hits++;
            }
        return new RColor((byte)255, (byte)255, (byte)255, (byte)(hits * 255 / (Samples * Samples)));
    });

    static Func<float, float, bool>? Shape(string name) => name switch
    {
        "round" => (x, y) => x * x + y * y <= 0.98f,
        "crosshair" => (x, y) =>
            (MathF.Abs(x) < 0.06f && MathF.Abs(y) is > 0.22f and < 0.8f) || (MathF.Abs(y) < 0.06f && MathF.Abs(x) is > 0.22f and < 0.8f)
            || x * x + y * y < 0.01f,
        // the dog is in the line of fire: a ring struck through, a shape that says "hold" in any colour
        "crosshair.warning" => (x, y) => Ring(x, y, 0.62f, 0.86f) || (MathF.Abs(x + y) < 0.17f && x * x + y * y < 0.7f),
        "star" => (x, y) => InPolygon(x, y, StarPoints),
        "lock" => (x, y) => Box(x, y + 0.3f, 0.62f, 0.5f) || Ring(x, y - 0.2f, 0.28f, 0.45f) && y > 0.2f || (MathF.Abs(x) is > 0.28f and < 0.45f && y is > 0.05f and <= 0.2f),
        "coin" => (x, y) => { float r = x * x + y * y; return r < 0.94f && !(r > 0.5f && r < 0.6f); }
        ,
        "bird" => (x, y) => Ellipse(x, y + 0.05f, 0.28f, 0.18f) || InPolygon(x, y, BirdWings) || Ellipse(x - 0.32f, y - 0.08f, 0.13f, 0.12f),
        "dog" => (x, y) => Ellipse(x + 0.05f, y + 0.05f, 0.5f, 0.24f) || Ellipse(x - 0.5f, y - 0.28f, 0.22f, 0.2f)
            || Ellipse(x - 0.7f, y - 0.22f, 0.14f, 0.09f) || Ellipse(x - 0.42f, y - 0.45f, 0.08f, 0.16f)
            || Box(x + 0.35f, y + 0.45f, 0.1f, 0.3f) || Box(x - 0.3f, y + 0.45f, 0.1f, 0.3f)
            || InPolygon(x, y, DogTail),
        "bullet" => (x, y) => Box(x, y + 0.25f, 0.36f, 1.1f) || (y >= 0.3f && y < 0.85f && MathF.Abs(x) < 0.18f * MathF.Sqrt(Math.Max(0f, (0.85f - y) / 0.55f))),
        "grenade" => (x, y) => Ellipse(x, y + 0.15f, 0.58f, 0.66f) || Box(x, y - 0.58f, 0.3f, 0.2f) || Box(x + 0.28f, y - 0.5f, 0.5f, 0.1f),
        "heart" => (x, y) => { float a = x * 1.15f, b = y * 1.15f + 0.15f; float k = a * a + b * b - 1f; return k * k * k - a * a * b * b * b <= 0f; }
        ,
        "pause" => (x, y) => Box(x + 0.32f, y, 0.3f, 1.4f) || Box(x - 0.32f, y, 0.3f, 1.4f),
        "play" => (x, y) => InPolygon(x, y, PlayPoints),
        "home" => (x, y) => (InPolygon(x, y, RoofPoints) || Box(x, y + 0.45f, 1.1f, 0.8f)) && !Box(x, y + 0.6f, 0.3f, 0.5f),
        "replay" => (x, y) =>
        {
            float angle = MathF.Atan2(y, x);
            return Ring(x, y, 0.5f, 0.75f) && !(angle > 0.35f && angle < 1.3f) || InPolygon(x, y, ReplayHead);
        }
        ,
        "next" => (x, y) => InPolygon(x + 0.35f, y, PlayPoints) || InPolygon(x - 0.35f, y, PlayPoints),
        "gear" => (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
            float tooth = MathF.Cos(a * 8f) > 0.3f ? 0.9f : 0.72f;
            return r < tooth && r > 0.28f;
        }
        ,
        "hand" => (x, y) => Box(x, y + 0.45f, 0.8f, 0.8f) || Ellipse(x, y + 0.8f, 0.4f, 0.15f)
            || Box(x + 0.3f, y - 0.25f, 0.17f, 0.7f) || Box(x + 0.1f, y - 0.35f, 0.17f, 0.9f)
            || Box(x - 0.1f, y - 0.32f, 0.17f, 0.85f) || Box(x - 0.3f, y - 0.2f, 0.17f, 0.6f)
            || InPolygon(x, y, ThumbPoints),
        "arrowicon" => (x, y) => Box(x + 0.25f, y, 0.9f, 0.3f) || InPolygon(x, y, ArrowHead),
        // four short diagonal strokes round an open middle: the shot landed
        "hitmarker" => (x, y) => (MathF.Abs(x - y) < 0.16f || MathF.Abs(x + y) < 0.16f) && x * x + y * y is > 0.16f and < 0.85f,
        _ => null,
    };

    static bool Box(float x, float y, float w, float h) => MathF.Abs(x) <= w / 2f && MathF.Abs(y) <= h / 2f;
    static bool Ellipse(float x, float y, float rx, float ry) => x * x / (rx * rx) + y * y / (ry * ry) <= 1f;
    static bool Ring(float x, float y, float inner, float outer) { float r = x * x + y * y; return r >= inner * inner && r <= outer * outer; }

    static readonly Vector2[] StarPoints = Enumerable.Range(0, 10).Select(i =>
    {
        float a = MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 0.95f : 0.4f;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
    }).ToArray();
    static readonly Vector2[] BirdWings = { new(-0.1f, 0f), new(0.3f, 0.7f), new(0.5f, 0.65f), new(0.2f, 0f), new(0.45f, -0.05f), new(0.8f, 0.1f), new(0.3f, -0.15f) };
    static readonly Vector2[] DogTail = { new(0.5f, 0.1f), new(0.85f, 0.45f), new(0.8f, 0.5f), new(0.45f, 0.2f) };
    static readonly Vector2[] PlayPoints = { new(-0.45f, -0.7f), new(0.65f, 0f), new(-0.45f, 0.7f) };
    static readonly Vector2[] RoofPoints = { new(-0.85f, 0f), new(0f, 0.8f), new(0.85f, 0f) };
    static readonly Vector2[] ReplayHead = { new(0.3f, 0.35f), new(0.95f, 0.5f), new(0.5f, 1.0f) };
    static readonly Vector2[] ThumbPoints = { new(0.35f, -0.15f), new(0.75f, 0.1f), new(0.65f, 0.25f), new(0.3f, 0.1f) };
    static readonly Vector2[] ArrowHead = { new(-0.1f, 0.55f), new(-0.1f, -0.55f), new(-0.8f, 0f) };

    static bool InPolygon(float x, float y, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > y) != (poly[j].Y > y) && x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    public void Dispose()
    {
        Painter.DropAhead();
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
        sprites.Clear();
        placed.Clear();
    }
}
