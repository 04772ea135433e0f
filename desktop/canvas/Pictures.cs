using System.Numerics;
using Featherfall.Desktop.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>The menus' painted pictures, made on first use: the two seasons' landscapes, the title's emblem and
/// vignette, the mission badge and its highlight ring, and the page pips. Badges, rings and pips are painted in
/// greys so the image colour tints them; the landscapes carry their own colours.</summary>
static class Pictures
{
    const int Aa = 2;

    public static readonly string[] Names = { "art.summer", "art.autumn", "art.vignette", "art.emblem", "badge", "ring", "pip", "pip.on",
        "backdrop.range", "backdrop.kennel", "backdrop.sky", "backdrop.lodge" };

    /// <summary>The pixels of a named picture (on any thread), or null for a name that is not one of them.</summary>
    public static Image? PaintImage(string name) => name switch
    {
        "art.summer" => Rect(512, 288, Summer),
        "art.autumn" => Rect(512, 288, Autumn),
        "art.vignette" => Rect(256, 144, Vignette),
        "art.emblem" => Rect(256, 256, Emblem),
        "badge" => Rect(160, 160, Badge),
        "ring" => Rect(160, 160, Ring),
        "pip" => Rect(32, 32, (x, y) => Disc(x - 0.5f, y - 0.5f, 0.46f, 0.04f) is var a and > 0 ? new Vector4(1, 1, 1, a * 0.6f) : Vector4.Zero),
        "pip.on" => Rect(80, 32, (x, y) => Pill(x, y, 80f / 32f) is var a and > 0 ? new Vector4(1, 1, 1, a) : Vector4.Zero),
        "backdrop.range" => Rect(256, 144, (x, y) => Wash(x, y, 0x5C3D29, 0x211711, 11)),
        "backdrop.kennel" => Rect(256, 144, (x, y) => Wash(x, y, 0x4D6638, 0x1A2617, 12)),
        "backdrop.sky" => Rect(256, 144, (x, y) => Wash(x, y, 0x578AC7, 0x1F3357, 13)),
        "backdrop.lodge" => Rect(256, 144, (x, y) => Wash(x, y, 0x4D4552, 0x1A171F, 14)),
        _ => null,
    };

    /// <summary>The shop panels' backgrounds: a vertical wash from one colour to another, a soft glow behind the
    /// showcase on the left, and a little grain.</summary>
    static Vector4 Wash(float x, float y, uint top, uint bottom, int seed)
    {
        float glow = MathF.Exp(-MathF.Pow((x - 0.28f) * 2.2f, 2f) - MathF.Pow((y - 0.5f) * 2.6f, 2f)) * 0.35f;
        float grain = (Painter.Fractal(x, y, 8, seed) - 0.5f) * 0.08f;
        return Opaque(Vector3.Lerp(Hex(top), Hex(bottom), y) * (1f + glow + grain));
    }

    /// <summary>Paints a w × h picture; the rule gets x and y from 0 to 1 (y down) and answers straight RGBA.</summary>
    static Image Rect(int w, int h, Func<float, float, Vector4> rule)
    {
        var image = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        Painter.Rows(image, h, py =>
        {
            var pixels = Painter.Row(image, w, py);
            for (int px = 0; px < w; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Aa; sy++)
                    for (int sx = 0; sx < Aa; sx++)
                    {
                        var c = rule((px + (sx + 0.5f) / Aa) / w, (py + (sy + 0.5f) / Aa) / h);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Aa * Aa;
                // back from premultiplied, so edges keep their colour
                var rgb = sum.W > 0f ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                pixels[px] = new RColor(B(rgb.X), B(rgb.Y), B(rgb.Z), B(sum.W));
            }
        });
        return image;
    }

    /// <summary>A painted picture as a texture (on the window's thread).</summary>
    public static Texture2D Upload(Image image) => Painter.Upload(image, repeat: false, mipmaps: true, TextureFilter.Trilinear);

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    static Vector4 Opaque(Vector3 c) => new(c, 1f);
    static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f); return t * t * (3 - 2 * t); }
    static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    static float Disc(float x, float y, float r, float soft) => 1f - Smooth(r - soft, r, MathF.Sqrt(x * x + y * y));
    static float Grain(float x, float y, int seed) => Painter.Noise(x, y, 24, seed) * 0.6f + Painter.Noise(x, y, 64, seed + 1) * 0.4f;

    static float Pill(float x, float y, float aspect)
    {
        float px = (x - 0.5f) * aspect, py = y - 0.5f;
        float half = aspect / 2f - 0.5f;
        float dx = MathF.Max(MathF.Abs(px) - half, 0f);
        return 1f - Smooth(0.42f, 0.47f, MathF.Sqrt(dx * dx + py * py));
    }

    // a ridge line: the height of the land at x, as a fraction down the picture
    static float Ridge(float x, float baseline, float amp, float freq, float phase) =>
        baseline - amp * (MathF.Sin(x * freq + phase) * 0.6f + MathF.Sin(x * freq * 2.3f + phase * 1.7f) * 0.3f + MathF.Sin(x * freq * 5.1f) * 0.1f);

    // a gull-wing "v" seen from afar: both wings rise from the body and droop at the tips
    static bool Bird(float x, float y, float bx, float by, float s)
    {
        float dx = (x - bx) / s, dy = (y - by) / s, ax = MathF.Abs(dx);
        if (ax > 1f) return false;
        float wing = -0.5f * ax * (1.6f - ax);
        return MathF.Abs(dy - wing) < 0.14f * (1.1f - ax);
    }

    static Vector4 Summer(float x, float y)
    {
        var sky = Mix(Hex(0x5FA8E0), Hex(0xF6E6B4), Smooth(0.05f, 0.62f, y));
        // the sun and its glow
        float sd = Vector2.Distance(new Vector2(x * 1.78f, y), new Vector2(0.78f * 1.78f, 0.26f));
        sky = Mix(sky, Hex(0xFFF8D8), MathF.Exp(-sd * 7f) * 0.7f);
        if (sd < 0.075f) sky = Hex(0xFFF6C4);
        var c = sky;
        foreach (var (bx, by, s) in SummerBirds) if (Bird(x, y, bx, by, s)) c = Hex(0x34485A);
        // far hills, near hills, meadow
        float far = Ridge(x, 0.6f, 0.05f, 7f, 1.3f);
        if (y > far) c = Mix(Hex(0x9CC08A), Hex(0x86AE74), (y - far) * 8f);
        float near = Ridge(x, 0.72f, 0.06f, 4.2f, 0.4f);
        if (y > near) c = Mix(Hex(0x6FA84E), Hex(0x4E8A36), (y - near) * 4f);
        // trees on the near ridge
        for (int i = 0; i < 7; i++)
        {
            float tx = 0.07f + i * 0.145f + 0.03f * MathF.Sin(i * 2.7f), ty = Ridge(tx, 0.72f, 0.06f, 4.2f, 0.4f);
            float r = 0.035f + 0.012f * MathF.Sin(i * 1.9f);
            float dx = (x - tx) * 1.78f, dy = y - (ty - r * 1.7f);
            if (dx * dx + dy * dy < r * r * 2.2f) c = Mix(Hex(0x3E7A30), Hex(0x2C5E24), (dy + r) / (2 * r));
            if (MathF.Abs(dx) < 0.006f && y > ty - r && y < ty + 0.01f) c = Hex(0x5A4030);
        }
        float meadow = Ridge(x, 0.88f, 0.03f, 3f, 2f);
        if (y > meadow) c = Mix(Hex(0x5C9A3E), Hex(0x3F7A2C), (y - meadow) * 6f);
        // a little grain keeps the flat colours alive
        c *= 0.94f + 0.12f * Grain(x, y, 11);
        return Opaque(c);
    }

    static readonly (float, float, float)[] SummerBirds = { (0.3f, 0.2f, 0.025f), (0.36f, 0.16f, 0.02f), (0.42f, 0.23f, 0.018f), (0.6f, 0.12f, 0.015f) };
    static readonly (float, float, float)[] AutumnBirds = { (0.55f, 0.22f, 0.026f), (0.61f, 0.19f, 0.02f), (0.66f, 0.25f, 0.018f) };

    static Vector4 Autumn(float x, float y)
    {
        var sky = y < 0.35f ? Mix(Hex(0x3C2F5C), Hex(0xB8583E), Smooth(0f, 0.35f, y)) : Mix(Hex(0xB8583E), Hex(0xF4B45C), Smooth(0.35f, 0.6f, y));
        float sd = Vector2.Distance(new Vector2(x * 1.78f, y), new Vector2(0.26f * 1.78f, 0.56f));
        sky = Mix(sky, Hex(0xFFD08A), MathF.Exp(-sd * 6f) * 0.8f);
        if (sd < 0.1f) sky = Mix(Hex(0xFFE2A0), Hex(0xFF9C50), sd / 0.1f);
        var c = sky;
        foreach (var (bx, by, s) in AutumnBirds) if (Bird(x, y, bx, by, s)) c = Hex(0x2A1A24);
        // the treeline across the marsh
        float trees = Ridge(x, 0.6f, 0.035f, 19f, 0.7f);
        if (y > trees) c = Mix(Hex(0x7A3422), Hex(0x5A2A1E), (y - trees) * 10f);
        // water that mirrors the sky, broken by ripples
        if (y > 0.64f)
        {
            float mirror = 0.64f - (y - 0.64f);
            var reflect = Mix(Hex(0xB8583E), Hex(0xF4B45C), Smooth(0.35f, 0.6f, mirror)) * 0.72f;
            float rip = MathF.Sin(y * 220f + MathF.Sin(x * 30f) * 2f);
            float sunPath = MathF.Exp(-MathF.Abs(x - 0.26f) * 9f);
            c = Mix(reflect, Hex(0xFFCC80), sunPath * (rip > 0.4f ? 0.7f : 0.2f));
            c = Mix(c, Hex(0x3A2230), Smooth(0.7f, 1f, y) * 0.6f);
        }
        // reeds in front: stalks of their own heights, leaning a little, some with a cattail head
        float lane = x * 90f;
        int k = (int)MathF.Floor(lane);
        float h1 = MeshBuilder.Hash(k * 7919 + 13), h2 = MeshBuilder.Hash(k * 104729 + 7);
        float top = 0.7f + 0.16f * h1;
        float lean = (y - top) * (h2 - 0.5f) * 0.9f;
        float across = lane - k - 0.5f - lean * 90f * 0.02f;
        if (h2 > 0.25f && y > top && MathF.Abs(across) < 0.09f + 0.05f * h1) c = Hex(0x2A1810);
        if (h2 > 0.7f && MathF.Abs(across) < 0.2f && y > top - 0.045f && y < top + 0.01f) c = Hex(0x3A2014);
        if (y > 0.93f) c = Hex(0x24160E);
        // a few leaves drifting down
        float leaf = Painter.Noise(x * 3f, y * 3f, 48, 21);
        if (leaf > 0.95f && y < 0.58f) c = Mix(c, Hex(0xE8902C), 0.85f);
        c *= 0.94f + 0.12f * Grain(x, y, 17);
        return Opaque(c);
    }

    static Vector4 Vignette(float x, float y)
    {
        float dx = (x - 0.5f) * 1.6f, dy = (y - 0.5f) * 1.3f;
        float edge = Smooth(0.45f, 1.1f, MathF.Sqrt(dx * dx + dy * dy));
        return new Vector4(0.02f, 0.04f, 0.03f, edge * 0.62f);
    }

    static Vector4 Emblem(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        float a = Disc(dx, dy, 0.49f, 0.01f);
        if (a <= 0f) return Vector4.Zero;
        var c = Mix(Hex(0xFFE8A0), Hex(0xE39B2D), Smooth(0.05f, 0.45f, r + dy * 0.3f));
        if (r > 0.43f) c = Hex(0x6A3E16);
        else if (r > 0.405f) c = Hex(0xFFF2C8);
        // a bird gliding across the sun
        float bx = (x - 0.5f) / 0.34f, by = (y - 0.52f) / 0.34f;
        float wing = 0.42f * MathF.Abs(bx) * (1.8f - MathF.Abs(bx));
        if (MathF.Abs(bx) < 0.95f && MathF.Abs(by + wing - 0.12f) < 0.11f * (1.15f - MathF.Abs(bx))) c = Hex(0x2B2A30);
        if ((bx * bx) / 0.02f + ((by - 0.1f) * (by - 0.1f)) / 0.01f < 1f) c = Hex(0x2B2A30);
        return new Vector4(c, a);
    }

    static Vector4 Badge(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        // a soft shadow under the medallion
        float shadow = Disc(dx, dy - 0.025f, 0.49f, 0.05f) * 0.45f;
        float body = Disc(dx, dy, 0.46f, 0.012f);
        if (body <= 0f) return new Vector4(0f, 0f, 0f, shadow);
        float light = 1.02f - (dy + 0.46f) * 0.45f;
        float shade;
        if (r > 0.4f) shade = 0.72f + 0.3f * (0.5f - dy);          // rim
        else if (r > 0.37f) shade = 1.1f;                          // bright bevel
        else shade = light * (0.8f + 0.15f * (1f - r / 0.37f));     // face, lit from above
        float gloss = dy < -0.05f && r < 0.34f ? Smooth(-0.05f, -0.3f, dy) * 0.18f : 0f;
        var c = new Vector3(Math.Clamp(shade + gloss, 0f, 1f));
        var outC = Vector4.Lerp(new Vector4(0, 0, 0, shadow), new Vector4(c, 1f), body);
        return outC;
    }

    static Vector4 Ring(float x, float y)
    {
        float r = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        float band = 1f - Smooth(0.015f, 0.03f, MathF.Abs(r - 0.43f));
        float glow = MathF.Exp(-MathF.Abs(r - 0.43f) * 28f) * 0.55f;
        return new Vector4(1f, 1f, 1f, Math.Clamp(band + glow, 0f, 1f) * (r < 0.5f ? 1f : 0f));
    }
}
