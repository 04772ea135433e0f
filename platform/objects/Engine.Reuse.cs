using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Copies kept for reuse. A copy made by <see cref="Reuse"/> is not torn down when it is destroyed: it is
/// switched off and kept, and the next <see cref="Reuse"/> of its template brings it back as a fresh copy would
/// come: the template's names, tags, poses, switches and public values, then wake, enable and (next frame) begin,
/// each component's own working state put back by its <see cref="Component.OnReuse"/>. Birds that come and go,
/// feathers, hit bursts and shells then cost nothing once a level has played a while.</summary>
/// <remarks>A kept copy is an inactive root of the scene and goes with it. One that no longer has its template's
/// shape (a component added, a child moved under it) is destroyed for good instead of being brought back.</remarks>
public sealed partial class Engine
{
    readonly Dictionary<SceneObject, Stack<SceneObject>> kept = new(ReferenceEqualityComparer.Instance);
    RandomSource? warmDice;

    /// <summary>A copy of the template at a pose: one kept from before when there is one, else a new copy.</summary>
    public SceneObject Reuse(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (kept.TryGetValue(template, out var stack))
            while (stack.TryPop(out var copy))
                if (!copy.IsDestroyed && Revive(copy, template, position, rotation)) return copy;
        var fresh = Instantiate(template, position, rotation);
        fresh.ReusedFrom = template;
        return fresh;
    }

    /// <summary>Copies of the template kept, switched off, until there are <paramref name="count"/> of them: made
    /// while a level loads so its first kills, shots and effects make nothing. Each copy wakes and switches on once
    /// (its physics body and clip bindings built, <paramref name="ready"/> called) on random numbers of its own, so
    /// the game's draws are the same whether or not copies were made ahead.</summary>
    public void KeepCopies(SceneObject template, int count, Action<SceneObject>? ready = null)
    {
        if (!kept.TryGetValue(template, out var stack)) kept[template] = stack = new Stack<SceneObject>();
        var game = Random;
        Random = warmDice ??= new RandomSource(0);
        try
        {
            while (stack.Count < count)
            {
                var copy = Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
                copy.ReusedFrom = template;
                ready?.Invoke(copy);
                FindSystem<PhysicsSystem>()?.Flush();
                Park(copy);
            }
        }
        finally { Random = game; }
    }

    /// <summary>Copies of the template kept switched off now (tests and benchmarks look).</summary>
    public int KeptCopies(SceneObject template) => kept.TryGetValue(template, out var stack) ? stack.Count : 0;

    // a destroyed copy of Reuse goes back to its template's stack instead of being torn down
    bool TryPark(SceneObject o)
    {
        if (o.ReusedFrom is not { } template || template.IsDestroyed) return false;
        Park(o);
        return true;
    }

    void Park(SceneObject o)
    {
        o.SetActive(false);
        if (o.Parent is not null) o.Transform.SetParent(null, keepWorldPose: false);
        ForgetWork(o);
        o.IsKept = true;
        if (!kept.TryGetValue(o.ReusedFrom!, out var stack)) kept[o.ReusedFrom!] = stack = new Stack<SceneObject>();
        stack.Push(o);
    }

    // what destroying would drop: the tree's delayed calls, sequences and destroys, and its place in the steps
    void ForgetWork(SceneObject o)
    {
        Scheduler.ForgetDestroy(o);
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            Scheduler.Forget(c);
            // out of the step lists for good: it begins again, and steps in its new start order, when it comes back
            if (c.Stepping)
            {
                if (!c.StepParked) RemoveStepping(stepping, c);
                if (!c.LateParked) RemoveStepping(lateStepping, c);
                c.Stepping = c.StepParked = c.LateParked = false;
            }
            // a copy kept before it began leaves the start queue (the queue drops what is no longer marked)
            c.InStartQueue = false;
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) ForgetWork(o.Transform.GetChild(i).Owner);
    }

    bool Revive(SceneObject copy, SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (!SameShape(template, copy))
        {
            copy.IsKept = false;
            copy.ReusedFrom = null;
            FinishDestroy(copy);
            return false;
        }
        ResetTree(template, copy, root: true);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActiveSilently(template.ActiveSelf);
        copy.IsKept = false;
        // last among the roots, where a new copy goes: finding by name or tag meets objects in the same order
        // a root is there once: looked for by reference from the end, where the copies that came and went lie
        for (int i = roots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(roots[i], copy)) { roots.RemoveAt(i); break; }
        roots.Add(copy);
        BranchMoved(copy);
        if (!Building) WakeTree(copy);
        return true;
    }

    static bool SameShape(SceneObject template, SceneObject copy)
    {
        int components = 0;
        foreach (var c in template.components)
        {
            if (c.IsDestroyed) continue;
            if (components >= copy.components.Count || copy.components[components].GetType() != c.GetType()) return false;
            components++;
        }
        if (components != copy.components.Count) return false;
        int children = 0;
        for (int i = 0; i < template.Transform.ChildCount; i++)
        {
            var child = template.Transform.GetChild(i).Owner;
            if (child.IsDestroyed) continue;
            if (children >= copy.Transform.ChildCount || !SameShape(child, copy.Transform.GetChild(children).Owner)) return false;
            children++;
        }
        return children == copy.Transform.ChildCount;
    }

    // the template's switches, names and values over the copy, and its lifecycle back to the start
    static void ResetTree(SceneObject template, SceneObject copy, bool root)
    {
        copy.Name = template.Name;
        copy.Tag = template.Tag;
        copy.Layer = template.Layer;
        copy.Woken = false;
        if (!root)
        {
            copy.SetActiveSilently(template.ActiveSelf);
            copy.Transform.LocalPosition = template.Transform.LocalPosition;
            copy.Transform.LocalRotation = template.Transform.LocalRotation;
            copy.Transform.LocalScale = template.Transform.LocalScale;
        }
        int k = 0;
        foreach (var c in template.components)
        {
            if (c.IsDestroyed) continue;
            var cc = copy.components[k++];
            cc.SetEnabledSilently(c.Enabled);
            ObjectCloner.CopyValues(c, cc);
            cc.Woken = false;
            cc.Started = false;
            cc.OnReuse();
        }
        int n = 0;
        for (int i = 0; i < template.Transform.ChildCount; i++)
        {
            var child = template.Transform.GetChild(i).Owner;
            if (!child.IsDestroyed) ResetTree(child, copy.Transform.GetChild(n++).Owner, root: false);
        }
    }
}
