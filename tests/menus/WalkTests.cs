/*
 * Plays two long routes through the real scenes, from the title to a level and back to the menus,
 * checking the scene, the briefing buttons and the store at each stop. Each step relies on the
 * state left by the one before, so the order of taps matters. The first route uses two rigs in
 * turn on one data folder, with the store file rewritten between them to stand for progress made
 * in another run. Both routes also check that the same music object survives the scene changes.
 */
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>A player's way through the front end, by pointer clicks on the real scenes.</summary>
[Collection(SceneCollection.Name)]
public sealed class WalkTests
{
    const string Accept = "/Canvas/Briefing/AcceptBtn";
    const string Lock = "/Canvas/Briefing/LockImage";

    [Fact]
    public void A_new_player_taps_into_the_tutorial_pauses_goes_to_the_menu_and_finds_mission_1_locked_until_the_tutorial_is_cleared()
    {
        using var dir = new TempDir();
        MusicDontDestroy? music;
        using (var rig = new MenuRig("Title", dataDir: dir.Path))
        {
            music = MusicDontDestroy.instance;
            rig.Tap("/Canvas/PlayButton");
            var seen = new List<string>();
            // The cap of 20 readings turns a stuck load into a failed check on the last reading
            // instead of an endless loop.
            while (rig.Scene == "Title" && seen.Count < 20)
            {
                seen.Add(rig.Text("/Canvas/LoadingPanel/Card/Percent"));
                rig.Host.Step();
            }
            Assert.Equal("100%", seen[^1]);
            Assert.Equal("Level1", rig.Scene);
            Assert.NotNull(TutorialLevel.instance);
            Assert.Same(music, MusicDontDestroy.instance);

            // the pause menu, then its main-menu button
            rig.Host.StepFrames(40);
            // Frames are stepped before and after the key press, so the level is running when it
            // arrives and the pause menu is up before its button is tapped.
            rig.Host.PressEscape();
            rig.Host.StepFrames(30);
            Assert.True(GameManager.GamePaused);
            rig.Tap("/Level/Canvas/PauseMenu/Card/MenuButton");
            Assert.True(rig.Engine.Scenes.Loading is { Name: "MainMenu", BehindLoadingScreen: true });
            rig.FinishLoading();
            Assert.Equal("MainMenu", rig.Scene);
            Assert.Same(music, MusicDontDestroy.instance);
            rig.Host.StepFrames(3);

            rig.Tap("/Canvas/Missions/Content/Page0/Mission0");
            Assert.Equal((true, false), (rig.Shown(Accept), rig.Shown(Lock)));
            // Nothing is cleared yet, so mission 1 shows the lock in place of the accept button.
            // The tap still stores it as the selected mission, as the next check shows.
            rig.Tap("/Canvas/Missions/Content/Page0/Mission1");
            Assert.Equal((false, true), (rig.Shown(Accept), rig.Shown(Lock)));
            Assert.Equal(1, rig.Engine.Prefs.GetInt(PrefKeys.MissionSelected));
            rig.Click("/Canvas/QuitButton");
        }

        // the tutorial cleared in an earlier run: mission 1 opens and starts the first real level
        File.WriteAllText(Path.Combine(dir.Path, PrefStore.FileName),
            "{ \"version\": 1, \"ints\": { \"levelscleared\": 1, \"MissionSelected\": 1 }, \"strings\": {} }");
        // The first rig is disposed before the file is written, and this one opens the same
        // folder. The count of 1 checked next therefore comes from the file.
        using (var rig = new MenuRig("MainMenu", dataDir: dir.Path))
        {
            Assert.Equal((1, true, false), (rig.Engine.Prefs.GetInt(PrefKeys.LevelsCleared), rig.Shown(Accept), rig.Shown(Lock)));
            rig.Tap("/Canvas/Missions/Content/Page0/Mission1");
            rig.Tap(Accept);
            // Missions count from 0 and level scenes from 1, so mission 1 starts Level2, which has
            // scene index 2.
            Assert.True(rig.Engine.Scenes.Loading is { Name: "Level2", BehindLoadingScreen: true });
            rig.FinishLoading();
            Assert.Equal(("Level2", 2), (rig.Scene, rig.Engine.Scenes.CurrentIndex));
        }
    }

    [Fact]
    public void A_returning_player_goes_from_the_title_to_the_menu_on_the_page_of_the_level_last_left()
    {
        using var rig = new MenuRig("Title", p =>
        {
            // The four values describe one state: 13 levels cleared at three stars each make 39,
            // and the next mission, number 13 from zero, is level 14.
            p.SetInt(PrefKeys.LevelsCleared, 13);
            p.SetInt(PrefKeys.MissionSelected, 13);
            p.SetInt(PrefKeys.MyLevelNumber, 14);
            p.SetInt(PrefKeys.TotalStars, 39);
        });
        var music = MusicDontDestroy.instance;
        Assert.Equal("Next: mission 14", rig.Text("/Canvas/ContinueMission"));
        rig.Tap("/Canvas/ContinueButton");
        rig.FinishLoading();
        Assert.Equal("MainMenu", rig.Scene);
        rig.Host.Step();
        Assert.Same(music, MusicDontDestroy.instance);
        // levels 11-20 are the autumn page; the scroller opens where mission 13 is
        Assert.Equal((false, true), (rig.Shown("/Summer"), rig.Shown("/Autumn")));
        Assert.Equal(2, rig.Get<ScrollSnapRect>("/Canvas/Missions").CurrentPage);
        Assert.False(rig.Shown("/Canvas/Missions/Content/Page3/SeasonCover"));
        Assert.True(rig.Shown("/Canvas/Missions/Content/Page2/Mission13/Selector"));
        Assert.Equal((true, false), (rig.Shown(Accept), rig.Shown(Lock)));

        // the next button leads to the last page, where mission 16 is still locked
        rig.Tap("/Canvas/Pager/Next");
        // Gives the scroller time to come to rest on the new page before it is read and tapped.
        rig.Host.StepFrames(40);
        Assert.Equal(3, rig.Get<ScrollSnapRect>("/Canvas/Missions").CurrentPage);
        // Mission 15 needs 15 cleared levels and the store has 13, so it can be selected but not
        // accepted.
        rig.Tap("/Canvas/Missions/Content/Page3/Mission15");
        Assert.Equal((15, false, true), (rig.Engine.Prefs.GetInt(PrefKeys.MissionSelected), rig.Shown(Accept), rig.Shown(Lock)));
    }
}
