using System.Diagnostics;
using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>--measure-startup: prints when the first frame was presented, then switches to each of a few levels and
/// back to the starting scene through the loading screen, timing every switch from the request to the first
/// presented frame of the new scene, and quits. The startup benchmark reads the lines it prints.</summary>
public sealed class StartupReport
{
    /// <summary>Frames shown in a scene before the next switch is asked for (a player reads the screen first).</summary>
    const int SettleFrames = 20;
    static readonly string[] Levels = { "Level2", "Level3", "Level2" };

    readonly TextWriter output;
    readonly List<string> plan = new();
    string home = "";
    int next;
    int settled;
    long requestedAt;
    string? target;
    string from = "";
    bool first = true;

    public StartupReport(TextWriter output) => this.output = output;

    public bool Finished { get; private set; }

    long frameStarted, stepped;
    // compiling time of this thread and garbage collections at the request, for what the switch spent on them
    double jitAtRequest;
    int gcAtRequest, fullGcAtRequest;
    TimeSpan pausedAtRequest;
    // the switch under way, frame by frame: loading-screen frames, the frame in which the next scene came in (held
    // behind the screen), then the scene's first shown frame
    int loadingFrames;
    double loadingMs, commitMs, commitStepMs;

    /// <summary>Called as each frame begins, and once its engine step is done.</summary>
    public void FrameStarted() => frameStarted = Stopwatch.GetTimestamp();
    public void Stepped() => stepped = Stopwatch.GetTimestamp();

    /// <summary>Called after every presented frame; <paramref name="sceneShown"/> is false for a frame of the loading screen.</summary>
    public void Presented(Engine engine, bool sceneShown = true)
    {
        long now = Stopwatch.GetTimestamp();
        var inv = CultureInfo.InvariantCulture;
        if (first)
        {
            first = false;
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            output.WriteLine(string.Create(inv, $"startup: first frame presented {sinceStart:0} ms after the process started (timestamp {now})"));
            StartupTimeline.Print(output);
            home = engine.Scenes.CurrentName;
            foreach (var level in Levels) { plan.Add(level); plan.Add(home); }
            return;
        }
        if (target is not null)
        {
            double frameMs = Stopwatch.GetElapsedTime(frameStarted, now).TotalMilliseconds;
            double stepMs = Stopwatch.GetElapsedTime(frameStarted, stepped).TotalMilliseconds;
            if (engine.Scenes.CurrentName != target || engine.Scenes.Loading is not null || !sceneShown)
            {
                if (engine.Scenes.CurrentName == target) { commitMs = frameMs; commitStepMs = stepMs; }
                else { loadingFrames++; loadingMs += frameMs; }
                return;
            }
            output.WriteLine(string.Create(inv, $"startup: switch {from} -> {target} {Stopwatch.GetElapsedTime(requestedAt, now).TotalMilliseconds:0.0} ms"));
            double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - jitAtRequest;
            output.WriteLine(string.Create(inv,
                $"startup: switch parts {from} -> {target}: {loadingFrames} loading frames {loadingMs:0.0} ms, the frame it came in {commitMs:0.0} ms (step {commitStepMs:0.0}), its first frame {frameMs:0.0} ms (step {stepMs:0.0}); compiling {jit:0.0} ms, {GC.CollectionCount(0) - gcAtRequest} collections ({GC.CollectionCount(2) - fullGcAtRequest} full) pausing {(GC.GetTotalPauseDuration() - pausedAtRequest).TotalMilliseconds:0.0} ms"));
            target = null;
            settled = 0;
            loadingFrames = 0;
            loadingMs = commitMs = commitStepMs = 0;
            return;
        }
        if (++settled < SettleFrames) return;
        if (next == plan.Count) { Finished = true; return; }
        from = engine.Scenes.CurrentName;
        target = plan[next++];
        jitAtRequest = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        gcAtRequest = GC.CollectionCount(0);
        fullGcAtRequest = GC.CollectionCount(2);
        pausedAtRequest = GC.GetTotalPauseDuration();
        requestedAt = Stopwatch.GetTimestamp();
        engine.Scenes.LoadWithScreen(target);
    }
}
