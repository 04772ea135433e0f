using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Featherfall.Bench;

/// <summary>The program's start: from starting the process to its first presented frame, and the first and later
/// switches from the main menu to a level, each the median of several fresh runs of the real program.</summary>
/// <remarks>Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench startup</c>.
/// Every run gets a data folder of its own, emptied first, so nothing a run leaves behind helps the next unless
/// the program keeps it there on purpose (a second set of runs reuses the folders to show that).</remarks>
public static partial class StartupBench
{
    /// <summary>Runs per case (STARTUP_RUNS=N changes it).</summary>
    static readonly int Runs = int.TryParse(Environment.GetEnvironmentVariable("STARTUP_RUNS"), out int n) && n > 0 ? n : 5;

    [GeneratedRegex(@"^startup: first frame presented (\d+) ms after the process started \(timestamp (\d+)\)")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"^startup: switch (\S+) -> (\S+) ([\d.]+) ms")]
    private static partial Regex Switch();

    [GeneratedRegex(@"^startup: switch parts \S+ -> (\S+): (\d+) loading frames ([\d.]+) ms, the frame it came in ([\d.]+) ms \(step ([\d.]+)\), its first frame ([\d.]+) ms \(step ([\d.]+)\); compiling ([\d.]+) ms, (\d+) collections \((\d+) full\) pausing ([\d.]+) ms")]
    private static partial Regex SwitchParts();

    /// <summary>Figures of a switch's parts line: loading frames, their ms, came in, its step, first frame, its step,
    /// compiling ms, collections, full collections, ms the collections paused the program.</summary>
    const int PartCount = 10;

    [GeneratedRegex(@"^startup: mark (.+) at (\d+) jit ([\d.]+) on (main|other)$")]
    private static partial Regex Mark();

    [Bench("startup")]
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no DISPLAY; run it under xvfb-run -a");
            return;
        }
        // the desktop program's own build (what `dotnet run -c Release --project desktop` runs), else the copy here
        var built = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopProgramFolder")?.Value;
        if (built is null || !File.Exists(Path.Combine(built, "featherfall.dll"))) built = AppContext.BaseDirectory;
        var program = Path.Combine(built, "featherfall");
        if (!File.Exists(program)) program = Path.Combine(built, "featherfall.dll");
        Console.WriteLine($"startup: {program}");
        // STARTUP_AGAINST=path/to/another/featherfall runs that build too, run for run in turn with this one
        var programs = new List<(string Name, string Path)> { ("this build", program) };
        if (Environment.GetEnvironmentVariable("STARTUP_AGAINST") is { Length: > 0 } other) programs.Add(("the other build", other));
        var folders = Enumerable.Range(0, Runs * programs.Count).Select(i => Path.Combine(Path.GetTempPath(), $"ff-perf-startup-{i}")).ToArray();
        foreach (var f in folders) if (Directory.Exists(f)) Directory.Delete(f, recursive: true);

        foreach (var (label, scene, fresh) in new[] { ("bare Raylib window, the floor on this machine (a program that opens an empty window and shows one frame)", "bare", true),
                                                      ("title screen, fresh data folder", "0", true), ("main menu, fresh data folder", "MainMenu", true),
                                                      ("main menu, data folder of an earlier run", "MainMenu", false) })
        {
            if (scene == "bare" && programs.Count > 1) continue;
            var first = programs.Select(_ => new List<double>()).ToArray();
            var firstSwitch = programs.Select(_ => new List<double>()).ToArray();
            var laterSwitches = programs.Select(_ => new List<double>()).ToArray();
            // per switch to a level: loading frames, their time, the frame the level came in (its step), its first frame (its step)
            // (compiling time, collections and full ones) for all of them, and each figure again by the switch's place in the run
            var parts = programs.Select(_ => Enumerable.Range(0, PartCount).Select(_ => new List<double>()).ToArray()).ToArray();
            var byPlace = programs.Select(_ => new List<(string Target, List<double> Total, List<double>[] Parts)>()).ToArray();
            var marks = programs.Select(_ => new List<(string Name, List<double> Ms, List<double> Jit, bool Main)>()).ToArray();
            for (int run = 0; run < Runs; run++)
                for (int k = 0; k < programs.Count; k++)
                {
                    var folder = folders[run * programs.Count + k];
                    if (fresh && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                    var lines = scene == "bare" ? LaunchBare(out long started) : Launch(programs[k].Path, scene, folder, out started);
                    bool seenLevel = false;
                    int place = -1;
                    foreach (var line in lines)
                    {
                        if (SwitchParts().Match(line) is { Success: true } sp && sp.Groups[1].Value.StartsWith("Level", StringComparison.Ordinal))
                        {
                            for (int g = 0; g < PartCount; g++)
                            {
                                double v = double.Parse(sp.Groups[g + 2].Value, CultureInfo.InvariantCulture);
                                parts[k][g].Add(v);
                                if (place >= 0) byPlace[k][place].Parts[g].Add(v);
                            }
                        }
                        else if (Mark().Match(line) is { Success: true } mk)
                        {
                            var name = mk.Groups[1].Value;
                            int at = marks[k].FindIndex(e => e.Name == name);
                            if (at < 0) { marks[k].Add((name, new List<double>(), new List<double>(), mk.Groups[4].Value == "main")); at = marks[k].Count - 1; }
                            marks[k][at].Ms.Add(Stopwatch.GetElapsedTime(started, long.Parse(mk.Groups[2].Value, CultureInfo.InvariantCulture)).TotalMilliseconds);
                            marks[k][at].Jit.Add(double.Parse(mk.Groups[3].Value, CultureInfo.InvariantCulture));
                        }
                        else if (FirstFrame().Match(line) is { Success: true } m)
                            first[k].Add(Stopwatch.GetElapsedTime(started, long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).TotalMilliseconds);
                        else if (Switch().Match(line) is { Success: true } s && s.Groups[2].Value.StartsWith("Level", StringComparison.Ordinal))
                        {
                            double ms = double.Parse(s.Groups[3].Value, CultureInfo.InvariantCulture);
                            (seenLevel ? laterSwitches[k] : firstSwitch[k]).Add(ms);
                            seenLevel = true;
                            place++;
                            if (byPlace[k].Count == place)
                                byPlace[k].Add((s.Groups[2].Value, new List<double>(), Enumerable.Range(0, PartCount).Select(_ => new List<double>()).ToArray()));
                            byPlace[k][place].Total.Add(ms);
                        }
                    }
                }
            for (int k = 0; k < programs.Count; k++)
            {
                var who = programs.Count > 1 ? $" ({programs[k].Name})" : "";
                Console.WriteLine($"{label}{who}: first frame median {Median(first[k]):0} ms (of {first[k].Count} runs: {List(first[k])})");
                PrintBreakdown(marks[k]);
                if (scene is not ("0" or "bare"))
                    Console.WriteLine($"  first switch to a level median {Median(firstSwitch[k]):0} ms ({List(firstSwitch[k])}); " +
                                      $"later switches to a level median {Median(laterSwitches[k]):0} ms, worst {(laterSwitches[k].Count == 0 ? double.NaN : laterSwitches[k].Max()):0} ms");
                if (scene != "0" && parts[k][0].Count > 0)
                {
                    var p = parts[k];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  a switch to a level (medians of all): {Median(p[0]):0} loading-screen frames {Median(p[1]):0.0} ms; the frame the level came in {Median(p[2]):0.0} ms (its step, reading and waking the scene, {Median(p[3]):0.0}); its first shown frame {Median(p[4]):0.0} ms (its first step {Median(p[5]):0.0}); compiling {Median(p[6]):0.0} ms, collections {Median(p[7]):0} ({Median(p[8]):0} full, pausing {Median(p[9]):0.0} ms)"));
                    // each switch of the run apart: a level whose ground the menu had, one with a ground of its own, ...
                    for (int i = 0; i < byPlace[k].Count; i++)
                    {
                        var (target, total, q) = byPlace[k][i];
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"    switch {i + 1}, to {target}: median {Median(total):0} ms ({List(total)}); loading frames {Median(q[1]):0.0}, came in {Median(q[2]):0.0}, first frame {Median(q[4]):0.0} (step {Median(q[5]):0.0}); compiling {Median(q[6]):0.0}; collections in {q[7].Count(c => c > 0)} of {q[7].Count} runs ({q[8].Count(c => c > 0)} with a full one), pausing {Median(q[9]):0.0} ms (worst {(q[9].Count == 0 ? 0 : q[9].Max()):0.0})"));
                    }
                }
            }
        }
    }

    /// <summary>Where the time to the first frame went: each moment's median time from the process start, the step
    /// from the moment before it (medians of each moment, so the steps need not add up exactly), and for the main
    /// thread's moments how much of the time since its last one it spent compiling code; "other" marks moments of
    /// other threads (the first scene loads on one while the window opens).</summary>
    static void PrintBreakdown(List<(string Name, List<double> Ms, List<double> Jit, bool Main)> marks)
    {
        if (marks.Count == 0) return;
        var ordered = marks.Select(m => (m.Name, At: Median(m.Ms), Jit: Median(m.Jit), m.Main)).OrderBy(m => m.At).ToList();
        double before = 0, jitBefore = 0;
        Console.WriteLine("  from process start (median ms; step; compiling on the main thread since its last moment):");
        foreach (var (name, at, jit, main) in ordered)
        {
            var compiling = main ? string.Create(CultureInfo.InvariantCulture, $"{jit - jitBefore,5:0}") : "other";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {at,7:0} {at - before,+7:+0;-0} {compiling}  {name}"));
            before = at;
            if (main) jitBefore = jit;
        }
    }

    /// <summary>The floor under the program's first frame on this machine: the runtime starting a small program that
    /// opens an empty Raylib window of the same size and presents one cleared frame (run in the child process).</summary>
    public static int BareWindow()
    {
        long main = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        long open = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
        Raylib_cs.Raylib.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: mark main entered at {main} jit 0 on main"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: mark window open at {open} jit 0 on main"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: mark first frame presented at {shown} jit 0 on main"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: first frame presented 0 ms after the process started (timestamp {shown})"));
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    static string List(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));

    static List<string> LaunchBare(out long started)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, "Featherfall.Bench");
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) { ArgumentList = { "--bare-window" } }
                 : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Featherfall.Bench.dll"), "--bare-window" } };
        return Run(info, "the bare window", out started);
    }

    static List<string> Launch(string program, string scene, string dataDir, out long started)
    {
        var info = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (program.EndsWith(".dll", StringComparison.Ordinal)) info.ArgumentList.Add(program);
        foreach (var a in new[] { "--scene", scene, "--data-dir", dataDir, "--measure-startup" }) info.ArgumentList.Add(a);
        return Run(info, program, out started);
    }

    static List<string> Run(ProcessStartInfo info, string program, out long started)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var lines = new List<string>();
        started = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {program}");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (!lines.Any(l => l.StartsWith("startup: first frame", StringComparison.Ordinal)))
            Console.Error.WriteLine($"startup: the program printed no first frame (exit code {p.ExitCode})");
        return lines;
    }

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
