/*
 * Each frame turns the saved mission number into words on its own text widget: 3 gives "Mission
 * three Objective", while 17 is capped at index 12 and gives "Mission twelve Objective".
 */
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>One line naming the selected mission's objective.</summary>
public sealed class MissionObjectiveText : Component
{
    static readonly string[] Numbers =
    {
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
    };
    // missions 12 and up share the last line
    const int LastSharedMission = 29;

    UiText? label;

    protected override void Step()
    {
        int mission = Prefs.GetInt(PrefKeys.MissionSelected);
        // Numbers outside 0 to 29 leave the text as it was.
        if (mission < 0 || mission > LastSharedMission) return;
        label ??= GetComponent<UiText>();
        if (label is not null)
            HudText.Show(label, "Mission ", Numbers[Math.Min(mission, Numbers.Length - 1)], " Objective");
    }
}
