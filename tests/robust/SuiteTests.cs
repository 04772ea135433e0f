using Featherfall.Soak;
using Xunit.Abstractions;

namespace Featherfall.Tests.Robust;

/// <summary>The suites' figures go to the test output.</summary>
sealed class Report(ITestOutputHelper output) : StringWriter
{
    public override void WriteLine(string? value) { output.WriteLine(value ?? ""); base.WriteLine(value); }

    public static void Held(IReadOnlyList<string> failures) =>
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
}

// Short runs of the soak program's suites (dotnet run -c Release --project soak -- all runs them long), in three
// classes so that they run side by side.

public sealed class StoreSuiteTests(ITestOutputHelper output)
{
    static void Held(IReadOnlyList<string> failures) => Report.Held(failures);

    [Fact]
    public void Kill_test_200_SIGKILLs_never_lose_an_acknowledged_save_nor_leave_temporary_files()
    {
        if (OperatingSystem.IsWindows()) return;
        var r = KillSuite.Run(200, 4, 11, new Report(output));
        Assert.Equal(200, r.Kills);
        Assert.True(r.HighestAck > 0, "the child never acknowledged a save");
        Held(r.Failures);
    }

    [Fact]
    public void Power_cuts_before_every_step_of_a_save_come_back_with_the_old_or_the_new_value()
    {
        var r = PowerCutSuite.Run(200, 5, new Report(output));
        // each save is cut before each of its steps and once after the last
        Assert.True(r.Cuts >= r.Saves * 5, $"{r.Cuts} cuts for {r.Saves} saves");
        Assert.True(r.CameBackOld > 0 && r.CameBackNew >= r.Saves);
        Held(r.Failures);
    }

    [Fact]
    public void Every_row_of_the_damaged_store_table_starts_sets_the_file_aside_or_refuses_clearly()
    {
        var r = DamagedStoreTable.Run(programRows: true, new Report(output));
        // every offset cut and every byte flipped: a checksum catches what still parses
        int length = DamagedStoreTable.RealStore().Length;
        Assert.True(r.StoreRows >= 2 * length, $"{r.StoreRows} rows for a store of {length} bytes");
        Assert.Equal(0, r.ReadWhole);
        Assert.True(r.ProgramRows >= 6);
        Held(r.Failures);
    }

}

public sealed class MonkeySuiteTests(ITestOutputHelper output)
{
    static void Held(IReadOnlyList<string> failures) => Report.Held(failures);

    [Fact]
    public void The_monkey_finds_no_exception_and_no_broken_state_in_any_scene()
    {
        var r = MonkeyRun.All(10_000, 1, new Report(output));
        Assert.Equal(MonkeyRun.BuildList().Count, r.Scenes.Count);
        Assert.All(r.Scenes, s => Assert.Equal(10_000, s.Events));
        Held(r.Failures);
    }

    [Fact]
    public void A_monkey_run_replays_exactly_from_its_scene_seed_and_event_count()
    {
        var first = ChildProcess.Run(ChildProcess.Self, new[] { "monkey-scene", "Level2", "5", "3000" });
        var again = ChildProcess.Run(ChildProcess.Self, new[] { "monkey-scene", "Level2", "5", "3000" });
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        Assert.StartsWith("monkey\t3000\t", first.Output);
        Assert.Equal(first.Output, again.Output);
    }

}

public sealed class SameGameSuiteTests(ITestOutputHelper output)
{
    static void Held(IReadOnlyList<string> failures) => Report.Held(failures);

    [Fact]
    public void Same_seed_same_game_on_all_20_levels_in_separate_processes_and_another_seed_differs()
    {
        var levels = Enumerable.Range(1, 20).Select(i => "Level" + i).ToList();
        // the runs parted on their first frame: a second of play shows it
        var r = SameSeedSuite.Run(levels, 3, 2, 60, Math.Max(2, Environment.ProcessorCount / 2), new Report(output));
        Assert.Equal(20, r.Levels.Count);
        Held(r.Failures);
    }

    [Fact]
    public void Level_12_played_to_its_end_ends_alike_in_three_processes()
    {
        // a level whose birds overlap at a waypoint and were pushed apart differently by each process (the long
        // run plays all twenty to their end)
        Held(SameSeedSuite.Run(new[] { "Level12" }, 3, 3, 0, 4, new Report(output)).Failures);
    }

    [Fact]
    public void Cycling_every_scene_keeps_the_heap_and_the_process_from_growing()
    {
        // in a process of its own: the scenes' published instances are one per process
        var run = ChildProcess.Run(ChildProcess.Self, new[] { "soak", "0", "120", "2" });
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("cycle 2:", run.Output);
    }
}
