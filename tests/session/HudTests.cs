/*
 * Checks the hits, points, cash and timer texts of a loaded level against the session's
 * singletons. Each test opens a LevelRig, which has already run one frame, so a countdown's
 * starting length is its present value plus one Clock.Delta.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The level's heads-up counters and timer on the real level prefab.</summary>
[Collection(SceneCollection.Name)]
public sealed class HudTests
{
    [Theory]
    [InlineData(3, 45, 120, "3/", "45/", "120")]
    [InlineData(0, -20, -35, "0/", "-20/", "-35")]
    // past the counts whose texts are made ahead
    [InlineData(250, 264, 5000, "250/", "264/", "5000")]
    public void Counters_show_running_values_against_the_targets_and_the_saved_balance(int hits, int points, int balance, string hitsText, string pointsText, string cashText)
    {
        // The rows end at the slash because the targets are appended from the loaded level.
        using var rig = new LevelRig("Level2");
        var score = GamePlayController.instance!;
        hitsText += score.huntedBirds;
        pointsText += score.totalPoints;
        TotalCoins.instance!.UpdateCoins(points);
        // Read before any frame runs, so UpdateCoins itself must have written the text; hits and
        // cash are read after a step.
        Assert.Equal(pointsText, rig.Text("Canvas/HUD/Points/PointsText"));
        TotalBirdHits.instance!.UpdateBirdHitCount(hits);
        Prefs.SetInt(PrefKeys.TotalCoins, balance);
        rig.Host.Step();
        Assert.Equal(hitsText, rig.Text("Canvas/HUD/Hits/HitsText"));
        Assert.Equal(cashText, rig.Text("Canvas/HUD/Cash/CashText"));
    }

    [Fact]
    public void A_counter_left_unchanged_keeps_its_text_and_takes_it_back_from_another_writer()
    {
        using var rig = new LevelRig("Level2");
        var hits = rig.Object("Canvas/HUD/Hits/HitsText").GetComponent<UiText>()!;
        rig.Host.Step();
        var shown = hits.text;
        rig.Host.StepFrames(3);
        // Same compares the instance, not the characters: an unchanged count must not build a new
        // string each frame.
        Assert.Same(shown, hits.text);
        hits.text = "9/9";
        rig.Host.Step();
        Assert.Equal($"0/{GamePlayController.instance!.huntedBirds}", hits.text);
    }

    [Fact]
    public void The_timer_counts_down_in_whole_seconds_and_all_but_stops_under_a_menu()
    {
        using var rig = new LevelRig("Level2");
        float length = SimpleTimer.instance!.targetTime + Clock.Delta;
        // For a 180 s level, half a second of play leaves just under 179.5, shown as 179.
        string shown = (length - 1f).ToString("0");
        rig.Host.StepSeconds(0.5);
        Assert.Equal(shown, rig.Text("Canvas/HUD/Timer/TimerText"));
        rig.Host.PressEscape();
        rig.Host.StepSeconds(30);
        Assert.Equal(shown, rig.Text("Canvas/HUD/Timer/TimerText"));
        // Thirty seconds at MenuScale take only 0.0003 s off, so the loss is the half second
        // played plus a few frames.
        Assert.InRange(SimpleTimer.instance!.targetTime, length - 0.6f, length - 0.5f);
    }

    [Fact]
    public void Level_targets_come_from_the_scene_overrides()
    {
        // The session is read through its statics, so the rig needs no name, only to stay open
        // during the check.
        using (new LevelRig("Level1"))
            Assert.Equal((2, 20, 180f), (GamePlayController.instance!.huntedBirds, GamePlayController.instance.totalPoints, SimpleTimer.instance!.targetTime + Clock.Delta));
    }
}
