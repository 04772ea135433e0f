using System.Numerics;
using System.Text;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>Draws texts with the system's DejaVu Sans (or Raylib's built-in font), wrapped to their rectangles.</summary>
/// <remarks>Each text keeps its UTF-8 lines until its string, size or width changes, so steady frames allocate nothing.</remarks>
public sealed unsafe class TextPainter : IDisposable
{
    const int AtlasSize = 64;
    const float Spacing = 0f;
    static readonly string[] FontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    sealed class Layout
    {
        public string? Text;
        public float Size;
        public float Width;
        public float Height;
        /// <summary>The size drawn: the asked size, or smaller when the wrapped lines would spill out of the rectangle.</summary>
        public float FitSize;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = new();
    readonly bool owned;

    public Font Font { get; }
    public bool IsTrueType => owned;

    public TextPainter()
    {
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x00D7, 0x221E, 0x2190, 0x2191, 0x2192, 0x2193, 0x21B5 }).ToArray();
        foreach (var path in FontPaths)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font)) continue;
            // mipmaps keep small texts smooth when the large atlas is drawn scaled down
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            owned = true;
            return;
        }
        Font = Raylib.GetFontDefault();
    }

    /// <summary>Draws a text in a screen rectangle: wrapped at its width, centred vertically, aligned across.</summary>
    public void Draw(object owner, string text, Rectangle rect, float size, TextAlign align, RColor colour, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || colour.A == 0) return;
        var layout = LayoutOf(owner, text, size, rect.Width, rect.Height);
        size = layout.FitSize;
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lineHeight * layout.Lines.Count) / 2f + (lineHeight - size) / 2f;
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.7f));
        float o = Math.Max(1f, size / 22f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            fixed (byte* p = layout.Lines[i])
            {
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (outline)
                {
                    Raylib.DrawTextEx(Font, (sbyte*)p, at + new Vector2(o, o), size, Spacing, shadow);
                    Raylib.DrawTextEx(Font, (sbyte*)p, at + new Vector2(-o, o), size, Spacing, shadow);
                    Raylib.DrawTextEx(Font, (sbyte*)p, at + new Vector2(o, -o), size, Spacing, shadow);
                    Raylib.DrawTextEx(Font, (sbyte*)p, at + new Vector2(-o, -o), size, Spacing, shadow);
                }
                Raylib.DrawTextEx(Font, (sbyte*)p, at, size, Spacing, colour);
            }
            y += lineHeight;
        }
    }

    /// <summary>A text that overflows its box is drawn smaller, down to this share of its size, before it is let spill.</summary>
    const float SmallestFit = 0.6f;

    Layout LayoutOf(object owner, string text, float size, float width, float height)
    {
        if (!layouts.TryGetValue(owner, out var layout)) layouts[owner] = layout = new Layout();
        // the game often sets an equal text anew each frame: compare by value so that costs nothing
        if (string.Equals(layout.Text, text, StringComparison.Ordinal) && layout.Size == size
            && MathF.Abs(layout.Width - width) < 0.5f && MathF.Abs(layout.Height - height) < 0.5f) return layout;
        layout.Text = text;
        layout.Size = size;
        layout.Width = width;
        layout.Height = height;
        // a figure that grows (a long count) shrinks to stay inside its panel instead of wrapping over the next one
        float fit = size;
        while (true)
        {
            layout.Lines.Clear();
            layout.Widths.Clear();
            foreach (var paragraph in text.Split('\n'))
                Wrap(paragraph.TrimEnd('\r'), fit, width, layout);
            // one line always fits in height (tight boxes are common); wrapped lines must, and no line may run wider
            bool fits = (layout.Lines.Count == 1 || layout.Lines.Count * fit * 1.15f <= height + 0.5f)
                        && layout.Widths.Max() <= width + 0.5f;
            if (fits || fit * 0.92f < size * SmallestFit) break;
            fit *= 0.92f;
        }
        layout.FitSize = fit;
        return layout;
    }

    void Wrap(string paragraph, float size, float width, Layout layout)
    {
        var words = paragraph.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, size) > width + 0.5f)
            {
                Add(line.ToString(), size, layout);
                line.Clear();
                line.Append(word);
            }
            else
            {
                line.Clear();
                line.Append(candidate);
            }
        }
        Add(line.ToString(), size, layout);
    }

    void Add(string line, float size, Layout layout)
    {
        layout.Lines.Add(Utf8(line));
        layout.Widths.Add(Measure(line, size));
    }

    float Measure(string text, float size)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing).X;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>Forgets the layouts of destroyed texts.</summary>
    public void Sweep()
    {
        foreach (var key in layouts.Keys) if (key is Component { IsDestroyed: true }) stale.Add(key);
        foreach (var key in stale) layouts.Remove(key);
        stale.Clear();
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
