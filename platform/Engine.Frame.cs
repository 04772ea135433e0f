using System.Runtime.CompilerServices;

namespace Featherfall.Platform;

/// <summary>The engine's frame: the systems that attach to it, the order of one frame's steps, and the guard that
/// keeps a component's exception from ending the frame loop.</summary>
public sealed partial class Engine
{
    const float FixedStep = 1f / 60f;
    const int MaxFixedStepsPerFrame = 8;

    // ---- systems (physics, animation, audio, ui) attach here

    /// <summary>The system of a type, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T { Engine = this };
        systemsByType[typeof(T)] = created;
        // a new list, so a system first used from inside another system's step (a menu click that plays the first
        // sound) leaves the list being walked as it was
        systems = new List<EngineSystem>(systems) { created };
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        created.Attached();
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Times each part of the frames while set (the benchmarks' breakdown); null in the game.</summary>
    public FrameProbe? Probe { get; set; }

    // ---- the frame

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(float realSeconds)
    {
        current = this;
        var probe = Probe;
        probe?.BeginFrame();
        Clock.Advance(realSeconds);
        Input.BeginFrame();

        RunStartQueue();
        probe?.Mark("start queue", null);

        fixedAccumulator += Clock.Delta;
        int steps = 0;
        while (fixedAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            for (int i = 0; i < systems.Count; i++)
            {
                var s = systems[i];
                if (Options.Strict) s.FixedStep(FixedStep);
                else try { s.FixedStep(FixedStep); } catch (Exception e) { ReportError(s, "fixed step", e); }
                probe?.Mark("fixed step", s);
            }
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0f;

        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (Options.Strict) s.BeforeStep();
            else try { s.BeforeStep(); } catch (Exception e) { ReportError(s, "before-step", e); }
            probe?.Mark("before-step", s);
        }

        // a scene swapped mid-frame shortens the list; a component switched on by an earlier one steps this frame
        for (stepCursor = 0; stepCursor < stepping.Count; stepCursor++)
        {
            HintAhead(stepping, stepCursor);
            var c = stepping[stepCursor];
            if (!c.IsActiveAndEnabled) { c.StepParked = Park(stepping, ref stepCursor, c); continue; }
            if (Options.Strict) c.Step();
            else try { c.Step(); } catch (Exception e) { ReportError(c, e); }
            probe?.Mark("step", c);
        }
        stepCursor = -1;
        probe?.Mark("steps' walk", null);

        Scheduler.Run();
        probe?.Mark("sequences and delayed calls", null);

        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (Options.Strict) s.AfterStep();
            else try { s.AfterStep(); } catch (Exception e) { ReportError(s, "after-step", e); }
            probe?.Mark("after-step", s);
        }

        for (lateCursor = 0; lateCursor < lateStepping.Count; lateCursor++)
        {
            var c = lateStepping[lateCursor];
            if (!c.IsActiveAndEnabled) { c.LateParked = Park(lateStepping, ref lateCursor, c); continue; }
            if (Options.Strict) c.LateStep();
            else try { c.LateStep(); } catch (Exception e) { ReportError(c, e); }
            probe?.Mark("late step", c);
        }
        lateCursor = -1;
        probe?.Mark("late steps' walk", null);

        EndFrame();
        Input.EndFrame();
        probe?.Mark("end of frame", null);
        probe?.EndFrame();
    }

    void RunStartQueue()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.Started) { c.InStartQueue = false; continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.InStartQueue = false;
            Guard(c, BeginStep);
            Probe?.Mark("begin", c);
            c.StartOrder = ++startOrder;
            if (StepInfo.HasStep(c)) { stepping.Add(c); c.Stepping = true; }
            if (StepInfo.HasLateStep(c)) { lateStepping.Add(c); c.Stepping = true; }
        }
        startQueue.RemoveAll(static c => !c.InStartQueue);
    }

    // ---- the lists of components that step
    // Both are in start order. A component found switched off is taken out of the list that met it (parked), so
    // the objects a level keeps switched off (shot birds, closed panels) cost nothing a frame; it goes back in its
    // place as soon as it or its object is switched on again, before the walk reaches that place.

    readonly List<Component> lateStepping = new();
    int stepCursor = -1, lateCursor = -1;
    long startOrder;

    // memory hints for the components a few places ahead of the walk, in stages that each read only what an earlier
    // one brought near: the component, its object, the object's transform
    const int HintStages = 3, HintSpacing = 3;

    static void HintAhead(List<Component> list, int cursor)
    {
        int j = cursor + HintStages * HintSpacing;
        if (j < list.Count) Prefetch.Object(list[j]);
        j -= HintSpacing;
        if (j < list.Count) Prefetch.Object(list[j].Owner);
        j -= HintSpacing;
        if (j < list.Count && list[j].Owner is { } owner) Prefetch.Object(owner.Transform);
    }

    /// <summary>Takes the component at the cursor out of its list; true when it may step again (not destroyed).</summary>
    static bool Park(List<Component> list, ref int cursor, Component c)
    {
        list.RemoveAt(cursor);
        cursor--;
        return !c.IsDestroyed;
    }

    /// <summary>Puts a parked component that is switched on again back into its lists, in start order. Within a walk
    /// it steps this frame when its place is still ahead, as it would have without parking.</summary>
    internal void Resume(Component c)
    {
        if (c.StepParked) { c.StepParked = false; Insert(stepping, c, ref stepCursor); }
        if (c.LateParked) { c.LateParked = false; Insert(lateStepping, c, ref lateCursor); }
    }

    /// <summary>Takes a component out of a step list found by its start order (the lists are in start order), as a
    /// search through thousands of birds' steps would find it.</summary>
    internal static void RemoveStepping(List<Component> list, Component c)
    {
        int at = PlaceOf(list, c.StartOrder);
        if (at < list.Count && ReferenceEquals(list[at], c)) list.RemoveAt(at);
    }

    static void Insert(List<Component> list, Component c, ref int cursor)
    {
        int at = PlaceOf(list, c.StartOrder);
        list.Insert(at, c);
        if (cursor >= 0 && at <= cursor) cursor++;
    }

    // the first place in a list in start order whose component started at or after this order
    static int PlaceOf(List<Component> list, long startOrder)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].StartOrder < startOrder) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void EndFrame()
    {
        FlushDestroys();
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (Options.Strict) s.EndFrame();
            else try { s.EndFrame(); } catch (Exception e) { ReportError(s, "end of frame", e); }
        }
        Scenes.EndFrame();
        Log.Flush();
        Prefs.FlushIfDue(Clock.RealTime);
        Settings.FlushIfDue(Clock.RealTime);
    }

    /// <summary>Applies the destroys asked for so far; destroys asked for meanwhile join the same pass.</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < destroyComponentQueue.Count; i++) FinishDestroy(destroyComponentQueue[i]);
        destroyComponentQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) FinishDestroy(destroyQueue[i]);
        destroyQueue.Clear();
        if (compactStepping)
        {
            stepping.RemoveAll(static c => c.IsDestroyed);
            lateStepping.RemoveAll(static c => c.IsDestroyed);
            compactStepping = false;
        }
    }

    /// <summary>Runs a component step, failing the run in strict mode or logging with the object's path otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Guard(Component c, Action step)
    {
        if (Options.Strict) { step(); return; }
        try { step(); }
        catch (Exception e) { ReportError(c, e); }
    }

    /// <summary>The same for one of the component's own steps: the step is a kept delegate taking the component,
    /// so objects that come and go (birds flying again, effects) make no delegate each time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Guard(Component c, Action<Component> step)
    {
        if (Options.Strict) { step(c); return; }
        try { step(c); }
        catch (Exception e) { ReportError(c, e); }
    }

    static readonly Action<Component> WakeStep = static c => c.Wake();
    static readonly Action<Component> BeginStep = static c => c.Begin();
    static readonly Action<Component> EnabledStep = static c => c.OnEnabled();
    static readonly Action<Component> DisabledStep = static c => c.OnDisabled();
    static readonly Action<Component> DestroyedStep = static c => c.OnDestroyed();

    /// <summary>A system's step failed outside strict mode: logged, and the frame goes on. A system that knows the
    /// object at fault (physics) reports it itself with <see cref="ReportError(Component, Exception)"/>.</summary>
    internal void ReportError(EngineSystem s, string phase, Exception e)
    {
        CaughtErrors++;
        var at = e.StackTrace?.Split('\n', 2)[0].Trim();
        Log.Warn($"error in the {s.GetType().Name} {phase}: {e.GetType().Name}: {e.Message}{(string.IsNullOrEmpty(at) ? "" : " (" + at + ")")}");
    }

    internal void ReportError(Component c, Exception e)
    {
        CaughtErrors++;
        // one line for the player's log, with where it broke for whoever mends it
        var at = e.StackTrace?.Split('\n', 2)[0].Trim();
        Log.Warn($"error in {c.Owner.Path}:{c.GetType().Name}: {e.GetType().Name}: {e.Message}{(string.IsNullOrEmpty(at) ? "" : " (" + at + ")")}");
    }
}
