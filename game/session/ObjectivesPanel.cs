using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The main menu's mission briefing: the chosen mission's targets and the equipped gun, bird type and dog.</summary>
public sealed class ObjectivesPanel : Component
{
    public static ObjectivesPanel? instance;

    public myConditions[] condition = Array.Empty<myConditions>();
    public UiText? first;
    public UiText? second;
    public UiText? third;
    public UiText? fourth;
    public UiText? equipped1;
    public UiText? equipped2;
    public UiText? equipped3;
    public string[] gunName = Array.Empty<string>();
    public string[] birdName = Array.Empty<string>();
    public string[] dogName = Array.Empty<string>();

    bool warnedMissing;

    protected override void Wake() => instance = this;

    protected override void Begin()
    {
        if (Prefs.GetInt(PrefKeys.MainMenu) == 1) MainMenuPanelLevelClear();
    }

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step()
    {
        // a stored selection beyond a shortened name table keeps the line as it was rather than failing every frame
        Show(equipped1, "Gun: ", Entry(gunName, Prefs.GetInt(PrefKeys.GunSelected)));
        Show(equipped2, "Bird: ", Entry(birdName, Prefs.GetInt(PrefKeys.BirdSelected)));
        Show(equipped3, "Dog: ", Entry(dogName, Prefs.GetInt(PrefKeys.DogSelected)));
    }

    public void MainMenuPanelLevelClear()
    {
        Show(equipped1, "Gun: ", Prefs.GetString(PrefKeys.GunName));
        Show(equipped2, "Bird: ", Prefs.GetString(PrefKeys.BirdName));
        Show(equipped3, "Dog: ", Prefs.GetString(PrefKeys.DogName));
    }

    /// <summary>Shows one mission's targets; the mission buttons call it with their number.</summary>
    public void MissionObjective(int missionNumber)
    {
        if (missionNumber < 0 || missionNumber >= condition.Length)
        {
            // once: a miswired button pressed again and again names the fault a single time
            if (!warnedMissing) Log.Warn($"{this}: no briefing for mission {missionNumber} (the table has {condition.Length})");
            warnedMissing = true;
            return;
        }
        var c = condition[missionNumber];
        if (c.bonusLevel)
        {
            Show(first, "Bonus Level:", "");
            Show(second, "Kill as many ", "");
            Show(third, " Birds", "");
            Show(fourth, " in 200 Seconds", "");
        }
        else
        {
            Show(first, "Hunt: ", Number(c.hunt));
            Show(second, "Score: ", Number(c.points));
            Show(third, "Fetched: ", Number(c.fetched));
            Show(fourth, "Time: ", Number(c.time));
        }
        MainMenuPanelLevelClear();
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string? Entry(string[] table, int index) => index >= 0 && index < table.Length ? table[index] : null;

    static void Show(UiText? line, string head, string? value)
    {
        if (line is not null && value is not null) HudText.Show(line, head, value);
    }
}
