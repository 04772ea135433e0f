using System.Diagnostics;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Birds;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Headless frames of "Level2" and "Level20" played by the automatic player, with skies of 8, 50, 500 and
/// 2,000 birds: median and 99th-percentile frame times and the managed bytes of every frame, bird releases, kills
/// and the dog's fetches included.</summary>
/// <remarks>The level's targets and countdown are put out of reach, so the hunt never ends while it is measured.
/// The code is first run to steady state (a throwaway run long enough for the runtime to recompile the
/// hot paths optimised), so the figures are those of a game that has been playing for a while, not of its first
/// seconds. A level that is decided is loaded afresh and warmed again; the frames around a load are not counted.</remarks>
public static class FramesBench
{
    static readonly string[] Levels = { "Level2", "Level20" };
    static readonly int[] Skies = { 8, 50, 500, 2000 };
    const int WarmFramesPerLoad = 240;
    // the runtime promotes hot code to tier 1 in the background after a quiet spell of 100 ms, so a stretch of
    // play must last longer than that to show whether anything is still being compiled
    const double WarmWindowSeconds = 0.5;
    const int WarmWindow = 30, MaxWarmWindows = 40;

    [Bench("frames")]
    public static void Run()
    {
        var warm = WarmUp();
        Console.WriteLine("headless frames with the automatic player (1/60 s frames): times and managed bytes of the engine's frame");
        Console.WriteLine($"warmed (the runtime's default tiering, PGO on, as the game ships): {warm.Elapsed.TotalSeconds:0.0} s over both levels, then each case " +
                          $"is played on a throwaway copy until {WarmWindowSeconds} s of play compiles no method (at most {MaxWarmWindows} tries), then timed " +
                          "afresh (the same frames every run) with tier-1 code; " +
                          "'compiled meanwhile' counts the methods the runtime still compiled during the timed frames");
        // FRAMES_ONLY=Level2:2000 measures one case (while working on it)
        var only = Environment.GetEnvironmentVariable("FRAMES_ONLY");
        // FRAMES_COUNT=60000 measures longer (for a profiler)
        int.TryParse(Environment.GetEnvironmentVariable("FRAMES_COUNT"), out int count);
        foreach (var level in Levels)
            foreach (int birds in Skies)
                if (string.IsNullOrEmpty(only) || only == $"{level}:{birds}")
                    Measure(level, birds, frames: count > 0 ? count : birds >= 2000 ? 1200 : birds >= 500 ? 2400 : 4800, print: true);
    }

    /// <summary>The throwaway run: every path the measured runs take (loads included), until the runtime has recompiled them.</summary>
    internal static Stopwatch WarmUp()
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3)
            foreach (var level in Levels) Measure(level, 50, frames: 600, print: false);
        return warm;
    }

    static void Measure(string level, int birds, int frames, bool print)
    {
        long warmFrames = print ? WarmUntilQuiet(level, birds) : 0;
        using var host = HeadlessHost.ForTests(seed: 7);
        host.Engine.Log.Enabled = false;
        var player = new AutoPlayer(host.Input);
        int sky = Start(host, level, birds, player);
        var times = new double[frames];
        var bytes = new long[frames];
        // FRAMES_PHYSICS=1: each frame's physics time too (its fixed steps and the queries asked in it)
        bool split = print && Environment.GetEnvironmentVariable("FRAMES_PHYSICS") == "1";
        // FRAMES_LOG=folder: one line per timed frame (its time, its physics, what happened in it) into a file there
        var logDir = print ? Environment.GetEnvironmentVariable("FRAMES_LOG") : null;
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        physics.Timed = split || !string.IsNullOrEmpty(logDir);
        var physicsTimes = new double[frames];
        var releasesAt = new int[frames];
        var hunted = new int[frames];
        var simulatedAt = new int[frames];
        var insideAt = new int[frames];
        var stepsAt = new int[frames];
        var gcAt = new int[frames];
        int releases = 0, reloads = 0;
        long driverBytes = 0;
        long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            if (Decided())
            {
                Start(host, level, birds, player);
                reloads++;
            }
            var spawner = BirdController.instance;
            // the player's own bytes are counted apart: it stands in for a person, not for the game
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            player.BeforeFrame();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            driverBytes += b0 - d0;
            var p0 = physics.Timing;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var p1 = physics.Timing;
            physicsTimes[i] = (p1.StepTicks - p0.StepTicks + p1.RayTicks - p0.RayTicks + p1.SweepTicks - p0.SweepTicks) * 1000.0 / Stopwatch.Frequency;
            releasesAt[i] = spawner?.Releases ?? 0;
            hunted[i] = GamePlayController.instance?.birdHunted ?? 0;
            simulatedAt[i] = physics.SimulatedCount;
            insideAt[i] = physics.BodyCount - physics.OutsideCount - physics.SimulatedCount;
            stepsAt[i] = (int)(p1.Steps - p0.Steps);
            gcAt[i] = GC.CollectionCount(0);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (spawner is not null && spawner.Releases != releasesSeen) { releases += spawner.Releases - releasesSeen; releasesSeen = spawner.Releases; }
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jit0;
        if (!print) return;

        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        long worst = 0, sum = 0;
        int worstAt = 0, allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            sum += bytes[i];
            if (bytes[i] > 0) allocating++;
            if (bytes[i] > worst) { worst = bytes[i]; worstAt = i; }
        }
        Console.WriteLine($"{level}, {sky,4} birds: median {sorted[frames / 2]:0.000} ms, p99 {sorted[(int)(frames * 0.99)]:0.000} ms, " +
                          $"{sum / (double)frames:0.#} bytes per frame, worst frame {worst} bytes (frame {worstAt}), " +
                          $"{allocating} of {frames} frames allocate; {releases} bird releases, {reloads} reloads, " +
                          $"{gcs} gen0 collections ({total / 1024.0:0} KB in all, loads included); the player {driverBytes / (double)frames:0.#} bytes per frame; " +
                          $"warmed {warmFrames} frames, {jitted} methods compiled meanwhile");
        if (split) PrintPhysics(times, physicsTimes, releasesAt, physics);
        if (!string.IsNullOrEmpty(logDir))
        {
            using var log = new StreamWriter(Path.Combine(logDir, $"{level}-{birds}.csv"));
            log.WriteLine("frame,ms,physics_ms,releases,hits,simulated,other_in_world,fixed_steps,gen0");
            for (int i = 0; i < frames; i++)
            {
                int r = i > 0 ? releasesAt[i] - releasesAt[i - 1] : 0;
                int h = i > 0 ? hunted[i] - hunted[i - 1] : 0;
                int g = i > 0 ? gcAt[i] - gcAt[i - 1] : 0;
                log.WriteLine(FormattableString.Invariant($"{i},{times[i]:0.0000},{physicsTimes[i]:0.0000},{r},{h},{simulatedAt[i]},{insideAt[i]},{stepsAt[i]},{g}"));
            }
        }
    }

    /// <summary>The physics' share of the frames, and what the slowest hundredth of them spent it on.</summary>
    static void PrintPhysics(double[] times, double[] physicsTimes, int[] releasesAt, PhysicsSystem physics)
    {
        int n = times.Length;
        var rest = new double[n];
        for (int i = 0; i < n; i++) rest[i] = times[i] - physicsTimes[i];
        static double At(double[] values, double q) { var s = (double[])values.Clone(); Array.Sort(s); return s[(int)(s.Length * q)]; }
        var order = Enumerable.Range(0, n).OrderByDescending(i => times[i]).Take(Math.Max(1, n / 100)).ToArray();
        double slowFrame = order.Average(i => times[i]), slowPhysics = order.Average(i => physicsTimes[i]);
        double slowReleases = order.Average(i => i > 0 ? releasesAt[i] - releasesAt[i - 1] : 0);
        double allReleases = (releasesAt[n - 1] - releasesAt[0]) / (double)n;
        var t = physics.Timing;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / n;
        Console.WriteLine($"  physics: median {At(physicsTimes, 0.5):0.000} ms, p99 {At(physicsTimes, 0.99):0.000} ms a frame " +
                          $"(fixed steps {Ms(t.StepTicks):0.000} ms, {t.Rays / (double)n:0.0} ray casts {Ms(t.RayTicks):0.000} ms, " +
                          $"{t.Sweeps / (double)n:0.0} sweeps {Ms(t.SweepTicks):0.000} ms, of the queries' time {Ms(t.SyncTicks):0.000} ms bringing moved bodies up to date, on average); " +
                          $"the rest of the frame: median {At(rest, 0.5):0.000} ms, p99 {At(rest, 0.99):0.000} ms; " +
                          $"the slowest 1% of frames: {slowFrame:0.000} ms, of it physics {slowPhysics:0.000} ms, {slowReleases:0.00} bird releases a frame (all frames {allReleases:0.00}); " +
                          $"{physics.BodyCount} bodies, {physics.OutsideCount} outside the physics world");
    }

    static int releasesSeen;

    /// <summary>Plays the case on a throwaway host until a stretch of play makes the runtime compile nothing more, so
    /// the measured run, started afresh, plays the same frames every time with tier-1 code; gives the frames played.</summary>
    static long WarmUntilQuiet(string level, int birds)
    {
        using var host = HeadlessHost.ForTests(seed: 7);
        host.Engine.Log.Enabled = false;
        var player = new AutoPlayer(host.Input);
        Start(host, level, birds, player);
        for (long c = -1, tries = 0; tries < MaxWarmWindows && c != 0; tries++)
        {
            long c0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            var window = Stopwatch.StartNew();
            for (int i = 0; i < WarmWindow || window.Elapsed.TotalSeconds < WarmWindowSeconds; i++)
            {
                if (Decided()) Start(host, level, birds, player);
                player.BeforeFrame();
                host.Step();
            }
            c = System.Runtime.JitInfo.GetCompiledMethodCount() - c0;
        }
        return host.Frames;
    }

    /// <summary>Loads the level with the sky filled to the given number of birds and warms it up; gives the birds flying.</summary>
    const float CountdownSeconds = 299f;

    internal static int Start(HeadlessHost host, string level, int birds, AutoPlayer player)
    {
        // a player who has reached the level, with coins for the loadout it uses
        Prefs.SetInt(PrefKeys.LevelsCleared, 20);
        Prefs.SetInt(PrefKeys.MissionSelected, int.Parse(level["Level".Length..]) - 1);
        Prefs.SetInt(PrefKeys.LevelClear, 0);
        host.Load(level);
        host.Step();
        var spawner = BirdController.instance ?? throw new InvalidOperationException($"{level} has no BirdController");
        // the hunt goes on: targets out of reach and a countdown longer than the timed frames, so they are all of play;
        // under 300 s like every level's (the longest, the bonus hunts, have 200 s), so the countdown shows the
        // numbers a level shows and not a day's worth of seconds that no level has
        if (GamePlayController.instance is { } scoring) { scoring.huntedBirds = 1_000_000; scoring.totalPoints = 1_000_000_000; }
        if (SimpleTimer.instance is { } timer) timer.targetTime = CountdownSeconds;
        for (int i = spawner.noOfBirdsOnSight; i < birds; i++) spawner.InsBirdNow();
        for (int i = 0; i < WarmFramesPerLoad && !Decided(); i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        releasesSeen = spawner.Releases;
        return Math.Max(birds, spawner.noOfBirdsOnSight);
    }

    // a lost level says so; a cleared one stops the clock under its result panel
    internal static bool Decided() => GameManager.GameOver || Clock.Scale < 0.001f && Prefs.GetInt(PrefKeys.LevelClear) == 1;
}
