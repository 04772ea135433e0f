/*
 * Plays a scene without opening a window and leaves its outcome as text. Run starts the engine
 * through GameSetup, lets the drivers act before each step, and stops at the frame limit, on a
 * quit request or signal, or when a driver finishes. Describe reads the live engine, so it must
 * come before GameSetup.Finish, which saves, disposes the engine and supplies the exit code.
 */
using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>Runs the game with no window: fixed 1/60 s frames, then prints the scene's state.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 60;
    static readonly string[] KeyPrefs = { PrefKeys.TotalCoins, PrefKeys.TotalStars, PrefKeys.LevelsCleared, PrefKeys.MissionSelected, PrefKeys.GunSelected, PrefKeys.DogSelected, PrefKeys.BirdSelected };

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        var signals = GameSetup.QuitOnSignals();
        int code;
        var engine = GameSetup.Start(options, error, openLinks: false, out int failure);
        // Start has already written the reason and let the data folder go, so there is nothing to
        // finish here.
        if (engine is null) return failure;
        try
        {
            // the interface lays out for the window size the options name, as it would on screen
            engine.GetSystem<UiSystem>().ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
            // With no window to close, a frame count of 0 means 60 frames here, not an open-ended
            // run.
            int frames = options.Frames > 0 ? options.Frames : DefaultFrames;
            // Warm-up counts against this number: a default run of 60 frames leaves 30 measured.
            var report = options.ReportFrames ? new FrameReport(frames) : null;
            long frame = 0;
            for (; frame < frames && !engine.QuitRequested && !signals.Requested; frame++)
            {
                report?.BeginFrame();
                for (int i = 0; i < options.Drivers.Count; i++) options.Drivers[i].BeforeStep(engine, frame);
                engine.Step(HeadlessHost.DefaultFrameSeconds);
                report?.EndFrame();
                // The break skips the loop's own increment, so the step just taken is counted
                // here: a driver that finishes at index 9 gives 10 frames.
                if (AnyFinished(options.Drivers)) { frame++; break; }
            }
            output.Write(Describe(engine, frame));
            if (report is not null) output.WriteLine(report.Summary("headless frames"));
        }
        finally { code = GameSetup.Finish(engine, error); }
        return code;
    }

    static bool AnyFinished(IReadOnlyList<IFrameDriver> drivers)
    {
        for (int i = 0; i < drivers.Count; i++) if (drivers[i].Finished) return true;
        return false;
    }

    /// <summary>The scene's state as a few readable lines.</summary>
    public static string Describe(Engine engine, long frames)
    {
        var inv = CultureInfo.InvariantCulture;
        int objects = 0, active = 0, components = 0;
        // Ordinal order keeps the list the same whatever the machine's culture or the order of the
        // objects, so two outputs compare as text.
        var byType = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in engine.AllObjects())
        {
            objects++;
            // An inactive object adds to the object total, but its components are left out of both
            // component figures.
            if (!o.ActiveInHierarchy) continue;
            active++;
            foreach (var c in o.Components)
            {
                components++;
                var name = c.GetType().Name;
                byType[name] = byType.TryGetValue(name, out int n) ? n + 1 : 1;
            }
        }
        var w = new StringWriter(inv);
        w.WriteLine($"scene: {engine.Scenes.CurrentName} (index {engine.Scenes.CurrentIndex})");
        w.WriteLine(string.Create(inv, $"frames: {frames}, game time {engine.Clock.Time:0.###} s, time scale {engine.Clock.Scale:0.#####}"));
        w.WriteLine("prefs: " + string.Join(", ", KeyPrefs.Select(k => $"{k}={engine.Prefs.GetInt(k).ToString(inv)}")));
        w.WriteLine($"objects: {objects} ({active} active), components: {components}");
        if (byType.Count > 0) w.WriteLine("active components: " + string.Join(", ", byType.Select(kv => $"{kv.Key} {kv.Value}")));
        // the same seed must give the same game: equal lines here mean equal progress and an equal scene
        w.WriteLine($"state: store {StateHash.Store(engine.Prefs)}, scene {StateHash.Scene(engine)}");
        // Errors and warnings get a line only when there are some.
        if (engine.CaughtErrors > 0) w.WriteLine($"errors caught: {engine.CaughtErrors}");
        if (engine.Log.Warnings.Count > 0) w.WriteLine($"warnings: {engine.Log.Warnings.Count}");
        return w.ToString();
    }
}
