/*
 * Runs the long test suites from the command line and turns their outcome into an exit code. Run
 * first handles the child-side commands, which return their own codes, then may restart itself for
 * the memory soak, then dispatches on the suite name. Each suite's failures go into one shared
 * list that decides the summary line and the result. The monkey suite goes through this same entry
 * point twice: the parent starts one child process per scene, and each child prints a
 * tab-separated line that the parent parses back into an outcome.
 */
using System.Diagnostics;
using System.Globalization;

namespace Featherfall.Soak;

/// <summary>The long runs: <c>dotnet run -c Release --project soak -- SUITE [N]</c>; each prints its figures and exits
/// 1 when any check failed. The test run plays short versions of the same suites.</summary>
public static class SoakCommand
{
    /// <summary>
    /// Run tests this variable and RunUntiered sets it to "0" for the child. Both must use the same
    /// name and value, or the child would restart itself without end.
    /// </summary>
    const string NoTiering = "DOTNET_TieredCompilation";

    /// <summary>
    /// The runtime reads the tiering setting at startup, so it takes a new process to change it.
    /// The child gets the same arguments, shares this console because nothing is redirected, and
    /// its exit code is passed on.
    /// </summary>
    static int RunUntiered(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(ChildProcess.Self);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[NoTiering] = "0";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    const string Usage = """
        usage: soak SUITE [N]
          kill [KILLS]          SIGKILL a saving child at random moments (default 2000)
          powercut [SAVES]      cut the power before every step of each save (default 2000)
          damaged               the damaged-store table, in the store and through the game's program
          monkey [EVENTS]       seeded random input in every scene (default 100000 events each)
          sameseed [REPEATS]    every level played to its end, REPEATS runs with one seed and one with another (default 3)
          soak [MINUTES [FRAMES [CYCLES]]]  cycle the scenes with the automatic player, heap and memory after each cycle (default 30)
          fuzz store|scene DIR  the entry point afl-fuzz runs (see README); replay DIR: every input found
          all                   everything above at its default size except the soak, which runs 2 minutes
        """;

    public static int Run(string[] args)
    {
        // These commands come before any banner or summary. With too few arguments they fall
        // through to the switch, which prints the usage and returns 2.
        if (args.Length >= 2 && args[0] == "kill-child") return KillSuite.Child(args[1]);
        if (args.Length >= 2 && args[0] == "fuzz") return FuzzTargets.Run(args[1..]);
        if (args.Length >= 4 && args[0] == "monkey-scene")
            return MonkeyRun.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        // the runtime compiles hot code a second time, optimised, during the first minutes, and that code's memory
        // would read as growth: the memory soak runs in a process that compiles everything once, up front
        if (args[0] == "soak" && Environment.GetEnvironmentVariable(NoTiering) != "0") return RunUntiered(args);
        // Only plain digits count: "-5", "1,000" or a missing argument silently gives the
        // fallback, while "0" is accepted. For example, "soak 10 1200" runs 10 minutes with 1200
        // frames per scene and 3 cycles.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;
        int N(int fallback) => args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;
        var o = Console.Out;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        switch (args[0])
        {
            case "kill": Kill(N(2000)); break;
            case "powercut": PowerCut(N(2000)); break;
            case "damaged": Damaged(); break;
            case "monkey": MonkeyAll(N(100_000)); break;
            case "sameseed": SameSeed(N(3)); break;
            case "soak": Soak(N(30), Arg(2, 60 * 40), Arg(3, 3)); break;
            case "all":
                Kill(2000); PowerCut(2000); Damaged(); MonkeyAll(100_000); SameSeed(3); Soak(2, 60 * 40, 3);
                break;
            default: Console.Error.WriteLine(Usage); return 2;
        }
        // At most 40 failures are printed, but the count and the exit code below use the whole
        // list.
        foreach (var f in failures.Take(40)) o.WriteLine("  FAILED " + f);
        o.WriteLine($"{args[0]}: {(failures.Count == 0 ? "all checks held" : failures.Count + " failures")} in {clock.Elapsed.TotalSeconds:0} s");
        return failures.Count == 0 ? 0 : 1;

        void Kill(int kills)
        {
            o.WriteLine($"kill test: {kills} SIGKILLs");
            failures.AddRange(KillSuite.Run(kills, Math.Max(2, Environment.ProcessorCount / 2), 1, o).Failures);
        }
        // The fixed seed 1 makes a rerun draw the same saves, so a reported save and step can be
        // reproduced.
        void PowerCut(int saves)
        {
            o.WriteLine($"power-cut simulation: {saves} saves");
            failures.AddRange(PowerCutSuite.Run(saves, 1, o).Failures);
        }
        void Damaged()
        {
            o.WriteLine("damaged-store table");
            failures.AddRange(DamagedStoreTable.Run(programRows: true, o).Failures);
        }
        void MonkeyAll(int events)
        {
            o.WriteLine($"monkey: {events} events in each scene");
            failures.AddRange(MonkeyRun.All(events, 1, o).Failures);
        }
        void SameSeed(int repeats)
        {
            o.WriteLine($"same seed, same game: every level to its end, {repeats} runs with seed 3 and one with seed 1003");
            var levels = Enumerable.Range(1, 20).Select(i => "Level" + i).ToList();
            // The 0 lets each level play until it is decided, under the suite's own cap of 60 *
            // 600 = 36000 frames. The suite derives the other seed as 3 + 1000, so the 1003 in the
            // banner must change along with the 3. Half the processors are used, but at least two
            // workers: 16 give 8, 1 gives 2.
            failures.AddRange(SameSeedSuite.Run(levels, 3, repeats, 0, Math.Max(2, Environment.ProcessorCount / 2), o).Failures);
        }
        void Soak(int minutes, int framesPerScene, int minCycles)
        {
            o.WriteLine($"soak: {minutes} minutes (and at least {minCycles} cycles) of cycling the scenes, up to {framesPerScene} frames each");
            failures.AddRange(MemorySoak.Run(TimeSpan.FromMinutes(minutes), minCycles, framesPerScene, 1, o).Failures);
        }
    }
}

/// <summary>The monkey in every scene of the build list, a scene per worker.</summary>
public static class MonkeyRun
{
    public sealed record Result(IReadOnlyList<Monkey.Outcome> Scenes, IReadOnlyList<string> Failures);

    public static Result All(int events, int seed, TextWriter report)
    {
        var scenes = BuildList();
        // Each worker writes only the slot of its own scene, so no lock is needed and the report
        // keeps the build list's order.
        var outcomes = new Monkey.Outcome[scenes.Count];
        // each scene in a process of its own: the game's published instances are one per process
        Parallel.For(0, scenes.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var run = ChildProcess.Run(ChildProcess.Self, new[] { "monkey-scene", scenes[i], (seed + i).ToString(CultureInfo.InvariantCulture), events.ToString(CultureInfo.InvariantCulture) }, 3600);
            outcomes[i] = Parse(scenes[i], seed + i, run);
        });
        var failures = new List<string>();
        foreach (var r in outcomes)
        {
            report.WriteLine($"  {r.Scene,-9} seed {r.Seed}: {r.Events} events, {r.Frames} frames, {(r.Failure is null ? "no exception, invariants held" : "FAILED at event " + r.FailedAt + ": " + r.Failure)}");
            // FailedAt counts from 0 and the replay takes a number of events, hence the 1 added: a
            // failure at event 57 is replayed with 58 events.
            if (r.Failure is not null) failures.Add($"monkey {r.Scene} seed {r.Seed} event {r.FailedAt}: {r.Failure} (replay: soak monkey-scene {r.Scene} {r.Seed} {r.FailedAt + 1})");
        }
        // The cast makes the sum a long, since summing ints throws once the total passes the int
        // range.
        report.WriteLine($"  {outcomes.Sum(r => (long)r.Events)} events, {outcomes.Sum(r => r.Frames)} frames in {scenes.Count} scenes");
        return new Result(outcomes, failures);
    }

    public static IReadOnlyList<string> BuildList()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Monkey.ContentRoot, "build.json")));
        // The list is built before the document is disposed; a lazy sequence would read it
        // afterwards and throw.
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>The child's side: one scene, printed as one line the parent reads.</summary>
    public static int Child(string scene, int seed, int events)
    {
        var r = Monkey.Run(scene, seed, events);
        // Parse relies on this field order. The failure text comes last so that tabs inside it
        // survive the split, and no failure prints as an empty field.
        Console.WriteLine($"monkey\t{r.Events}\t{r.Frames}\t{r.FailedAt}\t{r.StateHash}\t{r.Failure}");
        return r.Failure is null ? 0 : 1;
    }

    /// <summary>
    /// A child that died before printing its line becomes a failed outcome carrying its exit code
    /// and error text, so a crash is not lost.
    /// </summary>
    static Monkey.Outcome Parse(string scene, int seed, ChildProcess.Outcome run)
    {
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("monkey\t", StringComparison.Ordinal));
        if (line is null) return new Monkey.Outcome(scene, seed, 0, 0, $"the run ended with exit {run.ExitCode}: {run.Error.Trim()}", 0, "");
        // Without the trim, a Windows line end would leave "\r" in the last field, and a clean run
        // would read as failed. The limit of 6 keeps the whole failure text in f[5].
        var f = line.TrimEnd('\r').Split('\t', 6);
        return new Monkey.Outcome(scene, seed, int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
            f[5].Length == 0 ? null : f[5], int.Parse(f[3], CultureInfo.InvariantCulture), f[4]);
    }
}
