using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The level's two targets and the running totals; cuts the timer short when both are met and decides the level.</summary>
public sealed class GamePlayController : Component
{
    const int StarsPerClear = 3;

    public static GamePlayController? instance;

    public int huntedBirds;
    public int totalPoints;
    public int birdHunted;
    public int pointsScored;
    public int totalStars;

    bool TargetsMet => birdHunted >= huntedBirds && pointsScored >= totalPoints;

    protected override void Begin()
    {
        instance = this;
        Log.Write(Prefs.GetString(PrefKeys.Stars).Length.ToString(CultureInfo.InvariantCulture));
        if (TotalCoins.instance is { } coins) coins.coinsCondition = totalPoints;
        if (TotalBirdHits.instance is { } hits) hits.birdsCondition = huntedBirds;
    }

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // judged after every frame step, so the timer always runs out on the following frame and a late penalty still counts
    protected override void LateStep()
    {
        if (!TargetsMet || SimpleTimer.instance is not { } timer) return;
        LevelResults.instance?.TargetsMet(timer.targetTime);
        timer.targetTime = 0f;
    }

    /// <summary>The weapon's running totals of hits and points.</summary>
    public void UpdateInfo(int birdHunted2, int pointsScored2)
    {
        birdHunted = birdHunted2;
        pointsScored = pointsScored2;
    }

    /// <summary>Decides the level: cleared with three stars when both targets are met, game over otherwise, with
    /// <paramref name="failReason"/> on the game-over card when it was not the timer that decided.</summary>
    public void LevelClear(string? failReason = null)
    {
        if (!TargetsMet)
        {
            GameManager.instance?.GameOverBGInfo(birdHunted, pointsScored, failReason);
            GameManager.GameOver = true;
            return;
        }
        // a level already lost (the dog was shot) is not won afterwards by meeting the targets
        if (GameManager.GameOver) return;
        totalStars += StarsPerClear;
        Prefs.SetString(PrefKeys.Stars, Prefs.GetString(PrefKeys.Stars)
            + Scenes.CurrentIndex.ToString(CultureInfo.InvariantCulture)
            + totalStars.ToString(CultureInfo.InvariantCulture) + ",");
        GameManager.instance?.LevelClearBGInfo(birdHunted, pointsScored, totalStars);
        GameManager.LevelCleared = true;
    }

    public void huntedBirdsF() => huntedBirds++;

    public void TotalPoints() => totalPoints++;
}
