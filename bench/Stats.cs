/*
 * Warms up a frame callback untimed, then times each further call on the calling thread and prints
 * one summary line.
 */
using System.Diagnostics;

namespace Featherfall.Bench;

/// <summary>Times frames and reports median, 99th percentile and bytes allocated per frame.</summary>
public static class Stats
{
    public static void Frames(string label, int frames, Action frame, int warmup = 200)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        // Read after the times array exists, so that array is not counted; allocations made by
        // other threads are not counted either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting lets indexes serve as percentiles: with 200 frames the median is times[100] and
        // p99 is times[198].
        Array.Sort(times);
        Console.WriteLine($"{label}: median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, " +
                          $"{allocated / (double)frames:0.#} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen0 collections over {frames} frames");
    }
}
