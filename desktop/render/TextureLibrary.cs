/*
 * Turns a surface name into a GPU texture by running a per-pixel colour rule. PaintAhead can start
 * the images early on other cores; Get later takes the image for a name, uploads it and caches the
 * texture. Names without a rule fall back to the shared white texture. The library owns its
 * textures, so what Get returns must not be unloaded by the caller or used after Dispose.
 */
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>The procedural surface textures by name, painted on first use and kept for the run.</summary>
/// <remarks>Surfaces are mostly light detail around white so that the material colour still decides the hue;
/// the coats carry their own colours.</remarks>
public sealed class TextureLibrary : IDisposable
{
    const int Size = 64;
    const string Kind = "texture";
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Grass" does not find "grass".
    /// </summary>
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>
    /// PaintAhead works from this list and Get from Rule, so a new surface belongs in both; one
    /// found only in Rule still draws but is not painted early.
    /// </summary>
    public static readonly string[] Names =
    {
        "grass", "bark", "leaves", "rock", "feathers", "fur", "wood", "metal", "camo",
        "coat.golden", "coat.black", "coat.brown", "coat.white", "coat.spotted",
    };

    public Texture2D White { get; }

    public TextureLibrary()
    {
        White = Painter.Paint(4, (_, _) => new RColor(255, 255, 255, 255), true, false);
        // every sample of plain white is white: the nearest texel is the cheapest read for software GL
        Raylib.SetTextureFilter(White, TextureFilter.Point);
    }

    /// <summary>The texture of a name; "" is plain white and an unknown name warns once and draws plain.</summary>
    public Texture2D Get(string name, DiagnosticLog? log)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (textures.TryGetValue(name, out var t)) return t;
        // Checked before Take so that a name known to have no rule is not looked up again on each
        // draw.
        if (warned.Contains(name)) return White;
        if (Painter.Take(Kind, name, PaintImage) is not { } image)
        {
            // The name is recorded even when log is null, so a later call that does pass a log
            // stays silent about it.
            if (warned.Add(name)) log?.Warn($"no texture named '{name}'; drawing the surface plain");
            return White;
        }
        t = Painter.Upload(image, repeat: true, mipmaps: true);
        textures[name] = t;
        return t;
    }

    /// <summary>
    /// May run on another core, so it only makes the image and leaves the upload to Get. A null
    /// rule gives a null image, which is how Get learns that the name is unknown.
    /// </summary>
    static Image? PaintImage(string name) => Rule(name) is { } rule ? Painter.PaintImage(Size, rule) : null;

    /// <summary>Starts painting every named surface on other cores.</summary>
    public static void PaintAhead()
    {
        // Kind, name and painter match those Get passes to Take.
        foreach (var name in Names) Painter.Ahead(Kind, name, PaintImage);
    }

    static Func<float, float, RColor>? Rule(string name) => name switch
    {
        "grass" => (u, v) => { float n = Painter.Fractal(u, v, 8, 1); float blade = Painter.Noise(u * 4, v, 16, 2); return Painter.Shade(0.92f, 1f, 0.85f, 0.78f + n * 0.3f + blade * 0.08f); }
        ,
        "bark" => (u, v) => { float s = Painter.Noise(u, v * 0.25f, 12, 3); float k = 0.7f + s * 0.4f - (s > 0.75f ? 0.25f : 0f); return Painter.Shade(1f, 0.95f, 0.9f, k); }
        ,
        "leaves" => (u, v) => { float n = Painter.Fractal(u, v, 6, 4); return Painter.Shade(0.95f, 1f, 0.9f, 0.7f + n * 0.45f); }
        ,
        "rock" => (u, v) => { float n = Painter.Fractal(u, v, 4, 5, 4); float crack = MathF.Abs(Painter.Noise(u, v, 6, 6) - 0.5f) < 0.03f ? 0.7f : 1f; return Painter.Shade(1f, 1f, 0.97f, (0.72f + n * 0.4f) * crack); }
        ,
        "feathers" => (u, v) => { float row = (v * 8f + MathF.Abs(u * 8f % 1f - 0.5f)) % 1f; float k = 0.78f + row * 0.3f; return Painter.Shade(1f, 1f, 1f, k + Painter.Noise(u, v, 16, 7) * 0.08f); }
        ,
        "fur" => (u, v) => { float s = Painter.Noise(u * 6, v * 0.5f, 32, 8); return Painter.Shade(1f, 1f, 1f, 0.8f + s * 0.3f); }
        ,
        "wood" => (u, v) => { float g = MathF.Sin((v * 24f + Painter.Fractal(u, v, 4, 9) * 6f) * MathF.PI) * 0.5f + 0.5f; return Painter.Shade(1f, 0.93f, 0.85f, 0.78f + g * 0.25f); }
        ,
        "metal" => (u, v) => { float s = Painter.Noise(u * 0.3f, v * 8f, 32, 10); return Painter.Shade(1f, 1f, 1.02f, 0.85f + s * 0.2f); }
        ,
        "camo" => (u, v) =>
        {
            // Two thresholds split the noise into three flat tones: 0.3 gives the first, 0.4 and
            // 0.5 the second, 0.55 and above the third.
            float n = Painter.Fractal(u, v, 3, 11, 2);
            return n < 0.4f ? Painter.Shade(0.36f, 0.4f, 0.24f, 1.6f) : n < 0.55f ? Painter.Shade(0.5f, 0.42f, 0.28f, 1.6f) : Painter.Shade(0.22f, 0.26f, 0.18f, 1.6f);
        }
        ,
        "coat.golden" => (u, v) => Coat(u, v, 0.86f, 0.64f, 0.32f),
        "coat.black" => (u, v) => Coat(u, v, 0.16f, 0.15f, 0.15f),
        "coat.brown" => (u, v) => Coat(u, v, 0.45f, 0.28f, 0.16f),
        "coat.white" => (u, v) => Coat(u, v, 0.93f, 0.91f, 0.87f),
        "coat.spotted" => (u, v) => Painter.Noise(u, v, 5, 12) > 0.62f ? Coat(u, v, 0.2f, 0.16f, 0.14f) : Coat(u, v, 0.92f, 0.9f, 0.86f),
        _ => null,
    };

    static RColor Coat(float u, float v, float r, float g, float b)
    {
        // Noise runs much faster along u than along v, which stretches it into hair-like streaks
        // along v. It changes brightness only: a sample of 0.4 gives a factor of 0.95 on the
        // coat's colour.
        float s = Painter.Noise(u * 5, v * 0.6f, 32, 13);
        return Painter.Shade(r, g, b, 0.85f + s * 0.25f);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        // White is never stored in the dictionary, even when Get returns it for an unknown name,
        // so it is unloaded separately and just once here.
        Raylib.UnloadTexture(White);
    }
}
