using Featherfall.Game.Session;
using Featherfall.Platform;
using Featherfall.Tests.Hunter;

namespace Featherfall.Tests.Session;

/// <summary>The shooting record the level-cleared panel shows, kept from the guns' own shots on a small range.</summary>
[Collection(SceneCollection.Name)]
public sealed class LevelResultsTests
{
    sealed class Panel
    {
        public readonly LevelResults Results;
        public readonly UiText Accuracy, Streak, Coins, TimeLeft, Best;
        public readonly SceneObject NewBest;

        public Panel()
        {
            var o = World.Create("Results");
            Results = o.AddComponent<LevelResults>();
            UiText Text(string name) => World.Create(name, o.Transform).AddComponent<UiText>();
            (Accuracy, Streak, Coins, TimeLeft, Best) = (Text("Accuracy"), Text("Streak"), Text("Coins"), Text("TimeLeft"), Text("Best"));
            NewBest = World.Create("NewBest", o.Transform);
            NewBest.SetActive(false);
            (Results.accuracyText, Results.streakText, Results.coinsText, Results.timeLeftText, Results.bestText, Results.newBest) =
                (Accuracy, Streak, Coins, TimeLeft, Best, NewBest);
        }
    }

    /// <summary>Fires one shot per letter: H a bird in line, M nothing new in line, R a red bird in line.</summary>
    static void Shoot(GunRange range, string script)
    {
        float distance = 60f;
        foreach (char c in script)
        {
            // each new bird is nearer than the ones already shot, so it is the first thing in line
            if (c != 'M')
            {
                // on the line of fire as it is now: the bow's kick lifts the view a little with every shot
                var bird = range.AddBird(distance -= 2f, randomColor: c == 'R' ? 90 : 0);
                var muzzle = range.FirePosition.Transform;
                bird.Transform.Position = muzzle.Position + muzzle.Forward * distance;
                range.Step();
            }
            if (range.Bow is { } bow) bow.fire(); else range.Firer!.fire();
            // the bow fires again only once its fire and aim clips have played
            range.Seconds(GunRange.FireLength + GunRange.AimLength + 0.1);
        }
    }

    [Theory]
    // script, shots, hits, best streak
    [InlineData("HMHHHMHRH", 9, 6, 3)]
    [InlineData("MMM", 3, 0, 0)]
    [InlineData("HHHH", 4, 4, 4)]
    [InlineData("RHH", 3, 2, 2)]
    public void Accuracy_and_the_best_streak_follow_a_scripted_run_of_hits_and_misses(string script, int shots, int hits, int bestStreak)
    {
        foreach (bool raycast in new[] { true, false })
        {
            using var range = raycast ? GunRange.WithRifle() : GunRange.WithBow();
            var panel = new Panel();
            // the bow's trigger is dead until its ready and aim clips have played
            range.Seconds(1);
            int coinsBefore = Prefs.GetInt(PrefKeys.TotalCoins);
            Shoot(range, script);

            var r = panel.Results;
            Assert.Equal((shots, hits, bestStreak), (r.shots, r.hits, r.bestStreak));
            Assert.Equal(Prefs.GetInt(PrefKeys.TotalCoins) - coinsBefore, r.coinsEarned);
            if (script.Contains('R')) Assert.True(r.coinsEarned < (hits * 49), "the red bird's cost is taken off");

            r.TargetsMet(42.6f);
            r.TargetsMet(12f); // only the first moment counts
            r.ShowCleared(pointsScored: 100);
            string accuracy = LevelResults.Percent(hits / (float)shots) + $" ({hits}/{shots})";
            Assert.Equal(accuracy, panel.Accuracy.text);
            Assert.Equal(bestStreak.ToString(), panel.Streak.text);
            Assert.Equal((r.coinsEarned > 0 ? "+" : "") + r.coinsEarned, panel.Coins.text);
            Assert.Equal("0:42", panel.TimeLeft.text);
        }
    }

    [Fact]
    public void A_spread_of_pellets_that_brings_down_a_bird_is_one_hit_of_one_shot()
    {
        using var range = GunRange.WithRifle();
        range.Firer!.projectilecount = 6;
        var panel = new Panel();
        range.Step();
        Shoot(range, "HM");
        Assert.Equal((2, 1, 1), (panel.Results.shots, panel.Results.hits, panel.Results.bestStreak));
    }

    [Fact]
    public void A_clear_without_a_shot_reads_a_dash_and_the_first_record_is_no_new_best_until_beaten()
    {
        using var range = GunRange.WithRifle();
        var panel = new Panel();
        range.Step();
        Assert.False(panel.Results.ShowCleared(50).Any);
        Assert.Equal("-", panel.Accuracy.text);
        Assert.False(panel.NewBest.ActiveSelf);
        Assert.Equal("Best: 50 points, 0%", panel.Best.text);
        Assert.Equal("0:00", panel.TimeLeft.text);
    }
}
