namespace Featherfall.Platform;

/// <summary>The engine's finding: objects by name, slash path or tag, and components by type.</summary>
public sealed partial class Engine
{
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
}
