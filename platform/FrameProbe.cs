using System.Diagnostics;

namespace Featherfall.Platform;

/// <summary>Times the parts of each frame while it is set on <see cref="Engine.Probe"/>: every system's phases and
/// every component type's frame and late steps, with how often each ran. The benchmarks use it to show where a frame
/// goes; the game never sets it.</summary>
/// <remarks>A part's time runs from the end of the part before it to its own end, so a component's share includes
/// what its step asks of the systems (ray casts, finds, sounds) and the walk past switched-off components before it.
/// Reading the clock costs a little itself: compare the parts with each other, not with a frame timed without it.</remarks>
public sealed class FrameProbe
{
    readonly Dictionary<(string phase, Type? type), Part> parts = new();
    readonly List<Part> touched = new();
    long last, frameStart, lastBytes;

    sealed class Part
    {
        public long Ticks, Calls, Bytes;
        // this frame's share, and the shares of the frames at least SlowFrom long
        public long FrameTicks, SlowTicks, SlowCalls, LastFrame;
    }

    /// <summary>Frames at least this long (in milliseconds, as the probe times them) are also summed apart, to show
    /// what the slowest frames spend more on; 0 leaves it off.</summary>
    public double SlowFrom { get; set; }
    public long SlowFrames { get; private set; }

    /// <summary>One part's total time over the frames probed and how often it ran, the same over the slow frames, and
    /// the managed bytes allocated in it.</summary>
    public readonly record struct Entry(string Phase, Type? Type, double Milliseconds, long Calls, double SlowMilliseconds, long Bytes);

    public long Frames { get; private set; }

    internal void BeginFrame()
    {
        Frames++;
        last = frameStart = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void EndFrame()
    {
        bool slow = SlowFrom > 0 && (last - frameStart) * 1000.0 / Stopwatch.Frequency >= SlowFrom;
        if (slow) SlowFrames++;
        foreach (var p in touched)
        {
            if (slow) { p.SlowTicks += p.FrameTicks; p.SlowCalls++; }
            p.FrameTicks = 0;
        }
        touched.Clear();
    }

    /// <summary>Closes the part that ends now: a phase of the frame, with the system or component it ran.</summary>
    internal void Mark(string phase, object? who)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var key = (phase, who?.GetType());
        if (!parts.TryGetValue(key, out var p)) parts[key] = p = new Part();
        p.Ticks += now - last;
        p.Calls++;
        p.Bytes += bytes - lastBytes;
        if (p.LastFrame != Frames) { p.LastFrame = Frames; touched.Add(p); }
        p.FrameTicks += now - last;
        last = now;
        // the probe's own bookkeeping is not the part's
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Clear()
    {
        parts.Clear();
        touched.Clear();
        Frames = SlowFrames = 0;
    }

    /// <summary>The parts, costliest first.</summary>
    public List<Entry> Entries()
    {
        var list = new List<Entry>(parts.Count);
        foreach (var (key, p) in parts)
            list.Add(new Entry(key.phase, key.type, p.Ticks * 1000.0 / Stopwatch.Frequency, p.Calls, p.SlowTicks * 1000.0 / Stopwatch.Frequency, p.Bytes));
        list.Sort(static (a, b) => b.Milliseconds.CompareTo(a.Milliseconds));
        return list;
    }
}
