using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>Builds the engine from the options and loads the first scene; both kinds of run share it.</summary>
public static class GameSetup
{
    /// <summary>The engine with its first scene loaded, or null after writing why it could not start.</summary>
    public static Engine? Start(DesktopOptions options, TextWriter error, bool openLinks)
    {
        var content = ContentPaths.FindDefault();
        if (!File.Exists(Path.Combine(content, "build.json")))
        {
            error.WriteLine($"featherfall: no game content at {content} (content/build.json is missing)");
            return null;
        }
        string dataDir;
        try
        {
            dataDir = ContentPaths.DataDir(options.DataDir);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"featherfall: cannot use the data folder '{options.DataDir}': {e.Message}");
            return null;
        }
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            LogEcho = error,
            OpenLinks = openLinks,
        });
        try
        {
            var scene = options.Scene ?? "0";
            if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) engine.Scenes.LoadNow(index);
            else engine.Scenes.LoadNow(scene);
            return engine;
        }
        catch (Exception e) when (e is ContentException or ArgumentException or IOException)
        {
            error.WriteLine($"featherfall: cannot start scene '{options.Scene ?? "0"}': {e.Message}");
            engine.Dispose();
            return null;
        }
    }
}
