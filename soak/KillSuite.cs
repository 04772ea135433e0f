using System.Diagnostics;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>The kill test: a child process saves a rising counter in a loop and says "ack N" once each save of N
/// has returned; it is killed with SIGKILL at random moments (while starting, while writing, between writes) and
/// started again. After every kill the store must read without damage, hold the last acknowledged value or a newer
/// one, and no more than the one temporary file of the write that was cut short may be left.</summary>
public static class KillSuite
{
    public const string Key = "KillCounter";

    public sealed record Result(int Kills, int KilledBeforeFirstAck, long HighestAck, int MostLeftovers, IReadOnlyList<string> Failures);

    /// <summary>The child's side: opens the store (which clears leftovers), then saves forever.</summary>
    public static int Child(string dataDir)
    {
        var store = new PrefStore(Path.Combine(dataDir, PrefStore.FileName), new DiagnosticLog(null));
        int value = store.GetInt(Key);
        var stdout = Console.Out;
        while (true)
        {
            value++;
            store.SetInt(Key, value);
            // a string that changes length as the count grows, so the file does too
            store.SetString("KillStars", new string('3', value % 97) + ",");
            if (store.Flush()) { stdout.WriteLine($"ack {value}"); stdout.Flush(); }
        }
    }

    public static Result Run(int kills, int lanes, int seed, TextWriter report)
    {
        var failures = new List<string>();
        int done = 0, early = 0, mostLeft = 0;
        long highest = 0;
        lanes = Math.Max(1, Math.Min(lanes, kills));
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(seed * 7919 + lane);
            var dir = Directory.CreateTempSubdirectory("ff-kill-").FullName;
            var path = Path.Combine(dir, PrefStore.FileName);
            long lastAck = 0;
            int share = kills / lanes + (lane < kills % lanes ? 1 : 0);
            try
            {
                for (int k = 0; k < share; k++)
                {
                    var (acked, beforeAck) = KillOnce(dir, random);
                    if (beforeAck) Interlocked.Increment(ref early);
                    if (acked > lastAck) lastAck = acked;
                    int left = Directory.GetFiles(dir, PrefStore.FileName + AtomicFile.TempMarker + "*").Length;
                    InterlockedMax(ref mostLeft, left);
                    var log = new DiagnosticLog(null);
                    var store = new PrefStore(path, log);
                    int value = store.GetInt(Key);
                    lock (failures)
                    {
                        if (log.Warnings.Count > 0) failures.Add($"lane {lane} kill {k}: {string.Join("; ", log.Warnings)}");
                        if (value < lastAck) failures.Add($"lane {lane} kill {k}: the store holds {value}, but {lastAck} was acknowledged");
                        if (left > 1) failures.Add($"lane {lane} kill {k}: {left} temporary files left");
                    }
                    Interlocked.Increment(ref done);
                }
                InterlockedMax(ref highest, lastAck);
            }
            finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
        });
        report.WriteLine($"  {done} kills in {lanes} lanes ({early} before the first acknowledged save), highest acknowledged value {highest}, " +
                         $"at most {mostLeft} temporary file left after a kill, {failures.Count} failures");
        return new Result(done, early, highest, mostLeft, failures);
    }

    /// <summary>Starts the child, kills it at a random moment, and gives the highest value it acknowledged.</summary>
    static (long Acked, bool BeforeFirstAck) KillOnce(string dir, Random random)
    {
        using var child = ChildProcess.Start(ChildProcess.Self, new[] { "kill-child", dir });
        long acked = 0;
        var firstAck = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("ack ", StringComparison.Ordinal)) return;
            long v = long.Parse(line.AsSpan(4));
            Interlocked.Exchange(ref acked, Math.Max(Interlocked.Read(ref acked), v));
            firstAck.Set();
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        bool beforeAck;
        if (random.Next(4) == 0)
        {
            // while it starts: maybe before it has opened the store at all
            Thread.Sleep(random.Next(0, 150));
            beforeAck = !firstAck.IsSet;
        }
        else
        {
            firstAck.Wait(TimeSpan.FromSeconds(30));
            Thread.SpinWait(random.Next(0, 200_000));
            if (random.Next(2) == 0) Thread.Sleep(random.Next(0, 15));
            beforeAck = false;
        }
        child.Kill();
        child.WaitForExit();
        // every ack written before the kill has been read once the output is closed
        return (Interlocked.Read(ref acked), beforeAck);
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
