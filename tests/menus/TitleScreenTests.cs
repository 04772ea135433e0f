using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

[Collection(SceneCollection.Name)]
public sealed class TitleScreenTests
{
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(2, true, "Mission 3")]
    public void Continue_is_offered_only_to_a_returning_player(int cleared, bool shown, string line)
    {
        using var host = HeadlessHost.ForTests();
        host.Engine.Prefs.SetInt("levelscleared", cleared);
        host.Engine.Prefs.SetInt("MissionSelected", cleared);
        host.Load(0);
        host.Step();
        Assert.Equal("Title", host.Engine.Scenes.CurrentName);
        var canvas = host.Engine.Roots.First(r => r.Name == "Canvas");
        Assert.Equal(shown, canvas.Find("ContinueButton")!.ActiveSelf);
        Assert.Equal(line, canvas.Find("ContinueMission")!.GetComponent<UiText>()!.text);
    }
}
