/*
 * Checks how best results are stored and merged, and how result figures are turned into text. A
 * new PersonalBests over the same folder plays the part of a restart, so whatever it returns must
 * have come from the file. Points and accuracy are separate records, and BestChange tells which of
 * the two a clear has beaten. Every test that touches the disk works in its own temporary folder.
 */
using System.Text;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>Each level's best points and best accuracy, in their own file beside the store.</summary>
public sealed class PersonalBestsTests
{
    [Fact]
    public void A_best_is_kept_across_a_restart_and_only_a_better_clear_moves_it()
    {
        using var dir = new TempDir();
        var log = new DiagnosticLog(null);
        Assert.Equal(new BestChange(false, false), new PersonalBests(dir.Path, log).Record("Level2", 120, 0.5f));

        var again = new PersonalBests(dir.Path, log);
        Assert.Equal(new LevelBest(120, 0.5f), again.Of("Level2"));
        Assert.Null(again.Of("Level3"));
        // worse on both counts: nothing beaten
        Assert.False(again.Record("Level2", 80, 0.4f).Any);
        // better accuracy alone is a new best; the points best stays where it was
        Assert.Equal(new BestChange(false, true), again.Record("Level2", 90, 0.75f));
        // 150 beats 120 but 0.6 stays under 0.75, so only the points move; the stored pair then
        // joins figures from two different clears.
        Assert.Equal(new BestChange(true, false), again.Record("Level2", 150, 0.6f));

        var third = new PersonalBests(dir.Path, log);
        Assert.Equal(new LevelBest(150, 0.75f), third.Of("Level2"));
        Assert.Empty(log.Warnings);
        // No temporary file may stay behind once a record has been saved.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// Each row fails at a different depth: broken syntax, a missing section, a wrong type, and a
    /// well-formed number outside 0 to 1. The first text only labels the failure message.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{ \"levels\": " },
        { "no levels", "{ \"version\": 1 }" },
        { "points that are not a number", "{ \"levels\": { \"Level2\": { \"points\": \"lots\", \"accuracy\": 0.5 } } }" },
        { "an accuracy above one", "{ \"levels\": { \"Level2\": { \"points\": 10, \"accuracy\": 7 } } }" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_bests_file_is_set_aside_unchanged_and_the_bests_start_again(string what, string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PersonalBests.FileName), content, new UTF8Encoding(false));
        var log = new DiagnosticLog(null);
        var bests = new PersonalBests(dir.Path, log);
        Assert.True(bests.Of("Level2") is null, what);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PersonalBests.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Warnings, w => w.Contains(PersonalBests.FileName) && w.Contains("moved to"));

        // After the damaged file has been moved, recording must work again and a fresh instance
        // must read the result back.
        bests.Record("Level2", 40, 0.25f);
        Assert.Equal(new LevelBest(40, 0.25f), new PersonalBests(dir.Path, log).Of("Level2"));
    }

    /// <summary>
    /// Two thirds is 66.67 per cent and reads 66%; rounding down also keeps 0.999 at 99%, so 100%
    /// is shown only for a full 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(2f / 3f, "66%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Accuracy_reads_in_whole_per_cent_rounded_down(float fraction, string shown) =>
        Assert.Equal(shown, LevelResults.Percent(fraction));

    /// <summary>
    /// Fractions of a second are dropped and seconds keep two digits: 125.5 becomes 125, which is
    /// two minutes and 5.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(42.9f, "0:42")]
    [InlineData(125.5f, "2:05")]
    public void Time_left_reads_in_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, LevelResults.MinutesSeconds(seconds));
}
