/*
 * Collects frame timings from a loop that calls BeginFrame and EndFrame in pairs on one thread,
 * then Summary at the end. The pair shares a frame counter that keeps warm-up frames out of the
 * samples. The array is allocated up front, so storing a time adds nothing to the allocation
 * figure.
 */
using System.Diagnostics;

namespace Featherfall.Desktop;

/// <summary>Times frames after a warm-up and reports median and 99th-percentile durations and managed allocation.</summary>
public sealed class FrameReport
{
    /// <summary>Frames skipped before measuring: loading, shader compiles, first-use JIT.</summary>
    public const int WarmupFrames = 30;

    readonly double[] times;
    int count;
    long frameStart;
    long allocatedAtStart = -1;
    long allocatedAtEnd;
    int gcAtStart;
    int gcAtEnd;
    long seen;

    public FrameReport(int capacity) => times = new double[Math.Max(1, capacity)];

    public void BeginFrame()
    {
        // Equal for one frame only, so the baselines are taken once, and before the timestamp,
        // which keeps their cost out of that frame's time.
        if (seen == WarmupFrames)
        {
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            gcAtStart = GC.CollectionCount(0);
        }
        frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        // Once the array is full the end readings freeze with the samples, so the totals stop at
        // the last frame kept.
        if (seen >= WarmupFrames && count < times.Length)
        {
            times[count++] = ms;
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            gcAtEnd = GC.CollectionCount(0);
        }
        seen++;
    }

    public int Measured => count;

    public string Summary(string label)
    {
        if (count == 0) return $"{label}: no steady frames measured (run more than {WarmupFrames} frames)";
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double median = sorted[count / 2];
        // Nearest rank: 200 samples give ceil(198) - 1 = index 197, while 30 give ceil(29.7) - 1 =
        // index 29, the slowest.
        double p99 = sorted[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)];
        double perFrame = allocatedAtStart < 0 ? 0 : (allocatedAtEnd - allocatedAtStart) / (double)count;
        return $"{label}: {count} frames after {WarmupFrames} warm-up, median {median:0.00} ms ({1000 / median:0} fps), " +
               $"p99 {p99:0.00} ms, {perFrame:0.#} managed bytes allocated per frame, {gcAtEnd - gcAtStart} gen0 collections";
    }
}
