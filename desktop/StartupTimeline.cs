using System.Diagnostics;
using System.Globalization;

namespace Featherfall.Desktop;

/// <summary>Named moments of the program's start (monotonic timestamps, comparable across processes on this machine),
/// kept in a fixed table so marking costs next to nothing; --measure-startup prints them with the first frame and the
/// startup benchmark turns them into a breakdown from process start.</summary>
public static class StartupTimeline
{
    const int Capacity = 96;
    static readonly string[] names = new string[Capacity];
    static readonly long[] stamps = new long[Capacity];
    static readonly double[] jit = new double[Capacity];
    static readonly bool[] onMain = new bool[Capacity];
    /// <summary>The thread of the first mark: the program's main thread.</summary>
    static int mainThread = -1;
    static int count;

    /// <summary>Notes that a moment was reached now (any thread; later marks past the table's size are dropped).</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        int i = Interlocked.Increment(ref count) - 1;
        if (i >= Capacity) return;
        stamps[i] = now;
        int thread = Environment.CurrentManagedThreadId;
        Interlocked.CompareExchange(ref mainThread, thread, -1);
        onMain[i] = thread == mainThread;
        // what this thread spent compiling code so far: the breakdown tells compilation from work
        jit[i] = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        Volatile.Write(ref names[i], name);
    }

    /// <summary>The moments noted so far, in the order they were reached.</summary>
    /// <summary>The moments noted so far, in the order they were reached, with the compiling time of the thread
    /// that noted each.</summary>
    public static List<(string Name, long Timestamp, double JitMs, bool Main)> Marks()
    {
        int n = Math.Min(Volatile.Read(ref count), Capacity);
        var list = new List<(string, long, double, bool)>(n);
        for (int i = 0; i < n; i++)
            if (Volatile.Read(ref names[i]) is { } name) list.Add((name, stamps[i], jit[i], onMain[i]));
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>Prints each moment as "startup: mark NAME at TIMESTAMP jit MS on main|other".</summary>
    public static void Print(TextWriter output)
    {
        foreach (var (name, at, ms, main) in Marks())
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: mark {name} at {at} jit {ms:0.0} on {(main ? "main" : "other")}"));
    }
}
