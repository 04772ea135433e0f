using Featherfall.Desktop.Render;
using Featherfall.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Featherfall.Tests.Desktop;

/// <summary>Painted pictures with their smaller levels made on the CPU, and kept in the data folder's cache.</summary>
[Collection(RaylibCollection.Name)]
public sealed class PaintedImagesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-painted-").FullName;

    public void Dispose()
    {
        PaintedImages.Cache = null;
        // a write still under way would put its file back while the folder goes
        PaintedImages.WritesDone().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    static Image Paint(int w, int h, Func<int, int, Color> pixel)
    {
        var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) Raylib.ImageDrawPixel(ref image, x, y, pixel(x, y));
        return image;
    }

    /// <summary>The texels of each level, as the GPU would read them (through the bytes the cache keeps).</summary>
    static List<Color[]> Levels(Image image)
    {
        var bytes = PaintedImages.ToBytes(image);
        var levels = new List<Color[]>();
        int w = image.Width, h = image.Height, at = 16;
        for (int l = 0; l < image.Mipmaps; l++)
        {
            var level = new Color[w * h];
            for (int i = 0; i < level.Length; i++, at += 4) level[i] = new Color(bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]);
            levels.Add(level);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Assert.Equal(bytes.Length, at);
        return levels;
    }

    [Theory]
    [InlineData(64, 64, 7)]
    [InlineData(512, 288, 10)]
    [InlineData(80, 32, 7)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void Every_level_down_to_one_texel_is_the_mean_of_the_level_above(int w, int h, int levels)
    {
        // one colour stays that colour at every level (a level read from the wrong place would not)
        var plain = new Color(12, 200, 77, 180);
        var image = PaintedImages.Mipmapped(Paint(w, h, (_, _) => plain));
        try
        {
            Assert.Equal(levels, image.Mipmaps);
            var all = Levels(image);
            Assert.Single(all[^1]);
            Assert.All(all, level => Assert.All(level, c => Assert.Equal(plain, c)));
        }
        finally { Raylib.UnloadImage(image); }

        // a checkerboard of two colours, one half-transparent: each 2×2 block is their mean
        var a = new Color(200, 40, 0, 255);
        var b = new Color(0, 120, 240, 55);
        var board = PaintedImages.Mipmapped(Paint(w, h, (x, y) => (x + y) % 2 == 0 ? a : b));
        try
        {
            if (w % 2 == 0 && h % 2 == 0) Assert.All(Levels(board)[1], c => Assert.Equal(new Color(100, 80, 120, 155), c));
            else if (w * h > 1) Assert.All(Levels(board)[^1], c => Assert.InRange(c.R, 70, 130));
        }
        finally { Raylib.UnloadImage(board); }
    }

    [Fact]
    public async Task A_picture_is_painted_once_then_read_from_the_cache_and_a_damaged_entry_is_painted_again()
    {
        var cache = new AssetCache(Path.Combine(folder, "cache"));
        PaintedImages.Cache = cache;
        int painted = 0;
        Image? Painting()
        {
            painted++;
            return Paint(16, 8, (x, y) => new Color((byte)(x * 16), (byte)(y * 32), (byte)(x ^ y), (byte)255));
        }
        List<Color[]> Made()
        {
            var image = PaintedImages.Made("texture", "test", Painting) ?? throw new InvalidOperationException("nothing made");
            try { return Levels(image); }
            finally { Raylib.UnloadImage(image); }
        }

        var fresh = Made();
        await PaintedImages.WritesDone();
        var kept = Made();
        Assert.Equal(1, painted);
        Assert.Equal(fresh, kept);

        // one texel of a small level spoilt on disk
        var path = cache.PathOf("texture", "test");
        var bytes = File.ReadAllBytes(path);
        bytes[^3] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var again = Made();
        Assert.Equal(2, painted);
        Assert.Equal(fresh, again);
        Assert.True(cache.TryTakeLine(out var line));
        Assert.Contains("damaged", line);
        await PaintedImages.WritesDone();
        Assert.Equal(fresh, Made());
        Assert.Equal(2, painted);

        // the same name made from other content (another seed, say) is not taken for it
        var other = PaintedImages.Made("texture", "test", Painting, contentHash: 99);
        if (other is { } o) Raylib.UnloadImage(o);
        Assert.Equal(3, painted);
        await PaintedImages.WritesDone();
    }

    [Fact]
    public void Bytes_that_do_not_hold_a_whole_image_give_none()
    {
        var image = PaintedImages.Mipmapped(Paint(8, 8, (x, y) => new Color(1, 2, 3, 4)));
        var bytes = PaintedImages.ToBytes(image);
        Raylib.UnloadImage(image);
        var back = PaintedImages.FromBytes(bytes);
        Assert.NotNull(back);
        Raylib.UnloadImage(back.Value);

        Assert.Null(PaintedImages.FromBytes(bytes.AsSpan(0, bytes.Length - 1)));
        var huge = (byte[])bytes.Clone();
        BitConverter.GetBytes(100_000).CopyTo(huge, 0);
        Assert.Null(PaintedImages.FromBytes(huge));
        Assert.Null(PaintedImages.FromBytes(new byte[5]));
    }
}
