using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>Takes the season covers off once the saved star total reaches their thresholds; they never come back in this scene.</summary>
public sealed class UnlockingSeason : Component
{
    public SceneObject? lockedImage;
    public SceneObject? lockedImage2;
    public int starsUnlocked1;
    public int starsUnlocked;

    protected override void Begin()
    {
        int stars = Prefs.GetInt(PrefKeys.TotalStars);
        if (stars >= starsUnlocked1) lockedImage?.SetActive(false);
        if (stars >= starsUnlocked) lockedImage2?.SetActive(false);
    }
}
