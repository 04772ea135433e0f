/*
 * Drives the title scene through a MenuRig, which seeds the store, clicks objects by path and
 * reads back their text. The tests centre on one load operation: a click starts it,
 * TaptoContinue.async1 keeps it in a static field, and the bar shows its progress as the host
 * steps. Because that field outlives the scene, the tests also cover further clicks during a load
 * and a return to the title after one has finished.
 */
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The title: the tap that loads the tutorial with its loading bar, and the returning player's way to the missions.</summary>
[Collection(SceneCollection.Name)]
public sealed class TitleTests
{
    const string Bar = "/Canvas/LoadingPanel/Card/Bar/Fill";
    const string Percent = "/Canvas/LoadingPanel/Card/Percent";

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(2, true, "Next: mission 3")]
    public void Continue_is_offered_only_to_a_returning_player(int cleared, bool shown, string line)
    {
        using var rig = new MenuRig("Title", p => { p.SetInt(PrefKeys.LevelsCleared, cleared); p.SetInt(PrefKeys.MissionSelected, cleared); });
        Assert.Equal(0, rig.Engine.Scenes.CurrentIndex);
        Assert.Equal(shown, rig.Shown("/Canvas/ContinueButton"));
        Assert.Equal(line, rig.Text("/Canvas/ContinueMission"));
    }

    [Fact]
    public void A_tap_loads_the_tutorial_once_with_a_live_bar_and_a_second_tap_starts_nothing()
    {
        using var rig = new MenuRig("Title");
        Assert.Equal("0%", rig.Text(Percent));
        rig.Click("/Canvas/PlayButton");
        // Kept so that the checks below can prove by identity that neither the second click nor
        // the direct Continue call replaced the load.
        var first = TaptoContinue.async1!;
        rig.Click("/Canvas/PlayButton");
        rig.Get<ContinueToMissions>("/Title").Continue();
        Assert.Same(first, TaptoContinue.async1);
        Assert.Same(first, rig.Engine.Scenes.Loading);
        Assert.Equal(("Level1", 1, false), (first.Name, first.Index, first.BehindLoadingScreen));
        Assert.True(rig.Get<Menu1>("/Canvas/LoadingPanel").isOpen);

        var seen = new List<string>();
        // The text is read only while the title is still current, because the step that finishes
        // the load takes the panel away with its scene.
        while (rig.Scene == "Title")
        {
            rig.Host.Step();
            if (rig.Scene == "Title") seen.Add(rig.Text(Percent));
        }
        Assert.Equal("Level1", rig.Scene);
        // the load moves on at the end of each frame, so the bar reads what the frame before left, and is seen full
        // for one frame before the tutorial takes over
        Assert.Equal(new[] { "0%", "50%", "90%", "100%" }, seen.Distinct());
        Assert.Equal(1f, first.Progress);
    }

    /// <summary>
    /// Two rows sit on rounding edges. 0.29f is stored a little below 0.29, so cutting its exact
    /// product with 100 would give 28, yet 29 is expected. 0.99999994f is the largest float below 1
    /// and must still read 99. Values outside 0 to 1 are held to 0 and 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.29f, 29)]
    [InlineData(0.5f, 50)]
    [InlineData(0.9f, 90)]
    [InlineData(0.999f, 99)]
    [InlineData(0.99999994f, 99)]
    [InlineData(1f, 100)]
    [InlineData(1.5f, 100)]
    [InlineData(-0.2f, 0)]
    public void The_bar_drops_the_fraction_of_a_percent(float progress, int percent) =>
        Assert.Equal(percent, LoadingBar.Percent(progress));

    [Fact]
    public void Back_on_the_title_the_bar_does_not_show_the_finished_earlier_load()
    {
        using var rig = new MenuRig("Title");
        rig.Click("/Canvas/PlayButton");
        rig.FinishLoading();
        Assert.True(TaptoContinue.async1!.IsDone);
        // The static field still holds the finished load here, and the new bar has to start from
        // 0% all the same.
        rig.Engine.Scenes.LoadNow(0);
        rig.Host.StepFrames(3);
        Assert.Equal(("0%", 0f), (rig.Text(Percent), rig.Get<UiImage>(Bar).fillAmount));

        // a new tap is a new load, and the bar follows it
        rig.Click("/Canvas/PlayButton");
        rig.Host.StepFrames(2);
        Assert.Equal("50%", rig.Text(Percent));
    }

    [Fact]
    public void The_returning_player_reaches_the_missions_behind_the_loading_screen()
    {
        using var rig = new MenuRig("Title", p => p.SetInt(PrefKeys.LevelsCleared, 3));
        rig.Click("/Canvas/ContinueButton");
        Assert.Equal(("MainMenu", true), (rig.Engine.Scenes.Loading!.Name, rig.Engine.Scenes.Loading.BehindLoadingScreen));
        // Clicked while the main menu is already loading: the tutorial must not take its place.
        rig.Click("/Canvas/PlayButton");
        rig.FinishLoading();
        Assert.Equal("MainMenu", rig.Scene);
    }
}
