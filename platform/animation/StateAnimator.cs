using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A state machine over clips: parameters set by the game choose the state, and each state's clip plays on
/// this object. Moves between states blend over the transition's duration from the pose the object had.</summary>
/// <remarks>During a move <see cref="CurrentState"/> still names the state being left; <see cref="IsInState"/> is true
/// only while resting in a state, so a panel is "Open" only once it has finished opening.</remarks>
public sealed class StateAnimator : Component, IAnimated
{
    public AnimatorGraph? graph;
    /// <summary>Runs on real time instead of game time, so panels still open and close while the game is paused.</summary>
    public bool realTime;

    readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> dampVelocity = new(StringComparer.Ordinal);
    readonly Dictionary<AnimClip, ClipBinding> bindings = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    AnimatorGraph? startedGraph;
    AnimatorState? state;
    ClipBinding? stateBinding;
    double stateTime;

    // the move under way, if any
    AnimatorState? next;
    ClipBinding? nextBinding;
    double nextTime;
    float moveElapsed, moveDuration;
    Vector4[] movePose = Array.Empty<Vector4>();

    bool IAnimated.RealTime => realTime;
    int IAnimated.Slot { get; set; } = -1;

    /// <summary>The state the animator is in (while moving: the one it is leaving); "" without a graph.</summary>
    public string CurrentState { get { EnsureStarted(); return state?.Name ?? ""; } }
    /// <summary>The state being moved to, "" when not moving.</summary>
    public string NextState => next?.Name ?? "";
    public bool IsInTransition => next is not null;
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => (float)stateTime;

    /// <summary>Resting in that state: there and not moving away or toward another.</summary>
    public bool IsInState(string name) => CurrentState == name && next is null;

    protected internal override void OnEnabled()
    {
        Engine.GetSystem<AnimationSystem>().Add(this);
        EnsureStarted();
    }

    protected internal override void OnDisabled() => Engine.FindSystem<AnimationSystem>()?.Remove(this);

    // ---- parameters

    public void SetBool(string name, bool value)
    {
        if (Check(name, ParameterKind.Bool)) values[name] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Check(name, ParameterKind.Bool) && values.GetValueOrDefault(name) != 0f;

    public void SetFloat(string name, float value)
    {
        if (!Check(name, ParameterKind.Float)) return;
        values[name] = value;
        dampVelocity[name] = 0f;
    }

    /// <summary>Moves the parameter toward a value, as a critically damped spring taking about dampTime to arrive,
    /// by one time step of deltaTime seconds. Called every frame with a steady target it settles on it without overshoot.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Check(name, ParameterKind.Float)) return;
        if (dampTime <= 0f || !float.IsFinite(dampTime)) { SetFloat(name, value); return; }
        if (!(deltaTime > 0f)) return;
        float current = values.GetValueOrDefault(name);
        float velocity = dampVelocity.GetValueOrDefault(name);
        float omega = 2f / dampTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - value;
        float temp = (velocity + omega * change) * deltaTime;
        dampVelocity[name] = (velocity - omega * temp) * decay;
        values[name] = value + (change + temp) * decay;
    }

    public float GetFloat(string name) => Check(name, ParameterKind.Float) ? values.GetValueOrDefault(name) : 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, ParameterKind.Trigger)) values[name] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Check(name, ParameterKind.Trigger)) values[name] = 0f;
    }

    /// <summary>True when the graph has a parameter of that kind; otherwise warns once and ignores the call.</summary>
    bool Check(string name, ParameterKind kind)
    {
        EnsureStarted();
        if (graph is null) return false;
        if (graph.Parameters.TryGetValue(name, out var k) && k == kind) return true;
        if (warned.Add(name))
        {
            var problem = graph.Parameters.TryGetValue(name, out k) ? $"is a {k.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}" : "does not exist";
            Owner.Engine?.Log.Warn($"{Owner.Path}: animator graph '{graph.Name}' parameter '{name}' {problem}");
        }
        return false;
    }

    // ---- states

    /// <summary>Jumps to a state at once, without blending, and plays its clip from the start.</summary>
    public void Play(string stateName)
    {
        EnsureStarted();
        if (graph is null) throw new InvalidOperationException($"{Owner.Path}: StateAnimator has no graph");
        if (!graph.States.TryGetValue(stateName, out var s))
            throw new InvalidOperationException($"{Owner.Path}: animator graph '{graph.Name}' has no state '{stateName}'");
        next = null;
        Enter(s);
    }

    void EnsureStarted()
    {
        if (ReferenceEquals(graph, startedGraph)) return;
        startedGraph = graph;
        values.Clear();
        dampVelocity.Clear();
        next = null;
        state = null;
        stateBinding = null;
        if (graph is null) return;
        foreach (var p in graph.Parameters.Keys) values[p] = 0f;
        Enter(graph.States[graph.Start]);
    }

    void Enter(AnimatorState s)
    {
        state = s;
        stateBinding = Bind(s.Clip);
        stateTime = 0f;
        stateBinding?.Apply(0f);
    }

    ClipBinding? Bind(AnimClip? clip)
    {
        if (clip is null) return null;
        if (!bindings.TryGetValue(clip, out var b)) bindings[clip] = b = new ClipBinding(clip, Owner);
        return b;
    }

    // ---- advancing

    void IAnimated.Prefetch(int stage)
    {
        if (stage == 0) Platform.Prefetch.Object(this);
    }

    void IAnimated.Advance(float seconds)
    {
        EnsureStarted();
        if (graph is null || state is null) return;

        var from = next ?? state;
        var taken = Choose(from, next is null ? stateTime : nextTime);
        if (taken is not null) BeginMove(taken);

        if (next is not null)
        {
            moveElapsed += seconds;
            nextTime += seconds * next.Speed;
            if (moveElapsed >= moveDuration)
            {
                state = next;
                stateBinding = nextBinding;
                stateTime = nextTime;
                next = null;
                nextBinding = null;
                stateBinding?.Apply(stateBinding.Clip.WrapTime(stateTime));
            }
            else
            {
                float w = moveElapsed / moveDuration;
                nextBinding?.ApplyBlend(nextBinding.Clip.WrapTime(nextTime), movePose, w * w * (3f - 2f * w));
            }
            return;
        }

        stateTime += seconds * state.Speed;
        stateBinding?.Apply(stateBinding.Clip.WrapTime(stateTime));
    }

    /// <summary>The first transition out of the state (or out of any state) whose conditions hold now.</summary>
    AnimatorTransition? Choose(AnimatorState from, double timeInFrom)
    {
        foreach (var t in graph!.TransitionArray)
        {
            if (t.From != from.Name && t.From != AnimatorGraph.AnyState) continue;
            // "any state" never re-enters the state it is in or already heading for
            if (t.From == AnimatorGraph.AnyState && t.To == from.Name) continue;
            if (t.ExitTime is { } exit)
            {
                float length = from.Clip?.Length ?? 0f;
                double progress = length > 0f ? timeInFrom / length : timeInFrom;
                if (progress < exit) continue;
            }
            bool holds = true;
            foreach (var c in t.When)
                if (!c.Holds(values.GetValueOrDefault(c.Parameter))) { holds = false; break; }
            if (!holds) continue;
            foreach (var c in t.When) if (c.Kind == ParameterKind.Trigger) values[c.Parameter] = 0f;
            return t;
        }
        return null;
    }

    void BeginMove(AnimatorTransition t)
    {
        var target = graph!.States[t.To];
        next = target;
        nextBinding = Bind(target.Clip);
        nextTime = 0f;
        moveElapsed = 0f;
        moveDuration = t.Duration;
        if (nextBinding is null) return;
        if (movePose.Length < nextBinding.Count) movePose = new Vector4[nextBinding.Count];
        nextBinding.Capture(movePose);
    }
}
