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
            ProbeWritable(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"featherfall: cannot use the data folder '{options.DataDir ?? ContentPaths.DataDir()}' for saved progress: {e.Message}");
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
        if (openLinks) engine.Links.Launcher = SystemOpener.Open;
        try
        {
            var scene = options.Scene ?? "0";
            if (int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) engine.Scenes.LoadNow(index);
            else engine.Scenes.LoadNow(scene);
            return engine;
        }
        catch (Exception e) when (e is ContentException or ArgumentException or IOException)
        {
            error.WriteLine($"featherfall: cannot start scene '{options.Scene ?? "0"}': {e.Message}");
            // a mistyped name is the usual cause: the names that exist are shown with their indexes
            if (e is ArgumentException || e.Message.EndsWith(": file not found", StringComparison.Ordinal))
                error.WriteLine("The scenes: " + string.Join(", ", engine.Scenes.BuildList.Select((n, i) => $"{i} {n}")));
            engine.Dispose();
            return null;
        }
    }

    /// <summary>Progress earned in a folder that cannot be written would be lost at the end of play, so the
    /// folder is tried before the game starts. The trial file has a name of its own and is removed again.</summary>
    static void ProbeWritable(string dataDir)
    {
        var probe = Path.Combine(dataDir, $".write-test-{Environment.ProcessId}");
        try { File.WriteAllText(probe, ""); }
        finally { try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    /// <summary>Ctrl+C or a polite kill ends the run as closing the window does: the frame loop stops and the
    /// engine is disposed, so the last changes to the player's progress are written.</summary>
    public static SignalQuit QuitOnSignals() => new();
}
