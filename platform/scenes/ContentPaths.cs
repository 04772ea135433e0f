namespace Featherfall.Platform;

/// <summary>Where the game's content and the player's data live.</summary>
public static class ContentPaths
{
    public const string ContentEnv = "FEATHERFALL_CONTENT";
    public const string DataEnv = "FEATHERFALL_DATA";

    /// <summary>The content folder beside the program, or the nearest one above it or the working folder.</summary>
    public static string FindDefault()
    {
        var fromEnv = Environment.GetEnvironmentVariable(ContentEnv);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The player's data folder: the option if given, else $FEATHERFALL_DATA, else $XDG_DATA_HOME/featherfall.</summary>
    public static string DataDir(string? option = null)
    {
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        var fromEnv = Environment.GetEnvironmentVariable(DataEnv);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "featherfall");
    }
}
