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
    /// <remarks>Each text keeps one layout and breaks its new words into the same buffers, so a count that changes
    /// every second makes nothing once the buffers have grown to its longest words.</remarks>
    sealed class Layout
    {
        /// <summary>The words laid out (a copy: a label's own characters change in place).</summary>
        public char[] Text = new char[16];
        public int TextLength;
        /// <summary>The rectangle's width and height over the asked size.</summary>
        public float UnitWidth, UnitHeight;
        /// <summary>The size drawn over the size asked: 1, or less when the wrapped lines would spill out of the rectangle.</summary>
        public float Fit = 1f;
        /// <summary>The lines in UTF-8, each ended by a zero.</summary>
        public byte[] Bytes = new byte[32];
        public int Used;
        /// <summary>Where each line starts in <see cref="Bytes"/>.</summary>
        public int[] Starts = new int[2];
        /// <summary>Each line's width over the size drawn.</summary>
        public float[] Widths = new float[2];
        public int LineCount;

        /// <summary>Whether this layout holds for the text in a rectangle at a size, without breaking it anew.</summary>
        public bool Holds(ReadOnlySpan<char> text, float size, float width, float height)
        {
            if (!text.SequenceEqual(Text.AsSpan(0, TextLength))) return false;
            if (MathF.Abs(width - UnitWidth * size) < 0.5f && MathF.Abs(height - UnitHeight * size) < 0.5f) return true;
            // one whole line at full size stays one line while it fits the width
            return LineCount == 1 && Fit == 1f && Widths[0] * size <= width + 0.5f;
        }

        public void Clear()
        {
            Used = 0;
            LineCount = 0;
        }

        public void Add(ReadOnlySpan<char> line, float width)
        {
            int need = Encoding.UTF8.GetByteCount(line) + 1;
            if (Used + need > Bytes.Length) Array.Resize(ref Bytes, Math.Max(Bytes.Length * 2, Used + need));
            if (LineCount == Starts.Length)
            {
                Array.Resize(ref Starts, LineCount * 2);
                Array.Resize(ref Widths, LineCount * 2);
            }
            Starts[LineCount] = Used;
            Widths[LineCount] = width;
            LineCount++;
            Used += Encoding.UTF8.GetBytes(line, Bytes.AsSpan(Used));
            Bytes[Used++] = 0;
        }
    }

    /// <summary>A text measured while it is broken into lines, in UTF-8 with its zero.</summary>
    byte[] scratch = new byte[256];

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
    public void Draw(object owner, string text, Rectangle rect, float size, TextAlign align, RColor colour, bool outline) =>
        Draw(owner, text.AsSpan(), rect, size, align, colour, outline);

    /// <summary>Draws a text given as characters (a label's own), as <see cref="Draw(object, string, Rectangle, float, TextAlign, RColor, bool)"/>.</summary>
    public void Draw(object owner, ReadOnlySpan<char> text, Rectangle rect, float size, TextAlign align, RColor colour, bool outline)
    {
        if (text.IsEmpty || size < 1f || colour.A == 0) return;
        var layout = LayoutOf(owner, text, size, rect.Width, rect.Height);
        size *= layout.Fit;
        float lineHeight = size * 1.15f;
        float y = rect.Y + (rect.Height - lineHeight * layout.LineCount) / 2f + (lineHeight - size) / 2f;
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * (halo is null ? 0.7f : HaloAlpha)));
        float o = Math.Max(1f, size / 22f);
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = layout.Widths[i] * size;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            fixed (byte* line = layout.Bytes)
            {
                var p = line + layout.Starts[i];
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

    Layout LayoutOf(object owner, ReadOnlySpan<char> text, float size, float width, float height)
    {
        // the game often sets an equal text anew each frame: compare by value so that costs nothing
        if (layouts.TryGetValue(owner, out var layout))
        {
            if (layout.Holds(text, size, width, height)) return layout;
        }
        else layouts[owner] = layout = new Layout();
        Build(layout, text, size, width, height);
        return layout;
    }

    void Build(Layout layout, ReadOnlySpan<char> text, float size, float width, float height)
    {
        if (text.Length > layout.Text.Length) layout.Text = new char[Math.Max(text.Length, layout.Text.Length * 2)];
        text.CopyTo(layout.Text);
        layout.TextLength = text.Length;
        layout.UnitWidth = width / size;
        layout.UnitHeight = height / size;
        // a figure that grows (a long count) shrinks to stay inside its panel instead of wrapping over the next one
        float fit = size;
        while (true)
        {
            layout.Clear();
            var rest = text;
            while (true)
            {
                int end = rest.IndexOf('\n');
                var paragraph = end < 0 ? rest : rest[..end];
                Wrap(paragraph.TrimEnd('\r'), fit, width, layout);
                if (end < 0) break;
                rest = rest[(end + 1)..];
            }
            float widest = 0f;
            for (int i = 0; i < layout.LineCount; i++) widest = Math.Max(widest, layout.Widths[i]);
            // one line always fits in height (tight boxes are common); wrapped lines must, and no line may run wider
            bool fits = (layout.LineCount == 1 || layout.LineCount * fit * 1.15f <= height + 0.5f) && widest <= width + 0.5f;
            if (fits || fit * 0.92f < size * SmallestFit) break;
            fit *= 0.92f;
        }
        layout.Fit = fit / size;
        for (int i = 0; i < layout.LineCount; i++) layout.Widths[i] /= fit;
    }

    /// <summary>Breaks a paragraph at spaces: a line takes words while it fits the width (a single word longer than
    /// the width has a line of its own). A line is always one stretch of the paragraph.</summary>
    void Wrap(ReadOnlySpan<char> paragraph, float size, float width, Layout layout)
    {
        int lineStart = 0, lineEnd = 0, at = 0;
        while (true)
        {
            int space = paragraph[at..].IndexOf(' ');
            int wordEnd = space < 0 ? paragraph.Length : at + space;
            // the line with this word: the word alone when the line is empty, otherwise up to the word's end
            if (lineEnd > lineStart && Measure(paragraph[lineStart..wordEnd], size) > width + 0.5f)
            {
                var line = paragraph[lineStart..lineEnd];
                layout.Add(line, Measure(line, size));
                lineStart = at;
            }
            else if (lineEnd == lineStart) lineStart = at;
            lineEnd = wordEnd;
            if (space < 0) break;
            at = wordEnd + 1;
        }
        var last = paragraph[lineStart..lineEnd];
        layout.Add(last, Measure(last, size));
    }

    float Measure(ReadOnlySpan<char> text, float size)
    {
        int need = Encoding.UTF8.GetByteCount(text) + 1;
        if (need > scratch.Length) scratch = new byte[Math.Max(need, scratch.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, scratch);
        scratch[n] = 0;
        fixed (byte* p = scratch) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing).X;
    }

    /// <summary>Where a text's pixels can fall when it is drawn in a rectangle: its lines' extent, with the outline
    /// round them (a text too long for its box may spill out of it).</summary>
    public Rectangle Extent(object owner, ReadOnlySpan<char> text, Rectangle rect, float size, TextAlign align)
    {
        if (text.IsEmpty || size < 1f) return default;
        var layout = LayoutOf(owner, text, size, rect.Width, rect.Height);
        size *= layout.Fit;
        float lineHeight = size * 1.15f;
        float widest = 0f;
        for (int i = 0; i < layout.LineCount; i++) widest = Math.Max(widest, layout.Widths[i] * size);
        float height = lineHeight * layout.LineCount;
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - widest,
            _ => rect.X + (rect.Width - widest) / 2f,
        };
        // glyphs reach a little past their advance, and the outline past the glyphs
        float margin = 2f + Math.Max(1f, size / 22f) + size * 0.1f;
        float top = rect.Y + (rect.Height - height) / 2f;
        float left = Math.Min(x, rect.X) - margin, right = Math.Max(x + widest, rect.X + rect.Width) + margin;
        float up = Math.Min(top, rect.Y) - margin, down = Math.Max(top + height, rect.Y + rect.Height) + margin;
        return new Rectangle(left, up, right - left, down - up);
    }

    /// <summary>Breaks a text for an owner as drawing it would, and tells how many lines it made (nothing is drawn).</summary>
    internal int LayOut(object owner, ReadOnlySpan<char> text, float size, float width, float height) => LayoutOf(owner, text, size, width, height).LineCount;

    /// <summary>The lines an owner's text was broken into last, as strings (for checking the breaking).</summary>
    internal string[] LinesOf(object owner)
    {
        var layout = layouts[owner];
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            int start = layout.Starts[i], end = Array.IndexOf(layout.Bytes, (byte)0, start);
            lines[i] = Encoding.UTF8.GetString(layout.Bytes, start, end - start);
        }
        return lines;
    }

    /// <summary>The share of the asked size an owner's text is drawn at (below 1 when it had to shrink to fit).</summary>
    internal float FitOf(object owner) => layouts[owner].Fit;

    /// <summary>A text's width at a size in this font.</summary>
    internal float WidthOf(string text, float size) => Measure(text, size);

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
