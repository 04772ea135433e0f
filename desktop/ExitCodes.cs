namespace Featherfall.Desktop;

/// <summary>What the program's exit status says.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The content, the scene or the data folder cannot be used.</summary>
    public const int CannotStart = 1;
    public const int BadOptions = 2;
    /// <summary>No display answers, so no window can be opened.</summary>
    public const int NoDisplay = 3;
    /// <summary>The game ran, but its last changes to the player's progress could not be saved.</summary>
    public const int ProgressNotSaved = 4;
    /// <summary>Another copy of the game is using the data folder.</summary>
    public const int FolderInUse = 5;
}
