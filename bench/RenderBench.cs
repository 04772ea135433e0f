using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Featherfall.Desktop;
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
/// <remarks>The hunt is kept going (targets out of reach) so the main figures are frames of play under the HUD; the
/// level's result card is measured after it, apart.</remarks>
/// <remarks>Run it under a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench render [scene]</c>.</remarks>
public static unsafe class RenderBench
{
    const int Width = 1280, Height = 720;
    const int WarmSteps = 90;
    /// <summary>Measured engine frames (RENDER_STEPS sets another count, e.g. a long run under a profiler).</summary>
    static readonly int MeasuredSteps = int.TryParse(Environment.GetEnvironmentVariable("RENDER_STEPS"), out int n) && n > 0 ? n : 360;

    enum Variant
    {
        Game, Bare, BareHandingOver, Empty, Minimal, NoSky, NoWeaponSeparation, PlainTextures, NoCanvas, Unlit, NoParticles, NoSeeThrough, NoInstancing,
        NoShapes, NoPictures, NoTexts, NoOutlines, CanvasLayoutOnly, NoHandOver, WholeGround,
    }

    static readonly (Variant Variant, string Label)[] Shares =
    {
        (Variant.NoSky, "sky and sun"), (Variant.NoWeaponSeparation, "weapon pass separation"), (Variant.PlainTextures, "surface textures"),
        (Variant.Unlit, "lighting"), (Variant.NoParticles, "particles"), (Variant.NoSeeThrough, "see-through models"),
        (Variant.NoInstancing, "instancing (below 0: it saves)"), (Variant.NoCanvas, "canvas"), (Variant.NoShapes, "canvas: panels, buttons"),
        (Variant.NoPictures, "canvas: icons, pictures"), (Variant.NoTexts, "canvas: texts"), (Variant.NoOutlines, "canvas: text outlines"),
        (Variant.CanvasLayoutOnly, "canvas: all its drawing"), (Variant.NoHandOver, "handing parts over early (below 0: it saves)"),
        (Variant.WholeGround, "ground drawn only in view (below 0: it saves)"),
    };

    [Bench("render")]
    public static void Run() => Run(Environment.GetEnvironmentVariable("RENDER_SCENE") is { Length: > 0 } scene ? scene : "Level2");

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

        // the C heap as the game's own window sets it (RENDER_HEAP=default leaves it as the C library has it)
        if (Environment.GetEnvironmentVariable("RENDER_HEAP") != "default") NativeHeap.KeepFreedBlocks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render bench");
        Raylib.SetTargetFPS(0);
        var r = new Renderers(new SceneView(), new WorldRenderer(), new CanvasRenderer(), Raylib.LoadMaterialDefault());
        var views = new CameraViews(r.World, r.View);
        engine.GetSystem<UiSystem>().ScreenSize = new Vector2(Width, Height);
        var player = new AutoPlayer(engine.Input);

        // the hunt under its HUD: every variant
        var hunt = new Measure(Chosen(), MeasuredSteps);
        Load(engine, scene);
        for (int step = 0; step < WarmSteps + MeasuredSteps && !Raylib.WindowShouldClose(); step++)
        {
            if (GameManager.GameOver || engine.Clock.Scale < 0.001f && engine.Prefs.GetInt(PrefKeys.LevelClear) == 1) Load(engine, scene);
            KeepHunting();
            player.BeforeFrame();
            engine.Step(1f / 60f);
            r.View.Gather(engine);
            hunt.Frame(engine, r, views, step, measured: step >= WarmSteps);
        }
        int canvasDraws = CountCanvasDraws(engine, r.Canvas, views);

        // the level's result card over the world (a dimmed screen, a large panel and many texts)
        var card = new Measure(new[] { Variant.Game, Variant.Bare, Variant.NoCanvas }.Intersect(Chosen()).ToArray(), CardSteps);
        if (GamePlayController.instance is { } scoring) { scoring.huntedBirds = 0; scoring.totalPoints = 0; }
        for (int step = 0; step < CardWarmSteps + CardSteps && card.Any && !Raylib.WindowShouldClose(); step++)
        {
            player.BeforeFrame();
            engine.Step(1f / 60f);
            r.View.Gather(engine);
            card.Frame(engine, r, views, step, measured: step >= CardWarmSteps);
        }

        double game = hunt.Median(Variant.Game), bareMs = hunt.Median(Variant.Bare);
        Console.WriteLine($"drawn frames of {scene} at {Width}x{Height} during the hunt, {hunt.Count(Variant.Game)} of each variant, interleaved");
        Console.WriteLine($"  game renderer: median {game:0.00} ms, p99 {hunt.P99(Variant.Game):0.00} ms, {hunt.BytesPerFrame:0.#} managed bytes per frame " +
                          $"(world {hunt.WorldBytesPerFrame:0.#}, canvas {hunt.CanvasBytesPerFrame:0.#})");
        Console.WriteLine($"  bare Raylib:   median {bareMs:0.00} ms, p99 {hunt.P99(Variant.Bare):0.00} ms");
        Console.WriteLine($"  ratio game / bare: {game / bareMs:0.00}");
        Console.WriteLine($"  bare Raylib handing its work to the GL at the game's points: median {hunt.Median(Variant.BareHandingOver):0.00} ms; " +
                          $"ratio game / that: {game / hunt.Median(Variant.BareHandingOver):0.00}");
        Console.WriteLine($"  processor time of all threads per frame (less sensitive to load): game {hunt.Work(Variant.Game):0.00} ms, bare {hunt.Work(Variant.Bare):0.00} ms, " +
                          $"ratio {hunt.Work(Variant.Game) / hunt.Work(Variant.Bare):0.00}; clear only {hunt.Work(Variant.Empty):0.00} ms, minimal world {hunt.Work(Variant.Minimal):0.00} ms");
        Console.WriteLine($"  processor time of the drawing thread alone: game {hunt.MainWork(Variant.Game):0.00} ms, bare {hunt.MainWork(Variant.Bare):0.00} ms, " +
                          $"clear only {hunt.MainWork(Variant.Empty):0.00} ms, minimal world {hunt.MainWork(Variant.Minimal):0.00} ms");
        Console.WriteLine($"  a frame with only a clear: median {hunt.Median(Variant.Empty):0.00} ms; the world with sky, textures, lighting, " +
                          $"particles, see-through models, weapon separation and canvas left out: {hunt.Median(Variant.Minimal):0.00} ms");
        Console.WriteLine($"  the canvas reaches the GL in {canvasDraws} draw(s) a frame");
        foreach (var (v, label) in Shares)
            Console.WriteLine($"  share of {label,-30} {(game - hunt.Median(v)) / game * 100,5:0.0} % (median without it {hunt.Median(v):0.00} ms; " +
                              $"processor time {(hunt.Work(Variant.Game) - hunt.Work(v)) / hunt.Work(Variant.Game) * 100:0.0} %, " +
                              $"drawing thread {hunt.MainWork(Variant.Game) - hunt.MainWork(v):0.00} ms)");
        double cardGame = card.Median(Variant.Game), cardBare = card.Median(Variant.Bare);
        Console.WriteLine($"the result card over the world, {card.Count(Variant.Game)} frames each: game {cardGame:0.00} ms, bare {cardBare:0.00} ms, " +
                          $"ratio {cardGame / cardBare:0.00}, canvas {(cardGame - card.Median(Variant.NoCanvas)) / cardGame * 100:0.0} %, {card.BytesPerFrame:0.#} managed bytes per frame");

        r.Canvas.Dispose();
        views.Dispose();
        r.World.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Every variant, or only those named in RENDER_ONLY (e.g. "Game,Bare", for a profiler).</summary>
    static Variant[] Chosen()
    {
        var only = Environment.GetEnvironmentVariable("RENDER_ONLY");
        if (string.IsNullOrWhiteSpace(only)) return Enum.GetValues<Variant>();
        return only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Enum.Parse<Variant>).ToArray();
    }

    // the card and its texts come in over the first seconds after the level is cleared
    const int CardWarmSteps = 180;
    const int CardSteps = 120;

    sealed record Renderers(SceneView View, WorldRenderer World, CanvasRenderer Canvas, Material Bare);

    /// <summary>Times each variant on each engine frame, in an order that turns every frame.</summary>
    sealed class Measure(Variant[] variants, int frames)
    {
        // sized up front: a list that grows while frames are measured would count its own bytes
        readonly Dictionary<Variant, List<double>> times = variants.ToDictionary(v => v, _ => new List<double>(frames));
        readonly Dictionary<Variant, List<double>> work = variants.ToDictionary(v => v, _ => new List<double>(frames));
        readonly Dictionary<Variant, List<double>> mainWork = variants.ToDictionary(v => v, _ => new List<double>(frames));
        long gameBytes, worldBytes, canvasBytes;
        int gameFrames;

        public void Frame(Engine engine, Renderers r, CameraViews views, int step, bool measured)
        {
            for (int k = 0; k < variants.Length; k++)
            {
                // the order turns each step, so no variant always follows the same one
                var v = variants[(k + step) % variants.Length];
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                double cpu0 = ProcessCpuMs(), main0 = ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                long w0 = 0, c0 = 0, c1 = 0;
                if (v is Variant.Bare or Variant.BareHandingOver) DrawBare(r.View, r.World, r.Bare, engine, handOver: v == Variant.BareHandingOver);
                else if (v == Variant.Empty) Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
                else
                {
                    Choose(v, r.World.Parts, r.Canvas.Parts);
                    w0 = GC.GetAllocatedBytesForCurrentThread();
                    r.World.Draw(r.View, engine, Width, Height);
                    c0 = GC.GetAllocatedBytesForCurrentThread();
                    if (v is not (Variant.NoCanvas or Variant.Minimal)) r.Canvas.Draw(engine, Width, Height, views);
                    c1 = GC.GetAllocatedBytesForCurrentThread();
                }
                Raylib.EndDrawing();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                double cpu = ProcessCpuMs() - cpu0, main = ThreadCpuMs() - main0;
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (!measured) continue;
                times[v].Add(ms);
                work[v].Add(cpu);
                mainWork[v].Add(main);
                if (v != Variant.Game) continue;
                gameBytes += b1 - b0;
                worldBytes += c0 - w0;
                canvasBytes += c1 - c0;
                gameFrames++;
            }
        }

        static void Choose(Variant v, RenderParts world, CanvasParts canvas)
        {
            bool min = v == Variant.Minimal;
            world.Sky = v != Variant.NoSky && !min;
            world.WeaponSeparation = v != Variant.NoWeaponSeparation && !min;
            world.Textures = v != Variant.PlainTextures && !min;
            world.Lighting = v != Variant.Unlit && !min;
            world.Particles = v != Variant.NoParticles && !min;
            world.SeeThrough = v != Variant.NoSeeThrough && !min;
            world.Instancing = v != Variant.NoInstancing;
            world.GroundInView = v != Variant.WholeGround;
            canvas.Shapes = v is not (Variant.NoShapes or Variant.CanvasLayoutOnly);
            canvas.Pictures = v is not (Variant.NoPictures or Variant.CanvasLayoutOnly);
            canvas.Texts = v is not (Variant.NoTexts or Variant.CanvasLayoutOnly);
            canvas.Outlines = v != Variant.NoOutlines;
            GlQueue.Enabled = v != Variant.NoHandOver;
        }

        public bool Any => variants.Length > 0;
        public int Count(Variant v) => times.TryGetValue(v, out var l) ? l.Count : 0;
        /// <summary>The median processor time of the whole process (every GL thread included) a frame took.</summary>
        public double Work(Variant v) => Quantile(work, v, 0.5);
        /// <summary>The median processor time of the drawing thread alone (the software GL's vertex work and binning).</summary>
        public double MainWork(Variant v) => Quantile(mainWork, v, 0.5);
        public double Median(Variant v) => Quantile(times, v, 0.5);
        public double P99(Variant v) => Quantile(times, v, 0.99);

        static double Quantile(Dictionary<Variant, List<double>> of, Variant v, double q)
        {
            if (!of.TryGetValue(v, out var l) || l.Count == 0) return double.NaN;
            l.Sort();
            return l[Math.Min(l.Count - 1, (int)(l.Count * q))];
        }
        public double BytesPerFrame => gameBytes / (double)Math.Max(1, gameFrames);
        public double WorldBytesPerFrame => worldBytes / (double)Math.Max(1, gameFrames);
        public double CanvasBytesPerFrame => canvasBytes / (double)Math.Max(1, gameFrames);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time this process has used, all threads together (the software GL's rasterising threads
    /// too): on a shared machine it varies far less with other programs' load than the time on the clock.</summary>
    static double ProcessCpuMs() => CpuMs(clock: 2);

    /// <summary>Processor time of the calling thread alone.</summary>
    static double ThreadCpuMs() => CpuMs(clock: 3);

    static double CpuMs(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>How many draws the canvas hands the GL in one frame: it is drawn into a batch of its own whose draw
    /// list is read before it is flushed.</summary>
    static int CountCanvasDraws(Engine engine, CanvasRenderer canvas, CameraViews views)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        var counting = Rlgl.LoadRenderBatch(1, 16384);
        Rlgl.SetRenderBatchActive(&counting);
        canvas.Parts.Shapes = canvas.Parts.Pictures = canvas.Parts.Texts = canvas.Parts.Outlines = true;
        canvas.Draw(engine, Width, Height, views);
        int draws = 0;
        for (int i = 0; i < counting.DrawCounter; i++) if (counting.Draws[i].VertexCount > 0) draws++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(counting);
        Raylib.EndDrawing();
        return draws;
    }

    /// <summary>Loads the level and puts its targets out of reach, so every measured frame is one of play under the
    /// hunt's HUD as a mouse player sees it (the targets shown stay as loaded: the HUD read them when the level
    /// started).</summary>
    static void Load(Engine engine, string scene)
    {
        engine.Prefs.SetInt(PrefKeys.LevelClear, 0);
        engine.Scenes.LoadNow(scene);
        engine.Step(1f / 60f);
        if (GamePlayController.instance is { } scoring) { scoring.huntedBirds = 1_000_000; scoring.totalPoints = 1_000_000_000; }
        // the desktop's mouse-and-keyboard player: no on-screen touch buttons
        engine.Input.TouchControls = false;
    }

    /// <summary>The countdown never runs out, and keeps two figures on the HUD as in play.</summary>
    static void KeepHunting()
    {
        if (SimpleTimer.instance is { targetTime: < 20f } timer) timer.targetTime = 59f;
    }

    /// <summary>What a plain Raylib program would do with the same frame: one clear, then every camera's meshes with
    /// the default material, in the same order and with the same transforms.</summary>
    /// <remarks>With <paramref name="handOver"/> it also hands its work to the GL where the game's renderer does
    /// (after the clear, the models and the ground of the first pass), to show what of the game's lead comes from
    /// that alone.</remarks>
    static void DrawBare(SceneView view, WorldRenderer world, Material material, Engine engine, bool handOver)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 210, 255));
        GlQueue.Enabled = handOver;
        if (handOver) GlQueue.HandOver();
        bool first = true;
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
            if (first && handOver) GlQueue.HandOver();
            foreach (var t in view.Terrains)
            {
                if (!SceneView.Sees(camera, t.Layer)) continue;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = WorldRenderer.ToRaylib(t.Component.color);
                Raylib.DrawMesh(world.Terrains.Get(t.Component), material, Space.ToRaylib(t.World));
            }
            if (first && handOver) GlQueue.HandOver();
            first = false;
            Raylib.EndMode3D();
        }
    }
}
