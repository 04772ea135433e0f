using System.Numerics;
using Featherfall.Desktop.Audio;
using Featherfall.Desktop.Canvas;
using Featherfall.Desktop.Input;
using Featherfall.Desktop.Render;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop;

/// <summary>The windowed run: opens the window and devices, then each frame feeds input, steps the engine,
/// draws the world and the canvas and plays the sounds, until the window closes, the game quits or the frame
/// count is reached.</summary>
public static class GameWindow
{
    const string Title = "Featherfall";
    /// <summary>The first frame's duration includes loading; the engine gets a plain frame instead.</summary>
    const float FirstFrameSeconds = 1f / 60f;

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        var signals = GameSetup.QuitOnSignals();
        NativeHeap.KeepFreedBlocks();
        // what can refuse the run is checked before a window opens
        var place = GameSetup.Prepare(options, error, out int failure);
        if (place is null) return failure;
        PaintedImages.Cache = AssetCache.InDataFolder(place.DataDir);
        // the font is the longest of what the window's first frame needs made: it starts first
        FontAtlas.Ahead();
        // the engine and the first scene load on a thread of their own while this one opens the window and readies
        // the renderers; nothing here touches the engine until it is handed over
        var starting = new TaskCompletionSource<(Engine?, int, System.Runtime.ExceptionServices.ExceptionDispatchInfo?)>();
        new Thread(() =>
        {
            try
            {
                // work the first frame would wait for runs on other cores meanwhile; what an earlier run made is
                // read from the data folder's cache instead
                PhysicsSystem.WarmUpAhead();
                ModelLibrary.BuildAhead();
                TextureLibrary.PaintAhead();
                SpriteLibrary.PaintAhead();
                StartupTimeline.Mark("background work started");
                var started = GameSetup.Start(place, options, error, openLinks: true, out int why);
                StartupTimeline.Mark("engine and first scene loaded");
                starting.SetResult((started, why, started is null ? null : FirstStep(started, options)));
            }
            catch (Exception e) { starting.SetException(e); }
        }) { Name = "first scene", IsBackground = true }.Start();

        // the window's vsync, frame cap and fullscreen follow the player's options from the first frame on
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        StartupTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("featherfall: the window could not be opened");
            var (opened, _, _) = starting.Task.GetAwaiter().GetResult();
            if (opened is null) return ExitCodes.CannotStart;
            return GameSetup.Finish(opened, error) is var saved && saved != ExitCodes.Ok ? saved : ExitCodes.CannotStart;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new WindowSettings(options);
        var view = new SceneView();
        var world = new WorldRenderer();
        StartupTimeline.Mark("world renderer (shaders)");
        var canvas = new CanvasRenderer();
        StartupTimeline.Mark("canvas renderer (font)");
        var views = new CameraViews(world, view);

        var (engine, notStarted, firstStepFailed) = starting.Task.GetAwaiter().GetResult();
        StartupTimeline.Mark("engine handed over");
        if (engine is null)
        {
            views.Dispose();
            canvas.Dispose();
            world.Dispose();
            Raylib.CloseWindow();
            return notStarted;
        }
        // --fullscreen is the player's choice of window, kept like the F11 toggle
        var settings = engine.Settings.Current;
        if (options.Fullscreen) settings.WindowMode = WindowMode.Fullscreen;

        int code = 0;
        var log = engine.Log;
        AlsaMessages.Capture(log.Write);
        var sound = new SoundOutput();
        StartupTimeline.Mark("sound device");
        if (!sound.Ready) engine.Log.Warn($"no sound device; playing silent (the sound library's messages are in {GameSetup.LogFileName})");
        var ui = engine.GetSystem<UiSystem>();
        var input = new DeviceInput(options.Controls);
        var report = options.ReportFrames ? new FrameReport(Math.Max(1, options.Frames > 0 ? options.Frames : 3600)) : null;
        var startup = options.MeasureStartup ? new StartupReport(output) : null;
        var saveWarning = new SaveWarningBanner();
        int saveCode = ExitCodes.Ok;
        try
        {
            // an exception of the scene's first step ends the run as one in the frame loop would, saving first
            firstStepFailed?.Throw();
            long frame = 0;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !signals.Requested)
            {
                bool last = options.Frames > 0 && frame == options.Frames - 1;
                report?.BeginFrame();
                startup?.FrameStarted();
                float dt = frame == 0 ? FirstFrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, GameClock.MaxFrameSeconds);
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();

                window.Apply(settings);
                ui.ScreenSize = new Vector2(width, height);
                input.Feed(engine);
                bool driversDone = false;
                for (int i = 0; i < options.Drivers.Count; i++) { options.Drivers[i].BeforeStep(engine, frame); driversDone |= options.Drivers[i].Finished; }
                bool screenUp = CanvasRenderer.LoadingScreenUp(engine);
                int scenes = engine.Scenes.History.Count;
                engine.Step(dt);
                if (frame == 0) StartupTimeline.Mark("first engine step");
                startup?.Stepped();
                sound.Play(engine);
                if (frame == 0) StartupTimeline.Mark("first sounds");

                // a scene that came in behind the loading screen at the end of this step has not started yet: the
                // screen stays up over it for this frame, and the scene is first shown once it has stepped
                bool held = screenUp && engine.Scenes.History.Count != scenes;
                bool covered = held || CanvasRenderer.LoadingScreenUp(engine);
                Raylib.BeginDrawing();
                if (held) canvas.DrawLoadedScreen(engine, width, height);
                else if (covered) canvas.Draw(engine, width, height, views);
                else
                {
                    view.Gather(engine);
                    world.Draw(view, engine, width, height);
                    if (frame == 0) StartupTimeline.Mark("first world draw");
                    canvas.Draw(engine, width, height, views);
                    if (frame == 0) StartupTimeline.Mark("first canvas draw");
                }
                saveWarning.Draw(engine, canvas.Text, width, height);
                if (last && options.ScreenshotPath is { } path) code = Screenshot(path, width, height, output, error);
                Raylib.EndDrawing();
                if (frame == 0) StartupTimeline.Mark("first frame presented");
                report?.EndFrame();
                startup?.Presented(engine, sceneShown: !covered);
                // what the cache found wrong (on other cores) goes into the log here, on the log's own thread
                PaintedImages.Cache?.DrainInto(log);
                frame++;
                if (last || driversDone || startup is { Finished: true }) break;
            }
            if (report is not null) output.WriteLine(report.Summary($"frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
        }
        finally
        {
            // the store is flushed first: nothing the player earned is lost if a device fails to close
            saveCode = GameSetup.Finish(engine, error);
            input.Dispose();
            canvas.Dispose();
            views.Dispose();
            world.Dispose();
            sound.Dispose();
            Raylib.CloseWindow();
            // what was made this run is kept for the next: the cache's last writes are given a moment to finish
            PaintedImages.WritesDone().Wait(TimeSpan.FromSeconds(3));
        }
        return saveCode != ExitCodes.Ok ? saveCode : code;
    }

    /// <summary>The first scene's first step, taken on the thread that loaded it while the window is still opening:
    /// its components start and its bodies are built before the window's first frame, which steps it once more.
    /// The interface lays out for the window size asked for (a different real size is taken the next frame).</summary>
    static System.Runtime.ExceptionServices.ExceptionDispatchInfo? FirstStep(Engine engine, DesktopOptions options)
    {
        try
        {
            engine.GetSystem<UiSystem>().ScreenSize = new Vector2(options.Width, options.Height);
            for (int i = 0; i < options.Drivers.Count; i++) options.Drivers[i].BeforeStep(engine, 0);
            engine.Step(FirstFrameSeconds);
            StartupTimeline.Mark("first scene's first step");
            return null;
        }
        catch (Exception e) { return System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
    }

    static int Screenshot(string path, int width, int height, TextWriter output, TextWriter error)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"featherfall: cannot write the screenshot to '{path}': {e.Message}");
            return 1;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            error.WriteLine($"featherfall: cannot write the screenshot to '{path}'");
            return 1;
        }
        output.WriteLine($"screenshot {path} ({width}x{height})");
        return 0;
    }
}
