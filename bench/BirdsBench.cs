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
            QuietAllocation(host, $"Level2 with {birds} birds");
        }

        // the same sky, scenery and hunter without the level's session and HUD, to tell whose bytes they are
        using (var bare = HeadlessHost.ForTests(seed: 7))
        {
            foreach (var p in new[] { "scenery", "sky", "hunter" })
                World.Instantiate(bare.Engine.Scenes.Library.Template(bare.Engine, p));
            bare.StepFrames(120);
            QuietAllocation(bare, "scenery, sky of 8 and hunter alone");
        }
    }

    // bytes allocated by frames in which no bird was released (releases copy a template and allocate by nature;
    // a new bird's first frame sets up its animation and body, so it counts with its release)
    static void QuietAllocation(HeadlessHost host, string label)
    {
        var seen = new HashSet<SceneObject>();
        var list = new List<SceneObject>(1024);
        World.FindAllWithTag("Bird", list);
        seen.UnionWith(list);
        long quietBytes = 0, worst = 0;
        int quietFrames = 0, spawnFrames = 0, sinceRelease = int.MaxValue;
        for (int i = 0; i < 1200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            list.Clear();
            World.FindAllWithTag("Bird", list);
            bool spawned = false;
            foreach (var b in list) spawned |= seen.Add(b);
            sinceRelease = spawned ? 0 : sinceRelease == int.MaxValue ? sinceRelease : sinceRelease + 1;
            if (sinceRelease <= 1) { spawnFrames++; continue; }
            quietFrames++;
            quietBytes += bytes;
            worst = Math.Max(worst, bytes);
        }
        Console.WriteLine($"{label}, frames without a release: {quietBytes / (double)Math.Max(1, quietFrames):0.#} bytes " +
                          $"allocated per frame on average, {worst} at most ({quietFrames} quiet frames, {spawnFrames} with a release or a new bird's first frame)");
    }
}
