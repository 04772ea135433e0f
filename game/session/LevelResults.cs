using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Keeps the level's shooting record (shots, hits, the best streak of hits in a row, coins won and lost) and
/// the time left when the targets were met, and shows them with the personal bests on the level-cleared panel.</summary>
/// <remarks>A shot is one pull of the trigger: it is a hit when it brings down at least one bird that pays (a spread
/// of pellets counts once). A red bird costs coins and counts as a miss, so it also ends the streak. Coins are the
/// change to the saved balance in this level. The guns report each shot; the shot is settled at the end of its
/// frame, when every pellet has been resolved.</remarks>
public sealed class LevelResults : Component
{
    public const string NewBestText = "New best!";

    public static LevelResults? instance;

    // the panel's texts; any may be left unset
    public UiText? accuracyText;
    public UiText? streakText;
    public UiText? coinsText;
    public UiText? timeLeftText;
    public UiText? bestText;
    /// <summary>Switched on when the clear beats a best of this level.</summary>
    public SceneObject? newBest;

    public int shots;
    public int hits;
    public int streak;
    public int bestStreak;
    public int coinsEarned;
    /// <summary>Seconds on the countdown when both targets were first met; below 0 until then.</summary>
    public float timeLeft = -1f;

    /// <summary>Each shot as it is settled: hit, struck a red bird, and the streak after it (the hit marker listens).</summary>
    public event Action<bool, bool, int>? ShotSettled;

    bool shotOpen;
    bool shotPaid;
    bool shotPenalised;

    /// <summary>Hits over shots, 0 to 1; 0 before the first shot.</summary>
    public float Accuracy => shots == 0 ? 0f : hits / (float)shots;

    protected override void Wake() => instance = this;

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void LateStep() => Settle();

    /// <summary>A gun fired once (its pellets all belong to this shot).</summary>
    public void ShotFired()
    {
        Settle();
        shots++;
        shotOpen = true;
    }

    /// <summary>A bird paid <paramref name="coins"/>; during an open shot it makes the shot a hit.</summary>
    public void BirdPaid(int coins)
    {
        coinsEarned = Saturating(coinsEarned + (long)coins);
        if (shotOpen) shotPaid = true;
    }

    /// <summary>A red bird cost <paramref name="coins"/> (a positive amount); the shot that did it is a miss.</summary>
    public void BirdPenalty(int coins)
    {
        coinsEarned = Saturating(coinsEarned - (long)Math.Abs((long)coins));
        if (shotOpen) shotPenalised = true;
    }

    /// <summary>Both targets are met with this much time on the countdown; only the first moment counts.</summary>
    public void TargetsMet(float secondsLeft)
    {
        if (timeLeft < 0f) timeLeft = float.IsFinite(secondsLeft) ? Math.Max(0f, secondsLeft) : 0f;
    }

    void Settle()
    {
        if (!shotOpen) return;
        shotOpen = false;
        bool hit = shotPaid && !shotPenalised, penalised = shotPenalised;
        shotPaid = shotPenalised = false;
        if (hit)
        {
            hits++;
            streak++;
            if (streak > bestStreak) bestStreak = streak;
        }
        else streak = 0;
        ShotSettled?.Invoke(hit, penalised, streak);
    }

    /// <summary>Fills the results rows, records the bests of this level and says whether one was beaten.</summary>
    public BestChange ShowCleared(int pointsScored)
    {
        Settle();
        var bests = new PersonalBests(Engine.Options.DataDir, Engine.Log, files: Engine.Options.Files);
        var level = Scenes.CurrentName;
        var change = bests.Record(level, pointsScored, Accuracy);
        var best = bests.Of(level)!;

        Set(accuracyText, shots == 0 ? "-" : Percent(Accuracy) + $" ({hits}/{shots})");
        Set(streakText, bestStreak.ToString(CultureInfo.InvariantCulture));
        Set(coinsText, (coinsEarned > 0 ? "+" : "") + coinsEarned.ToString(CultureInfo.InvariantCulture));
        Set(timeLeftText, MinutesSeconds(timeLeft < 0f ? 0f : timeLeft));
        Set(bestText, $"Best: {best.Points.ToString(CultureInfo.InvariantCulture)} points, {Percent(best.Accuracy)}");
        newBest?.SetActive(change.Any);
        return change;
    }

    /// <summary>Whole per cent, rounded down, so 99.9 % never reads as a perfect 100 %.</summary>
    public static string Percent(float fraction) =>
        ((int)MathF.Floor(fraction * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Minutes and seconds, the seconds rounded down as the countdown shows them.</summary>
    public static string MinutesSeconds(float seconds)
    {
        int whole = (int)MathF.Floor(seconds);
        return $"{whole / 60}:{(whole % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }

    static int Saturating(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    static void Set(UiText? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
