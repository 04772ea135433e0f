using System.Buffers.Binary;
using Featherfall.Desktop.Render;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Canvas;

/// <summary>The interface's font as the GPU takes it: the glyphs rasterised and packed into an atlas, the outline's
/// grown copy of it, and both atlases' smaller levels. All of that is made on another core as the program starts
/// (or read from the data folder's cache); the window's thread only uploads the two pictures.</summary>
public static unsafe class FontAtlas
{
    /// <summary>The glyphs' size in the atlas.</summary>
    public const int AtlasSize = 64;
    /// <summary>Room round each glyph in the atlas (the outline grows into it).</summary>
    const int Padding = 4;
    /// <summary>The outline's offset at the atlas size: a 22nd of the size, as the four copies were drawn.</summary>
    const int HaloReach = (AtlasSize + 11) / 22;
    const string Kind = "font";

    static readonly string[] FontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x00D7, 0x221E, 0x2190, 0x2191, 0x2192, 0x2193, 0x21B5 }).ToArray();

    /// <summary>What is made off the window's thread: glyph metrics and the two atlases with all their levels.</summary>
    public sealed class Made
    {
        public required GlyphInfo[] Glyphs;
        public required Rectangle[] Recs;
        public required Image Atlas;
        public Image? Halo;
    }

    static Lazy<Made?>? ahead;

    /// <summary>Starts making the font on a thread of its own (once a run): the first frame waits for it.</summary>
    public static void Ahead()
    {
        var lazy = Interlocked.CompareExchange(ref ahead, new Lazy<Made?>(Make), null) ?? ahead!;
        new Thread(() => _ = lazy.Value) { Name = "font", IsBackground = true }.Start();
    }

    /// <summary>The font and its outline copy as textures (on the window's thread), or null when no font file loads.</summary>
    public static (Font Font, Font? Halo)? Take()
    {
        if (TakeImages() is not { } made) return null;
        var font = made.Font;
        font.Texture = Upload(made.Atlas);
        Font? halo = null;
        if (made.Halo is { } h)
        {
            var copy = font;
            copy.Texture = Upload(h);
            halo = copy;
        }
        return (font, halo);
    }

    /// <summary>The font's tables with no texture yet, and its two pictures (all levels), for a caller that puts the
    /// pictures on the GPU itself (the canvas's atlas); null when no font file loads.</summary>
    public static (Font Font, Image Atlas, Image? Halo)? TakeImages()
    {
        var made = Interlocked.Exchange(ref ahead, null) is { } lazy ? lazy.Value : Make();
        if (made is null) return null;
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = made.Glyphs.Length,
            GlyphPadding = Padding,
            Recs = Copy(made.Recs),
            Glyphs = Copy(made.Glyphs),
        };
        return (font, made.Atlas, made.Halo);
    }

    // the font frees its tables with the library's own allocator, so they are made with it
    static T* Copy<T>(T[] items) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(sizeof(T) * items.Length));
        items.AsSpan().CopyTo(new Span<T>(p, items.Length));
        return p;
    }

    static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // mipmaps keep small texts smooth when the large atlas is drawn scaled down
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    static Made? Make()
    {
        foreach (var path in FontPaths)
        {
            byte[] file;
            try
            {
                if (!File.Exists(path)) continue;
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            ulong key = AssetCache.Combine(PaintedImages.CodeHash, AssetCache.Checksum(file));
            var cache = PaintedImages.Cache;
            if (cache?.Read(Kind, "DejaVuSans", key) is { } bytes && FromBytes(bytes) is { } cached) return cached;
            if (Rasterise(file) is not { } made) continue;
            if (cache is not null)
            {
                var payload = ToBytes(made);
                PaintedImages.Keep(() => cache.Write(Kind, "DejaVuSans", key, payload));
            }
            return made;
        }
        return null;
    }

    /// <summary>What loading the font file with the library does, without the upload: glyphs rasterised and packed.</summary>
    static Made? Rasterise(byte[] file)
    {
        // the glyphs are rasterised in a few runs on as many cores, then packed together
        const int Runs = 4;
        int per = (Codepoints.Length + Runs - 1) / Runs;
        var parts = new IntPtr[Runs];
        Parallel.For(0, Runs, r =>
        {
            int from = r * per, count = Math.Min(per, Codepoints.Length - from);
            fixed (byte* data = file)
            fixed (int* codes = &Codepoints[from])
                parts[r] = (IntPtr)Raylib.LoadFontData(data, file.Length, AtlasSize, codes, count, FontType.Default);
        });
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * Codepoints.Length));
        bool whole = true;
        for (int r = 0; r < Runs; r++)
        {
            int from = r * per, count = Math.Min(per, Codepoints.Length - from);
            if (parts[r] == IntPtr.Zero) { whole = false; continue; }
            new ReadOnlySpan<GlyphInfo>((void*)parts[r], count).CopyTo(new Span<GlyphInfo>(glyphs + from, count));
            Raylib.MemFree((void*)parts[r]);
        }
        if (!whole)
        {
            for (int r = 0; r < Runs; r++)
                if (parts[r] != IntPtr.Zero)
                    for (int i = r * per; i < Math.Min((r + 1) * per, Codepoints.Length); i++) Raylib.UnloadImage(glyphs[i].Image);
            Raylib.MemFree(glyphs);
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, Padding, 0);
        var made = new Made
        {
            Glyphs = new GlyphInfo[Codepoints.Length],
            Recs = new ReadOnlySpan<Rectangle>(recs, Codepoints.Length).ToArray(),
            Atlas = atlas,
        };
        for (int i = 0; i < Codepoints.Length; i++)
        {
            // the glyphs' own pictures serve only drawing into images, which the game does not do
            Raylib.UnloadImage(glyphs[i].Image);
            made.Glyphs[i] = glyphs[i] with { Image = default };
        }
        Raylib.MemFree(glyphs);
        Raylib.MemFree(recs);
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
        made.Halo = PaintedImages.Mipmapped(HaloOf(atlas));
        made.Atlas = PaintedImages.Mipmapped(atlas);
        return made;
    }

    /// <summary>A copy of the atlas in which each glyph's coverage is the most of the four diagonal offsets the
    /// outline used to be drawn at; the glyphs' padding in the atlas leaves room for it.</summary>
    static Image HaloOf(Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        var source = (byte*)atlas.Data;
        var pixels = (byte*)Raylib.MemAlloc((uint)(w * h * 2));
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                byte a = 0;
                for (int dy = -HaloReach; dy <= HaloReach; dy += 2 * HaloReach)
                    for (int dx = -HaloReach; dx <= HaloReach; dx += 2 * HaloReach)
                    {
                        int sx = x + dx, sy = y + dy;
                        if (sx >= 0 && sy >= 0 && sx < w && sy < h) a = Math.Max(a, source[(sy * w + sx) * 2 + 1]);
                    }
                pixels[(y * w + x) * 2] = 255;
                pixels[(y * w + x) * 2 + 1] = a;
            }
        });
        return image;
    }

    // ---- the cache entry: glyph count, each glyph's metrics and rectangle, then the two atlases

    const int GlyphBytes = 4 * 4 + 4 * 4;

    static byte[] ToBytes(Made made)
    {
        var atlas = PaintedImages.ToBytes(made.Atlas);
        var halo = made.Halo is { } h ? PaintedImages.ToBytes(h) : Array.Empty<byte>();
        int n = made.Glyphs.Length;
        var bytes = new byte[4 + n * GlyphBytes + 8 + atlas.Length + halo.Length];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, n);
        int at = 4;
        for (int i = 0; i < n; i++)
        {
            var g = made.Glyphs[i];
            var r = made.Recs[i];
            foreach (int v in stackalloc[] { g.Value, g.OffsetX, g.OffsetY, g.AdvanceX }) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], v); at += 4; }
            foreach (float v in stackalloc[] { r.X, r.Y, r.Width, r.Height }) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], v); at += 4; }
        }
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], atlas.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], halo.Length);
        at += 8;
        atlas.CopyTo(s[at..]);
        halo.CopyTo(s[(at + atlas.Length)..]);
        return bytes;
    }

    static Made? FromBytes(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 4) return null;
        int n = BinaryPrimitives.ReadInt32LittleEndian(s);
        if (n != Codepoints.Length || s.Length < 4 + n * GlyphBytes + 8) return null;
        var glyphs = new GlyphInfo[n];
        var recs = new Rectangle[n];
        int at = 4;
        for (int i = 0; i < n; i++)
        {
            var g = s.Slice(at, GlyphBytes);
            glyphs[i] = new GlyphInfo
            {
                Value = BinaryPrimitives.ReadInt32LittleEndian(g),
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(g[4..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(g[8..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(g[12..]),
            };
            recs[i] = new Rectangle(BinaryPrimitives.ReadSingleLittleEndian(g[16..]), BinaryPrimitives.ReadSingleLittleEndian(g[20..]),
                                    BinaryPrimitives.ReadSingleLittleEndian(g[24..]), BinaryPrimitives.ReadSingleLittleEndian(g[28..]));
            at += GlyphBytes;
        }
        int atlasLength = BinaryPrimitives.ReadInt32LittleEndian(s[at..]), haloLength = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
        at += 8;
        if (atlasLength <= 0 || haloLength < 0 || (long)at + atlasLength + haloLength != s.Length) return null;
        if (PaintedImages.FromBytes(s.Slice(at, atlasLength)) is not { } atlas) return null;
        Image? halo = null;
        if (haloLength > 0)
        {
            halo = PaintedImages.FromBytes(s.Slice(at + atlasLength, haloLength));
            if (halo is null) { Raylib.UnloadImage(atlas); return null; }
        }
        return new Made { Glyphs = glyphs, Recs = recs, Atlas = atlas, Halo = halo };
    }

    /// <summary>Frees a font made ahead and never taken.</summary>
    public static void DropAhead()
    {
        if (Interlocked.Exchange(ref ahead, null) is { IsValueCreated: true } lazy && lazy.Value is { } made)
        {
            Raylib.UnloadImage(made.Atlas);
            if (made.Halo is { } h) Raylib.UnloadImage(h);
        }
    }
}
