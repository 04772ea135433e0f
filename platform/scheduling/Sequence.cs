using System.Collections;

namespace Featherfall.Platform;

/// <summary>A running timed sequence (a C# iterator) owned by a component.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait? waiting;
    internal double waitUntil;
    internal Sequence? waitingFor;
    internal long resumeAfterFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal bool WaitDone(GameClock clock) => waiting!.WaitKind switch
    {
        Wait.Kind.GameSeconds => clock.Time >= waitUntil,
        Wait.Kind.RealSeconds => clock.RealTime >= waitUntil,
        _ => waiting.Condition!(),
    };
}
