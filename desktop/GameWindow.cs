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
        // what can refuse the run is checked before a window opens
        var place = GameSetup.Prepare(options, error, out int failure);
        if (place is null) return failure;
        // work the first frame would wait for runs on other cores while the scene loads and the window opens; what
        // was made in an earlier run is read from the data folder's cache instead
        PaintedImages.Cache = AssetCache.InDataFolder(place.DataDir);
        FontAtlas.Ahead();
        PhysicsSystem.WarmUpAhead();
        ModelLibrary.BuildAhead();
        TextureLibrary.PaintAhead();
        SpriteLibrary.PaintAhead();
        StartupTimeline.Mark("background work started");
        // the engine and the first scene load on another core while this thread opens the window and readies the
        // renderers; nothing here touches the engine until it is handed over
        // (a thread of its own: it is the longest road to the first frame, and the pool is busy painting)
        var starting = new TaskCompletionSource<(Engine?, int)>();
        new Thread(() =>
        {
            try
            {
                var started = GameSetup.Start(place, options, error, openLinks: true, out int why);
                StartupTimeline.Mark("engine and first scene loaded");
                starting.SetResult((started, why));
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
            var (opened, _) = starting.Task.GetAwaiter().GetResult();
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

        var (engine, notStarted) = starting.Task.GetAwaiter().GetResult();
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
            long frame = 0;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !signals.Requested)
            {
                bool last = options.Frames > 0 && frame == options.Frames - 1;
                report?.BeginFrame();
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
