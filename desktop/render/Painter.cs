using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Makes small textures from a per-pixel rule, once, when they are first needed.</summary>
public static unsafe class Painter
{
    /// <summary>Paints a size × size texture; the rule gets u and v from 0 to 1.</summary>
    public static Texture2D Paint(int size, Func<float, float, RColor> rule, bool repeat, bool mipmaps) =>
        Upload(PaintImage(size, rule), repeat, mipmaps);

    /// <summary>The pixels of a size × size picture, in memory only: this may run on any thread.</summary>
    public static Image PaintImage(int size, Func<float, float, RColor> rule)
    {
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 255));
        Rows(image, size, y =>
        {
            var row = Row(image, size, y);
            for (int x = 0; x < size; x++) row[x] = rule((x + 0.5f) / size, (y + 0.5f) / size);
        });
        return image;
    }

    /// <summary>Makes a texture of painted pixels (on the window's thread) and frees the pixels.</summary>
    public static Texture2D Upload(Image image, bool repeat, bool mipmaps, TextureFilter filter = TextureFilter.Bilinear)
    {
        // the smaller levels are made on the CPU (usually on another core, with the painting): software GL makes
        // them slowly on this thread
        if (mipmaps) image = PaintedImages.Mipmapped(image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // with mipmaps, bilinear picks the nearest level instead of blending two: software GL samples half as much,
        // and on these soft noise surfaces the step between levels does not show
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    // ---- painting ahead

    /// <summary>Pictures being painted on other cores (or read from the cache), by kind and name.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Kind, string Name), Lazy<Image?>> ahead = new();

    /// <summary>Starts making a picture in the background, its smaller levels included (the program calls this as
    /// it starts, long before the first frame needs the picture).</summary>
    public static void Ahead(string kind, string name, Func<string, Image?> paint)
    {
        var lazy = ahead.GetOrAdd((kind, name), k => new Lazy<Image?>(() => PaintedImages.Made(k.Kind, k.Name, () => paint(k.Name))));
        Task.Run(() => _ = lazy.Value);
    }

    /// <summary>Frees whatever was painted ahead and never asked for.</summary>
    public static void DropAhead()
    {
        foreach (var key in ahead.Keys)
            if (ahead.TryRemove(key, out var lazy) && lazy.Value is { } image) Raylib.UnloadImage(image);
    }

    /// <summary>The picture made ahead for a kind and name (waiting for it if it is still being made), or made now.</summary>
    public static Image? Take(string kind, string name, Func<string, Image?> paint) =>
        ahead.TryRemove((kind, name), out var lazy) ? lazy.Value : PaintedImages.Made(kind, name, () => paint(name));

    /// <summary>Paints an image's rows on all cores: the rules are plain functions of the coordinates, and painting
    /// the interface's icons and the menus' pictures one pixel at a time held up the first frame.</summary>
    public static void Rows(Image image, int height, Action<int> paintRow)
    {
        if (image.Data == null) return;
        Parallel.For(0, height, paintRow);
    }

    /// <summary>One row of an RGBA image, to paint into.</summary>
    public static Span<RColor> Row(Image image, int width, int y) => new((RColor*)image.Data + (long)y * width, width);

    /// <summary>Tileable value noise in 0..1 with the given number of cells across.</summary>
    public static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float Corner(int cx, int cy) => MeshBuilder.Hash(((cx % cells + cells) % cells) * 73856093 ^ ((cy % cells + cells) % cells) * 19349663 ^ seed * 83492791);
        float a = Corner(x0, y0), b = Corner(x0 + 1, y0), c = Corner(x0, y0 + 1), d = Corner(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Noise summed over a few octaves, still tileable.</summary>
    public static float Fractal(float u, float v, int cells, int seed, int octaves = 3)
    {
        float sum = 0, weight = 0, amp = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, seed + o) * amp;
            weight += amp;
            amp *= 0.5f;
        }
        return sum / weight;
    }

    public static RColor Shade(float r, float g, float b, float k, float a = 1f) =>
        new((byte)Math.Clamp(r * k * 255f, 0, 255), (byte)Math.Clamp(g * k * 255f, 0, 255), (byte)Math.Clamp(b * k * 255f, 0, 255), (byte)Math.Clamp(a * 255f, 0, 255));
}
