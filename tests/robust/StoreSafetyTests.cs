/*
 * Saves a store, harms its bytes, its path or the disk under it, then opens it again to see what
 * survived. Damaged text and links are tried in a real temporary folder, while power cuts and full
 * or read-only disks use a SimulatedDisk handed to the store as its file layer. A second Open on
 * the same path matters: it reads what was really saved, not what the first store holds in memory,
 * and its log tells how the file was received.
 */
using System.Text;
using Featherfall.Platform;
using Featherfall.Soak;

namespace Featherfall.Tests.Robust;

/// <summary>The store against damaged bytes, planted links, power cuts and a full disk.</summary>
public sealed class StoreSafetyTests
{
    static readonly string SimFolder = Path.GetFullPath("/sim/data");
    static readonly string SimStore = Path.Combine(SimFolder, PrefStore.FileName);

    /// <summary>
    /// Without files the store works on the real disk; the constructor takes watch before files,
    /// the other way round from here.
    /// </summary>
    static PrefStore Open(string path, DiagnosticLog log, FileLayer? files = null, SaveWatch? watch = null) => new(path, log, watch, files);

    static string[] Leftovers(string folder) => Directory.GetFileSystemEntries(folder, PrefStore.FileName + ".tmp*");

    [Fact]
    public void A_store_whose_bytes_are_not_text_is_set_aside_and_not_overwritten()
    {
        using var dir = new TempDir();
        var path = dir.File(PrefStore.FileName);
        var first = Open(path, new DiagnosticLog(null));
        first.SetInt("TotalCoins", 523);
        first.SetString("LockedGuns", "0,3");
        Assert.True(first.Flush());
        var bytes = File.ReadAllBytes(path);
        // one byte of a key replaced by a lead byte with nothing after it
        int at = Encoding.UTF8.GetString(bytes).IndexOf("TotalCoins", StringComparison.Ordinal) + 2;
        // Position 2 is the second t of TotalCoins, and the a behind it cannot continue a
        // multi-byte character, so the file stops being valid UTF-8. The index counts characters
        // but serves for bytes, which agree while the text before it is ASCII.
        bytes[at] = 0xF4;
        File.WriteAllBytes(path, bytes);

        var log = new DiagnosticLog(null);
        var store = Open(path, log);
        Assert.Equal(0, store.GetInt("TotalCoins"));
        Assert.Contains(log.Warnings, w => w.Contains("not UTF-8") && w.Contains("starts fresh"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, PrefStore.FileName + ".damaged-*"))));
        store.SetInt("TotalCoins", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, Open(path, new DiagnosticLog(null)).GetInt("TotalCoins"));
    }

    [Fact]
    public void Links_beside_or_in_place_of_the_store_are_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File(PrefStore.FileName);
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(path + ".tmp", victim);

        var store = Open(path, new DiagnosticLog(null));
        store.SetInt("TotalCoins", 7);
        Assert.True(store.Flush());
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(7, Open(path, new DiagnosticLog(null)).GetInt("TotalCoins"));

        // the store itself a link: the link is moved aside, what it points to is left as it was
        File.Delete(path);
        File.CreateSymbolicLink(path, victim);
        var log = new DiagnosticLog(null);
        var again = Open(path, log);
        Assert.Contains(log.Warnings, w => w.Contains("link") && w.Contains("starts fresh"));
        again.SetInt("TotalCoins", 8);
        Assert.True(again.Flush());
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        // The link planted at .tmp may stay; a plain file here would be a temporary file that a
        // save left behind.
        Assert.DoesNotContain(Leftovers(dir.Path), p => new FileInfo(p).LinkTarget is null);
    }

    [Fact]
    public void A_save_that_was_acknowledged_survives_a_power_cut_and_so_does_setting_a_damaged_file_aside()
    {
        var disk = new SimulatedDisk(SimFolder);
        var store = Open(SimStore, new DiagnosticLog(null), disk);
        store.SetInt("TotalCoins", 40);
        Assert.True(store.Flush());
        disk.PowerCut();
        Assert.Equal(40, Open(SimStore, new DiagnosticLog(null), disk).GetInt("TotalCoins"));

        disk.PutFile(SimStore, "{ damaged");
        var log = new DiagnosticLog(null);
        // Opening alone sets the damaged file aside, with no Flush, and that move must outlast the
        // cut.
        Open(SimStore, log, disk);
        disk.PowerCut();
        Assert.Null(disk.Contents(SimStore));
        Assert.Contains(disk.AllNames, n => n.Contains(".damaged-"));
    }

    [Fact]
    public void A_full_disk_keeps_the_last_good_store_leaves_no_temporary_file_and_says_so_until_a_retry_works()
    {
        var disk = new SimulatedDisk(SimFolder);
        var log = new DiagnosticLog(null);
        var watch = new SaveWatch();
        var store = Open(SimStore, log, disk, watch);
        store.SetInt("TotalCoins", 10);
        Assert.True(store.Flush());
        var good = disk.Contents(SimStore)!;

        // The new text outgrows the good one by more than 16 bytes: the coins gain 8 digits and
        // the Stars value adds 9 characters besides its key. So the save cannot fit.
        disk.Capacity = good.Length + 16;
        store.SetInt("TotalCoins", 2_000_000_000);
        store.SetString("Stars", "23,33,43,");
        double now = 0;
        var tries = new List<double>();
        for (; now < 8; now += 1 / 60.0)
        {
            int before = disk.Steps;
            store.FlushIfDue(now);
            // A changed step count shows that a save was really tried; calls made before a retry
            // is due leave it alone.
            if (disk.Steps != before) tries.Add(now);
        }
        Assert.Equal(good, disk.Contents(SimStore));
        Assert.Empty(disk.Named(SimFolder, PrefStore.FileName + AtomicFile.TempMarker));
        Assert.Contains("No space left", store.SaveProblem);
        Assert.NotNull(watch.Failing);
        Assert.Single(log.Warnings, w => w.Contains("could not save progress") && w.Contains(SimStore));
        // tried again later and later: 0.5 s after the change, then 0.5, 1, 2, 4 s apart
        var gaps = tries.Zip(tries.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        // Tries fall near 0.5, 1, 2 and 4 s, and a fifth is due at about 8 s, just where the loop
        // ends. Take lets the list match with or without it, and rounding hides the 1/60 s frame
        // grid.
        Assert.Equal(new[] { 0.5, 1.0, 2.0, 4.0 }.Take(gaps.Length), gaps);
        Assert.True(tries.Count >= 4, $"{tries.Count} tries in 8 s");

        disk.Capacity = long.MaxValue;
        // The clock runs on from the failed tries, because free space alone saves nothing: the
        // next try still waits for its time.
        for (double until = now + 5; now < until && store.HasUnsavedChanges; now += 1 / 60.0) store.FlushIfDue(now);
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(watch.Failing);
        Assert.Contains(log.Warnings, w => w.Contains("saved again"));
        Assert.Equal(2_000_000_000, Open(SimStore, new DiagnosticLog(null), disk).GetInt("TotalCoins"));
    }

    [Fact]
    public void A_damaged_store_that_cannot_be_moved_aside_is_never_overwritten()
    {
        var disk = new SimulatedDisk(SimFolder);
        disk.PutFile(SimStore, "[1, 2, 3]");
        // Set before Open, since the attempt to move the file aside happens there.
        disk.ReadOnly = true;
        var log = new DiagnosticLog(null);
        var store = Open(SimStore, log, disk);
        Assert.Contains(log.Warnings, w => w.Contains("could not be moved aside"));
        disk.ReadOnly = false;
        store.SetInt("TotalCoins", 5);
        // The disk could take the save by now, but the store remembers that the damaged file is
        // still in place and refuses.
        Assert.False(store.Flush());
        Assert.Equal("[1, 2, 3]", Encoding.UTF8.GetString(disk.Contents(SimStore)!));
        Assert.Contains("could not be moved aside", store.SaveProblem);
    }
}
