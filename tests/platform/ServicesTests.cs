using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class ServicesTests
{
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://featherfall.example.org/store", true },
        { "https://featherfall.example.org/games?from=menu&page=2#top", true },
        // no shell ever reads the address, but an opener may be a script: shell marks are refused outright
        { "https://featherfall.example.org/a;b&c=$(id)", false },
        { "https://featherfall.example.org/$(touch /tmp/x)", false },
        { "https://featherfall.example.org/`id`", false },
        { "https://featherfall.example.org/\"quoted\"", false },
        { "https://featherfall.example.org/it's", false },
        { "https://featherfall.example.org/a|b", false },
        { "https://featherfall.example.org/a b", false },
        { " https://featherfall.example.org", false },
        { "https://featherfall.example.org/\n--help", false },
        { "-https://featherfall.example.org", false },
        { "--help", false },
        { "https://user:secret@featherfall.example.org/", false },
        { "http://featherfall.example.org/store", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://featherfall.example.org/", false },
        { "featherfall.example.org/store", false },
        { "https://", false },
        { "https://featherfall.example.org/" + new string('a', 10_000), false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_plain_absolute_https_addresses_reach_the_opener(string address, bool opened)
    {
        using var host = Fixtures.Host();
        var launched = new List<string>();
        var links = new LinkOpener(openForReal: true, host.Engine.Log) { Launcher = launched.Add };
        Assert.Equal(opened, links.Open(address));
        Assert.Equal(opened ? new[] { new Uri(address).AbsoluteUri } : Array.Empty<string>(), launched);
        Assert.Equal(!opened, host.Engine.Log.Warnings.Any(w => w.Contains("refused")));
        // a refused value is named in the log, but never at full length
        Assert.All(host.Engine.Log.Warnings, w => Assert.True(w.Length < 400));

        // the game's own door records the same decision without opening anything in a test
        Assert.Equal(opened, Services.OpenLink(address));
        Assert.Equal(opened ? 1 : 0, host.Engine.Links.Opened.Count);
    }

    [Fact]
    public void An_opener_that_fails_is_reported_and_play_goes_on()
    {
        using var host = Fixtures.Host();
        var links = new LinkOpener(openForReal: true, host.Engine.Log) { Launcher = _ => throw new System.ComponentModel.Win32Exception("no xdg-open") };
        Assert.False(links.Open("https://featherfall.example.org/store"));
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("could not open") && w.Contains("no xdg-open"));
        Assert.False(new LinkOpener(openForReal: true, host.Engine.Log).Open("https://featherfall.example.org/store"));
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("no opener"));
    }

    [Fact]
    public void Events_are_kept_in_a_readable_log_and_the_diagnostic_log_can_be_switched_off()
    {
        using var dir = new TempDir();
        using var host = Fixtures.Host(dataDir: dir.Path);
        Services.Event("Level Clear : 3");
        Services.Progression("fail", "Level4");
        Services.RequestAdvert(AdvertKind.FullScreen);
        Assert.Equal(new[] { "Level Clear : 3", "Level4" }, host.Engine.Analytics.Events);
        var lines = File.ReadAllLines(dir.File(AnalyticsRecorder.FileName));
        Assert.EndsWith("\tevent\tLevel Clear : 3", lines[0]);
        Assert.EndsWith("\tprogress-fail\tLevel4", lines[1]);
        Assert.Equal(new[] { AdvertKind.FullScreen }, host.Engine.Adverts.Requests);

        Log.Write("gameisover");
        Log.Enabled = false;
        Log.Write("levelclear");
        Log.Warn("engine trouble");
        Assert.True(host.Engine.Log.Contains("gameisover"));
        Assert.False(host.Engine.Log.Contains("levelclear"));
        Assert.Contains("engine trouble", host.Engine.Log.Warnings);
    }
}
