namespace Featherfall.Platform;

/// <summary>One running game: the scene's objects, the clock, the scheduler, input, store and services.</summary>
/// <remarks>The static facades (<see cref="World"/>, <see cref="Clock"/>, <see cref="Prefs"/>, ...) forward to <see cref="Current"/>.
/// The class is split by concern: the frame and systems (Engine.Frame.cs), the object lifecycle (Engine.Lifecycle.cs)
/// and finding (Engine.Finding.cs); the settings are <see cref="EngineOptions"/>.</remarks>
public sealed partial class Engine : IDisposable
{
    static Engine? current;
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");
    public static Engine? CurrentOrNull => current;

    readonly List<SceneObject> roots = new();
    readonly List<Component> stepping = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> destroyComponentQueue = new();
    List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    float fixedAccumulator;
    bool compactStepping;

    public Engine(EngineOptions options)
    {
        Options = options;
        current = this;
        Log = new DiagnosticLog(options.LogEcho, options.WarningEcho, options.LogFile);
        Clock = new GameClock();
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Random = new RandomSource(options.Seed);
        Saves = new SaveWatch();
        Prefs = new PrefStore(options.DataDir is null ? null : System.IO.Path.Combine(options.DataDir, PrefStore.FileName), Log, Saves, options.Files);
        Settings = new SettingsStore(options.DataDir is null ? null : System.IO.Path.Combine(options.DataDir, SettingsStore.FileName), Log, Saves, options.Files);
        Analytics = new AnalyticsRecorder(options.DataDir, Log);
        Adverts = new AdvertStandIn(Log);
        Links = new LinkOpener(options.OpenLinks, Log);
        Busy = new BusyIndicator();
        Scenes = new SceneManager(this);
    }

    public EngineOptions Options { get; }
    public DiagnosticLog Log { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public RandomSource Random { get; private set; }
    public PrefStore Prefs { get; }
    /// <summary>The player's desktop options, in their own file beside the store.</summary>
    public SettingsStore Settings { get; }
    /// <summary>The files being saved; the desktop shows a warning while one of them cannot be written.</summary>
    public SaveWatch Saves { get; }
    public AnalyticsRecorder Analytics { get; }
    public AdvertStandIn Adverts { get; }
    public LinkOpener Links { get; }
    public BusyIndicator Busy { get; }
    public SceneManager Scenes { get; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>While a scene is being built nothing wakes; the loader wakes the whole tree afterwards.</summary>
    internal bool Building { get; set; }

    /// <summary>Number of exceptions caught from components in normal mode.</summary>
    public int CaughtErrors { get; private set; }

    /// <summary>Asks the host to end the run; progress is written at once.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Prefs.Flush();
        Settings.Flush();
    }

    public void Dispose()
    {
        try { Prefs.Flush(); Settings.Flush(); }
        finally
        {
            foreach (var s in systems) s.Dispose();
            Log.Dispose();
            if (current == this) current = null;
        }
    }
}
