using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The title's second control: a returning player goes straight to the main menu's missions instead of
/// replaying the tutorial. Shown only once a level has been cleared.</summary>
public sealed class ContinueToMissions : Component
{
    public SceneObject? continueButton;
    /// <summary>The line under the button naming the mission it leads to.</summary>
    public UiText? continueText;
    /// <summary>The title's panel: Enter presses the continue button for a returning player, the tap control otherwise.</summary>
    public UiPanel? titlePanel;

    protected override void Begin()
    {
        bool returning = Prefs.GetInt(PrefKeys.LevelsCleared) > 0;
        continueButton?.SetActive(returning);
        if (returning && titlePanel is not null && continueButton?.GetComponent<UiButton>() is { } button) titlePanel.defaultButton = button;
        if (continueText is not null)
            continueText.text = returning ? "Next: mission " + (NextMission() + 1).ToString(CultureInfo.InvariantCulture) : "";
    }

    static int NextMission() => Math.Clamp(Prefs.GetInt(PrefKeys.MissionSelected), 0, Missions.Count - 1);

    /// <summary>Through the scene-loading service's own loading screen.</summary>
    public void Continue()
    {
        if (TitleLoads.Busy) return;
        Scenes.LoadWithScreen(MenuManger.MainMenuScene);
    }

    public void Quit() => Services.Quit();
}
