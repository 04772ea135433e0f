using System.Diagnostics;

namespace Featherfall.Tests.Desktop;

/// <summary>A polite kill (SIGTERM, as a desktop session's logout sends) ends a run the way closing the window does.</summary>
public sealed class SignalQuitTests
{
    [Fact]
    public async Task A_terminated_run_stops_its_frames_writes_its_state_and_exits_cleanly()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var data = new TempDir();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--scene", "1", "--frames", "100000000", "--data-dir", data.Path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // the first frames run once the game has written its first record to the data folder
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Directory.GetFileSystemEntries(data.Path).Length == 0 && DateTime.UtcNow < until && !p.HasExited) await Task.Delay(50);
        await Task.Delay(300);
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) kill.WaitForExit();

        Assert.True(p.WaitForExit(30_000), "the run went on after SIGTERM");
        Assert.True(p.ExitCode == 0, await error);
        Assert.Contains("scene: Level1 (index 1)", await output);
    }
}
