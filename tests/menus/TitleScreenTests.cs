/*
 * Drives the title scene through a headless host to check its two ways out. The first test writes
 * the store before scene 0 is loaded, then reads what the canvas offers. The second calls the
 * title's handlers directly and steps the host until the requested scene is current, within a
 * limit.
 */
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

[Collection(SceneCollection.Name)]
public sealed class TitleScreenTests
{
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(2, true, "Next: mission 3")]
    public void Continue_is_offered_only_to_a_returning_player(int cleared, bool shown, string line)
    {
        using var host = HeadlessHost.ForTests();
        // The selected number counts from zero, so with 2 levels cleared the player is offered
        // mission 3.
        host.Engine.Prefs.SetInt("levelscleared", cleared);
        host.Engine.Prefs.SetInt("MissionSelected", cleared);
        host.Load(0);
        host.Step();
        Assert.Equal("Title", host.Engine.Scenes.CurrentName);
        var canvas = host.Engine.Roots.First(r => r.Name == "Canvas");
        Assert.Equal(shown, canvas.Find("ContinueButton")!.ActiveSelf);
        Assert.Equal(line, canvas.Find("ContinueMission")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void Play_starts_the_tutorial_and_continue_opens_the_main_menu()
    {
        using var host = HeadlessHost.ForTests();
        host.Load(0);
        host.Step();
        var title = host.Engine.FindFirst<TitleScreen>()!;
        title.Continue();
        Assert.Equal(("MainMenu", true), (host.Engine.Scenes.Loading!.Name, host.Engine.Scenes.Loading.BehindLoadingScreen));
        Assert.True(host.StepUntil(() => host.Engine.Scenes.CurrentName == "MainMenu", 10));

        // The main menu has replaced the title, so its TitleScreen must be looked up again after
        // the reload.
        host.Load(0);
        host.Step();
        host.Engine.FindFirst<TitleScreen>()!.Play();
        Assert.True(host.StepUntil(() => host.Engine.Scenes.CurrentName == "Level1", 10));
        Assert.Equal(1, host.Engine.Scenes.CurrentIndex);
    }
}
