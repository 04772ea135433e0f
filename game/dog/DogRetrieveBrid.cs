/*
 * Redraws the fetch counter on every step, and at once when the dog, through the static instance,
 * reports a bird brought home.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Dog;

/// <summary>The heads-up fetch counter: fetched, a slash, the level's fetch target.</summary>
public sealed class DogRetrieveBrid : Component
{
    public static DogRetrieveBrid? instance;
    public int birdsRetrieved;
    public UiText? displayText;
    public int dogBirdRetrieved;

    protected override void Wake() => instance = this;

    protected override void Begin() => displayText = GetComponent<UiText>();

    protected override void Step() => Show();

    /// <summary>
    /// Takes the running total, not an increment: the dog's third fetch passes 3, which replaces
    /// the 2.
    /// </summary>
    public void UpdateRetrievedBirds(int totalBirds)
    {
        birdsRetrieved = totalBirds;
        Show();
    }

    void Show()
    {
        // Null until Begin finds the text; a count set earlier is kept and drawn by a later Step.
        if (displayText is not null) HudText.Show(displayText, birdsRetrieved, dogBirdRetrieved);
    }
}
