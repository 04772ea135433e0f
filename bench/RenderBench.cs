using System.Diagnostics;
using System.Numerics;
using Featherfall.Desktop.Canvas;
using Featherfall.Desktop.Render;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Session;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Bench;

/// <summary>Drawn frames of a level played by the automatic player, under a (virtual) screen: the game's renderer
/// against a bare Raylib loop drawing the same meshes with the same transforms and cameras, and the game's
/// renderer with one part left out at a time. Every variant draws the same engine frame, in turn, in one process,
/// so the noise of a shared machine falls on all of them alike.</summary>
/// <remarks>Run under a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench render [scene]</c>.</remarks>
public static unsafe class RenderBench
{
    const int Width = 1280, Height = 720;
    const int WarmSteps = 90;
    const int MeasuredSteps = 360;

    enum Variant { Game, Bare, NoSky, NoWeaponSeparation, PlainTextures, NoCanvas, Unlit }

    [Bench("render")]
    public static void Run() => Run("Level2");

    public static void Run(string scene)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: no DISPLAY; run it under xvfb-run -a");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "ff-perf-render-bench");
        Directory.CreateDirectory(data);
        using var engine = new Engine(new EngineOptions { ContentRoot = ContentPaths.FindDefault(), DataDir = data, Seed = 7 });
        engine.Log.Enabled = false;
        engine.Prefs.SetInt(PrefKeys.LevelsCleared, 20);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render bench");
        Raylib.SetTargetFPS(0);
        var view = new SceneView();
        var world = new WorldRenderer();
        var canvas = new CanvasRenderer();
        var views = new CameraViews(world, view);
        var bare = Raylib.LoadMaterialDefault();
        var ui = engine.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(Width, Height);
        var player = new AutoPlayer(engine.Input);
        var variants = Enum.GetValues<Variant>();
        var times = variants.ToDictionary(v => v, _ => new List<double>());
        long gameBytes = 0, worldBytes = 0, canvasBytes = 0;
        int gameFrames = 0;

        engine.Scenes.LoadNow(scene);
        for (int step = 0; step < WarmSteps + MeasuredSteps && !Raylib.WindowShouldClose(); step++)
        {
            if (GameManager.GameOver || engine.Clock.Scale < 0.001f && engine.Prefs.GetInt(PrefKeys.LevelClear) == 1)
            {
                engine.Prefs.SetInt(PrefKeys.LevelClear, 0);
                engine.Scenes.LoadNow(scene);
            }
            player.BeforeFrame();
            engine.Step(1f / 60f);
            view.Gather(engine);
            for (int k = 0; k < variants.Length; k++)
            {
                // the order turns each step, so no variant always follows the same one
                var v = variants[(k + step) % variants.Length];
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                if (v == Variant.Bare) DrawBare(view, world, bare, engine);
                else
                {
                    world.Parts.Sky = v != Variant.NoSky;
                    world.Parts.WeaponSeparation = v != Variant.NoWeaponSeparation;
                    world.Parts.Textures = v != Variant.PlainTextures;
                    world.Parts.Lighting = v != Variant.Unlit;
                    long w0 = GC.GetAllocatedBytesForCurrentThread();
                    world.Draw(view, engine, Width, Height);
                    long c0 = GC.GetAllocatedBytesForCurrentThread();
                    if (v != Variant.NoCanvas) canvas.Draw(engine, Width, Height, views);
                    if (v == Variant.Game && step >= WarmSteps) { worldBytes += c0 - w0; canvasBytes += GC.GetAllocatedBytesForCurrentThread() - c0; }
                }
                Raylib.EndDrawing();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (step < WarmSteps) continue;
                times[v].Add(ms);
                if (v == Variant.Game) { gameBytes += GC.GetAllocatedBytesForCurrentThread() - b0; gameFrames++; }
            }
        }

        double Median(Variant v) { var l = times[v]; l.Sort(); return l.Count == 0 ? double.NaN : l[l.Count / 2]; }
        double P99(Variant v) { var l = times[v]; l.Sort(); return l.Count == 0 ? double.NaN : l[Math.Min(l.Count - 1, (int)(l.Count * 0.99))]; }
        double game = Median(Variant.Game), bareMs = Median(Variant.Bare);
        Console.WriteLine($"drawn frames of {scene} at {Width}x{Height}, {times[Variant.Game].Count} of each variant, interleaved");
        Console.WriteLine($"  game renderer: median {game:0.00} ms, p99 {P99(Variant.Game):0.00} ms, {gameBytes / (double)Math.Max(1, gameFrames):0.#} managed bytes per frame " +
                          $"(world {worldBytes / (double)Math.Max(1, gameFrames):0.#}, canvas {canvasBytes / (double)Math.Max(1, gameFrames):0.#})");
        Console.WriteLine($"  bare Raylib:   median {bareMs:0.00} ms, p99 {P99(Variant.Bare):0.00} ms");
        Console.WriteLine($"  ratio game / bare: {game / bareMs:0.00}");
        foreach (var (v, label) in new[] { (Variant.NoSky, "sky and sun"), (Variant.NoWeaponSeparation, "weapon pass separation"),
                     (Variant.PlainTextures, "surface textures"), (Variant.NoCanvas, "canvas"), (Variant.Unlit, "lighting") })
            Console.WriteLine($"  share of {label,-24} {(game - Median(v)) / game * 100,5:0.0} % (median without it {Median(v):0.00} ms)");

        canvas.Dispose();
        views.Dispose();
        world.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>What a plain Raylib program would do with the same frame: one clear, then every camera's meshes with
    /// the default material, in the same order and with the same transforms.</summary>
    static void DrawBare(SceneView view, WorldRenderer world, Material material, Engine engine)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
        foreach (var camera in view.Cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.offscreen) continue;
            float fov = camera.clearDepthOnly ? camera.fieldOfView : engine.Settings.Current.ScaleFieldOfView(camera.fieldOfView);
            var cam = WorldRenderer.BeginCamera(camera, fov, out _, out float far);
            var t0 = camera.Transform;
            // the models the game's renderer would draw: the same view test
            var cone = new ViewCone(t0.Position, t0.Forward, t0.Right, t0.Up, fov, Width / (float)Height, far);
            Raylib.BeginMode3D(cam);
            foreach (var d in view.Models)
            {
                if (!SceneView.Sees(camera, d.Layer) || !cone.MaySee(d.World)) continue;
                world.Models.TryGet(d.Renderer.model, null, out var mesh);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = WorldRenderer.ToRaylib(d.Renderer.FinalColor);
                Raylib.DrawMesh(mesh, material, Space.ToRaylib(d.World));
            }
            foreach (var t in view.Terrains)
            {
                if (!SceneView.Sees(camera, t.Layer)) continue;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = WorldRenderer.ToRaylib(t.Component.color);
                Raylib.DrawMesh(world.Terrains.Get(t.Component), material, Space.ToRaylib(t.World));
            }
            Raylib.EndMode3D();
        }
    }
}
