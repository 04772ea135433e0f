using System.Diagnostics;

namespace Featherfall.Soak;

/// <summary>Runs one of the built programs next to this one (the game, or this program in a child role).</summary>
public static class ChildProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    /// <summary>The game's program, copied beside this one by the build.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "featherfall.dll");
    /// <summary>This program, for its child roles.</summary>
    public static string Self => Path.Combine(AppContext.BaseDirectory, "Featherfall.Soak.dll");

    public static Process Start(string dll, IEnumerable<string> args, bool redirectInput = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput, UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    public static Outcome Run(string dll, IEnumerable<string> args, int timeoutSeconds = 300)
    {
        using var p = Start(dll, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} ran longer than {timeoutSeconds} s");
        }
        return new Outcome(p.ExitCode, output.Result, error.Result);
    }
}
