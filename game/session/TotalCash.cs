using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The player's saved coin balance on its own text widget.</summary>
public sealed class TotalCash : Component
{
    UiText? label;

    protected override void Begin() => label = GetComponent<UiText>();

    protected override void Step()
    {
        if (label is not null) HudText.Show(label, Prefs.GetInt(PrefKeys.TotalCoins));
    }
}
