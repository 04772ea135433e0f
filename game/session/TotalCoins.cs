using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The heads-up points counter against the level's points target ("45/100"); may go negative.</summary>
public sealed class TotalCoins : Component
{
    public static TotalCoins? instance;

    public int coins;
    public int coinsCondition;

    protected override void Wake() => instance = this;

    protected override void Step() => Show();

    public void UpdateCoins(int totalCoins)
    {
        coins = totalCoins;
        Show();
    }

    void Show()
    {
        if (GetComponent<UiText>() is { } label) HudText.Show(label, coins, coinsCondition);
    }
}
