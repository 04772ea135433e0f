using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Effects;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The rules both shot resolvers keep: where a shot starts, what a bird hit pays or costs, what a dog hit
/// does, and the floating reward text ("AnimatedText") that tells the player.</summary>
static class ShotReward
{
    public const string RedBirdLine = "\nDon't Hit the Red Bird :(";
    public const float ShotLength = 10000f;

    /// <summary>The scene object whose position and forward axis are the line of fire.</summary>
    public static SceneObject FirePosition() => World.Find("FirePosition")
        ?? throw new InvalidOperationException("No active object named \"FirePosition\" to shoot from");

    /// <summary>A shot bird dies. A normal one is left for the dog and pays from <paramref name="rewardFrom"/> up to 49
    /// coins; a red one costs 10 to 49. Either way the saved coins, the level's points and the HUD follow at once, the
    /// bird is retagged so it pays only once, and the view shakes. True when the bird paid.</summary>
    public static bool BirdHit(SceneObject target, int rewardFrom, float shake, IReadOnlyList<string> praise,
        ref int randomCoins, ref int totalhitPoints, ref int totalHits)
    {
        var bird = target.GetComponentInParent<BirdsMoving>();
        bool red = bird is not null && bird.IsRed;
        // the dog fetches whatever gun brought the bird down
        if (!red) DogAI.instance?.DogMouthObject(target);
        bird?.DieBird();
        if (red)
        {
            randomCoins = -Dice.Range(10, 50); // -10 down to -49
            totalhitPoints += randomCoins;
            TotalCoins.instance?.UpdateCoins(totalhitPoints);
            target.Tag = "Unknown";
            CameraShake2.Shake(0.25f, shake);
            ShowPenalty(randomCoins);
            AddToSavedCoins(randomCoins);
            LevelResults.instance?.BirdPenalty(-randomCoins);
            return false;
        }
        randomCoins = Dice.Range(rewardFrom, 50);
        totalhitPoints += randomCoins;
        AddToSavedCoins(randomCoins);
        LevelResults.instance?.BirdPaid(randomCoins);
        TotalCoins.instance?.UpdateCoins(totalhitPoints);
        ShowReward(randomCoins, praise);
        totalHits++;
        TotalBirdHits.instance?.UpdateBirdHitCount(totalHits);
        target.Tag = "Unknown";
        CameraShake2.Shake(0.25f, shake);
        return true;
    }

    /// <summary>A shot that meets the dog loses the level, after the dog's delay. With <paramref name="once"/> the dog is
    /// retagged so later shots pass it by (the raycast guns); the bow leaves it, so each arrow ends the level again.</summary>
    public static void DogHit(SceneObject target, bool once)
    {
        if (target.Tag != "Dog") return;
        DogAI.instance?.GameOver();
        if (once) target.Tag = "Unknown";
    }

    /// <summary>The balance stops at the integer limits: a wrap would turn a fortune into a debt.</summary>
    static void AddToSavedCoins(int coins) => Prefs.SetInt(PrefKeys.TotalCoins, Saturating.Add(Prefs.GetInt(PrefKeys.TotalCoins), coins));

    static SceneObject Text() => World.Find("AnimatedText")
        ?? throw new InvalidOperationException("No active object named \"AnimatedText\" for the reward text");

    /// <summary>"+amount", a praise line, and the text's animation.</summary>
    static void ShowReward(int coins, IReadOnlyList<string> praise)
    {
        if (praise.Count == 0) throw new InvalidOperationException("textShoot needs at least one praise line");
        var text = Text();
        SetText(text, RewardText(coins, praise[Dice.Range(0, praise.Count)]));
        Animate(text, penalty: false);
    }

    /// <summary>"-amount" and the red-bird line, faded in red: the player must see what the shot cost.</summary>
    static void ShowPenalty(int coins)
    {
        var text = Text();
        SetText(text, PenaltyText(Math.Abs(coins)));
        Animate(text, penalty: true);
    }

    // the few texts a hit can show, each made once: a reward is 10 to 49 coins with one of the gun's praise lines
    static readonly Dictionary<(int Coins, string Line), string> rewards = new();
    static readonly Dictionary<int, string> penalties = new();

    static string RewardText(int coins, string line)
    {
        lock (rewards)
        {
            if (!rewards.TryGetValue((coins, line), out var text)) rewards[(coins, line)] = text = "+" + coins + "\n" + line;
            return text;
        }
    }

    static string PenaltyText(int coins)
    {
        lock (penalties)
        {
            if (!penalties.TryGetValue(coins, out var text)) penalties[coins] = text = "-" + coins + RedBirdLine;
            return text;
        }
    }

    /// <summary>Makes the texts of every reward from <paramref name="rewardFrom"/> coins with these praise lines, and of
    /// every penalty, while the level loads: the first hits of a level then make nothing.</summary>
    public static void Prepare(int rewardFrom, IReadOnlyList<string> praise)
    {
        for (int coins = rewardFrom; coins < 50; coins++)
            for (int i = 0; i < praise.Count; i++)
                if (praise[i] is not null) RewardText(coins, praise[i]);
        for (int coins = 10; coins < 50; coins++) PenaltyText(coins);
    }

    // the text's animator fades it in and out: "Animate" for a reward, "Penalty" (in red) for a loss
    static void Animate(SceneObject text, bool penalty)
    {
        var animator = text.GetComponent<StateAnimator>();
        if (animator is null) return;
        animator.SetBool(penalty ? "Animate" : "Penalty", false);
        animator.SetBool(penalty ? "Penalty" : "Animate", true);
    }

    public static void StopAnimating()
    {
        var animator = World.Find("AnimatedText")?.GetComponent<StateAnimator>();
        animator?.SetBool("Animate", false);
        animator?.SetBool("Penalty", false);
    }

    static void SetText(SceneObject o, string value)
    {
        var widget = o.GetComponent<UiText>() ?? o.GetComponentInChildren<UiText>()
            ?? throw new InvalidOperationException($"{o.Path}: the reward text needs a UiText");
        widget.text = value;
    }
}
