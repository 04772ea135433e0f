/*
 * Keeps a colour as four floats that may leave 0 to 1, since arithmetic here clamps only the blend
 * factor and treats alpha like the other channels, and reads and writes text
 * culture-independently.
 */
using System.Globalization;

namespace Featherfall.Platform;

/// <summary>An RGBA colour with components from 0 to 1, as scene data and materials use it.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>The standard highlight yellow of the menus.</summary>
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the blend between the two ends: t = 1.5 gives b, not a colour past it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        // The length counts the '#', so three or four whole digit pairs follow and the slices
        // below stay in range.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> parts = stackalloc byte[4];
        // Six digits fill only three parts, so alpha must start opaque; eight digits overwrite it.
        parts[3] = 255;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            // A bad pair leaves color at its default, because it is assigned only once the pairs
            // have parsed.
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out parts[i])) return false;
        }
        color = new Color(parts[0] / 255f, parts[1] / 255f, parts[2] / 255f, parts[3] / 255f);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
