using Featherfall.Game.Birds;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>A headless frame of "Level2" with its sky of 8 birds and with a crowded one of 500, and the bytes a
/// frame allocates while no bird is released.</summary>
public static class BirdsBench
{
    [Bench("birds")]
    public static void Run()
    {
        foreach (int birds in new[] { 8, 500 })
        {
            using var host = HeadlessHost.ForTests(seed: 7);
            host.Engine.Log.Enabled = false;
            host.Load("Level2");
            host.Step();
            var spawner = BirdController.instance ?? throw new InvalidOperationException("Level2 has no BirdController");
            for (int i = spawner.noOfBirdsOnSight; i < birds; i++) spawner.InsBirdNow();
            host.StepFrames(120);
            Stats.Frames($"Level2 with {birds} birds", 2000, host.Step);
            QuietAllocation(host, birds);
        }
    }

    // bytes allocated by frames in which no bird was released (releases copy a template and allocate by nature)
    static void QuietAllocation(HeadlessHost host, int birds)
    {
        var seen = new HashSet<SceneObject>();
        var list = new List<SceneObject>(1024);
        World.FindAllWithTag("Bird", list);
        seen.UnionWith(list);
        long quietBytes = 0, worst = 0;
        int quietFrames = 0, spawnFrames = 0;
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            list.Clear();
            World.FindAllWithTag("Bird", list);
            bool spawned = false;
            foreach (var b in list) spawned |= seen.Add(b);
            if (spawned) { spawnFrames++; continue; }
            quietFrames++;
            quietBytes += bytes;
            worst = Math.Max(worst, bytes);
        }
        Console.WriteLine($"Level2 with {birds} birds, frames without a release: {quietBytes / (double)Math.Max(1, quietFrames):0.#} bytes " +
                          $"allocated per frame on average, {worst} at most ({quietFrames} quiet frames, {spawnFrames} with a release)");
    }
}
