using System.Numerics;
using Jitter2.Dynamics;

namespace Featherfall.Platform;

// the bodies: an object's colliders and Body built into one rigid body, rebuilt when they switch on or off
public sealed partial class PhysicsSystem
{
    /// <summary>A physics component of this object switched on or off: rebuild its body before the next step or query.</summary>
    internal void MarkDirty(SceneObject o)
    {
        if (!dirty.Add(o)) return;
        dirtyOrder.Add(o);
        if (entries.TryGetValue(o, out var e)) e.Stale = true;
    }

    /// <summary>A collider is gone for good: drop its ignored pairs too.</summary>
    internal void Forget(Collider c)
    {
        if (c.IgnoredWith is { } partners)
            foreach (var other in partners) ignored.Remove(PairKey(c.Id, other));
        c.IgnoredWith = null;
        MarkDirty(c.Owner);
    }

    internal void Flush()
    {
        for (int i = 0; i < dirtyOrder.Count; i++) Rebuild(dirtyOrder[i]);
        dirtyOrder.Clear();
        dirty.Clear();
    }

    void Rebuild(SceneObject o)
    {
        Vector3 velocity = default, spin = default;
        bool keepMotion = false;
        if (entries.TryGetValue(o, out var old))
        {
            if (old.Dynamic) { velocity = old.Rigid.Velocity; spin = old.Rigid.AngularVelocity; keepMotion = true; }
            RemoveEntry(old);
        }
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;

        Body? body = null;
        CharacterBody? character = null;
        var entry = new PhysicsEntry(o, ++nextEntryId, movedList, grid);
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Body b) body ??= b;
            else if (c is CharacterBody ch) { character ??= ch; if (ch == character) entry.Colliders.Add(ch); }
            else if (c is Collider col) entry.Colliders.Add(col);
        }
        if (body is null && entry.Colliders.Count == 0) return;
        entry.Character = character;
        entry.Body = character is null ? body : null;
        Build(entry);
        if (keepMotion && entry.Dynamic) { entry.Rigid.Velocity = velocity; entry.Rigid.AngularVelocity = spin; }
        entries[o] = entry;
        live.Add(entry);
        byId[entry.Id] = entry;
        Follow(entry);
        if (entry.Dynamic || entry.Character is not null) simulated.Add(entry);
    }

    void Build(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        var rb = world.CreateRigidBody();
        rb.Tag = e;
        e.Rigid = rb;
        e.Capture(t);
        rb.Position = t.Position;
        rb.Orientation = e.Character is null ? t.Rotation : Quaternion.Identity;
        bodyShapes.Clear();
        foreach (var c in e.Colliders)
        {
            shapeScratch.Clear();
            // a shape the physics refuses (an edge grown infinite by scaling) costs that collider, not the game
            try { c.BuildShapes(e.Scale, shapeScratch); }
            catch (ArgumentException error) { c.Engine.ReportError(c, error); shapeScratch.Clear(); }
            var info = new ShapeInfo(e, c);
            foreach (var s in shapeScratch) { shapes[s] = info; e.Shapes.Add(s); }
            e.Signatures.Add(c.ShapeSignature());
        }
        e.Kinematic = e.Character is null && e.Body is { isKinematic: true };
        // a kinematic body waits outside the world until something simulated comes near
        if (Movable(e)) { e.Outside = true; Park(e); }
        else if (e.Shapes.Count > 0)
        {
            bodyShapes.AddRange(e.Shapes);
            rb.AddShapes(bodyShapes, MassInertiaUpdateMode.Preserve);
            bodyShapes.Clear();
        }

        if (e.Character is not null)
        {
            // pushed by nothing: its contacts are dropped, it exists for ray casts and triggers
            rb.MotionType = MotionType.Dynamic;
            rb.AffectedByGravity = false;
            rb.SetMassInertia(1f);
        }
        else if (e.Body is { } b)
        {
            rb.MotionType = b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            e.Kinematic = b.isKinematic;
            rb.AffectedByGravity = e.Gravity = b.useGravity;
            rb.SetMassInertia(e.Mass = SafeMass(b.mass));
            ApplyDamping(e, b);
        }
        else rb.MotionType = MotionType.Static;

        rb.BeginCollide += onBegin;
        rb.EndCollide += onEnd;
    }

    void RemoveEntry(PhysicsEntry e)
    {
        Unpark(e, backInWorld: false);
        foreach (var s in e.Shapes) shapes.Remove(s);
        EndContactsOf(e);
        world.Remove(e.Rigid);
        entries.Remove(e.Object);
        live.Remove(e);
        byId.Remove(e.Id);
        Unfollow(e);
        simulated.Remove(e);
        e.Gone = true;
    }

    // ---- following transforms: a top-level object's transform tells its body of each move; the bodies of objects
    // under a parent are looked at before each step and query, since a move of any ancestor moves them too

    void Follow(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        e.Told = t.Parent is null;
        if (e.Told) t.Physics = e;
        else looked.Add(e);
    }

    void Unfollow(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        if (e.Told) { if (t.Physics == e) t.Physics = null; }
        else looked.Remove(e);
    }

    /// <summary>Brings the bodies whose transforms moved since the last look to their transforms.</summary>
    void SyncMoved()
    {
        for (int i = 0; i < movedList.Count; i++)
        {
            var e = movedList[i];
            e.Listed = false;
            if (!e.Gone) SyncPose(e);
        }
        movedList.Clear();
        for (int i = 0; i < looked.Count; i++) SyncPose(looked[i]);
        // an object given a parent is looked at from now on, one that lost its parent tells its moves
        for (int i = 0; i < regroup.Count; i++)
        {
            var e = regroup[i];
            if (e.Gone || (e.Object.Transform.Parent is null) == e.Told) continue;
            Unfollow(e);
            Follow(e);
        }
        regroup.Clear();
    }

    internal PhysicsEntry? EntryOf(SceneObject o)
    {
        Flush();
        return entries.TryGetValue(o, out var e) ? e : null;
    }

    internal RigidBody? RigidOf(Body b) => EntryOf(b.Owner) is { } e && e.Body == b ? e.Rigid : null;
}
