/*
 * Drives the buttons of the clear, pause, game-over and play menus in a loaded level and checks
 * the flags, time scale, stored keys, reported events and scene requests that follow. Most tests
 * click a button through the rig, while the last one sends pointer presses so that the panel's own
 * blocking takes part. Where a reload matters, the test steps the host until the scene history
 * grows, then once more so the new level can start. The flags are static and outlive a scene, so
 * each test states when they must be down.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The in-level menu buttons as wired in the level prefab: where they go and what they leave behind.</summary>
[Collection(SceneCollection.Name)]
public sealed class NavigationTests
{
    /// <summary>
    /// Index 20 leads to Level2, neither on to Level21 nor back to the lesson in Level1; index 7 is
    /// the plain case, one further.
    /// </summary>
    [Theory]
    [InlineData(20, "Level2")]
    [InlineData(7, "Level8")]
    public void Next_from_the_level_clear_menu_loads_the_following_level(int index, string expected)
    {
        using var rig = LevelRig.AtLevel(index, strict: true, 8);
        rig.Clear();
        rig.Button("Canvas/LevelClearMenu/Card/LevelCompPnael/NextButton").Click();
        Assert.False(GameManager.LevelCleared || GameManager.GamePaused);
        Assert.Equal(1f, Clock.Scale);
        // The report carries the number of the level being left: from Level7 it reads 7 although
        // Level8 is loading.
        Assert.Contains($"Next Level Started : {index}", rig.Events);
        Assert.True(rig.Host.StepUntil(() => Scenes.CurrentName == expected, 10));
        Assert.Equal(new[] { $"Level{index}", expected }, rig.Engine.Scenes.History);
        // A level's scene index equals the number in its name: "Level8" without its first five
        // letters gives 8.
        Assert.Equal(int.Parse(expected["Level".Length..]), Scenes.CurrentIndex);
    }

    [Fact]
    public void A_next_level_without_a_scene_file_is_reported_and_the_level_stays()
    {
        using var rig = LevelRig.AtLevel(7, strict: false);
        // The file goes only after Level7 is up, so the gap is first met when the button asks for
        // Level8.
        File.Delete(Path.Combine(rig.Engine.Options.ContentRoot, "scenes", "Level8.json"));
        rig.Clear();
        rig.Button("Canvas/LevelClearMenu/Card/LevelCompPnael/NextButton").Click();
        rig.Host.StepFrames(5);
        Assert.Equal("Level7", Scenes.CurrentName);
        Assert.Contains(rig.Engine.Log.Warnings, w => w.Contains("Level8.json") && w.Contains("not found"));
        // A missing scene has to end as a logged warning, not as an exception the engine had to
        // catch.
        Assert.Equal(0, rig.Engine.CaughtErrors);
    }

    [Fact]
    public void Mainmenu_stores_the_next_level_number_and_asks_for_the_main_menu_behind_the_loading_screen()
    {
        using var rig = LevelRig.AtLevel(5);
        // An unset key reads 0 as well, so starting from 1 shows that the button really writes the
        // 0 checked below.
        Prefs.SetInt(PrefKeys.MainMenu, 1);
        rig.Host.PressEscape();
        rig.Host.Step();
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/PauseMenu/Card/MenuButton").Click();
        // The stored number is the level after this one: 5 gives 6.
        Assert.Equal(6, Prefs.GetInt(PrefKeys.MyLevelNumber));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.MainMenu));
        Assert.Equal(1f, Clock.Scale);
        Assert.False(GameManager.GamePaused);
        Assert.False(rig.PauseMenu.isOpen);
        Assert.True(rig.Menu("LoadingMenu").isOpen);
        // The request is inspected while still pending; the test ends without waiting for the main
        // menu to arrive.
        var load = rig.Engine.Scenes.Loading!;
        Assert.Equal(("MainMenu", true), (load.Name, load.BehindLoadingScreen));
    }

    [Fact]
    public void Replay_from_the_level_clear_menu_reloads_by_name_and_the_new_level_starts_fresh()
    {
        using var rig = new LevelRig("Level2");
        rig.Clear();
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/LevelClearMenu/Card/LevelCompPnael/ReplayButton").Click();
        Assert.Contains("Level Restart : 2", rig.Events);
        var load = rig.Engine.Scenes.Loading!;
        Assert.Equal(("Level2", true), (load.Name, load.BehindLoadingScreen));
        Assert.False(rig.ClearMenu.isOpen);
        // the time stays frozen while the scene loads; the new level releases it
        rig.Host.Step();
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        // Both loads are named Level2, so the current name cannot tell them apart; a second
        // history entry can.
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.History.Count == 2, 10));
        rig.Host.Step();
        Assert.Equal(1f, Clock.Scale);
        Assert.True(rig.PlayMenu.isOpen);
        Assert.False(rig.ClearMenu.isOpen);
    }

    [Fact]
    public void Replay_keeps_game_over_raised_until_the_reloaded_level_starts()
    {
        using var rig = new LevelRig("Level2");
        GameManager.GameOver = true;
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/GameOverMenu/Card/ReplayButton").Click();
        rig.Host.Step();
        // Game over must outlast the click and the frame after it, and only the new level's start
        // may lower it.
        Assert.True(GameManager.GameOver);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.History.Count == 2, 10));
        rig.Host.Step();
        Assert.False(GameManager.GameOver);
        Assert.False(rig.OverMenu.isOpen);
    }

    [Fact]
    public void Resume_hands_control_back_to_the_hunter_and_releases_time()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.PressEscape();
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/PauseMenu/Card/ResumeButton").Click();
        rig.Host.Step();
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, Clock.Scale);
        Assert.False(rig.PauseMenu.isOpen);
        Assert.True(rig.PlayMenu.isOpen);
        Assert.True(rig.RigActive);
        Assert.False(rig.StandbyActive);
        Assert.Contains("Resume Button Pressed", rig.Events);
    }

    [Fact]
    public void The_pause_control_pauses_through_the_session()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/GamePlayMenu/PauseButton").Click();
        Assert.True(GameManager.GamePaused);
        rig.Host.Step();
        Assert.True(rig.PauseMenu.isOpen);
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
    }

    [Theory]
    [InlineData("RateButton", "storeUrl", "RateUs Button Pressed")]
    [InlineData("MoreGamesButton", "moreAppsUrl", "More Apps Button Pressed")]
    public void Store_buttons_open_the_configured_addresses(string button, string key, string report)
    {
        using var rig = new LevelRig("Level2");
        rig.Host.PressEscape();
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/PauseMenu/Card/" + button).Click();
        Assert.Contains(report, rig.Events);
        var address = Services.Config(key);
        Assert.StartsWith("https://", address);
        // Uri writes an address in its normal form, for instance with a slash after a bare host,
        // so the configured text goes through it before the comparison.
        Assert.Equal(new[] { new Uri(address).AbsoluteUri }, rig.Engine.Links.Opened);
    }

    [Fact]
    public void A_panel_still_opening_ignores_touches()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.PressEscape();
        rig.Host.Step();
        // The point is measured once, while the panel is opening, and used again for the second
        // tap, so the button's centre must still lie under it when the panel has opened.
        var resume = rig.Engine.GetSystem<UiSystem>().ScreenRectOf(rig.Object("Canvas/PauseMenu/Card/ResumeButton"))!.Value.Center;
        rig.Host.PointerAt(resume, true);
        rig.Host.Step();
        rig.Host.PointerAt(resume, false);
        rig.Host.Step();
        Assert.True(GameManager.GamePaused);
        Assert.DoesNotContain("Resume Button Pressed", rig.Events);

        // opening runs on real time although the game is all but frozen; once open the same tap resumes
        var group = rig.PauseMenu.Owner.GetComponent<UiGroup>()!;
        // The group turning interactable marks the end of the opening; a tap before that is
        // dropped, not kept for later.
        Assert.True(rig.Host.StepUntil(() => group.interactable, 30));
        rig.Host.PointerAt(resume, true);
        rig.Host.Step();
        rig.Host.PointerAt(resume, false);
        rig.Host.Step();
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, Clock.Scale);
    }
}
