using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The heads-up hit counter against the level's bird target ("3/10").</summary>
public sealed class TotalBirdHits : Component
{
    public static TotalBirdHits? instance;

    public int totalHitBirds;
    public int birdsCondition;

    UiText? label;

    protected override void Wake() => instance = this;

    protected override void Begin() => label = GetComponent<UiText>();

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step()
    {
        if (label is not null) HudText.Show(label, totalHitBirds, birdsCondition);
    }

    public void UpdateBirdHitCount(int totalBird) => totalHitBirds = totalBird;
}
