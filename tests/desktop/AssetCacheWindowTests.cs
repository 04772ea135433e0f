using Raylib_cs;

namespace Featherfall.Tests.Desktop;

/// <summary>The program keeps what it paints in its data folder's cache, and a damaged cache never reaches the screen.</summary>
[Collection(RaylibCollection.Name)]
public sealed class AssetCacheWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-cachewin-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Cache => Path.Combine(folder, "data", "cache");

    Color[] Title(string shot)
    {
        var run = DesktopProgram.Run(new[] { "--scene", "Title", "--frames", "4", "--size", "640x360", "--seed", "3",
                                             "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") });
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("cache", run.Error);
        // the emblem, the title in its outline and the play button: still, whatever the birds do
        var image = Raylib.LoadImage(shot);
        try
        {
            var pixels = new List<Color>();
            for (int y = 20; y < 260; y += 3)
                for (int x = 200; x < 440; x += 3) pixels.Add(Raylib.GetImageColor(image, x, y));
            return pixels.ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    string LogOfLastRun()
    {
        var log = File.ReadAllText(Path.Combine(folder, "data", "featherfall.log"));
        return log[log.LastIndexOf("run started", StringComparison.Ordinal)..];
    }

    [DisplayFact]
    public void A_damaged_cache_is_painted_again_with_a_log_line_and_the_screen_is_the_same()
    {
        var first = Title(Path.Combine(folder, "first.png"));
        var kept = Directory.GetFiles(Cache).Select(Path.GetFileName).ToHashSet();
        Assert.Contains("font.DejaVuSans.asset", kept);
        Assert.Contains("texture.grass.asset", kept);
        Assert.Contains("sprite.play.asset", kept);
        Assert.Contains("picture.art.emblem.asset", kept);

        // every entry spoilt: a byte flipped halfway in, and the font's cut short
        foreach (var file in Directory.GetFiles(Cache))
        {
            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(file, file.EndsWith("font.DejaVuSans.asset", StringComparison.Ordinal) ? bytes[..(bytes.Length / 3)] : bytes);
        }
        var second = Title(Path.Combine(folder, "second.png"));
        var log = LogOfLastRun();
        Assert.Contains("font.DejaVuSans.asset holds", log);
        Assert.Contains("picture.art.emblem.asset does not match its checksum (damaged); making it again", log);
        Assert.True(Same(first, second), "the title looked different when drawn from a damaged cache");

        // the entries were made again: the next start reads them all without a word
        var third = Title(Path.Combine(folder, "third.png"));
        Assert.DoesNotContain("cache:", LogOfLastRun());
        Assert.True(Same(first, third), "the title looked different when drawn from the cache");
    }

    static bool Same(Color[] a, Color[] b) =>
        a.Zip(b).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 12) < a.Length / 100;
}
