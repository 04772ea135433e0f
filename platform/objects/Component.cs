using System.Collections;
using System.Numerics;

namespace Featherfall.Platform;

/// <summary>What a physics contact tells a component: the other object and where they touched.</summary>
public readonly record struct Contact(SceneObject Other, Vector3 Point, Vector3 Normal);

/// <summary>Behaviour attached to a scene object. The engine calls the steps; scene data fills public fields.</summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;
    public Engine Engine => Owner.Engine ?? throw new InvalidOperationException($"'{GetType().Name}' is on a template, not in a scene.");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Woken || IsDestroyed || !Owner.ActiveInHierarchy) return;
            if (value) { Engine.Resume(this); InvokeSafely(OnEnabled); }
            else InvokeSafely(OnDisabled);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }
    internal bool Woken { get; set; }
    internal bool Started { get; set; }
    internal bool Stepping { get; set; }
    internal bool InStartQueue { get; set; }
    // the frame loop's bookkeeping: when it started, and whether it is out of the step lists while switched off
    internal long StartOrder { get; set; }
    internal bool StepParked { get; set; }
    internal bool LateParked { get; set; }
    internal void SetEnabledSilently(bool value) => enabled = value;

    // ---- steps the engine calls

    /// <summary>Once, when the object is created active or first becomes active.</summary>
    protected internal virtual void Wake() { }
    /// <summary>Once, before the first frame step; in a loading scene after every object has woken.</summary>
    protected internal virtual void Begin() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Step() { }
    /// <summary>Every frame after all frame steps, sequences and animation.</summary>
    protected internal virtual void LateStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>A kept copy comes back as a new one (<see cref="Engine.Reuse"/>): its public values are the template's
    /// again; put the private working state back to a new component's before it wakes again.</summary>
    protected internal virtual void OnReuse() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerBegin(SceneObject other) { }
    protected internal virtual void OnTriggerEnd(SceneObject other) { }

    void InvokeSafely(Action a) => Engine.Guard(this, a);

    // ---- scheduling

    /// <summary>Calls one of this component's operations by name after seconds of game time.</summary>
    public void CallLater(string operation, float seconds) => Engine.Scheduler.CallLater(this, operation, seconds);

    public bool IsCallPending(string operation) => Engine.Scheduler.IsPending(this, operation);

    /// <summary>Cancels pending delayed calls, all of them or those of one operation.</summary>
    public void CancelCalls(string? operation = null) => Engine.Scheduler.Cancel(this, operation);

    /// <summary>Starts a timed sequence; it runs to its first wait at once.</summary>
    public Sequence RunSequence(IEnumerator routine) => Engine.Scheduler.Start(this, routine);

    public void StopSequence(Sequence sequence) => Engine.Scheduler.Stop(sequence);

    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    // ---- shortcuts

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    public override string ToString() => $"{Owner?.Path}:{GetType().Name}";
}
