using System.Diagnostics;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>The soak: every scene of the build list in turn, each played by the automatic player for a while (or
/// until its level is decided), over and over as the player's program runs them (errors logged, not thrown). After
/// each full cycle the managed heap, once collected, must stay within 1 MB of the first cycle's, and the process's
/// memory within 5 %; a warm-up cycle before the first is not counted.</summary>
public static class MemorySoak
{
    public sealed record Cycle(int Number, long HeapBytes, long ProcessBytes, long Frames, double Seconds);
    public sealed record Result(IReadOnlyList<Cycle> Cycles, int CaughtErrors, IReadOnlyList<string> Failures);

    public const long HeapSlack = 1024 * 1024;
    public const double ProcessSlack = 0.05;

    public static Result Run(TimeSpan duration, int minCycles, int framesPerScene, int seed, TextWriter report)
    {
        var data = Directory.CreateTempSubdirectory("ff-soak-").FullName;
        var cycles = new List<Cycle>();
        var failures = new List<string>();
        int errors;
        try
        {
            ComponentTypes.Register(typeof(GameManager).Assembly);
            using var host = new HeadlessHost(new EngineOptions
            {
                Seed = seed, Strict = false, DataDir = data, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            var scenes = host.Engine.Scenes.BuildList;
            var clock = Stopwatch.StartNew();
            long frames = 0;
            // cycle 0 warms up (first loads, compiling the hot code again optimised) and is not counted
            for (int n = 0; n <= minCycles || clock.Elapsed < duration; n++)
            {
                var started = clock.Elapsed;
                for (int s = 0; s < scenes.Count; s++)
                {
                    // the levels open one by one as a player's would, so every level is played rather than refused
                    host.Engine.Prefs.SetInt(PrefKeys.LevelsCleared, Math.Max(host.Engine.Prefs.GetInt(PrefKeys.LevelsCleared), s - 1));
                    host.Load(scenes[s]);
                    var player = new AutoPlayer(host.Input);
                    for (int f = 0; f < framesPerScene; f++)
                    {
                        player.BeforeFrame();
                        host.Step();
                        frames++;
                        if (GameManager.GameOver || GamePlayController.instance is { totalStars: > 0 }) break;
                    }
                }
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // an aggressive collection also gives back the memory it freed, so the process figure is what is in use
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                long heap = GC.GetTotalMemory(forceFullCollection: false);
                using var self = Process.GetCurrentProcess();
                var cycle = new Cycle(n, heap, self.WorkingSet64, frames, (clock.Elapsed - started).TotalSeconds);
                if (n == 0)
                {
                    report.WriteLine($"  warm-up cycle: {scenes.Count} scenes, heap {heap / 1024.0:0} KB, process {cycle.ProcessBytes / 1048576.0:0.0} MB, {cycle.Seconds:0.0} s");
                    continue;
                }
                cycles.Add(cycle);
                report.WriteLine($"  cycle {n}: {scenes.Count} scenes, heap {heap / 1024.0:0} KB ({(heap - cycles[0].HeapBytes) / 1024.0:+0;-0;0} KB), " +
                                 $"process {cycle.ProcessBytes / 1048576.0:0.0} MB ({100.0 * (cycle.ProcessBytes - cycles[0].ProcessBytes) / cycles[0].ProcessBytes:+0.0;-0.0;0.0} %), {cycle.Seconds:0.0} s");
            }
            errors = host.Engine.CaughtErrors;
            if (errors > 0) report.WriteLine($"  errors caught and logged: {errors}; the first: {host.Engine.Log.Warnings.FirstOrDefault(w => w.StartsWith("error", StringComparison.Ordinal))}");
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
        var first = cycles[0];
        foreach (var c in cycles.Skip(1))
        {
            if (c.HeapBytes - first.HeapBytes > HeapSlack)
                failures.Add($"cycle {c.Number}: the heap grew {(c.HeapBytes - first.HeapBytes) / 1024} KB since the first cycle");
            if (c.ProcessBytes > first.ProcessBytes * (1 + ProcessSlack))
                failures.Add($"cycle {c.Number}: the process grew {100.0 * (c.ProcessBytes - first.ProcessBytes) / first.ProcessBytes:0.0} % since the first cycle");
        }
        return new Result(cycles, errors, failures);
    }
}
