using System.Diagnostics;
using Featherfall.Game.Autoplay;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Where a headless frame of "Level2" with 8 birds goes: the time of every system's phases and of every
/// component type's steps per frame, with how many of each ran, costliest first. Same play as the frames bench.</summary>
/// <remarks>FRAMES_ONLY=Level20:8 picks another level and sky; FRAMES_COUNT sets the frames probed.</remarks>
public static class FramePartsBench
{
    [Bench("frame-parts")]
    public static void Run()
    {
        var only = Environment.GetEnvironmentVariable("FRAMES_ONLY");
        string level = "Level2";
        int birds = 8;
        if (!string.IsNullOrEmpty(only) && only.Split(':') is [var l, var b]) { level = l; birds = int.Parse(b); }
        int frames = int.TryParse(Environment.GetEnvironmentVariable("FRAMES_COUNT"), out int n) && n > 0 ? n : 6000;

        using var host = HeadlessHost.ForTests(seed: 7);
        host.Engine.Log.Enabled = false;
        var player = new AutoPlayer(host.Input);
        int sky = FramesBench.Start(host, level, birds, player);
        // the same frames first without the probe, until the runtime has recompiled them; their times tell which
        // frames count as slow below
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(host, level, birds, player);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        double p99 = times[(int)(frames * 0.99)];

        // FRAMES_PROBE=off plays the frames twice without the probe: for counting instructions from outside
        // (perf stat -e instructions:u at two FRAMES_COUNT values; the difference is the frames' own)
        if (Environment.GetEnvironmentVariable("FRAMES_PROBE") == "off")
        {
            for (int i = 0; i < frames; i++) Frame(host, level, birds, player);
            Console.WriteLine($"{level}, {sky} birds: {2 * frames} frames played without the probe");
            return;
        }
        var probe = new FrameProbe { SlowFrom = p99 };
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        physics.ClearTiming();
        host.Engine.Probe = probe;
        for (int i = 0; i < frames; i++) Frame(host, level, birds, player);
        host.Engine.Probe = null;
        // the same code and seed play the same game: a change that only saves time leaves these as they were
        Console.WriteLine($"state after the probed frames: store {StateHash.Store(host.Engine.Prefs)}, scene {StateHash.Scene(host.Engine)}");

        var entries = probe.Entries();
        double total = 0;
        foreach (var e in entries) total += e.Milliseconds;
        Console.WriteLine($"{level}, {sky} birds, {probe.Frames} frames: {total * 1000 / probe.Frames:0.0} µs per frame with the probe's own clock reads; parts, costliest first:");
        Console.WriteLine($"the unprobed frames before: median {times[frames / 2]:0.000} ms, p99 {p99:0.000} ms; 'slow' is the " +
                          $"{probe.SlowFrames} probed frames at least that long, and what a slow frame spends on each part");
        Console.WriteLine($"{"µs/frame",9} {"share",6} {"runs/frame",10} {"µs/slow",8}  part");
        foreach (var e in entries)
        {
            double us = e.Milliseconds * 1000 / probe.Frames;
            double slow = probe.SlowFrames == 0 ? 0 : e.SlowMilliseconds * 1000 / probe.SlowFrames;
            if (us < 0.05 && slow < 0.5) continue;
            Console.WriteLine($"{us,9:0.00} {e.Milliseconds / total,6:0.0%} {e.Calls / (double)probe.Frames,10:0.00} {slow,8:0.0}  {e.Phase}{(e.Type is null ? "" : " " + e.Type.Name)}");
        }
        // the queries run inside the steps of the components that ask them, and are counted in those above
        var q = physics.Timing;
        double Us(long ticks) => ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / probe.Frames;
        Console.WriteLine($"within the steps above, physics queries: ray casts {Us(q.RayTicks):0.00} µs/frame ({q.Rays / (double)probe.Frames:0.00} a frame), " +
                          $"the character's sweeps {Us(q.SweepTicks):0.00} µs/frame ({q.Sweeps / (double)probe.Frames:0.00} a frame); " +
                          $"of those, bringing moved bodies up to date {Us(q.SyncTicks):0.00} µs/frame ({q.Syncs / (double)probe.Frames:0.00} a frame); " +
                          $"bodies {physics.BodyCount}, outside the world {physics.OutsideCount}");
    }

    static void Frame(HeadlessHost host, string level, int birds, AutoPlayer player)
    {
        if (FramesBench.Decided()) FramesBench.Start(host, level, birds, player);
        player.BeforeFrame();
        host.Step();
    }
}
