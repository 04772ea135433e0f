using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Effects;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>The floating reward text ("AnimatedText") that both shot resolvers write after a bird hit.</summary>
static class ShotReward
{
    public const string RedBirdLine = "\nDon't Hit the Red Bird :(";

    static SceneObject Text() => World.Find("AnimatedText")
        ?? throw new InvalidOperationException("No active object named \"AnimatedText\" for the reward text");

    /// <summary>"+amount", a praise line, and the text's animation.</summary>
    public static void ShowReward(int coins, IReadOnlyList<string> praise)
    {
        if (praise.Count == 0) throw new InvalidOperationException("textShoot needs at least one praise line");
        var text = Text();
        SetText(text, "+" + coins + "\n" + praise[Dice.Range(0, praise.Count)]);
        text.GetComponent<StateAnimator>()?.SetBool("Animate", true);
    }

    /// <summary>"-amount" and the red-bird line; the text is not animated.</summary>
    public static void ShowPenalty(int coins) => SetText(Text(), "-" + Math.Abs(coins) + RedBirdLine);

    public static void StopAnimating() => World.Find("AnimatedText")?.GetComponent<StateAnimator>()?.SetBool("Animate", false);

    static void SetText(SceneObject o, string value)
    {
        var widget = o.GetComponent<UiText>() ?? o.GetComponentInChildren<UiText>()
            ?? throw new InvalidOperationException($"{o.Path}: the reward text needs a UiText");
        widget.text = value;
    }
}
