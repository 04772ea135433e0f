using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The first screen: a new player taps into the tutorial; a returning one goes on to the main menu's missions.</summary>
public sealed class TitleScreen : Component
{
    /// <summary>Shown only once a level has been cleared.</summary>
    public SceneObject? continueButton;
    /// <summary>The line under the continue button that names the mission it leads to.</summary>
    public UiText? continueText;
    /// <summary>A bar image whose fill follows the scene load, shown while loading.</summary>
    public UiImage? loadingBar;
    public SceneObject? loadingPanel;

    SceneLoadOperation? loading;

    protected override void Begin()
    {
        Clock.Scale = 1f;
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
        bool returning = Prefs.GetInt("levelscleared") > 0;
        continueButton?.SetActive(returning);
        if (continueText is not null) continueText.text = returning ? $"Next: mission {NextMission() + 1}" : "";
        loadingPanel?.SetActive(false);
    }

    protected override void Step()
    {
        if (loading is not null && loadingBar is not null) loadingBar.fillAmount = loading.Progress;
    }

    /// <summary>Starts the tutorial, the first level.</summary>
    public void Play() => Begin(Scenes.LoadAsync(1));

    /// <summary>Leads a returning player to the main menu, where the missions they have opened wait.</summary>
    public void Continue() => Begin(Scenes.LoadWithScreen("MainMenu"));

    public void Quit() => Services.Quit();

    static int NextMission() => Math.Max(0, Prefs.GetInt("MissionSelected"));

    void Begin(SceneLoadOperation op)
    {
        if (loading is not null) return;
        loading = op;
        loadingPanel?.SetActive(true);
    }
}
