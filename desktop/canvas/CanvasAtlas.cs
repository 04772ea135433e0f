using System.Runtime.InteropServices;
using Featherfall.Desktop.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>One texture for the canvas's glyphs, their outline copy and the icons, so the texts and icons of a screen
/// reach the GL as one draw: software GL charges every draw and every change of texture a fixed price (tens of
/// microseconds here). Panels and other plain shapes keep raylib's 1×1 white texture, far cheaper to sample.</summary>
/// <remarks>
/// Pixels are copied into a kept image, then the whole is uploaded once with mipmaps. Icons sit in cells with a clear
/// margin whose size divides by the mip steps they are drawn at, so a shrunken icon never picks up its neighbour;
/// the font blocks keep the alignment they had as textures of their own.
/// </remarks>
public sealed unsafe class CanvasAtlas : IDisposable
{
    /// <summary>The largest icon a cell holds.</summary>
    public const int IconSize = 128;
    /// <summary>Clear pixels round each icon (16 keeps four clear texels at the quarter-size mip level).</summary>
    const int Margin = 16;
    const int CellSize = IconSize + 2 * Margin;

    Image image;
    readonly int iconsTop, cellsAcross, cellCount;
    int cellsUsed;

    public Texture2D Texture { get; private set; }
    public int Width => image.Width;
    public int Height => image.Height;
    public bool Uploaded => Texture.Id != 0;

    /// <param name="blockWidth">The width the large blocks (the font and its outline) take side by side.</param>
    /// <param name="blockHeight">The height of the tallest large block.</param>
    /// <param name="icons">How many icon cells to keep.</param>
    public CanvasAtlas(int blockWidth, int blockHeight, int icons)
    {
        int width = Math.Max(blockWidth, 8 * CellSize);
        cellsAcross = width / CellSize;
        cellCount = Math.Max(1, icons);
        int rows = (cellCount + cellsAcross - 1) / cellsAcross;
        // the icons start on a line that every mip step they are drawn at divides
        iconsTop = (blockHeight + 31) / 32 * 32;
        image = Raylib.GenImageColor(width, iconsTop + rows * CellSize, new RColor(0, 0, 0, 0));
    }

    RColor* Pixels => (RColor*)image.Data;

    Rectangle Cell(int i) => new(i % cellsAcross * CellSize + Margin, iconsTop + i / cellsAcross * CellSize + Margin, IconSize, IconSize);

    /// <summary>Copies a large block (a font's glyphs) to a place of its own; the caller picks places that do not overlap.</summary>
    public void PutBlock(Image block, int x, int y)
    {
        if (Uploaded) throw new InvalidOperationException("the atlas is already on the GPU");
        Copy(block, x, y);
    }

    /// <summary>Copies an icon (at most <see cref="IconSize"/> square) into the next cell; false when all cells are taken.</summary>
    public bool TryAddIcon(Image icon, out Rectangle source)
    {
        source = default;
        if (Uploaded || cellsUsed >= cellCount || icon.Width > IconSize || icon.Height > IconSize) return false;
        var cell = Cell(cellsUsed++);
        Copy(icon, (int)cell.X, (int)cell.Y);
        source = new Rectangle(cell.X, cell.Y, icon.Width, icon.Height);
        return true;
    }

    /// <summary>Copies the top level of a picture (RGBA or grey-alpha; the smaller levels are made anew for the whole).</summary>
    void Copy(Image from, int x, int y)
    {
        int w = Math.Min(from.Width, image.Width - x), h = Math.Min(from.Height, image.Height - y);
        if (from.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            var src = (RColor*)from.Data;
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<RColor>(src + (long)row * from.Width, w).CopyTo(new Span<RColor>(Pixels + (long)(y + row) * image.Width + x, w));
            return;
        }
        if (from.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var src = (byte*)from.Data;
            for (int row = 0; row < h; row++)
            {
                byte* s = src + (long)row * from.Width * 2;
                var d = Pixels + (long)(y + row) * image.Width + x;
                for (int i = 0; i < w; i++) d[i] = new RColor(s[2 * i], s[2 * i], s[2 * i], s[2 * i + 1]);
            }
            return;
        }
        var copy = Raylib.ImageCopy(from);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        Copy(copy, x, y);
        Raylib.UnloadImage(copy);
    }

    /// <summary>Puts the atlas on the GPU with its mipmaps (once) and frees the kept pixels.</summary>
    public void Upload()
    {
        if (Uploaded) return;
        // the smaller levels are made here: software GL makes them slowly on the window's thread
        int w = image.Width, h = image.Height;
        image = PaintedImages.Mipmapped(image);
        var texture = Raylib.LoadTextureFromImage(image);
        // the font was drawn trilinear: small texts stay smooth at any size
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Texture = texture;
        Raylib.UnloadImage(image);
        image = new Image { Width = w, Height = h };
    }

    public void Dispose()
    {
        if (Uploaded) Raylib.UnloadTexture(Texture);
        else if (image.Data != null) Raylib.UnloadImage(image);
        Texture = default;
        image = new Image { Width = image.Width, Height = image.Height };
    }

    /// <summary>A copy of a font whose glyphs are read from the atlas at an offset (the glyph data stays the font's).</summary>
    public Font Remap(Font font, int x, int y, out Rectangle* recs)
    {
        recs = (Rectangle*)NativeMemory.Alloc((nuint)Math.Max(1, font.GlyphCount), (nuint)sizeof(Rectangle));
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            recs[i] = new Rectangle(r.X + x, r.Y + y, r.Width, r.Height);
        }
        var copy = font;
        copy.Texture = Texture;
        copy.Recs = recs;
        return copy;
    }
}
