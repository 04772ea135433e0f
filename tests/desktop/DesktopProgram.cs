using System.Diagnostics;

namespace Featherfall.Tests.Desktop;

/// <summary>Runs the desktop program as a child process (its window and GL state stay out of the test process).</summary>
public static class DesktopProgram
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "featherfall.dll");

    public static Outcome Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // no sound card is needed and none is wanted: a null ALSA device keeps the run quiet
        if (environment is not null) foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"featherfall {string.Join(' ', args)} ran longer than {timeoutSeconds} s");
        }
        return new Outcome(p.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A test that opens a window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set): run under xvfb-run to include the windowed tests";
    }
}

/// <summary>Everything that touches Raylib runs one at a time: it is one global native state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "raylib";
}
