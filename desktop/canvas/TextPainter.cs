using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>Draws texts with the system's DejaVu Sans (or Raylib's built-in font), wrapped to their rectangles.</summary>
/// <remarks>Each text keeps its UTF-8 lines until its string, size or width changes, so steady frames allocate nothing.</remarks>
public sealed unsafe class TextPainter : IDisposable
{
    const float Spacing = 0f;

    /// <summary>A text broken into lines, in units of its font size: the same words in a rectangle of the same
    /// shape relative to the size break the same way at any size, so a text that grows or shrinks (a reward that
    /// pops, a panel that scales open) is never laid out again.</summary>
    sealed class Layout
    {
        public string Text = "";
        /// <summary>The rectangle's width and height over the asked size.</summary>
        public float UnitWidth, UnitHeight;
        /// <summary>The size drawn over the size asked: 1, or less when the wrapped lines would spill out of the rectangle.</summary>
        public float Fit = 1f;
        public readonly List<byte[]> Lines = new();
        /// <summary>Each line's width over the size drawn.</summary>
        public readonly List<float> Widths = new();

        /// <summary>Whether this layout holds for the text in a rectangle at a size, without breaking it anew.</summary>
        public bool Holds(string text, float size, float width, float height)
        {
            if (!string.Equals(Text, text, StringComparison.Ordinal)) return false;
            if (MathF.Abs(width - UnitWidth * size) < 0.5f && MathF.Abs(height - UnitHeight * size) < 0.5f) return true;
            // one whole line at full size stays one line while it fits the width
            return Lines.Count == 1 && Fit == 1f && Widths[0] * size <= width + 0.5f;
        }
    }

    /// <summary>Layouts by their words and rectangle shape, shared by all texts: a countdown meets each of its
    /// numbers again in the next level, and the strings of small numbers are the runtime's own, so it looks them
    /// up without making anything.</summary>
    readonly Dictionary<(string Text, int Width, int Height), Layout> shared = new();
    const int SharedLimit = 2048;
    /// <summary>Steps of the unit rectangle in the shared key (a 64th of the size).</summary>
    const float KeySteps = 64f;

    readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = new();
    readonly bool owned;

    /// <summary>The font to draw and measure with: once the canvas has placed the glyphs in its atlas, it reads them
    /// from there.</summary>
    public Font Font { get; private set; }
    /// <summary>The font as loaded, whose glyph data the drawn copies share (freed with it).</summary>
    Font loaded;

    /// <summary>The same glyphs grown by the outline's width, so an outlined text is one dark copy and the text,
    /// not four offset copies and the text; drawn from the atlas.</summary>
    Font? halo;
    /// <summary>The halo's pixels until they are placed in the atlas.</summary>
    Image? haloImage;
    /// <summary>The glyphs' own pixels until they are placed in the atlas.</summary>
    Image? glyphImage;
    Rectangle* fontRecs, haloRecs;
    const float HaloAlpha = 0.85f;
    public bool IsTrueType => owned;

    /// <summary>Takes the font made as the program started; its glyphs are drawn once the canvas has placed them
    /// (<see cref="PutInto"/>, <see cref="Use"/>).</summary>
    internal TextPainter()
    {
        if (FontAtlas.TakeImages() is { } made)
        {
            Font = loaded = made.Font;
            glyphImage = made.Atlas;
            haloImage = made.Halo;
            owned = true;
            return;
        }
        Font = loaded = Raylib.GetFontDefault();
        glyphImage = Raylib.LoadImageFromTexture(loaded.Texture);
    }

    /// <summary>The width of the glyph blocks side by side (the glyphs, then their halo) and the taller one's height.</summary>
    public (int Width, int Height) BlockSize =>
        (glyphImage is { } g ? g.Width + (haloImage?.Width ?? 0) : 0, glyphImage is { } h ? Math.Max(h.Height, haloImage?.Height ?? 0) : 0);

    /// <summary>Copies the glyphs and their halo to the top left of the atlas.</summary>
    public void PutInto(CanvasAtlas atlas)
    {
        if (glyphImage is not { } g) return;
        atlas.PutBlock(g, 0, 0);
        if (haloImage is { } h) atlas.PutBlock(h, g.Width, 0);
    }

    /// <summary>Draws from the uploaded atlas from now on, and frees the font's own texture.</summary>
    public void Use(CanvasAtlas atlas)
    {
        if (glyphImage is not { } g || !atlas.Uploaded) return;
        Font = atlas.Remap(loaded, 0, 0, out fontRecs);
        if (haloImage is { } h)
        {
            halo = atlas.Remap(loaded, g.Width, 0, out haloRecs);
            Raylib.UnloadImage(h);
            haloImage = null;
        }
        Raylib.UnloadImage(g);
        glyphImage = null;
        // the font's own texture (raylib's built-in one) stays raylib's
    }

    /// <summary>Draws a text in a screen rectangle: wrapped at its width, centred vertically, aligned across.</summary>
    public void Draw(object owner, string text, Rectangle rect, float size, TextAlign align, RColor colour, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || colour.A == 0) return;
        var layout = LayoutOf(owner, text, size, rect.Width, rect.Height);
        size *= layout.Fit;
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lineHeight * layout.Lines.Count) / 2f + (lineHeight - size) / 2f;
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * (halo is null ? 0.7f : HaloAlpha)));
        float o = Math.Max(1f, size / 22f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i] * size;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            fixed (byte* p = layout.Lines[i])
            {
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (outline && halo is { } h) Raylib.DrawTextEx(h, (sbyte*)p, at, size, Spacing, shadow);
                else if (outline)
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
        // the game often sets an equal text anew each frame: compare by value so that costs nothing
        if (layouts.TryGetValue(owner, out var layout) && layout.Holds(text, size, width, height)) return layout;
        var key = (text, (int)MathF.Round(width / size * KeySteps), (int)MathF.Round(height / size * KeySteps));
        if (!shared.TryGetValue(key, out layout))
        {
            layout = Build(text, size, width, height);
            if (shared.Count >= SharedLimit) shared.Clear();
            shared[key] = layout;
        }
        layouts[owner] = layout;
        return layout;
    }

    Layout Build(string text, float size, float width, float height)
    {
        var layout = new Layout { Text = text, UnitWidth = width / size, UnitHeight = height / size };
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
        layout.Fit = fit / size;
        for (int i = 0; i < layout.Widths.Count; i++) layout.Widths[i] /= fit;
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
        if (glyphImage is { } g) Raylib.UnloadImage(g);
        if (haloImage is { } h) Raylib.UnloadImage(h);
        glyphImage = haloImage = null;
        if (fontRecs != null) NativeMemory.Free(fontRecs);
        if (haloRecs != null) NativeMemory.Free(haloRecs);
        fontRecs = haloRecs = null;
        halo = null;
        // the glyph data and the rectangles are the loaded font's (it has no texture of its own: its glyphs are the atlas's)
        if (owned) Raylib.UnloadFont(loaded);
    }
}
