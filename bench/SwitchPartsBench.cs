using System.Diagnostics;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Where a headless switch from the main menu to a level goes: the frames behind the loading screen, the
/// frame the level comes in, and the level's first frame, with that frame's costliest parts (each component type's
/// Begin, each system's phases). Drawing is left out: the startup bench times the drawn switches.</summary>
/// <remarks>Each round starts a fresh engine on the main menu and goes to two levels and back to the first, as the
/// startup bench does: LevelN, the menu, LevelN+1, the menu, LevelN again; later rounds take later levels, so every
/// round meets grounds it has not built before. The first round runs code the runtime has not compiled yet.
/// SWITCH_ROUNDS=N sets the rounds (default 6), SWITCH_PARTS=N how many parts are listed per switch (default 6).</remarks>
public static class SwitchPartsBench
{
    const int SettleFrames = 20;

    [Bench("switch-parts")]
    public static void Run()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("SWITCH_ROUNDS"), out int r) && r > 0 ? r : 6;
        int shown = int.TryParse(Environment.GetEnvironmentVariable("SWITCH_PARTS"), out int s) && s >= 0 ? s : 6;
        Console.WriteLine("headless switches main menu -> level through the loading screen (1/60 s frames); ms of the loading frames, " +
                          "the frame the level came in, the level's first frame; then that first frame's costliest parts");
        var firsts = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            int a = 2 + 2 * round % 18, b = a + 1;
            using var host = HeadlessHost.ForTests(seed: 7);
            host.Engine.Log.Enabled = false;
            host.Load("MainMenu");
            host.StepFrames(SettleFrames);
            foreach (var level in new[] { $"Level{a}", "MainMenu", $"Level{b}", "MainMenu", $"Level{a}", "MainMenu" })
            {
                long bytes = GC.GetTotalAllocatedBytes(precise: false);
                int gcs = GC.CollectionCount(0), full = GC.CollectionCount(2);
                var (loading, came, first, parts) = Switch(host, level);
                bytes = GC.GetTotalAllocatedBytes(precise: false) - bytes;
                gcs = GC.CollectionCount(0) - gcs;
                full = GC.CollectionCount(2) - full;
                if (level == "MainMenu") continue;
                firsts.Add(loading + came + first);
                Console.WriteLine($"round {round + 1}: -> {level} {loading + came + first,6:0.0} ms: loading {loading,5:0.0}, came in {came,5:0.0}, first frame {first,5:0.0}; {bytes / 1048576.0:0.0} MB allocated, {gcs} collections ({full} full)");
                foreach (var e in parts.Take(shown))
                    Console.WriteLine($"    {e.Milliseconds,6:0.00} ms {e.Calls,5}x  {e.Phase}{(e.Type is null ? "" : " " + e.Type.Name)}");
            }
        }
        firsts.Sort();
        Console.WriteLine($"switches to a level: median {firsts[firsts.Count / 2]:0.0} ms, worst {firsts[^1]:0.0} ms (of {firsts.Count})");
    }

    /// <summary>Asks for the scene behind the loading screen and steps until it has stepped once: the time of the
    /// frames before it came in, of the frame it came in, and of its first own frame, with the parts of that frame.</summary>
    static (double Loading, double Came, double First, List<FrameProbe.Entry> Parts) Switch(HeadlessHost host, string scene)
    {
        var engine = host.Engine;
        engine.Scenes.LoadWithScreen(scene);
        double loading = 0, came;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (engine.Scenes.CurrentName == scene && engine.Scenes.Loading is null) { came = ms; break; }
            loading += ms;
        }
        var probe = new FrameProbe();
        engine.Probe = probe;
        long t1 = Stopwatch.GetTimestamp();
        host.Step();
        double first = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        engine.Probe = null;
        host.StepFrames(SettleFrames);
        return (loading, came, first, probe.Entries());
    }
}
