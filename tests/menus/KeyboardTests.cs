using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The title and the main menu worked with Tab, arrows and Enter alone.</summary>
[Collection(SceneCollection.Name)]
public sealed class KeyboardTests
{
    [Theory]
    [InlineData(0, "Level1")]    // a new player: Enter is the tap
    [InlineData(4, "MainMenu")]  // a returning player: Enter goes to the missions
    public void Enter_on_the_title_takes_the_player_on(int cleared, string next)
    {
        using var rig = new MenuRig("Title", p => p.SetInt(PrefKeys.LevelsCleared, cleared));
        Assert.True(rig.Engine.GetSystem<UiSystem>().Submit());
        rig.FinishLoading();
        Assert.Equal(next, rig.Scene);
    }

    [Fact]
    public void In_the_menu_enter_starts_the_picked_mission_and_the_focus_never_reaches_a_covered_season()
    {
        using var rig = new MenuRig("MainMenu", p => p.SetInt(PrefKeys.LevelsCleared, 6));
        var ui = rig.Engine.GetSystem<UiSystem>();
        var scroller = rig.Get<ScrollSnapRect>("/Canvas/Missions");

        // Tab round every button there is: never one under the autumn cover
        var focused = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            ui.Navigate(UiNav.Next);
            rig.Host.Step();
            focused.Add(ui.Focused!.Owner.Path);
        }
        Assert.Contains("/Canvas/Missions/Content/Page1/Mission6", focused);
        Assert.DoesNotContain(focused, p => p.Contains("Page2/") || p.Contains("Page3/"));

        // focusing a mission on another page brings that page in; Enter picks it, Enter again starts it
        Assert.True(ui.Focus(rig.Get<UiButton>("/Canvas/Missions/Content/Page1/Mission6")));
        rig.Host.StepFrames(40);
        Assert.Equal(1, scroller.CurrentPage);
        Assert.True(ui.Submit());
        Assert.Equal(6, rig.Engine.Prefs.GetInt(PrefKeys.MissionSelected));
        ui.Navigate(UiNav.Next);
        while (ui.Focused != rig.Get<UiButton>("/Canvas/Briefing/AcceptBtn")) ui.Navigate(UiNav.Next);
        Assert.True(ui.Submit());
        Assert.Equal("Level7", rig.Engine.Scenes.Loading!.Name);
    }
}
