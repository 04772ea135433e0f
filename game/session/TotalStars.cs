using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Shows the saved star total once, when its scene starts.</summary>
public sealed class TotalStars : Component
{
    protected override void Begin()
    {
        if (GetComponent<UiText>() is { } label)
            label.text = Prefs.GetInt(PrefKeys.TotalStars).ToString(CultureInfo.InvariantCulture);
    }
}
