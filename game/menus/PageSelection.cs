using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>Shows the level-selection page of the level the player last left ("MyLevelNumber"): levels 1-10 on
/// page 0, 11-20 on page 1, 21-30 on page 2; any other number keeps the page set in the scene.</summary>
public sealed class PageSelection : Component
{
    const int LevelsPerPage = 10;
    const int PagedLevels = 30;

    public SceneObject?[] pageSelection = Array.Empty<SceneObject?>();
    public int pageNumber;

    protected override void Begin()
    {
        int n = Prefs.GetInt(PrefKeys.MyLevelNumber);
        if (n >= 1 && n <= PagedLevels)
        {
            pageNumber = (n - 1) / LevelsPerPage;
            if (pageNumber == 0) Services.Event("Level Selection Panel");
        }
        for (int i = 0; i < pageSelection.Length; i++) pageSelection[i]?.SetActive(i == pageNumber);
    }
}
