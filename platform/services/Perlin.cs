/*
 * Blends slopes picked by hash at the four corners of the grid cell around a point; the shuffled
 * table behind the hash is built once and then only read.
 */
namespace Featherfall.Platform;

/// <summary>Two-dimensional gradient noise with values of about 0 to 1, smooth in both coordinates.</summary>
public static class Perlin
{
    static readonly int[] perm = BuildPermutation();

    static int[] BuildPermutation()
    {
        // Doubled so lookups need no wrapping: the largest index is 255 + 255 + 1 = 511.
        var p = new int[512];
        var source = new System.Random(2024);
        var baseTable = Enumerable.Range(0, 256).ToArray();
        for (int i = 255; i > 0; i--) { int j = source.Next(i + 1); (baseTable[i], baseTable[j]) = (baseTable[j], baseTable[i]); }
        for (int i = 0; i < 512; i++) p[i] = baseTable[i & 255];
        return p;
    }

    public static float Noise(float x, float y)
    {
        // Masking after the floor repeats the pattern every 256 units and keeps negatives in
        // range: -0.5 gives cell 255.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about -1..1
        // Whole-number coordinates give n = 0, so exactly 0.5.
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Flat at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
