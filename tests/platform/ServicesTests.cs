using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class ServicesTests
{
    [Theory]
    [InlineData("https://featherfall.example.org/store", true)]
    [InlineData("https://featherfall.example.org/a;b&c=$(id)", true)]
    [InlineData("http://featherfall.example.org/store", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://featherfall.example.org/a b", false)]
    [InlineData(" https://featherfall.example.org", false)]
    [InlineData("https://featherfall.example.org/\n--help", false)]
    [InlineData("", false)]
    public void Only_absolute_https_addresses_are_opened(string address, bool opened)
    {
        using var host = Fixtures.Host();
        Assert.Equal(opened, Services.OpenLink(address));
        Assert.Equal(opened ? 1 : 0, host.Engine.Links.Opened.Count);
        Assert.Equal(!opened, host.Engine.Log.Warnings.Any(w => w.Contains("refused")));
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
