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
        // work the first frame would wait for runs on other cores while the scene loads and the window opens
        PhysicsSystem.WarmUpAhead();
        ModelLibrary.BuildAhead();
        TextureLibrary.PaintAhead();
        Canvas.SpriteLibrary.PaintAhead();
        StartupTimeline.Mark("background work started");
        var signals = GameSetup.QuitOnSignals();
        var engine = GameSetup.Start(options, error, openLinks: true, out int failure);
        if (engine is null) return failure;
        StartupTimeline.Mark("engine and first scene loaded");

        // --fullscreen is the player's choice of window, kept like the F11 toggle
        var settings = engine.Settings.Current;
        if (options.Fullscreen) settings.WindowMode = WindowMode.Fullscreen;
        var flags = ConfigFlags.ResizableWindow;
        if (WindowPlan.For(settings, options).VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        StartupTimeline.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("featherfall: the window could not be opened");
            return GameSetup.Finish(engine, error) is var saved && saved != ExitCodes.Ok ? saved : ExitCodes.CannotStart;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new WindowSettings(options);

        int code = 0;
        var log = engine.Log;
        AlsaMessages.Capture(log.Write);
        var sound = new SoundOutput();
        StartupTimeline.Mark("sound device");
        if (!sound.Ready) engine.Log.Warn($"no sound device; playing silent (the sound library's messages are in {GameSetup.LogFileName})");
        var view = new SceneView();
        var world = new WorldRenderer();
        StartupTimeline.Mark("world renderer (shaders)");
        var canvas = new CanvasRenderer();
        StartupTimeline.Mark("canvas renderer (font)");
        var views = new CameraViews(world, view);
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
                engine.Step(dt);
                if (frame == 0) StartupTimeline.Mark("first engine step");
                sound.Play(engine);
                if (frame == 0) StartupTimeline.Mark("first sounds");

                view.Gather(engine);
                Raylib.BeginDrawing();
                world.Draw(view, engine, width, height);
                if (frame == 0) StartupTimeline.Mark("first world draw");
                canvas.Draw(engine, width, height, views);
                if (frame == 0) StartupTimeline.Mark("first canvas draw");
                saveWarning.Draw(engine, canvas.Text, width, height);
                if (last && options.ScreenshotPath is { } path) code = Screenshot(path, width, height, output, error);
                Raylib.EndDrawing();
                if (frame == 0) StartupTimeline.Mark("first frame presented");
                report?.EndFrame();
                startup?.Presented(engine);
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
