using System.Diagnostics;
using System.Text;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>The damaged-store table: a real store, then every way it can be found damaged. In the store itself each
/// row must open, set the bad file aside byte for byte (or read it as it was, when a change left the values
/// whole), start fresh and save a good file again. Through the game's program the rows of one kind each must
/// start (exit 0), or where the folder cannot be written refuse with a clear message and a non-zero exit.</summary>
public static class DamagedStoreTable
{
    public sealed record Result(int StoreRows, int SetAside, int ReadWhole, int ProgramRows, IReadOnlyList<string> Failures);

    /// <summary>A store as a player's looks after some play.</summary>
    public static byte[] RealStore()
    {
        var disk = new SimulatedDisk("/simulated/real");
        var store = new PrefStore("/simulated/real/" + PrefStore.FileName, new DiagnosticLog(null), null, disk);
        store.SetInt("TotalCoins", 1523);
        store.SetInt("levelscleared", 7);
        store.SetInt("MissionSelected", 7);
        store.SetInt("TotalStars", 21);
        store.SetInt("GunSelected2", 1);
        store.SetString("Stars", "23,33,43,53,63,73,");
        store.SetString("LockedGuns", "0,1");
        store.SetString("GunName", "Pump shotgun");
        store.Flush();
        return disk.Contents("/simulated/real/" + PrefStore.FileName)!;
    }

    /// <summary>Every damaged form of the file's bytes: empty, zeros, cut at each offset, each byte flipped, bad text, wrong shapes, huge.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> ByteRows(byte[] real)
    {
        yield return ("empty", Array.Empty<byte>());
        yield return ("20 KB of zeros", new byte[20 * 1024]);
        for (int i = 1; i < real.Length; i++) yield return ($"cut at {i}", real[..i]);
        for (int i = 0; i < real.Length; i++)
        {
            var flipped = (byte[])real.Clone();
            flipped[i] ^= 0xFF;
            yield return ($"byte {i} flipped", flipped);
        }
        var badText = (byte[])real.Clone();
        badText[Encoding.UTF8.GetString(real).IndexOf("TotalCoins", StringComparison.Ordinal) + 2] = 0xF4;
        yield return ("invalid UTF-8", badText);
        yield return ("a JSON array", "[1, 2, 3]"u8.ToArray());
        yield return ("100k nested brackets", Encoding.ASCII.GetBytes(new string('[', 100_000) + new string(']', 100_000)));
    }

    public static Result Run(bool programRows, TextWriter report)
    {
        var failures = new List<string>();
        var real = RealStore();
        int rows = 0, aside = 0, whole = 0;
        using var scratch = new Scratch();
        foreach (var (name, bytes) in ByteRows(real))
        {
            rows++;
            var dir = scratch.Fresh();
            var path = Path.Combine(dir, PrefStore.FileName);
            File.WriteAllBytes(path, bytes);
            switch (CheckRow(path, bytes, failures, name))
            {
                case true: aside++; break;
                case false: whole++; break;
            }
        }
        foreach (var (name, make) in PlaceRows())
        {
            rows++;
            var dir = scratch.Fresh();
            var path = Path.Combine(dir, PrefStore.FileName);
            var before = make(path);
            if (CheckRow(path, before, failures, name) == true) aside++;
            // a link is moved aside itself: what it pointed to is left as it was
            if (File.Exists(path + ".elsewhere") && !File.ReadAllBytes(path + ".elsewhere").AsSpan().SequenceEqual(RealStore()))
                failures.Add($"{name}: the file the link pointed to was changed");
        }
        rows += SimulatedRows(failures);
        int programs = programRows ? ProgramRows(real, scratch, failures) : 0;
        report.WriteLine($"  {rows} rows in the store ({aside} set aside, {whole} read whole, the rest refused writes as they should), " +
                         $"{programs} rows through the program; {failures.Count} failures");
        return new Result(rows, aside, whole, programs, failures);
    }

    /// <summary>Opens the store on a damaged file: true when it was set aside as it was, false when it read whole; null on a failure.</summary>
    static bool? CheckRow(string path, byte[]? bytes, List<string> failures, string name)
    {
        var log = new DiagnosticLog(null);
        PrefStore store;
        try { store = new PrefStore(path, log); }
        catch (Exception e) { failures.Add($"{name}: opening threw {e.GetType().Name}: {e.Message}"); return null; }
        var folder = Path.GetDirectoryName(path)!;
        var asideFiles = Directory.GetFileSystemEntries(folder, PrefStore.FileName + ".damaged-*");
        bool? outcome;
        if (log.Warnings.Count == 0)
        {
            // only a change that left every value as it was may be read
            if (store.GetInt("TotalCoins") != 1523 || store.GetString("Stars") != "23,33,43,53,63,73,")
            { failures.Add($"{name}: read without a warning, but the values are not the saved ones"); return null; }
            outcome = false;
        }
        else
        {
            if (asideFiles.Length != 1) { failures.Add($"{name}: {asideFiles.Length} damaged copies, not one"); return null; }
            if (bytes is not null && File.Exists(asideFiles[0]) && !File.ReadAllBytes(asideFiles[0]).AsSpan().SequenceEqual(bytes))
            { failures.Add($"{name}: the damaged copy is not the file as it was"); return null; }
            if (store.GetInt("TotalCoins") != 0) { failures.Add($"{name}: play did not start fresh"); return null; }
            outcome = true;
        }
        // a good file is written again, and reads back whole
        store.SetInt("TotalCoins", 9);
        if (!store.Flush()) { failures.Add($"{name}: the fresh store could not be saved: {store.SaveProblem}"); return null; }
        var back = new DiagnosticLog(null);
        if (new PrefStore(path, back).GetInt("TotalCoins") != 9 || back.Warnings.Count > 0)
        { failures.Add($"{name}: the store saved after it does not read back"); return null; }
        return outcome;
    }

    /// <summary>Things in the file's place rather than bad bytes in it; each gives the bytes to find set aside (null: not a file).</summary>
    static IEnumerable<(string, Func<string, byte[]?>)> PlaceRows()
    {
        yield return ("50 MB", path =>
        {
            using (var f = File.Create(path)) f.SetLength(50L * 1024 * 1024);
            return null;
        });
        yield return ("a folder", path =>
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
            return null;
        });
        if (!OperatingSystem.IsWindows())
            yield return ("a link to a good store", path =>
            {
                var target = path + ".elsewhere";
                File.WriteAllBytes(target, RealStore());
                File.CreateSymbolicLink(path, target);
                return null;
            });
    }

    /// <summary>The rows a real disk cannot be made to show on demand, on the simulated one.</summary>
    static int SimulatedRows(List<string> failures)
    {
        var folder = Path.GetFullPath("/simulated/rows");
        var path = Path.Combine(folder, PrefStore.FileName);
        var real = RealStore();

        var readOnly = new SimulatedDisk(folder);
        readOnly.PutFile(path, real.AsSpan(0, real.Length / 2).ToArray());
        readOnly.ReadOnly = true;
        var store = new PrefStore(path, new DiagnosticLog(null), null, readOnly);
        store.SetInt("TotalCoins", 1);
        if (store.Flush() || !readOnly.Contents(path)!.AsSpan().SequenceEqual(real.AsSpan(0, real.Length / 2)))
            failures.Add("read-only folder: the damaged file was overwritten or a save was claimed");

        var full = new SimulatedDisk(folder);
        full.PutFile(path, real);
        full.Capacity = real.Length + 10;
        store = new PrefStore(path, new DiagnosticLog(null), null, full);
        store.SetString("Stars", new string('3', 500));
        if (store.Flush() || !full.Contents(path)!.AsSpan().SequenceEqual(real) || full.Named(folder, PrefStore.FileName + AtomicFile.TempMarker).Count > 0)
            failures.Add("full disk: the good store was replaced or a temporary file was left");

        var notFolder = new SimulatedDisk();
        notFolder.PutFile(folder, "a file where the folder should be");
        store = new PrefStore(path, new DiagnosticLog(null), null, notFolder);
        store.SetInt("TotalCoins", 1);
        if (store.Flush() || store.SaveProblem is null) failures.Add("a file as the folder: a save was claimed");
        return 3;
    }

    /// <summary>The rows through the game's own program: it must start, or refuse clearly where it cannot write.</summary>
    static int ProgramRows(byte[] real, Scratch scratch, List<string> failures)
    {
        var rows = new List<(string Name, string DataDir, byte[]? Aside, bool MustRefuse, Action? After)>();
        void Damaged(string name, byte[] bytes)
        {
            var dir = scratch.Fresh();
            File.WriteAllBytes(Path.Combine(dir, PrefStore.FileName), bytes);
            rows.Add((name, dir, bytes, false, null));
        }
        Damaged("empty", Array.Empty<byte>());
        var flipped = (byte[])real.Clone();
        flipped[real.Length / 2] ^= 0xFF;
        Damaged("a flipped byte", flipped);
        Damaged("cut short", real[..(real.Length - 3)]);
        Damaged("a JSON array", "[1, 2, 3]"u8.ToArray());
        var folderRow = scratch.Fresh();
        Directory.CreateDirectory(Path.Combine(folderRow, PrefStore.FileName));
        rows.Add(("a folder", folderRow, null, false, null));
        var fileAsFolder = Path.Combine(scratch.Fresh(), "occupied");
        File.WriteAllText(fileAsFolder, "a file");
        rows.Add(("a file as the folder", fileAsFolder, null, true, null));
        if (Mounted(scratch, "ro", out var roDir, out var unmount)) rows.Add(("a read-only folder", roDir, null, true, unmount));
        if (Mounted(scratch, "size=64k", out var fullDir, out var unmountFull))
        {
            File.WriteAllBytes(Path.Combine(fullDir, PrefStore.FileName), real);
            Fill(Path.Combine(fullDir, "filler"));
            rows.Add(("a full disk", fullDir, null, true, unmountFull));
        }

        Parallel.ForEach(rows, row =>
        {
            var (name, dataDir, aside, mustRefuse, after) = row;
            try
            {
                var run = ChildProcess.Run(ChildProcess.Game, new[] { "--headless", "--scene", "Level2", "--frames", "90", "--data-dir", dataDir });
                lock (failures)
                if (mustRefuse)
                {
                    if (run.ExitCode == 0) failures.Add($"program, {name}: exit 0 where nothing can be saved");
                    else if (!run.Error.Contains("featherfall:", StringComparison.Ordinal) || run.Error.Contains("   at ", StringComparison.Ordinal))
                        failures.Add($"program, {name}: exit {run.ExitCode} without a clear message: {run.Error.Trim()}");
                }
                else
                {
                    if (run.ExitCode != 0) failures.Add($"program, {name}: exit {run.ExitCode}: {run.Error.Trim()}");
                    var copies = Directory.GetFileSystemEntries(dataDir, PrefStore.FileName + ".damaged-*");
                    if (copies.Length != 1) failures.Add($"program, {name}: {copies.Length} damaged copies");
                    else if (aside is not null && !File.ReadAllBytes(copies[0]).AsSpan().SequenceEqual(aside)) failures.Add($"program, {name}: the copy differs");
                    if (!run.Error.Contains("could not be read", StringComparison.Ordinal)) failures.Add($"program, {name}: no warning on stderr");
                }
            }
            finally { after?.Invoke(); }
        });
        return rows.Count;
    }

    /// <summary>A small memory file system (root only), read-only or of a tiny size; false where it cannot be mounted.</summary>
    static bool Mounted(Scratch scratch, string options, out string dataDir, out Action unmount)
    {
        var point = scratch.Fresh();
        dataDir = point;
        unmount = () => { };
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        if (!Try("mount", "-t", "tmpfs", "-o", options, "tmpfs", point)) return false;
        unmount = () => Try("umount", point);
        return true;
    }

    static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); } catch (IOException) { }
        try { while (true) f.WriteByte(1); } catch (IOException) { }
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

    /// <summary>Fresh folders for the rows, all removed at the end.</summary>
    sealed class Scratch : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("ff-damaged-").FullName;
        int next;
        public string Fresh() => Directory.CreateDirectory(Path.Combine(root, (next++).ToString())).FullName;
        public void Dispose() { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
    }
}
