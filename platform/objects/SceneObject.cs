using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A thing in a scene: name, tag, layer, active switch, transform, children and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    /// <summary>Bumped whenever a component is added or removed, so what is worked out from the list can be kept.</summary>
    internal int ComponentsVersion;
    /// <summary>The interface's sorted view of the components (<see cref="Featherfall.Platform.UiNode"/>), made on first layout.</summary>
    internal UiNode? UiNode;
    bool activeSelf = true;
    bool woken;

    internal SceneObject(Engine? engine, string name, bool template)
    {
        Engine = engine;
        Name = name;
        IsTemplate = template;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Engine? Engine { get; }

    /// <summary>A template lives outside the scene: it never wakes or steps, it is only copied.</summary>
    public bool IsTemplate { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept through scene loads (only meaningful on a root object).</summary>
    public bool KeepAcrossScenes { get; internal set; }
    /// <summary>The template of a copy made by <see cref="Engine.Reuse"/>: destroyed, it is kept for the next copy.</summary>
    internal SceneObject? ReusedFrom { get; set; }
    /// <summary>Kept switched off for reuse; destroying it again does nothing.</summary>
    public bool IsKept { get; internal set; }

    public SceneObject? Parent => Transform.Parent?.Owner;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Switched on up to the scene root; always false inside a template, which never runs.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner.activeSelf || t.Owner.IsTemplate) return false;
            return true;
        }
    }

    /// <summary>Part of a template's tree (the template itself or one of its descendants).</summary>
    public bool InTemplate => Transform.Root.Owner.IsTemplate;

    // switched on up to the root of its own tree, template or not
    bool ActiveInOwnTree
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner.activeSelf) return false;
            return true;
        }
    }

    /// <summary>The slash path from the scene root, for messages.</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name)));

    internal Component AddComponent(Component c)
    {
        c.Owner = this;
        components.Add(c);
        ComponentsVersion++;
        Engine?.ComponentListChanged(c);
        if (woken && ActiveInHierarchy && Engine is { } e && !e.Building) e.WakeComponent(c, enable: true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of a type on this object or its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !(InTemplate ? ActiveInOwnTree : ActiveInHierarchy)) return null;
        return FirstInTree<T>(includeInactive);
    }

    T? FirstInTree<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        // by index: the children's list seen through its interface would box an enumerator on every call
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.Owner.activeSelf) continue;
            var found = child.Owner.FirstInTree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || (InTemplate ? ActiveInOwnTree : ActiveInHierarchy)) CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A descendant by slash path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Owner;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- messages

    /// <summary>Calls the operation of that name on every component of this object; no receiver is needed.</summary>
    public void Send(string message, object? argument = null) => Messages.Deliver(this, message, argument);

    /// <summary>Sends to this object and all its active descendants.</summary>
    public void SendDown(string message, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        Messages.Deliver(this, message, argument);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SendDown(message, argument);
    }

    /// <summary>Sends to this object and each of its ancestors.</summary>
    public void SendUp(string message, object? argument = null)
    {
        for (var o = this; o is not null; o = o.Parent) Messages.Deliver(o, message, argument);
    }

    // ---- lifecycle plumbing

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive == now || Engine is null || Engine.Building) return;
        if (now) Engine.ActivateTree(this);
        else Engine.DeactivateTree(this);
    }

    internal bool Woken { get => woken; set => woken = value; }
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void DetachFromParentList()
    {
        if (Parent is null) Engine?.RemoveRoot(this);
    }

    internal void AttachToParentList()
    {
        if (Parent is null && !IsTemplate) Engine?.AddRoot(this);
    }

    public override string ToString() => Path;

    /// <summary>Walks this object and its descendants, depth first.</summary>
    public void ForEachInTree(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.ForEachInTree(visit);
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
