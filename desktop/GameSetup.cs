using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>Builds the engine from the options and loads the first scene; both kinds of run share it.</summary>
public static class GameSetup
{
    /// <summary>The diagnostic log in the data folder.</summary>
    public const string LogFileName = "featherfall.log";

    /// <summary>The engine with its first scene loaded, or null after writing why it could not start (with the exit code for it).</summary>
    public static Engine? Start(DesktopOptions options, TextWriter error, bool openLinks, out int failure) =>
        Prepare(options, error, out failure) is { } place ? Start(place, options, error, openLinks, out failure) : null;

    /// <summary>Where a run keeps its data, the folder held for it and its content, once checked.</summary>
    public sealed record Place(string Content, string DataDir, DataFolderLock Lock);

    /// <summary>The checks that can refuse a run, made before anything is opened: the content is there, the data
    /// folder can be written and no other copy holds it (this one holds it from now on). Null after writing why not.</summary>
    public static Place? Prepare(DesktopOptions options, TextWriter error, out int failure)
    {
        failure = ExitCodes.CannotStart;
        var content = ContentPaths.FindDefault();
        if (!File.Exists(Path.Combine(content, "build.json")))
        {
            error.WriteLine($"featherfall: no game content at {content} (content/build.json is missing)");
            return null;
        }
        string dataDir;
        DataFolderLock? folderLock;
        try
        {
            dataDir = ContentPaths.DataDir(options.DataDir);
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.TryTake(dataDir, out var heldBy);
            if (folderLock is null)
            {
                error.WriteLine($"featherfall: the data folder '{dataDir}' is in use by {heldBy}. " +
                                "Close that copy first, or give this one a folder of its own with --data-dir.");
                failure = ExitCodes.FolderInUse;
                return null;
            }
            try { ProbeWritable(dataDir); }
            catch { folderLock.Dispose(); throw; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"featherfall: cannot use the data folder '{options.DataDir ?? ContentPaths.DataDir()}' for saved progress: {e.Message}");
            return null;
        }
        StartupTimeline.Mark("data folder ready");
        return new Place(content, dataDir, folderLock);
    }

    /// <summary>Builds the engine in a prepared place and loads the first scene (any one thread may do it while no
    /// other touches the engine); null after writing why not, with the data folder let go.</summary>
    public static Engine? Start(Place place, DesktopOptions options, TextWriter error, bool openLinks, out int failure)
    {
        failure = ExitCodes.CannotStart;
        var (content, dataDir, folderLock) = place;
        // the engine finds the game's components in the assemblies its host names
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            LogEcho = options.Verbose ? error : null,
            WarningEcho = error,
            LogFile = Path.Combine(dataDir, LogFileName),
            OpenLinks = openLinks,
        });
        if (openLinks) engine.Links.Launcher = SystemOpener.Open;
        StartupTimeline.Mark("engine made");
        try
        {
            var scene = options.Scene ?? "0";
            if (int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) engine.Scenes.LoadNow(index);
            else engine.Scenes.LoadNow(scene);
            locks.AddOrUpdate(engine, folderLock);
            return engine;
        }
        catch (Exception e) when (e is ContentException or ArgumentException or IOException)
        {
            error.WriteLine($"featherfall: cannot start scene '{options.Scene ?? "0"}': {e.Message}");
            // a mistyped name is the usual cause: the names that exist are shown with their indexes
            if (e is ArgumentException || e.Message.EndsWith(": file not found", StringComparison.Ordinal))
                error.WriteLine("The scenes: " + string.Join(", ", engine.Scenes.BuildList.Select((n, i) => $"{i} {n}")));
            engine.Dispose();
            folderLock.Dispose();
            return null;
        }
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, DataFolderLock> locks = new();

    /// <summary>Tries a few times more to save what the engine's own last write could not.</summary>
    const int LastSaveTries = 3;
    const int LastSavePauseMs = 200;

    /// <summary>Ends a run: disposes the engine (which writes the store), tries again while the write fails, lets
    /// the data folder go and gives the exit code: <see cref="ExitCodes.ProgressNotSaved"/>, with a line saying
    /// what was lost, when progress could not be saved.</summary>
    public static int Finish(Engine engine, TextWriter error)
    {
        try { engine.Dispose(); }
        finally
        {
            for (int i = 0; i < LastSaveTries && engine.Prefs.HasUnsavedChanges; i++)
            {
                Thread.Sleep(LastSavePauseMs);
                engine.Prefs.Flush();
            }
            if (locks.TryGetValue(engine, out var held)) { held.Dispose(); locks.Remove(engine); }
        }
        if (!engine.Prefs.HasUnsavedChanges) return ExitCodes.Ok;
        error.WriteLine($"featherfall: progress could not be saved to {engine.Prefs.Path}: {engine.Prefs.SaveProblem}. " +
                        "The last saved progress is kept; what was earned since then is lost.");
        return ExitCodes.ProgressNotSaved;
    }

    const string ProbePrefix = ".write-test-";

    /// <summary>Progress earned in a folder that cannot be written would be lost at the end of play, so the
    /// folder is tried before the game starts. The trial file has a name of its own and is removed again; trial
    /// files of copies killed at that moment are removed too (the folder is this copy's now).</summary>
    static void ProbeWritable(string dataDir)
    {
        foreach (var old in Directory.GetFiles(dataDir, ProbePrefix + "*"))
            try { File.Delete(old); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var probe = Path.Combine(dataDir, ProbePrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try { File.WriteAllText(probe, ""); }
        finally { try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    /// <summary>Ctrl+C, a polite kill or a closed terminal ends the run as closing the window does: the frame
    /// loop stops and the engine is disposed, so the last changes to the player's progress are written.</summary>
    public static SignalQuit QuitOnSignals() => SignalQuit.Current;
}
