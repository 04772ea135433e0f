using System.Numerics;

namespace Featherfall.Platform;

/// <summary>The engine's object lifecycle: creating, copying and destroying objects, unloading a scene, and the
/// waking and activation of object trees.</summary>
public sealed partial class Engine
{
    const int MaxUnloadPasses = 8;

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
        else { roots.Add(copy); BranchMoved(copy); }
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
        if (o.IsDestroyed || o.IsKept) return;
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
        if (o.IsDestroyed || o.IsKept || TryPark(o)) return;
        bool wasActive = o.ActiveInHierarchy;
        DestroyTree(o, wasActive);
        if (o.Parent is { } p) p.Transform.RemoveChildInternal(o.Transform);
        else if (roots.Remove(o)) BranchMoved(o);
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
        c.Owner.ComponentsVersion++;
        c.Owner.Engine?.ComponentListChanged(c);
    }

    void DestroyComponentState(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active && c.Woken && c.Enabled) Guard(c, DisabledStep);
        if (c.Woken) Guard(c, DestroyedStep);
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
        RootsReplaced();
        // destroys still asked for on kept objects stand
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        destroyComponentQueue.RemoveAll(static c => c.IsDestroyed);
        stepping.RemoveAll(static c => c.IsDestroyed);
        lateStepping.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        Scheduler.Clear();
        compactStepping = false;
        kept.Clear();
    }

    // ---- waking and activation

    /// <summary>Wakes every active object of a tree that has not woken yet, then raises enable.</summary>
    internal void WakeTree(SceneObject o)
    {
        var woken = RentList();
        try
        {
            CollectWake(o, woken);
            foreach (var c in woken) if (c.Enabled && c.IsActiveAndEnabled) RaiseEnabled(c);
        }
        finally { ReturnList(woken); }
    }

    // lists for the components of one wake or activation; an enable step that switches on another object
    // takes a second list while the first is still being walked
    readonly Stack<List<Component>> spareLists = new();
    List<Component> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<Component>();

    void ReturnList(List<Component> list)
    {
        list.Clear();
        spareLists.Push(list);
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
        Guard(c, WakeStep);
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

    void RaiseEnabled(Component c) => Guard(c, EnabledStep);

    internal void ActivateTree(SceneObject o)
    {
        var enable = RentList();
        try
        {
            CollectActivate(o, enable);
            foreach (var c in enable) if (c.IsActiveAndEnabled) RaiseEnabled(c);
        }
        finally { ReturnList(enable); }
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
            if (c.IsDestroyed || !c.Woken || !c.Enabled) continue;
            Resume(c);
            enable.Add(c);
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
            if (c.Woken && c.Enabled) Guard(c, DisabledStep);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).Owner;
            if (child.ActiveSelf) DeactivateTree(child);
        }
    }

    internal void AddRoot(SceneObject o)
    {
        if (roots.Contains(o)) return;
        roots.Add(o);
        BranchMoved(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (roots.Remove(o)) BranchMoved(o);
    }
}
