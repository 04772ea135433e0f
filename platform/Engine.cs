using System.Numerics;
using System.Runtime.CompilerServices;

namespace Featherfall.Platform;

/// <summary>Settings an engine starts with; the host (desktop or tests) fills them.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder holding build.json, scenes/ and prefabs/.</summary>
    public string ContentRoot { get; init; } = ContentPaths.FindDefault();
    /// <summary>Folder for saved progress and the readable logs; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>In strict mode an exception in a component stops the run; otherwise it is logged with the object's path.</summary>
    public bool Strict { get; init; }
    /// <summary>Echo diagnostic and warning lines to this writer.</summary>
    public TextWriter? LogEcho { get; init; }
    /// <summary>Open links with the system opener; off in tests, where links are only recorded.</summary>
    public bool OpenLinks { get; init; }
}

/// <summary>One running game: the scene's objects, the clock, the scheduler, input, store and services.</summary>
/// <remarks>The static facades (<see cref="World"/>, <see cref="Clock"/>, <see cref="Prefs"/>, ...) forward to <see cref="Current"/>.</remarks>
public sealed partial class Engine : IDisposable
{
    const float FixedStep = 1f / 60f;
    const int MaxFixedStepsPerFrame = 8;
    const int MaxUnloadPasses = 8;

    static Engine? current;
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");
    public static Engine? CurrentOrNull => current;

    readonly List<SceneObject> roots = new();
    readonly List<Component> stepping = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> destroyComponentQueue = new();
    List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    float fixedAccumulator;
    bool compactStepping;

    public Engine(EngineOptions options)
    {
        Options = options;
        current = this;
        Log = new DiagnosticLog(options.LogEcho);
        Clock = new GameClock();
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Random = new RandomSource(options.Seed);
        Prefs = new PrefStore(options.DataDir is null ? null : System.IO.Path.Combine(options.DataDir, PrefStore.FileName), Log);
        Analytics = new AnalyticsRecorder(options.DataDir, Log);
        Adverts = new AdvertStandIn(Log);
        Links = new LinkOpener(options.OpenLinks, Log);
        Busy = new BusyIndicator();
        Scenes = new SceneManager(this);
    }

    public EngineOptions Options { get; }
    public DiagnosticLog Log { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public PrefStore Prefs { get; }
    public AnalyticsRecorder Analytics { get; }
    public AdvertStandIn Adverts { get; }
    public LinkOpener Links { get; }
    public BusyIndicator Busy { get; }
    public SceneManager Scenes { get; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>While a scene is being built nothing wakes; the loader wakes the whole tree afterwards.</summary>
    internal bool Building { get; set; }

    /// <summary>Number of exceptions caught from components in normal mode.</summary>
    public int CaughtErrors { get; private set; }

    /// <summary>Asks the host to end the run; progress is written at once.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Prefs.Flush();
    }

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

    // ---- the frame

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(float realSeconds)
    {
        current = this;
        Clock.Advance(realSeconds);
        Input.BeginFrame();

        RunStartQueue();

        fixedAccumulator += Clock.Delta;
        int steps = 0;
        while (fixedAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            foreach (var s in systems) s.FixedStep(FixedStep);
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0f;

        foreach (var s in systems) s.BeforeStep();

        // components started during this frame wait for the next; a scene swapped mid-frame shortens the list
        int count = stepping.Count;
        for (int i = 0; i < count && i < stepping.Count; i++)
        {
            var c = stepping[i];
            if (!c.IsActiveAndEnabled) continue;
            if (Options.Strict) c.Step();
            else try { c.Step(); } catch (Exception e) { ReportError(c, e); }
        }

        Scheduler.Run();

        foreach (var s in systems) s.AfterStep();

        count = stepping.Count;
        for (int i = 0; i < count && i < stepping.Count; i++)
        {
            var c = stepping[i];
            if (!c.IsActiveAndEnabled || !StepInfo.HasLateStep(c)) continue;
            if (Options.Strict) c.LateStep();
            else try { c.LateStep(); } catch (Exception e) { ReportError(c, e); }
        }

        EndFrame();
        Input.EndFrame();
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
            Guard(c, c.Begin);
            if (StepInfo.HasSteps(c)) { stepping.Add(c); c.Stepping = true; }
        }
        startQueue.RemoveAll(static c => !c.InStartQueue);
    }

    void EndFrame()
    {
        FlushDestroys();
        foreach (var s in systems) s.EndFrame();
        Scenes.EndFrame();
        Prefs.FlushIfDue(Clock.RealTime);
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

    internal void ReportError(Component c, Exception e)
    {
        CaughtErrors++;
        // one line for the player's log, with where it broke for whoever mends it
        var at = e.StackTrace?.Split('\n', 2)[0].Trim();
        Log.Warn($"error in {c.Owner.Path}:{c.GetType().Name}: {e.GetType().Name}: {e.Message}{(string.IsNullOrEmpty(at) ? "" : " (" + at + ")")}");
    }

    // ---- creating and destroying

    /// <summary>Creates an empty active object in the scene, under a parent or at the root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, template: false);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        else roots.Add(o);
        o.Woken = !Building;
        return o;
    }

    /// <summary>Creates an object that lives outside the scene as a template for copies.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, template: true);

    /// <summary>Copies an object (a template or a live object) into the scene at a pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, this);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
        else roots.Add(copy);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        if (!Building) WakeTree(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation);

    public SceneObject Instantiate(SceneObject original, Transform parent)
    {
        var copy = Instantiate(original, Vector3.Zero, Quaternion.Identity, parent);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        return copy;
    }

    /// <summary>Destroys an object at the end of this frame, or after seconds of game time.</summary>
    public void Destroy(SceneObject o, float delaySeconds = 0f)
    {
        if (o.IsDestroyed) return;
        if (delaySeconds > 0f) { Scheduler.DestroyLater(o, delaySeconds); return; }
        if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (!c.IsDestroyed && !destroyComponentQueue.Contains(c)) destroyComponentQueue.Add(c);
    }

    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o.Transform.Root.Owner;
        root.KeepAcrossScenes = true;
    }

    void FinishDestroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        DestroyTree(o, wasActive);
        if (o.Parent is { } p) p.Transform.RemoveChildInternal(o.Transform);
        else roots.Remove(o);
    }

    void DestroyTree(SceneObject o, bool wasActive)
    {
        bool active = wasActive && o.ActiveSelf;
        // index loops: a destroy step may add components or children while the tree is torn down
        for (int i = 0; i < o.components.Count; i++) DestroyComponentState(o.components[i], active);
        o.IsDestroyed = true;
        for (int i = 0; i < o.Transform.ChildCount; i++) DestroyTree(o.Transform.GetChild(i).Owner, active);
    }

    void FinishDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentState(c, c.Owner.ActiveInHierarchy);
        c.Owner.components.Remove(c);
    }

    void DestroyComponentState(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active && c.Woken && c.Enabled) Guard(c, c.OnDisabled);
        if (c.Woken) Guard(c, c.OnDestroyed);
        c.IsDestroyed = true;
        Scheduler.Forget(c);
        foreach (var s in systems) s.ComponentRemoved(c);
        if (c.Stepping) compactStepping = true;
    }

    /// <summary>Destroys every object of the scene at once, except those kept across scenes.</summary>
    internal void UnloadScene()
    {
        foreach (var s in systems) s.SceneUnloading();
        // what the destroy steps make (debris, effects) belongs to the old scene as well
        for (int pass = 0; pass < MaxUnloadPasses; pass++)
        {
            var doomed = roots.Where(r => !r.KeepAcrossScenes).ToList();
            if (doomed.Count == 0) break;
            foreach (var r in doomed) { DestroyTree(r, r.ActiveInHierarchy); roots.Remove(r); }
        }
        // destroys still asked for on kept objects stand
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        destroyComponentQueue.RemoveAll(static c => c.IsDestroyed);
        stepping.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        Scheduler.Clear();
        compactStepping = false;
    }

    // ---- waking and activation

    /// <summary>Wakes every active object of a tree that has not woken yet, then raises enable.</summary>
    internal void WakeTree(SceneObject o)
    {
        var woken = new List<Component>();
        CollectWake(o, woken);
        foreach (var c in woken) if (c.Enabled && c.IsActiveAndEnabled) RaiseEnabled(c);
    }

    /// <summary>Wakes several trees (a whole loading scene) before any of them is enabled.</summary>
    internal void WakeTrees(IEnumerable<SceneObject> trees)
    {
        var woken = new List<Component>();
        foreach (var t in trees) CollectWake(t, woken);
        foreach (var c in woken) if (c.IsActiveAndEnabled) RaiseEnabled(c);
    }

    void CollectWake(SceneObject o, List<Component> woken)
    {
        if (!o.ActiveInHierarchy) return;
        o.Woken = true;
        WakeNewComponents(o, woken);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectWake(o.Transform.GetChild(i).Owner, woken);
    }

    // a component added by another's wake step is woken by AddComponent itself, so it is passed over here
    void WakeNewComponents(SceneObject o, List<Component>? woken)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.Woken || c.IsDestroyed) continue;
            Wake(c);
            woken?.Add(c);
        }
    }

    void Wake(Component c)
    {
        c.Woken = true;
        Guard(c, c.Wake);
        Enqueue(c);
    }

    internal void WakeComponent(Component c, bool enable)
    {
        Wake(c);
        if (enable && c.IsActiveAndEnabled) RaiseEnabled(c);
    }

    void Enqueue(Component c)
    {
        foreach (var s in systems) s.ComponentAdded(c);
        if (!c.Started && !c.InStartQueue) { c.InStartQueue = true; startQueue.Add(c); }
    }

    void RaiseEnabled(Component c) => Guard(c, c.OnEnabled);

    internal void ActivateTree(SceneObject o)
    {
        var enable = new List<Component>();
        CollectActivate(o, enable);
        foreach (var c in enable) if (c.IsActiveAndEnabled) RaiseEnabled(c);
    }

    void CollectActivate(SceneObject o, List<Component> enable)
    {
        if (!o.ActiveSelf) return;
        // components added while the object was off wake now, whether or not the object woke before
        o.Woken = true;
        WakeNewComponents(o, null);
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (!c.IsDestroyed && c.Woken && c.Enabled) enable.Add(c);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectActivate(o.Transform.GetChild(i).Owner, enable);
    }

    internal void DeactivateTree(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            // sequences end when their object is switched off; delayed calls stay due
            Scheduler.StopAll(c);
            if (c.Woken && c.Enabled) Guard(c, c.OnDisabled);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).Owner;
            if (child.ActiveSelf) DeactivateTree(child);
        }
    }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    // ---- finding

    /// <summary>The first active object with this name (or slash path), searching the scene depth first.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/');
            int slash = parts.IndexOf('/');
            string head = slash < 0 ? parts : parts[..slash];
            foreach (var r in roots)
            {
                if (r.Name != head || !r.ActiveInHierarchy) continue;
                var found = slash < 0 ? r : r.Find(parts[(slash + 1)..]);
                if (found is not null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        return First(name, byTag: false);
    }

    public SceneObject? FindWithTag(string tag) => First(tag, byTag: true);

    // the first active object, depth first, whose name (or tag) is the key
    SceneObject? First(string key, bool byTag)
    {
        foreach (var r in roots)
        {
            var found = FirstIn(r, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FirstIn(SceneObject o, string key, bool byTag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FirstIn(o.Transform.GetChild(i).Owner, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>All active objects with a tag, filled into a list the caller keeps.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in roots) CollectTag(r, tag, into);
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.Tag == tag) into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectTag(o.Transform.GetChild(i).Owner, tag, into);
    }

    /// <summary>Every component of a type on the active objects of the scene.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) if (r.ActiveInHierarchy) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every object of the scene, active or not, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).Owner);
        }
    }

    public void Dispose()
    {
        try { Prefs.Flush(); }
        finally
        {
            foreach (var s in systems) s.Dispose();
            if (current == this) current = null;
        }
    }
}
