using System.Numerics;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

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
        ForgetPairs(c);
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
        stillVersion++;
        Vector3 velocity = default, spin = default;
        bool keepMotion = false;
        if (entries.TryGetValue(o, out var old))
        {
            if (old.Dynamic) { velocity = old.Rigid.Velocity; spin = old.Rigid.AngularVelocity; keepMotion = true; }
            // an object switched off (or switched off and on again) keeps its body aside for when it comes back:
            // birds, effects and shells come and go all the time, and a body taken out of the world cannot be put back
            if (o.IsDestroyed) RemoveEntry(old);
            else SetAside(old);
        }
        if (!o.IsDestroyed && !o.ActiveInHierarchy) return;
        aside.Remove(o, out var waiting);
        if (o.IsDestroyed)
        {
            if (waiting is not null) Discard(waiting);
            return;
        }

        Body? body = null;
        CharacterBody? character = null;
        colliderScratch.Clear();
        // by index: the components seen through their interface would box an enumerator on every rebuild
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Body b) body ??= b;
            else if (c is CharacterBody ch) { character ??= ch; if (ch == character) colliderScratch.Add(ch); }
            else if (c is Collider col) colliderScratch.Add(col);
        }
        if (body is null && colliderScratch.Count == 0)
        {
            if (waiting is not null) Discard(waiting);
            return;
        }
        var bodyOf = character is null ? body : null;
        PhysicsEntry entry;
        if (waiting is not null && Fits(waiting, bodyOf, character, o.Transform.LossyScale))
        {
            entry = waiting;
            BringBack(entry);
        }
        else
        {
            if (waiting is not null) Discard(waiting);
            entry = new PhysicsEntry(o, ++nextEntryId, movedList, grid);
            entry.Colliders.AddRange(colliderScratch);
            entry.Character = character;
            entry.Body = bodyOf;
            Build(entry);
        }
        if (keepMotion && entry.Dynamic) { entry.Rigid.Velocity = velocity; entry.Rigid.AngularVelocity = spin; }
        // its components tell it when they are set; the next step looks at it in any case
        entry.Touched = true;
        if (entry.Body is { } owned) owned.Entry = entry;
        foreach (var c in entry.Colliders) c.Entry = entry;
        entries[o] = entry;
        live.Add(entry);
        byId[entry.Id] = entry;
        Follow(entry);
        if (entry.Dynamic || entry.Character is not null) simulated.Add(entry);
    }

    // Jitter makes a body's sets of contacts and neighbours empty and grows them on its first contacts, in play: room
    // from the start keeps that out of the frames (their order is the order of insertion either way). A shot bird
    // falling through a crowded flock touches a few dozen birds at once (33 to 40 within a minute of a 2,000-bird
    // sky), and gathers them into one island; islands pass from body to body as they merge and split, so each is
    // given room for such a crowd once, when its first body is made. That is about 3.3 KB a body (some 7 MB over a
    // sky of 2,000 birds), paid while a level loads instead of as garbage in play. A body that never moves (the
    // ground, a wall) is touched by everything that lies on it: shells, fallen birds.
    const int ContactsAhead = 64, IslandAhead = 64;

    static void RoomForContacts(RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactsAhead);
        Connections(body).EnsureCapacity(ContactsAhead);
        Members(body.Island).EnsureCapacity(IslandAhead);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> Members(Jitter2.Collision.Island island);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> Connections(RigidBody body);

    void Build(PhysicsEntry e)
    {
        if (ReuseGround(e)) return;
        var t = e.Object.Transform;
        var rb = world.CreateRigidBody();
        RoomForContacts(rb);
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
            e.Signatures.Add(c.Signature());
        }
        e.OnlyCollider = e.Colliders.Count == 1 ? e.Colliders[0] : null;
        if (GroundOnly(e) && e.Colliders[0].GetComponent<Terrain>() is { } terrain) Remember(e, terrain);
        e.Solid = e.HasTrigger = false;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            bool trigger = e.Colliders[i].isTrigger && e.Colliders[i] is not CharacterBody;
            e.Solid |= !trigger;
            e.HasTrigger |= trigger;
        }
        e.OnlySignature = e.Signatures.Count == 1 ? e.Signatures[0] : 0;
        Enter(e);
        rb.BeginCollide += onBegin;
        rb.EndCollide += onEnd;
    }

    // a body with its shapes made goes into play: into the grid or the world, moving as its components ask
    void Enter(PhysicsEntry e)
    {
        var rb = e.Rigid;
        e.Kinematic = e.Character is null && e.Body is { isKinematic: true };
        // a kinematic body waits outside the world until something simulated comes near
        if (Movable(e)) { e.Outside = true; Park(e); }
        // one by one: the list seen as a sequence would box an enumerator each time
        else for (int i = 0; i < e.Shapes.Count; i++) rb.AddShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);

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
    }

    readonly Dictionary<SceneObject, PhysicsEntry> aside = new(BodyRoom);
    readonly List<Collider> colliderScratch = new();

    /// <summary>Takes a switched-off object's body out of play without removing it from the world: out of the grid,
    /// its shapes out of the world's tree, standing still.</summary>
    void SetAside(PhysicsEntry e)
    {
        EndContactsOf(e);
        Unpark(e, backInWorld: false);
        var rb = e.Rigid;
        for (int i = rb.Shapes.Count - 1; i >= 0; i--) rb.RemoveShape(rb.Shapes[i], MassInertiaUpdateMode.Preserve);
        e.Outside = false;
        e.Touches = 0;
        e.NearStep = -1;
        if (rb.MotionType != MotionType.Static)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            // kinematic and still: untouched by gravity, and (unlike a static one) it can be simulated again
            rb.MotionType = MotionType.Kinematic;
        }
        Leave(e);
        aside[e.Object] = e;
        // it comes back into the lists of bodies in play: room for it there now (copies are set aside as a level loads)
        int most = live.Count + aside.Count;
        live.EnsureCapacity(most);
        entries.EnsureCapacity(most);
        byId.EnsureCapacity(most);
        simulated.EnsureCapacity(most);
        movedList.EnsureCapacity(most);
    }

    /// <summary>Out of the lists of bodies in play (set aside or removed).</summary>
    void Leave(PhysicsEntry e)
    {
        entries.Remove(e.Object);
        live.Remove(e);
        byId.Remove(e.Id);
        Unfollow(e);
        simulated.Remove(e);
        e.Gone = true;
    }

    // it comes back with the same parts: the same colliders shaped the same way, the same body, the same scale
    bool Fits(PhysicsEntry e, Body? body, CharacterBody? character, Vector3 scale)
    {
        if (e.Body != body || e.Character != character || e.Scale != scale || e.Colliders.Count != colliderScratch.Count) return false;
        for (int i = 0; i < colliderScratch.Count; i++)
            if (e.Colliders[i] != colliderScratch[i] || e.Signatures[i] != colliderScratch[i].Signature()) return false;
        return true;
    }

    /// <summary>Puts a body set aside back as a new one would be: at its object's pose, at rest, under a new id, its
    /// shapes under new ids too (new contacts enter the solver in the order of the shapes' ids).</summary>
    void BringBack(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        var rb = e.Rigid;
        e.Id = ++nextEntryId;
        e.Gone = e.Stale = false;
        e.Capture(t);
        rb.Position = t.Position;
        rb.Orientation = e.Character is null ? t.Rotation : Quaternion.Identity;
        // the shapes are out of the world's tree, so nothing is keyed by their ids now
        for (int i = 0; i < e.Shapes.Count; i++) System.Runtime.CompilerServices.Unsafe.AsRef(in e.Shapes[i].ShapeId) = JWorld.RequestId();
        e.LinearDamping = e.AngularDamping = -1f;
        Enter(e);
        // it was stopped when it was set aside, so it comes back at rest
        if (rb.MotionType != MotionType.Static) rb.SetActivationState(true);
    }

    // a body set aside whose object is gone or changed leaves the world for good
    void Discard(PhysicsEntry e)
    {
        foreach (var s in e.Shapes) shapes.Remove(s);
        world.Remove(e.Rigid);
    }

    void RemoveEntry(PhysicsEntry e)
    {
        if (KeepGround(e)) return;
        Unpark(e, backInWorld: false);
        foreach (var s in e.Shapes) shapes.Remove(s);
        EndContactsOf(e);
        world.Remove(e.Rigid);
        Leave(e);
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
