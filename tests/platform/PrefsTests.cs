/*
 * Checks that the prefs a game sets through the static Prefs calls survive restarts, crashes,
 * damaged files and an unwritable folder. Each test points a headless host at its own temporary
 * folder, changes values through Prefs, then looks at the disk through a second PrefStore or
 * through a later host on the same folder. Prefs has no host argument, so a test must have its
 * host running before it calls Prefs. The shared xUnit collection keeps these tests from running
 * in parallel with others that use the same static state.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class PrefsTests
{
    /// <summary>
    /// Assert.Throws matches the exact type, so a real I/O failure during the flush cannot pass for
    /// the planned one.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    /// <summary>
    /// Opens a separate store on the same file, so the value returned was read from disk and not
    /// from the running host's memory.
    /// </summary>
    static PrefStore ReadBack(TempDir dir) => new(dir.File(PrefStore.FileName), new DiagnosticLog(null));

    [Fact]
    public void Missing_keys_read_zero_and_empty_and_values_survive_a_restart()
    {
        using var dir = new TempDir();
        using (var host = Fixtures.Host(dataDir: dir.Path))
        {
            Assert.Equal(0, Prefs.GetInt("TotalCoins"));
            Assert.Equal("", Prefs.GetString("LockedGuns"));
            Prefs.SetInt("TotalCoins", -40);
            Prefs.SetString("LockedGuns", "0,3");
            // One key is written under both types. The later string displaces the integer, so
            // after the restart GetInt gives 0 again.
            Prefs.SetInt("Both", 1);
            Prefs.SetString("Both", "now a string");
        }
        using var again = Fixtures.Host(dataDir: dir.Path);
        Assert.Equal(-40, Prefs.GetInt("TotalCoins"));
        Assert.Equal("0,3", Prefs.GetString("LockedGuns"));
        Assert.Equal((0, "now a string"), (Prefs.GetInt("Both"), Prefs.GetString("Both")));
    }

    public static TheoryData<string> Moments => new() { "soon after the change", "scene load", "quit", "engine end" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_store_reaches_the_disk_at_each_moment_it_should(string moment)
    {
        using var dir = new TempDir();
        var host = Fixtures.Host(dataDir: dir.Path);
        try
        {
            host.Load("First");
            Prefs.SetInt("TotalCoins", 25);
            host.Step();
            // One step after the change the file still lacks the value. This shows that the 25
            // read further down was written by the moment under test and not by SetInt itself.
            Assert.Equal(0, ReadBack(dir).GetInt("TotalCoins"));
            switch (moment)
            {
                // counted in real time: a paused game still saves
                case "soon after the change": Clock.Scale = 0f; host.StepSeconds(1); break;
                case "scene load": host.Load("Second"); break;
                case "quit": Services.Quit(); break;
                // The finally block disposes the host again in this case, so Dispose has to
                // tolerate a second call.
                case "engine end": host.Dispose(); break;
            }
            Assert.Equal(25, ReadBack(dir).GetInt("TotalCoins"));
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_store_whole()
    {
        using var dir = new TempDir();
        using var host = Fixtures.Host(dataDir: dir.Path);
        Prefs.SetInt("TotalCoins", 10);
        Prefs.SetString("Stars", "23,");
        // Puts 10 and "23," on disk as the old state that the interrupted flush must leave intact.
        host.Engine.Prefs.Flush();

        Prefs.SetInt("TotalCoins", 99);
        host.Engine.Prefs.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => host.Engine.Prefs.Flush());

        var log = new DiagnosticLog(null);
        var after = new PrefStore(dir.File(PrefStore.FileName), log);
        Assert.Equal((10, "23,"), (after.GetInt("TotalCoins"), after.GetString("Stars")));
        Assert.Empty(log.Warnings);
        // Disposing the host saves too, as the "engine end" case relies on. With the hook still
        // set, the exception could be thrown again while the test is leaving.
        host.Engine.Prefs.BeforeReplace = null;
    }

    /// <summary>
    /// The cases go from broken JSON to valid JSON of the wrong shape: a root that is no object, a
    /// wrong value type, a duplicate key or section, and 99999999999, which is above the int limit
    /// of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"TotalCoins\": 5 ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"TotalCoins\": \"lots\" } }")]
    [InlineData("{ \"ints\": [5], \"strings\": {} }")]
    [InlineData("{ \"strings\": { \"Stars\": 23 } }")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 1, \"TotalCoins\": 2 } }")]
    [InlineData("{ \"ints\": {}, \"ints\": {} }")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 99999999999 } }")]
    public void A_damaged_store_is_set_aside_with_a_warning_and_play_starts_from_defaults(string damaged)
    {
        using var dir = new TempDir();
        var path = dir.File(PrefStore.FileName);
        File.WriteAllText(path, damaged);
        using var host = Fixtures.Host(dataDir: dir.Path);

        Assert.Equal(0, Prefs.GetInt("TotalCoins"));
        Assert.Equal("", Prefs.GetString("Stars"));
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains(path) && w.Contains("starts fresh"));
        // The suffix after "damaged-" varies, hence the wildcard. Exactly one copy must exist,
        // holding the damaged text unchanged.
        var aside = Directory.GetFiles(dir.Path, PrefStore.FileName + ".damaged-*");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));

        // Once the bad file is set aside, the same running store must be able to save to the
        // normal path again.
        Prefs.SetInt("TotalCoins", 3);
        host.Engine.Prefs.Flush();
        Assert.Equal(3, ReadBack(dir).GetInt("TotalCoins"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_warns_now_and_then_and_play_goes_on()
    {
        using var dir = new TempDir();
        // A plain file sits where the data folder should be, so nothing can be created beneath
        // that path.
        var notAFolder = dir.File("occupied");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        using var host = Fixtures.Host(dataDir: notAFolder);
        host.Load("First");
        Prefs.SetInt("TotalCoins", 7);
        host.StepSeconds(3);
        var failures = host.Engine.Log.Warnings.Count(w => w.Contains("could not save progress"));
        // Saving must fail visibly at least once, but six warnings in three simulated seconds is
        // the ceiling, so that retries do not flood the log.
        Assert.InRange(failures, 1, 6);
        Assert.Equal(7, Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_folder_or_an_oversized_file_in_its_place_is_set_aside_and_every_damaged_copy_is_kept()
    {
        using var dir = new TempDir();
        var path = dir.File(PrefStore.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");
        using (var host = Fixtures.Host(dataDir: dir.Path))
        {
            Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("folder") && w.Contains("starts fresh"));
            Prefs.SetInt("TotalCoins", 3);
        }
        // The save on disposal can only succeed if the folder was moved off the store's path
        // first.
        Assert.Equal(3, ReadBack(dir).GetInt("TotalCoins"));

        // straight after, in the same second: the oversized file gets a name of its own
        using (var big = File.Create(path)) big.SetLength(PrefStore.MaxFileBytes + 1);
        using (var host = Fixtures.Host(dataDir: dir.Path))
        {
            Assert.Equal(0, Prefs.GetInt("TotalCoins"));
            Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("bytes") && w.Contains("starts fresh"));
        }
        // The pattern is the same for both searches, so folder and file are told apart by the
        // call. One result from each shows that the second damaged item did not replace the first.
        var folders = Directory.GetDirectories(dir.Path, PrefStore.FileName + ".damaged-*");
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Assert.Single(folders), "inside")));
        var files = Directory.GetFiles(dir.Path, PrefStore.FileName + ".damaged-*");
        Assert.Equal(PrefStore.MaxFileBytes + 1, new FileInfo(Assert.Single(files)).Length);
    }
}
