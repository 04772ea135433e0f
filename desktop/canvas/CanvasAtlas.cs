using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Canvas;

/// <summary>One texture for the canvas's glyphs, their outline copy and the icons, so the texts and icons of a screen
/// reach the GL as one draw: software GL charges every draw and every change of texture a fixed price (tens of
/// microseconds here). Panels and other plain shapes keep raylib's 1×1 white texture, far cheaper to sample.</summary>
/// <remarks>
/// Everything in it is white with coverage (the icons are painted so and tinted when drawn), so it is kept as grey and
/// alpha: half the bytes to build, shrink and upload. Pixels are copied into a kept image, then the whole is uploaded
/// once with its smaller levels, made here on all cores. Icons sit in cells with a clear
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
        int height = iconsTop + rows * CellSize;
        // white where nothing is, as round the glyphs and icons: a texel shared with an empty neighbour stays white
        image = new Image { Data = Raylib.MemAlloc((uint)(width * height * 2)), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var bytes = Bytes;
        Parallel.For(0, height, y =>
        {
            byte* row = bytes + (long)y * width * 2;
            for (int x = 0; x < width; x++) row[2 * x] = 255;
        });
    }

    byte* Bytes => (byte*)image.Data;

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

    /// <summary>Copies the top level of a picture (grey-alpha, or RGBA of which red and alpha are kept; the smaller
    /// levels are made anew for the whole).</summary>
    void Copy(Image from, int x, int y)
    {
        int w = Math.Min(from.Width, image.Width - x), h = Math.Min(from.Height, image.Height - y);
        var dst = Bytes;
        int width = image.Width, fromWidth = from.Width;
        if (from.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var src = (byte*)from.Data;
            Parallel.For(0, h, row => Buffer.MemoryCopy(src + (long)row * fromWidth * 2, dst + ((long)(y + row) * width + x) * 2, (long)w * 2, (long)w * 2));
            return;
        }
        if (from.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            var src = (RColor*)from.Data;
            for (int row = 0; row < h; row++)
            {
                byte* d = dst + ((long)(y + row) * width + x) * 2;
                var s = src + (long)row * fromWidth;
                for (int i = 0; i < w; i++)
                {
                    d[2 * i] = s[i].R;
                    d[2 * i + 1] = s[i].A;
                }
            }
            return;
        }
        var copy = Raylib.ImageCopy(from);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedGrayAlpha);
        Copy(copy, x, y);
        Raylib.UnloadImage(copy);
    }

    /// <summary>The image with all its smaller levels, each the mean of the 2×2 texels above it, the rows shared out
    /// over the cores (a large atlas took tens of milliseconds on one). The image given stays the caller's.</summary>
    static Image WithLevels(Image top)
    {
        int levels = 1, w = top.Width, h = top.Height;
        long total = (long)w * h * 2;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 2;
            levels++;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        long size = (long)top.Width * top.Height * 2;
        Buffer.MemoryCopy(top.Data, data, total, size);
        byte* above = data;
        int aw = top.Width, ah = top.Height;
        for (int l = 1; l < levels; l++)
        {
            byte* level = above + (long)aw * ah * 2, src = above;
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2), sw = aw, sh = ah;
            Parallel.For(0, lh, y =>
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    byte* a = src + ((long)y0 * sw + x0) * 2, b = src + ((long)y0 * sw + x1) * 2;
                    byte* c = src + ((long)y1 * sw + x0) * 2, d = src + ((long)y1 * sw + x1) * 2;
                    byte* o = level + ((long)y * lw + x) * 2;
                    o[0] = (byte)((a[0] + b[0] + c[0] + d[0] + 2) / 4);
                    o[1] = (byte)((a[1] + b[1] + c[1] + d[1] + 2) / 4);
                }
            });
            above = level;
            aw = lw;
            ah = lh;
        }
        return new Image { Data = data, Width = top.Width, Height = top.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Puts the atlas on the GPU with its mipmaps (once) and frees the kept pixels.</summary>
    public void Upload()
    {
        if (Uploaded) return;
        // the smaller levels are made here: software GL makes them slowly on the window's thread
        int w = image.Width, h = image.Height;
        var levels = WithLevels(image);
        Raylib.UnloadImage(image);
        image = levels;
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
