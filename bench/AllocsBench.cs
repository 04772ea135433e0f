using System.Diagnostics.Tracing;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Where the managed bytes of steady headless frames come from: long runs of "Level2" and "Level20" played
/// by the automatic player (as in <c>frames</c>), the frames sorted by what happened in them (a shot, a kill, a bird
/// released, the dog sent or home), and the runtime's allocation samples of the measured frames by type.</summary>
/// <remarks>The runtime samples about one allocation per 100 KB, so the type table needs long runs to say much; a
/// run that allocates nothing prints no types. For call stacks run it under
/// <c>dotnet-trace collect --providers Microsoft-Windows-DotNETRuntime:0x1:5</c> (ALLOCS_FRAMES sets the length).</remarks>
public static class AllocsBench
{
    [Bench("allocs")]
    public static void Run()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("ALLOCS_FRAMES"), out var f) ? f : 30_000;
        FramesBench.WarmUp();
        Console.WriteLine($"managed bytes of steady headless frames by what happened in them ({frames} frames a case)");
        // ALLOCS_ONLY=Level20:2000 looks at one case
        var only = Environment.GetEnvironmentVariable("ALLOCS_ONLY");
        foreach (var (level, birds) in new[] { ("Level2", 8), ("Level20", 20), ("Level2", 500), ("Level20", 2000) })
            if (string.IsNullOrEmpty(only) ? birds < 2000 : only == $"{level}:{birds}")
                Measure(level, birds, birds >= 500 ? frames / 5 : frames);
    }

    // what a frame did, as bits: the table's rows
    const int Shot = 1, Kill = 2, Release = 4, DogSent = 8, DogHome = 16;
    static readonly string[] Kinds = { "shot", "kill", "release", "dog sent", "dog home" };

    static void Measure(string level, int birds, int frames)
    {
        using var host = HeadlessHost.ForTests(seed: 7);
        host.Engine.Log.Enabled = false;
        var player = new AutoPlayer(host.Input);
        FramesBench.Start(host, level, birds, player);

        var bytesByMask = new Dictionary<int, (int frames, long bytes, long worst)>();
        int reloads = 0;
        using var samples = new AllocationSamples();
        samples.Listening = true;
        // every system's phase and component type's steps, with the bytes each allocates
        var probe = new FrameProbe();
        // ALLOCS_EACH=1 prints every frame that allocates, with the parts that did
        bool each = Environment.GetEnvironmentVariable("ALLOCS_EACH") == "1";
        host.Engine.Probe = probe;
        for (int i = 0; i < frames; i++)
        {
            if (FramesBench.Decided())
            {
                samples.Listening = false;
                FramesBench.Start(host, level, birds, player);
                reloads++;
                samples.Listening = true;
            }
            var (shots, kills, releases, sent, home) = Counts();
            player.BeforeFrame();
            var partsBefore = each ? probe.Entries() : null;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (partsBefore is not null && bytes > 0) PrintFrame(i, bytes, partsBefore, probe.Entries());
            var after = Counts();
            int mask = (after.shots != shots ? Shot : 0) | (after.kills != kills ? Kill : 0)
                | (after.releases != releases ? Release : 0) | (after.sent && !sent ? DogSent : 0) | (after.home != home ? DogHome : 0);
            bytesByMask.TryGetValue(mask, out var row);
            bytesByMask[mask] = (row.frames + 1, row.bytes + bytes, Math.Max(row.worst, bytes));
        }
        samples.Listening = false;
        host.Engine.Probe = null;

        long total = 0;
        foreach (var row in bytesByMask.Values) total += row.bytes;
        Console.WriteLine($"{level}, {birds} birds: {total / (double)frames:0.#} bytes per frame over {frames} frames ({reloads} reloads)");
        foreach (var (mask, row) in bytesByMask.OrderBy(kv => kv.Key))
            Console.WriteLine($"  {Describe(mask),-32} {row.frames,6} frames, {row.bytes / (double)row.frames,9:0.#} bytes each, worst {row.worst}");
        PrintParts(probe, frames);
        samples.Print();
    }

    // the frame's parts that allocate, most bytes first (loads between frames are not in them)
    static void PrintParts(FrameProbe probe, int frames)
    {
        var parts = probe.Entries().Where(e => e.Bytes > 0).OrderByDescending(e => e.Bytes).Take(15).ToList();
        if (parts.Count == 0) { Console.WriteLine("  no part of the frame allocates"); return; }
        Console.WriteLine("  parts of the frame that allocate (bytes per frame, calls):");
        foreach (var e in parts)
            Console.WriteLine($"    {e.Bytes / (double)frames,8:0.00}  {e.Phase} {e.Type?.Name}  ({e.Calls} calls)");
    }

    static void PrintFrame(int frame, long bytes, List<FrameProbe.Entry> before, List<FrameProbe.Entry> after)
    {
        var line = new System.Text.StringBuilder($"  frame {frame}: {bytes} B");
        foreach (var e in after)
        {
            long was = before.FirstOrDefault(p => p.Phase == e.Phase && p.Type == e.Type).Bytes;
            if (e.Bytes > was) line.Append($" [{e.Phase} {e.Type?.Name} {e.Bytes - was}]");
        }
        Console.WriteLine(line);
    }

    static string Describe(int mask)
    {
        if (mask == 0) return "nothing of these";
        var parts = new List<string>();
        for (int i = 0; i < Kinds.Length; i++) if ((mask & (1 << i)) != 0) parts.Add(Kinds[i]);
        return string.Join(" + ", parts);
    }

    static (int shots, int kills, int releases, bool sent, int home) Counts()
    {
        var results = LevelResults.instance;
        var dog = DogAI.instance;
        return (results?.shots ?? 0, results?.hits ?? 0, BirdController.instance?.Releases ?? 0,
            dog is not null && dog.startMoving, dog?.counterDog ?? 0);
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB) of this process, by type, while listening.</summary>
    sealed class AllocationSamples : EventListener
    {
        readonly Dictionary<string, (int count, long bytes)> byType = new();
        int total;
        public volatile bool Listening;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int nameAt = e.PayloadNames!.IndexOf("TypeName");
            int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            var name = nameAt >= 0 ? e.Payload[nameAt] as string ?? "?" : "?";
            long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 0;
            lock (byType)
            {
                byType.TryGetValue(name, out var row);
                byType[name] = (row.count + 1, row.bytes + amount);
                total++;
            }
        }

        public void Print()
        {
            lock (byType)
            {
                if (total == 0) { Console.WriteLine("  no allocation samples"); return; }
                Console.WriteLine($"  allocation samples by type ({total} in all, each ~100 KB of allocation):");
                foreach (var (name, row) in byType.OrderByDescending(kv => kv.Value.count).Take(15))
                    Console.WriteLine($"    {row.count,5}  {name}");
            }
        }
    }
}
