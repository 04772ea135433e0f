using System.Buffers.Binary;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>Painted pictures as the GPU takes them: with their smaller levels made here (so uploading is all the
/// window's thread does) and kept in the data folder's cache between runs.</summary>
/// <remarks>Software GL makes mipmaps slowly on the window's thread (a 64-pixel texture cost as much as painting
/// it); each level here is the mean of the 2×2 texels above it, as the GPU's own builder does for these sizes.</remarks>
public static unsafe class PaintedImages
{
    /// <summary>The cache entries' own layout; a change to it makes every picture again.</summary>
    const int Layout = 1;

    /// <summary>The data folder's cache, when the program has one (tests and tools paint without).</summary>
    public static AssetCache? Cache { get; set; }

    /// <summary>What the painted pictures are made from: the painting code itself, which is this program's build
    /// (a deterministic build gives unchanged code the same id), and the layout of the entries.</summary>
    public static ulong CodeHash { get; } = AssetCache.Combine(
        AssetCache.Hash(typeof(PaintedImages).Assembly.ManifestModule.ModuleVersionId.ToString()), Layout);

    /// <summary>The picture of a name from the cache, or painted (its levels made) and kept there for next time.</summary>
    public static Image? Made(string kind, string name, Func<Image?> paint, ulong contentHash = 0)
    {
        ulong key = AssetCache.Combine(CodeHash, contentHash);
        if (Cache?.Read(kind, name, key) is { } bytes && FromBytes(bytes) is { } cached) return cached;
        if (paint() is not { } image) return null;
        image = Mipmapped(image);
        if (Cache is { } cache)
        {
            var payload = ToBytes(image);
            Keep(() => cache.Write(kind, name, key, payload));
        }
        return image;
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<Task> writes = new();

    /// <summary>Writes a cache entry on another core: nobody waits for it, but <see cref="WritesDone"/> can.</summary>
    public static void Keep(Action write)
    {
        writes.Enqueue(Task.Run(write));
        while (writes.TryPeek(out var t) && t.IsCompleted) writes.TryDequeue(out _);
    }

    /// <summary>Done when every cache write started so far is.</summary>
    public static Task WritesDone() => Task.WhenAll(writes.ToArray());

    /// <summary>The image with all its smaller levels down to 1×1 (RGBA8 and grey-alpha pictures; others are left
    /// as they are). The image given is consumed.</summary>
    public static Image Mipmapped(Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (channels == 0 || image.Mipmaps > 1 || image.Data == null || image.Width <= 0 || image.Height <= 0) return image;
        int levels = 1, w = image.Width, h = image.Height;
        long total = (long)w * h * channels;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
            levels++;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        long top = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, data, total, top);
        byte* above = data, level = data + top;
        int aw = image.Width, ah = image.Height;
        for (int l = 1; l < levels; l++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            Shrink(above, aw, ah, level, lw, lh, channels);
            above = level;
            level += (long)lw * lh * channels;
            aw = lw;
            ah = lh;
        }
        Raylib.UnloadImage(image);
        return new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
    }

    /// <summary>One level from the level above: each texel the mean of the texels it covers (2×2, or 1×2 and 2×1
    /// where a side is already 1, and a third row or column where a side was odd).</summary>
    static void Shrink(byte* src, int sw, int sh, byte* dst, int dw, int dh, int channels)
    {
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * sh / dh, y1 = Math.Max(y0 + 1, (y + 1) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * sw / dw, x1 = Math.Max(x0 + 1, (x + 1) * sw / dw);
                sum.Clear();
                for (int sy = y0; sy < y1; sy++)
                {
                    byte* row = src + ((long)sy * sw + x0) * channels;
                    for (int sx = x0; sx < x1; sx++, row += channels)
                        for (int c = 0; c < channels; c++) sum[c] += row[c];
                }
                int n = (y1 - y0) * (x1 - x0);
                byte* o = dst + ((long)y * dw + x) * channels;
                for (int c = 0; c < channels; c++) o[c] = (byte)((sum[c] + n / 2) / n);
            }
        }
    }

    const int HeaderBytes = 16;

    /// <summary>The image as bytes: width, height, levels, pixel format, then the pixels of every level.</summary>
    public static byte[] ToBytes(Image image)
    {
        long size = DataSize(image.Width, image.Height, image.Mipmaps, image.Format);
        var bytes = new byte[HeaderBytes + size];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), image.Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), image.Mipmaps);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), (int)image.Format);
        new ReadOnlySpan<byte>(image.Data, (int)size).CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>An image from <see cref="ToBytes"/>, or null when the bytes do not hold one whole image.</summary>
    public static Image? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes), h = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int levels = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var format = (PixelFormat)BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (w is <= 0 or > 8192 || h is <= 0 or > 8192 || levels is <= 0 or > 14) return null;
        if (format is not (PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedGrayAlpha)) return null;
        long size = DataSize(w, h, levels, format);
        if (bytes.Length - HeaderBytes != size) return null;
        var data = Raylib.MemAlloc((uint)size);
        bytes[HeaderBytes..].CopyTo(new Span<byte>(data, (int)size));
        return new Image { Data = data, Width = w, Height = h, Mipmaps = levels, Format = format };
    }

    static long DataSize(int w, int h, int levels, PixelFormat format)
    {
        int channels = format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        long size = 0;
        for (int l = 0; l < levels; l++)
        {
            size += (long)w * h * channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return size;
    }
}
