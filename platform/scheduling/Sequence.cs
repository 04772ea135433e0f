using System.Collections;

namespace Featherfall.Platform;

/// <summary>A timed sequence started by <see cref="Component.RunSequence"/>: a handle to stop it, ask whether it still
/// runs, or yield it from another sequence to wait for it.</summary>
/// <remarks>The engine keeps the working state of finished sequences for the next ones; a handle knows which run it
/// names, so one kept past the end of its sequence reads as not running and stops nothing.</remarks>
public readonly struct Sequence
{
    internal readonly SequenceRun? Run;
    internal readonly int Generation;

    internal Sequence(SequenceRun run)
    {
        Run = run;
        Generation = run.Generation;
        Owner = run.Owner!;
    }

    public Component Owner { get; }
    public bool IsRunning => Run is { } r && r.Generation == Generation && r.IsRunning;
}

/// <summary>The working state of one running sequence, kept for the next when it ends.</summary>
internal sealed class SequenceRun
{
    // a sequence and the few it waits inside
    internal readonly Stack<IEnumerator> stack = new(4);
    internal Wait? waiting;
    internal double waitUntil;
    internal SequenceRun? waitingFor;
    internal int waitingForGeneration;
    internal long resumeAfterFrame;

    public Component? Owner { get; private set; }
    public bool IsRunning { get; set; }
    /// <summary>Counts the sequences this state has run.</summary>
    public int Generation { get; private set; }

    internal void Begin(Component owner, IEnumerator routine)
    {
        Owner = owner;
        IsRunning = true;
        stack.Push(routine);
    }

    /// <summary>Ends it for good: what it still held is let go (kept routines go back to their shelves).</summary>
    internal void Recycle()
    {
        IsRunning = false;
        while (stack.Count > 0) if (stack.Pop() is Routine r) r.Ended();
        waiting = null;
        waitingFor = null;
        resumeAfterFrame = 0;
        Owner = null;
        Generation++;
    }

    internal bool WaitingForOther => waitingFor is { } w && w.Generation == waitingForGeneration && w.IsRunning;

    internal bool WaitDone(GameClock clock) => waiting!.WaitKind switch
    {
        Wait.Kind.GameSeconds => clock.Time >= waitUntil,
        Wait.Kind.RealSeconds => clock.RealTime >= waitUntil,
        _ => waiting.Condition!(),
    };
}
