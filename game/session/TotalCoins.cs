using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The heads-up points counter against the level's points target ("45/100"); may go negative.</summary>
public sealed class TotalCoins : Component
{
    public static TotalCoins? instance;

    public int coins;
    public int coinsCondition;

    UiText? label;

    protected override void Wake() => instance = this;

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step() => Show();

    public void UpdateCoins(int totalCoins)
    {
        coins = totalCoins;
        Show();
    }

    void Show()
    {
        // looked up once found; UpdateCoins may come before this object's first frame
        label ??= GetComponent<UiText>();
        if (label is not null) HudText.Show(label, coins, coinsCondition);
    }
}
