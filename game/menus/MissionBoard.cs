using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The main menu's mission board: one button per mission, locked until the mission before it is cleared.</summary>
public sealed class MissionBoard : Component
{
    /// <summary>Mission buttons in mission order; mission m plays the scene "Level" + (m + 1).</summary>
    public UiButton[] missionButtons = Array.Empty<UiButton>();
    /// <summary>The lock mark over each mission button.</summary>
    public SceneObject[] lockImages = Array.Empty<SceneObject>();
    /// <summary>The ring that marks the selected mission.</summary>
    public SceneObject? selectedMark;

    protected override void Begin()
    {
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
        Refresh();
    }

    /// <summary>Mission m is locked while the highest cleared scene index is below m.</summary>
    public static bool IsLocked(int mission) => Prefs.GetInt("levelscleared") < mission;

    void Refresh()
    {
        for (int m = 0; m < missionButtons.Length; m++)
        {
            bool locked = IsLocked(m) || !SceneExists(m);
            missionButtons[m].interactable = !locked;
            if (m < lockImages.Length) lockImages[m].SetActive(locked);
        }
        int selected = Prefs.GetInt("MissionSelected");
        if (selectedMark is not null && selected >= 0 && selected < missionButtons.Length)
        {
            selectedMark.Transform.SetParent(missionButtons[selected].Transform, keepWorldPose: false);
            selectedMark.SetActive(true);
        }
    }

    bool SceneExists(int mission)
    {
        var name = "Level" + (mission + 1);
        return Engine.Scenes.IndexOf(name) >= 0 && File.Exists(Engine.Scenes.Library.ScenePath(name));
    }

    /// <summary>Picks a mission and plays it, when it is open.</summary>
    public void PlayMission(int mission)
    {
        if (mission < 0 || mission >= missionButtons.Length || IsLocked(mission) || !SceneExists(mission)) return;
        Prefs.SetInt("MissionSelected", mission);
        Scenes.LoadWithScreen("Level" + (mission + 1));
    }

    /// <summary>Back to the title screen.</summary>
    public void Back() => Scenes.Load(0);
}
