using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Makes small textures from a per-pixel rule, once, when they are first needed.</summary>
public static class Painter
{
    /// <summary>Paints a size × size texture; the rule gets u and v from 0 to 1.</summary>
    public static unsafe Texture2D Paint(int size, Func<float, float, RColor> rule, bool repeat, bool mipmaps)
    {
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 255));
        var pixels = (RColor*)image.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = rule((x + 0.5f) / size, (y + 0.5f) / size);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        // with mipmaps, bilinear picks the nearest level instead of blending two: software GL samples half as much,
        // and on these soft noise surfaces the step between levels does not show
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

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
