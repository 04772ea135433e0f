using System.Collections;

namespace Featherfall.Platform;

/// <summary>Delayed calls by operation name and timed sequences; both run between frame steps and end with their owner.</summary>
public sealed class Scheduler
{
    readonly Engine engine;
    // room for a level's busiest moment from the start: lists that grow in play would copy themselves in a frame
    const int Ahead = 64;
    readonly List<DelayedCall> calls = new(Ahead);
    readonly List<SequenceRun> sequences = new(Ahead);
    readonly Stack<SequenceRun> spareRuns = new(Ahead);
    readonly List<(SceneObject obj, double at)> destroys = new(Ahead);

    record struct DelayedCall(Component Owner, string Operation, double At, long Order);
    long order;

    internal Scheduler(Engine engine)
    {
        this.engine = engine;
        // the working state of the sequences that run at once, made before play
        for (int i = 0; i < Ahead / 2; i++) spareRuns.Push(new SequenceRun());
    }

    public int PendingCalls => calls.Count;
    public int RunningSequences => sequences.Count;

    internal void CallLater(Component owner, string operation, float seconds) =>
        calls.Add(new DelayedCall(owner, operation, engine.Clock.Time + Math.Max(0f, seconds), order++));

    internal bool IsPending(Component owner, string operation)
    {
        foreach (var c in calls) if (c.Owner == owner && c.Operation == operation) return true;
        return false;
    }

    internal void Cancel(Component owner, string? operation)
    {
        // a loop, not a predicate: a predicate over the owner would be a new closure on every cancel
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Owner == owner && (operation is null || calls[i].Operation == operation)) calls.RemoveAt(i);
    }

    internal void DestroyLater(SceneObject o, float seconds) => destroys.Add((o, engine.Clock.Time + seconds));

    /// <summary>Drops the delayed destroys of an object (it is kept for reuse instead).</summary>
    internal void ForgetDestroy(SceneObject o)
    {
        for (int i = destroys.Count - 1; i >= 0; i--) if (destroys[i].obj == o) destroys.RemoveAt(i);
    }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = spareRuns.Count > 0 ? spareRuns.Pop() : new SequenceRun();
        s.Begin(owner, routine);
        var handle = new Sequence(s);
        sequences.Add(s);
        Advance(s);
        return handle;
    }

    internal void Stop(Sequence s)
    {
        if (s.IsRunning) s.Run!.IsRunning = false;
    }

    // ended sequences leave the list and their working state is kept for the next
    void DropEnded()
    {
        int kept = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (s.IsRunning) { sequences[kept++] = s; continue; }
            s.Recycle();
            spareRuns.Push(s);
        }
        sequences.RemoveRange(kept, sequences.Count - kept);
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in sequences) if (s.Owner == owner) s.IsRunning = false;
    }

    /// <summary>Drops everything a destroyed component had scheduled.</summary>
    internal void Forget(Component owner)
    {
        Cancel(owner, null);
        StopAll(owner);
    }

    internal void Run()
    {
        var clock = engine.Clock;
        // delayed calls due by now, earliest first (ties in the order asked for); calls asked for by these wait
        // a frame. A call may cancel or add others, so each pass looks at the list afresh.
        long firstNew = order;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.At > clock.Time || c.Order >= firstNew) continue;
                if (next < 0 || c.At < calls[next].At || (c.At == calls[next].At && c.Order < calls[next].Order)) next = i;
            }
            if (next < 0) break;
            var call = calls[next];
            calls.RemoveAt(next);
            if (call.Owner.IsDestroyed || call.Owner.Owner.IsDestroyed) continue;
            if (engine.Options.Strict) Call(call);
            else try { Call(call); } catch (Exception e) { engine.ReportError(call.Owner, e); }
        }

        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) continue;
            var owner = s.Owner!;
            if (owner.IsDestroyed) { s.IsRunning = false; continue; }
            // a sequence ends when its object is switched off
            if (!owner.Owner.ActiveInHierarchy) { s.IsRunning = false; continue; }
            if (s.resumeAfterFrame >= clock.FrameCount) continue;
            if (s.waiting is not null && !s.WaitDone(clock)) continue;
            if (s.WaitingForOther) continue;
            s.waiting = null;
            s.waitingFor = null;
            Advance(s);
        }
        DropEnded();

        for (int i = destroys.Count - 1; i >= 0; i--)
        {
            if (destroys[i].at > clock.Time) continue;
            var o = destroys[i].obj;
            destroys.RemoveAt(i);
            engine.Destroy(o);
        }
    }

    void Call(DelayedCall call)
    {
        if (!Messages.CallByName(call.Owner, call.Operation))
            engine.Log.Warn($"{call.Owner}: no operation '{call.Operation}' to call");
    }

    void Advance(SequenceRun s)
    {
        var clock = engine.Clock;
        while (s.stack.Count > 0)
        {
            var top = s.stack.Peek();
            bool moved;
            if (engine.Options.Strict) moved = top.MoveNext();
            else
            {
                // a failing sequence ends; its owner goes on
                try { moved = top.MoveNext(); }
                catch (Exception e) { engine.ReportError(s.Owner!, e); s.IsRunning = false; return; }
            }
            if (!s.IsRunning) return;
            if (!moved)
            {
                if (s.stack.Pop() is Routine done) done.Ended();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.resumeAfterFrame = clock.FrameCount;
                    return;
                case Wait w:
                    s.waiting = w;
                    s.waitUntil = w.WaitKind switch
                    {
                        Wait.Kind.GameSeconds => clock.Time + w.Duration,
                        Wait.Kind.RealSeconds => clock.RealTime + w.Duration,
                        _ => 0,
                    };
                    s.resumeAfterFrame = clock.FrameCount;
                    return;
                case Sequence other:
                    s.waitingFor = other.Run;
                    s.waitingForGeneration = other.Generation;
                    s.resumeAfterFrame = clock.FrameCount;
                    return;
                case IEnumerator nested:
                    s.stack.Push(nested);
                    continue;
                default:
                    s.resumeAfterFrame = clock.FrameCount;
                    return;
            }
        }
        s.IsRunning = false;
    }

    internal void Clear()
    {
        calls.RemoveAll(c => c.Owner.IsDestroyed);
        foreach (var s in sequences) if (s.Owner!.IsDestroyed) s.IsRunning = false;
        DropEnded();
        destroys.RemoveAll(d => d.obj.IsDestroyed);
    }
}
