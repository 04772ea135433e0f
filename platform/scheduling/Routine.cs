using System.Collections;

namespace Featherfall.Platform;

/// <summary>A timed sequence's steps written as a class that is kept and run again. A C# iterator is a new object
/// every time it is called; a routine that a component runs often (a muzzle flash every shot) is taken from its
/// <see cref="Routines{T}"/> shelf and goes back there when its sequence ends, finished or stopped.</summary>
/// <remarks><see cref="Step"/> is called with 0, 1, 2, ... and yields what an iterator would (null for a frame,
/// a <see cref="Wait"/>, another sequence) until it returns false. <see cref="Seconds"/> gives a wait kept by the
/// routine itself.</remarks>
public abstract class Routine : IEnumerator
{
    int next;
    object? current;
    internal Action<Routine>? shelf;
    readonly Wait seconds = Wait.Kept(Wait.Kind.GameSeconds);

    public object? Current => current;

    public bool MoveNext()
    {
        if (next < 0) return false;
        if (Step(next++, out current)) return true;
        next = -1;
        current = null;
        return false;
    }

    void IEnumerator.Reset() => Restart();

    /// <summary>The routine's step number <paramref name="step"/>: true with what to wait for, or false when it is done.</summary>
    protected abstract bool Step(int step, out object? wait);

    /// <summary>A wait of seconds of game time, kept by this routine (the scheduler reads it when it is yielded).</summary>
    protected Wait Seconds(float duration)
    {
        seconds.Duration = duration;
        return seconds;
    }

    internal void Restart()
    {
        next = 0;
        current = null;
    }

    /// <summary>Its sequence is over: back to its shelf for the next run.</summary>
    internal void Ended()
    {
        Restart();
        shelf?.Invoke(this);
    }
}

/// <summary>The routines of one kind a component keeps: <see cref="Next"/> gives one that is not running (a new one
/// only while all are busy), ready from its first step.</summary>
/// <remarks>A few are made with the component (while its scene loads), so its first runs in play make nothing:
/// the first of a kind would also pay the runtime's one-time cost of making that class.</remarks>
public sealed class Routines<T> where T : Routine, new()
{
    readonly Stack<T> free;
    readonly Action<Routine> giveBack;

    public Routines(int ahead = 2)
    {
        free = new Stack<T>(Math.Max(4, ahead * 2));
        giveBack = r => free.Push((T)r);
        for (int i = 0; i < ahead; i++) free.Push(new T { shelf = giveBack });
    }

    public T Next()
    {
        var r = free.Count > 0 ? free.Pop() : new T { shelf = giveBack };
        r.Restart();
        return r;
    }
}
