using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The mission numbering and lock rule, in one place: mission m (from 0) is played in the scene
/// "Level" + (m + 1), which sits at that scene index, and opens once "levelscleared" reaches m.</summary>
public static class Missions
{
    const string LevelPrefix = "Level";

    static readonly string[] names = BuildNames(64);

    static string[] BuildNames(int n)
    {
        var t = new string[n];
        for (int m = 0; m < n; m++) t[m] = LevelPrefix + (m + 1).ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>"Level" + (m + 1).</summary>
    public static string SceneName(int mission) =>
        mission >= 0 && mission < names.Length ? names[mission] : LevelPrefix + ((long)mission + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Missions in the build list: "Level1", "Level2", ... at their own scene indexes, counted until the first gap.</summary>
    public static int Count
    {
        get
        {
            int m = 0;
            while (IsInBuild(m)) m++;
            return m;
        }
    }

    /// <summary>The mission's scene is in the build list at scene index m + 1.</summary>
    public static bool IsInBuild(int mission)
    {
        if (mission < 0) return false;
        var list = Engine.Current.Scenes.BuildList;
        return mission + 1 < list.Count && list[mission + 1] == SceneName(mission);
    }

    /// <summary>Locked while "levelscleared" is below the mission number (mission 0 is always open).</summary>
    public static bool IsLocked(int mission) => Prefs.GetInt(PrefKeys.LevelsCleared) < mission;

    /// <summary>Open and really there: the only missions a start button may start.</summary>
    public static bool CanStart(int mission) => !IsLocked(mission) && IsInBuild(mission);

    /// <summary>Cleared at least once: a clear raises "levelscleared" to the mission's scene index.</summary>
    public static bool IsCleared(int mission) => mission >= 0 && Prefs.GetInt(PrefKeys.LevelsCleared) >= mission + 1;
}
