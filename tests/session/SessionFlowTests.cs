/*
 * Follows a level from its start to its end, checking state frame by frame where the order
 * matters. Scores go in through UpdateInfo; meeting both targets forces the timer to 0, and on the
 * next frame the scoring controller decides between LevelCleared and GameOver. The session acts on
 * the raised flag a frame later: it opens the matching menu and, for a clear, stores the progress.
 * Flags and the time scale are static, so they carry over between levels unless a start resets
 * them. Tests that step one frame at a time depend on this sequence.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The level session on the real Level2 scene: pausing, clearing, losing and what each leaves behind.</summary>
[Collection(SceneCollection.Name)]
public sealed class SessionFlowTests
{
    [Fact]
    public void Starting_a_level_resets_flags_time_scale_and_level_keys_whatever_came_before()
    {
        // The flags are raised before the rig loads the level, so finding them down afterwards
        // proves that the start itself lowers them.
        GameManager.GameOver = GameManager.LevelCleared = GameManager.GamePaused = true;
        using var rig = new LevelRig("Level2");
        Assert.False(GameManager.GameOver || GameManager.LevelCleared || GameManager.GamePaused);
        Assert.Equal(1f, Clock.Scale);
        foreach (var key in new[] { PrefKeys.Pause, PrefKeys.LevelClear, PrefKeys.GameOver, PrefKeys.RewardVideo, PrefKeys.Load }) Assert.Equal(0, Prefs.GetInt(key));
        Assert.True(rig.PlayMenu.isOpen);
        Assert.False(rig.PauseMenu.isOpen || rig.ClearMenu.isOpen || rig.OverMenu.isOpen);
        Assert.True(rig.RigActive);
        Assert.False(rig.StandbyActive);
        Assert.Equal("BirdsHuntedLevelCleared", GameManager.instance!.BirdsHunted!.Owner.Name);
        Assert.Equal("ScorePointsLevelCleared", GameManager.instance.Scorepoints!.Owner.Name);
        var score = GamePlayController.instance!;
        Assert.Equal($"0/{score.huntedBirds}", rig.Text("Canvas/HUD/Hits/HitsText"));
        Assert.Equal($"0/{score.totalPoints}", rig.Text("Canvas/HUD/Points/PointsText"));
    }

    [Fact]
    public void A_loaded_level_has_lowered_flags_before_its_first_frame_so_a_loop_checking_them_first_plays_it()
    {
        // as a previous test or a previous engine of this process leaves them
        GameManager.GameOver = GameManager.LevelCleared = GameManager.GamePaused = true;
        using var host = HeadlessHost.ForTests(seed: 7, contentRoot: LevelRig.RealContent);
        host.Load("Level1");
        // No frame is stepped between the load and this check; lowering the flags in the first
        // frame would already be too late.
        Assert.False(GameManager.GameOver || GameManager.LevelCleared || GameManager.GamePaused);
    }

    [Fact]
    public void Escape_pauses_in_the_same_frame()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.PressEscape();
        // A single step is the whole allowance: flag, time scale, menus, hunter rig and cursor
        // must all change within it.
        rig.Host.Step();
        Assert.True(GameManager.GamePaused);
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        Assert.True(rig.PauseMenu.isOpen);
        Assert.False(rig.PlayMenu.isOpen);
        Assert.False(rig.RigActive);
        Assert.True(rig.StandbyActive);
        Assert.True(Controls.CursorVisible);
        Assert.False(Controls.CursorLocked);
    }

    [Fact]
    public void Escape_over_the_level_clear_menu_opens_the_pause_menu_on_top()
    {
        using var rig = new LevelRig("Level2");
        rig.Clear();
        Assert.True(rig.ClearMenu.isOpen);
        rig.Host.PressEscape();
        rig.Host.Step();
        Assert.True(rig.PauseMenu.isOpen);
        // Pausing does not close the clear menu, so both are open at once.
        Assert.True(rig.ClearMenu.isOpen);
    }

    [Fact]
    public void Escape_during_game_over_freezes_time_but_keeps_the_pause_menu_shut()
    {
        using var rig = new LevelRig("Level2");
        GameManager.GameOver = true;
        rig.Host.Step();
        rig.Host.PressEscape();
        rig.Host.Step();
        // The pause flag and the slowed time still take effect after a loss; only the menu is held
        // back, leaving the game-over menu as the open one.
        Assert.True(GameManager.GamePaused);
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        Assert.False(rig.PauseMenu.isOpen);
        Assert.True(rig.OverMenu.isOpen);
    }

    [Fact]
    public void Game_over_runs_once_and_blocks_a_pending_clear()
    {
        using var rig = new LevelRig("Level2");
        // The 3 here and the 0.5 below are markers. A clear of Level2 would store 2 and set the
        // time scale to MenuScale, so both values surviving shows that no clear ran.
        Prefs.SetInt(PrefKeys.MissionSelected, 3);
        Clock.Scale = 0.5f;
        GameManager.GameOver = true;
        GameManager.LevelCleared = true;
        // Both flags stay raised for all five frames, so a loss handled once per frame would be
        // reported five times.
        rig.Host.StepFrames(5);
        Assert.Equal(1, rig.Events.Count(e => e == "Level Fail : 2"));
        Assert.Equal(1, rig.CountLog("gameisover"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.GameOver));
        Assert.True(rig.OverMenu.isOpen);
        Assert.False(rig.PlayMenu.isOpen);
        // the clear never ran: no menu, no progress, the time scale as it was
        Assert.True(GameManager.LevelCleared);
        Assert.False(rig.ClearMenu.isOpen);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Equal(0.5f, Clock.Scale);
    }

    [Fact]
    public void Meeting_both_targets_forces_the_timer_down_and_the_clear_follows_frame_by_frame()
    {
        using var rig = new LevelRig("Level2");
        var score = GamePlayController.instance!;
        score.UpdateInfo(score.huntedBirds, score.totalPoints);
        // First frame: the met targets only bring the timer to 0, and nothing is decided yet.
        rig.Host.Step();
        Assert.Equal(0f, SimpleTimer.instance!.targetTime);
        Assert.False(GameManager.LevelCleared);

        // Second frame: the display passes to -1, the decision raises LevelCleared, time stops
        // fully and the result figures are filled in.
        rig.Host.Step();
        Assert.Equal("-1", rig.Text("Canvas/HUD/Timer/TimerText"));
        Assert.True(GameManager.LevelCleared);
        Assert.Equal(0f, Clock.Scale);
        Assert.Equal(score.huntedBirds.ToString(), GameManager.instance!.BirdsHunted!.text);
        Assert.Equal(score.totalPoints.ToString(), GameManager.instance.Scorepoints!.text);
        Assert.True(rig.Object("Canvas/LevelClearMenu/Card/LevelCompPnael").ActiveSelf);

        // Third frame: the session takes the flag down again, opens the clear menu and replaces
        // the full stop with MenuScale.
        rig.Host.Step();
        Assert.False(GameManager.LevelCleared);
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        Assert.True(rig.ClearMenu.isOpen);
        Assert.False(rig.PlayMenu.isOpen);
        Assert.False(rig.RigActive);
        // The prefix matches both reports, so this checks their order as well as that neither is
        // repeated.
        Assert.Equal(new[] { "Level Cleared : 2", "Level Clear : 2" }, rig.Events.Where(e => e.StartsWith("Level Clear")));

        // the timer stopped for good: frozen time and more frames change nothing
        rig.Host.StepFrames(10);
        Assert.Equal("-1", rig.Text("Canvas/HUD/Timer/TimerText"));
        Assert.Single(rig.Events, "Level Clear : 2");
    }

    /// <summary>
    /// Level 2 is cleared in each row. Only a stored highest below 2 counts as a first clear: from
    /// 0 or 1 it rises to 2 and the total goes from 4 to 7. A stored 2 or 9 stays put, as the
    /// highest level is never lowered, and the total remains 4.
    /// </summary>
    [Theory]
    // stored highest level, then: highest after, "LevelClear" after, stars added to the total
    [InlineData(0, 2, 1, 3)]
    [InlineData(1, 2, 1, 3)]
    [InlineData(2, 2, 0, 0)]  // a replay of a cleared level
    [InlineData(9, 9, 0, 0)]
    public void A_clear_records_progress_and_only_a_first_clear_adds_stars(int before, int after, int levelClearKey, int starsAdded)
    {
        using var rig = new LevelRig("Level2");
        Prefs.SetInt(PrefKeys.LevelsCleared, before);
        Prefs.SetInt(PrefKeys.MissionSelected, 1);
        Prefs.SetInt(PrefKeys.TotalStars, 4);
        Prefs.SetString(PrefKeys.Stars, "13,");
        rig.Clear();
        Assert.Equal(after, Prefs.GetInt(PrefKeys.LevelsCleared));
        Assert.Equal(levelClearKey, Prefs.GetInt(PrefKeys.LevelClear));
        Assert.Equal(4 + starsAdded, Prefs.GetInt(PrefKeys.TotalStars));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.MissionSelected));
        // The new entry is appended behind the old one in all four rows, even where the total
        // gains nothing.
        Assert.Equal("13,23,", Prefs.GetString(PrefKeys.Stars));
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
    }

    [Fact]
    public void A_second_decision_in_a_cleared_level_records_again_but_adds_no_stars()
    {
        using var rig = new LevelRig("Level2");
        rig.Clear();
        // Calls the decision directly, since the timer has already stopped. The first clear has
        // stored level 2 as the highest, so this one counts as a replay: the total stays at 3
        // although the list gains a second entry.
        GamePlayController.instance!.LevelClear();
        rig.Host.Step();
        Assert.Equal("23,26,", Prefs.GetString(PrefKeys.Stars));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.TotalStars));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.MissionSelected));
    }

    [Fact]
    public void A_red_bird_penalty_after_the_targets_were_met_loses_the_level()
    {
        using var rig = new LevelRig("Level2");
        var score = GamePlayController.instance!;
        score.UpdateInfo(score.huntedBirds, score.totalPoints);
        rig.Host.Step();
        Assert.Equal(0f, SimpleTimer.instance!.targetTime);

        // The forced timer does not settle the result. The decision reads the totals of the frame
        // it runs in, so losing 20 points between the two frames turns a clear into a loss.
        score.UpdateInfo(score.huntedBirds, score.totalPoints - 20);
        rig.Host.Step();
        Assert.True(GameManager.GameOver);
        Assert.False(GameManager.LevelCleared);
        Assert.Equal(score.huntedBirds.ToString(), rig.Text("Canvas/GameOverMenu/Card/GameOverDialogue/BirdshuntedRow/HuntsText"));
        Assert.Equal((score.totalPoints - 20).ToString(), rig.Text("Canvas/GameOverMenu/Card/GameOverDialogue/CoinsRow/CoinsText"));
        Assert.Contains("Level Failed : 2", rig.Events);
        // The loss is reported under two differently written names, and both must be sent.
        Assert.Contains("LevelFail: 2", rig.Events);
        // Comparing the whole list also rules out a second advert request for the same loss.
        Assert.Equal(new[] { AdvertKind.FullScreen }, rig.Engine.Adverts.Requests);
        Assert.Equal("", Prefs.GetString(PrefKeys.Stars));

        // The menu opens one frame after the decision, once the session has seen the flag.
        rig.Host.Step();
        Assert.True(rig.OverMenu.isOpen);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelsCleared));
    }

    [Fact]
    public void The_timer_running_out_with_targets_unmet_is_game_over()
    {
        using var rig = new LevelRig("Level2");
        var score = GamePlayController.instance!;
        // One frame is added to the time left, so that the sum can be compared with the time since
        // the scene loaded.
        float length = SimpleTimer.instance!.targetTime + Clock.Delta;
        // one bird short, however many points
        score.UpdateInfo(score.huntedBirds - 1, score.totalPoints * 3);
        // Quarter-second frames make four steps a second. The limit below is therefore the level's
        // length plus 40 frames, or ten seconds to spare: a length of 60 would allow 280 frames.
        rig.Host.FrameSeconds = 0.25f;
        Assert.True(rig.Host.StepUntil(() => GameManager.GameOver, (int)(length * 4) + 40));
        Assert.Equal("0", rig.Text("Canvas/HUD/Timer/TimerText"));
        // the level's time ends as the display reaches 0, a little less than a second early
        Assert.InRange(Clock.SinceSceneLoad, length - 1f, length - 0.5f);
    }

    [Fact]
    public void A_timer_in_a_scene_without_a_scoring_controller_decides_nothing_for_the_level_that_came_before()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.Load("MainMenu");
        // One frame in the main menu lets the scene change settle before the timer is added.
        rig.Host.Step();
        var timer = World.Create("Countdown");
        // The timer shows its count in the text on its own object, so the text is added first.
        timer.AddComponent<UiText>();
        timer.AddComponent<SimpleTimer>().targetTime = 0.5f;
        // A full second carries the half-second timer past its end, the moment at which a level
        // would be decided.
        rig.Host.StepSeconds(1);
        Assert.Equal("0", timer.GetComponent<UiText>()!.text);
        Assert.False(GameManager.GameOver);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("Level Failed", StringComparison.Ordinal));
        // Neither instance may still point into the unloaded Level2; a leftover scoring controller
        // would let this timer decide a level that is gone.
        Assert.Null(GamePlayController.instance);
        Assert.Null(GameManager.instance);
    }
}
