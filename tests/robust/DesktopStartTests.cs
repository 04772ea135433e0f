using System.Diagnostics;
using System.Net.Sockets;
using Featherfall.Desktop;
using Featherfall.Game.Session;
using Featherfall.Platform;
using Featherfall.Tests.Desktop;

namespace Featherfall.Tests.Robust;

/// <summary>The desktop program's start and end as a hostile machine sees them: a dead display, a second copy on
/// the same folder, signals at any moment, leftovers of killed runs and a disk that fills up.</summary>
public sealed class DesktopStartTests
{
    static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProgram.Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    static void Signal(Process p, string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, p.Id.ToString() });
        kill!.WaitForExit();
    }

    [Fact]
    public void A_display_whose_socket_is_stale_is_refused_with_exit_3_instead_of_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        int number = 4000 + Environment.ProcessId % 1000;
        var path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        File.Delete(path);
        // a socket file that nothing listens on, as a server that died leaves behind
        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            socket.Bind(new UnixDomainSocketEndPoint(path));
        try
        {
            using var data = new TempDir();
            var run = DesktopProgram.Run(new[] { "--frames", "2", "--data-dir", data.Path }, new Dictionary<string, string> { ["DISPLAY"] = ":" + number });
            Assert.Equal(ExitCodes.NoDisplay, run.ExitCode);
            Assert.Contains($"':{number}'", run.Error);
            Assert.Contains("does not answer", run.Error);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_naming_the_first_and_the_first_keeps_its_progress()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        var store = data.File(PrefStore.FileName);
        var before = new PrefStore(store, new DiagnosticLog(null));
        before.SetInt(PrefKeys.TotalCoins, 77);
        Assert.True(before.Flush());
        // the tutorial without a player runs until it is told to stop
        using var first = Start("--headless", "--scene", "Level1", "--frames", "100000000", "--data-dir", data.Path);
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        // the first copy writes its id into the lock file once it holds the lock: from then on the folder is its
        for (var until = DateTime.UtcNow.AddSeconds(60); !LockNames(data.File(DataFolderLock.FileName), first.Id) && DateTime.UtcNow < until && !first.HasExited;)
            await Task.Delay(20);

        var second = DesktopProgram.Run(new[] { "--headless", "--scene", "Level2", "--frames", "5", "--data-dir", data.Path });
        Assert.False(first.HasExited, "the first copy ended before the second started");
        Assert.Equal(ExitCodes.FolderInUse, second.ExitCode);
        Assert.Contains($"process {first.Id}", second.Error);

        Signal(first, "TERM");
        Assert.True(first.WaitForExit(30_000));
        Assert.True(first.ExitCode == 0, await firstErr);
        Assert.Contains("TotalCoins=77,", await firstOut);
        var log = new DiagnosticLog(null);
        Assert.Equal(77, new PrefStore(store, log).GetInt(PrefKeys.TotalCoins));
        Assert.Empty(log.Warnings);

        // the lock went with the first copy: the folder is free again
        Assert.Equal(0, DesktopProgram.Run(new[] { "--headless", "--scene", "1", "--frames", "2", "--data-dir", data.Path }).ExitCode);
    }

    static bool LockNames(string path, int processId)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return reader.ReadLine()?.StartsWith(processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ") == true;
        }
        catch (IOException) { return false; }
    }

    public static TheoryData<string, int> Signals => new()
    {
        { "TERM", 0 }, { "TERM", 150 }, { "TERM", 400 },
        { "INT", 20 }, { "INT", 300 },
        { "HUP", 0 }, { "HUP", 60 }, { "HUP", 700 },
    };

    /// <summary>Each signal, early (while the game loads) and late (while it plays), ends the run as closing
    /// the window does: exit 0, a store that reads, no temporary file. The moment counts from the program taking
    /// its data folder, its first act: before that the runtime itself is still starting, and a signal then takes
    /// the default way out with nothing written.</summary>
    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_at_any_moment_ends_the_run_cleanly(string signal, int afterMs)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        using var p = Start("--headless", "--scene", "Level2", "--autoplay", "--frames", "100000000", "--data-dir", data.Path);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        for (var until = DateTime.UtcNow.AddSeconds(30); !File.Exists(data.File(DataFolderLock.FileName)) && DateTime.UtcNow < until && !p.HasExited;)
            await Task.Delay(1);
        await Task.Delay(afterMs);
        Signal(p, signal);
        Assert.True(p.WaitForExit(30_000), $"SIG{signal} did not end the run");
        Assert.True(p.ExitCode == 0, $"SIG{signal} after {afterMs} ms: exit {p.ExitCode}: {await error}");
        await output;
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp*"));
        var log = new DiagnosticLog(null);
        _ = new PrefStore(data.File(PrefStore.FileName), log);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Leftovers_of_killed_runs_are_removed_at_start()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File(".write-test-99999"), "");
        File.WriteAllText(data.File(PrefStore.FileName + AtomicFile.TempMarker + "99999-0a0b0c0d0e0f"), "{ half a sto");
        File.WriteAllText(data.File("keep.txt"), "mine");
        var run = DesktopProgram.Run(new[] { "--headless", "--scene", "1", "--frames", "2", "--data-dir", data.Path });
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(Directory.GetFiles(data.Path, ".write-test-*"));
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp-*"));
        Assert.True(File.Exists(data.File("keep.txt")));
    }

    /// <summary>A real full disk: a tiny memory file system, filled up once the game has started. Needs root to
    /// mount it; elsewhere the simulated disk of <see cref="StoreSafetyTests"/> covers the store's side.</summary>
    [Fact]
    public void On_a_full_disk_the_run_says_progress_was_not_saved_exits_4_and_keeps_the_last_good_store()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;
        using var mount = new TempDir();
        if (!Try("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount.Path)) return;
        try
        {
            var data = Path.Combine(mount.Path, "data");
            Directory.CreateDirectory(data);
            var good = new PrefStore(Path.Combine(data, PrefStore.FileName), new DiagnosticLog(null));
            good.SetInt(PrefKeys.TotalCoins, 100);
            good.SetInt(PrefKeys.LevelsCleared, 1);
            good.SetInt(PrefKeys.MissionSelected, 1);
            Assert.True(good.Flush());
            var goodBytes = File.ReadAllBytes(Path.Combine(data, PrefStore.FileName));
            // a first run makes the folder's other files, then the disk is filled to the last block
            Assert.Equal(0, DesktopProgram.Run(new[] { "--headless", "--scene", "MainMenu", "--frames", "2", "--data-dir", data }).ExitCode);
            goodBytes = File.ReadAllBytes(Path.Combine(data, PrefStore.FileName));
            Fill(Path.Combine(mount.Path, "filler"));

            var run = DesktopProgram.Run(new[] { "--headless", "--scene", "Level2", "--autoplay", "--seed", "7", "--frames", "40000", "--data-dir", data });
            Assert.Equal(ExitCodes.ProgressNotSaved, run.ExitCode);
            Assert.Contains("progress could not be saved", run.Error);
            Assert.Contains("No space left", run.Error);
            Assert.Equal(goodBytes, File.ReadAllBytes(Path.Combine(data, PrefStore.FileName)));
            Assert.Empty(Directory.GetFiles(data, "*.tmp*"));
        }
        finally { Try("umount", mount.Path); }
    }

    static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        // the last partial block too
        try { while (true) { f.WriteByte(1); f.Flush(); } }
        catch (IOException) { }
    }

    static bool Try(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
