namespace Featherfall.Game.Session;

/// <summary>The keys of the player's saved progress, one home for each. The strings are what progress.json
/// holds, so a value here is never changed: a renamed key would lose what players have saved under it.</summary>
public static class PrefKeys
{
    // progress and economy
    /// <summary>int: the coin balance; earned in levels, spent in the shop, may go below 0.</summary>
    public const string TotalCoins = "TotalCoins";
    /// <summary>int: the star total that opens seasons.</summary>
    public const string TotalStars = "TotalStars";
    /// <summary>string: each clear appends its scene index, its stars and ",".</summary>
    public const string Stars = "Stars";
    /// <summary>int: the highest scene index of any level cleared; only ever raised.</summary>
    public const string LevelsCleared = "levelscleared";
    /// <summary>int: the mission chosen in the main menu, counted from 0.</summary>
    public const string MissionSelected = "MissionSelected";
    /// <summary>int: scene index plus 1 of the level left through the in-level main-menu button.</summary>
    public const string MyLevelNumber = "MyLevelNumber";
    /// <summary>int: 1 when the main menu was last entered from a level's next-mission button, else 0.</summary>
    public const string MainMenu = "MainMenu";

    // the loadout
    /// <summary>int: the equipped gun's index in the gun catalogue.</summary>
    public const string GunSelected = "GunSelected2";
    /// <summary>int: the chosen bird type's index.</summary>
    public const string BirdSelected = "BirdSelected";
    /// <summary>int: the chosen dog's index.</summary>
    public const string DogSelected = "DogSelected";
    public const string GunName = "GunName";
    public const string BirdName = "BirdName";
    public const string DogName = "DogName";
    /// <summary>string: the owned guns' indices joined by ",", starting with "0".</summary>
    public const string LockedGuns = "LockedGuns";
    public const string LockedDogs = "LockedDogs";
    public const string LockedBirds = "LockedBirds";

    // the running level's status
    /// <summary>int: birds the dog has brought back in this level.</summary>
    public const string DogsFetchingUpdated = "DogsFetchingUpdated";
    public const string Pause = "Pause";
    public const string RewardVideo = "RewardVideo";
    public const string Load = "Load";
    /// <summary>int: 1 once this level's clear has raised <see cref="LevelsCleared"/>; 0 when a level starts.</summary>
    public const string LevelClear = "LevelClear";
    public const string GameOver = "GameOver";
}
