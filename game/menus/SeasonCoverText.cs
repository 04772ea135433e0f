using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The line on a season's cover: how many stars open it and how many the player has, read from the
/// season covers' own thresholds so the words never disagree with the rule.</summary>
public sealed class SeasonCoverText : Component
{
    public UnlockingSeason? season;
    /// <summary>The second cover's threshold (<c>starsUnlocked</c>) rather than the first's.</summary>
    public bool secondCover = true;

    protected override void Begin()
    {
        if (season is null || GetComponent<UiText>() is not { } line) return;
        int needed = secondCover ? season.starsUnlocked : season.starsUnlocked1;
        int have = Prefs.GetInt(PrefKeys.TotalStars);
        line.text = "Earn " + needed.ToString(CultureInfo.InvariantCulture) + " stars to open this season  ·  you have "
            + have.ToString(CultureInfo.InvariantCulture);
    }
}
