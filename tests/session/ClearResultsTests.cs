using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The real level's cleared panel with its results and the personal best kept across runs, and the options
/// screen reached from the pause menu.</summary>
[Collection(SceneCollection.Name)]
public sealed class ClearResultsTests
{
    static HeadlessHost Level(TempDir dir)
    {
        var host = HeadlessHost.ForTests(seed: 7, dataDir: dir.Path, contentRoot: LevelRig.RealContent);
        host.Load("Level2");
        host.Step();
        return host;
    }

    static string Text(string path) => World.Find("/Level/Canvas/LevelClearMenu/Card/LevelCompPnael/" + path)!.GetComponent<UiText>()!.text;
    static bool NewBestShown => World.Find("/Level/Canvas/LevelClearMenu/Card/LevelCompPnael/NewBest") is not null;

    static void Clear(HeadlessHost host, int extraPoints, int shots, int hits)
    {
        var results = LevelResults.instance!;
        // the guns' own reports, as a run of shots would make them
        for (int i = 0; i < shots; i++)
        {
            results.ShotFired();
            if (i < hits) results.BirdPaid(20);
            host.Step();
        }
        // met before the gun is out (it would report its own totals every frame)
        var score = GamePlayController.instance!;
        score.UpdateInfo(score.huntedBirds, score.totalPoints + extraPoints);
        host.StepFrames(3);
        Assert.True(World.Find("/Level/Canvas/LevelClearMenu/Card/LevelCompPnael") is not null, "the level is cleared");
    }

    [Fact]
    public void The_cleared_panel_shows_the_results_and_a_best_beaten_after_a_restart_says_new_best()
    {
        using var dir = new TempDir();
        int target;
        using (var host = Level(dir))
        {
            target = GamePlayController.instance!.totalPoints;
            float countdown = SimpleTimer.instance!.targetTime;
            Clear(host, extraPoints: 0, shots: 4, hits: 3);
            Assert.Equal("75% (3/4)", Text("AccuracyRow/Accuracy"));
            Assert.Equal("3", Text("StreakRow/Streak"));
            Assert.Equal("+60", Text("CoinsRow/CoinsEarned"));
            float left = SimpleTimerLeft();
            // met a few frames in: nearly the whole countdown was left
            Assert.InRange(left, countdown - 0.2f, countdown);
            Assert.Equal(LevelResults.MinutesSeconds(left), Text("TimeLeftRow/TimeLeft"));
            Assert.Equal($"Best: {target} points, 75%", Text("Best"));
            Assert.False(NewBestShown, "a first clear beats nothing");
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, PersonalBests.FileName)));

        using (var host = Level(dir))
        {
            // fewer points and a worse aim: the best stands
            Clear(host, extraPoints: 0, shots: 2, hits: 1);
            Assert.False(NewBestShown);
            Assert.Equal($"Best: {target} points, 75%", Text("Best"));
        }
        using (var host = Level(dir))
        {
            Clear(host, extraPoints: 30, shots: 1, hits: 1);
            Assert.True(NewBestShown);
            Assert.Equal($"Best: {target + 30} points, 100%", Text("Best"));
        }
    }

    // the countdown's value when the targets were met, as the panel shows it
    static float SimpleTimerLeft() => LevelResults.instance!.timeLeft;

    [Fact]
    public void The_pause_menu_opens_the_options_and_the_pause_key_closes_them()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.PressEscape();
        rig.Host.StepSeconds(0.5);
        rig.Button("Canvas/PauseMenu/Card/OptionsButton").Click();
        rig.Host.StepSeconds(0.5);
        var options = rig.Object("Canvas/Options").GetComponent<OptionsScreen>()!;
        Assert.True(options.IsOpen);
        Assert.Same(options.Owner.GetComponent<UiPanel>(), rig.Engine.GetSystem<UiSystem>().TopPanel);
        rig.Host.PressEscape();
        rig.Host.StepSeconds(0.5);
        Assert.False(options.IsOpen);
        Assert.True(rig.PauseMenu.isOpen);
        Assert.True(GameManager.GamePaused);
    }

    [Fact]
    public void Enter_on_the_game_over_panel_replays_the_level()
    {
        using var rig = new LevelRig("Level2");
        GameManager.GameOver = true;
        rig.Host.StepSeconds(1);
        Assert.True(rig.OverMenu.isOpen);
        // what the Enter key does with no button focused: the panel's default button
        Assert.True(rig.Engine.GetSystem<UiSystem>().Submit());
        Assert.Contains("Level Restart : 2", rig.Events);
    }

    [Fact]
    public void The_main_menu_opens_the_options_too()
    {
        using var host = HeadlessHost.ForTests(contentRoot: LevelRig.RealContent);
        host.Load("MainMenu");
        host.Step();
        World.Find("/Canvas/OptionsButton")!.GetComponent<UiButton>()!.Click();
        host.StepSeconds(0.5);
        Assert.True(World.Find("/Canvas/Options")!.GetComponent<OptionsScreen>()!.IsOpen);
    }
}
