using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Featherfall.Platform;

/// <summary>The physics world of one engine: keeps a rigid body for every object with colliders or a <see cref="Body"/>,
/// steps it on scaled game time and reports contacts after each step.</summary>
/// <remarks>Components tell it when they switch on or off; it rebuilds those objects' bodies before the next step or query.
/// Before each step it follows objects moved by their transforms; after it, simulated bodies move their objects.
/// Split by concern: bodies (PhysicsSystem.Bodies.cs), pushes (PhysicsSystem.Pushes.cs), contacts, queries and the
/// order of contact calls in their own files.</remarks>
public sealed partial class PhysicsSystem : EngineSystem
{
    static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    readonly JWorld world = new();
    // room for a level's bodies and the copies kept for reuse from the start: a map that grows in play copies all of
    // itself in one frame (a bigger sky grows them while it loads)
    const int BodyRoom = 512;
    readonly Dictionary<SceneObject, PhysicsEntry> entries = new(BodyRoom);
    readonly List<PhysicsEntry> live = new(BodyRoom);
    readonly Dictionary<int, PhysicsEntry> byId = new(BodyRoom);
    readonly Dictionary<RigidBodyShape, ShapeInfo> shapes = new(BodyRoom, ReferenceEqualityComparer.Instance);
    readonly HashSet<SceneObject> dirty = new(BodyRoom);
    readonly List<SceneObject> dirtyOrder = new(BodyRoom);
    readonly List<RigidBodyShape> shapeScratch = new();
    readonly List<RigidBodyShape> bodyShapes = new();
    // bodies told of a move, bodies looked at for moves, bodies whose parent changed, simulated bodies and characters
    readonly List<PhysicsEntry> movedList = new(BodyRoom);
    readonly List<PhysicsEntry> looked = new(BodyRoom);
    readonly List<PhysicsEntry> regroup = new();
    readonly List<PhysicsEntry> simulated = new(BodyRoom);
    int nextEntryId;

    public PhysicsSystem()
    {
        world.Gravity = DefaultGravity;
        MakeRoom(world);
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactFilter(this);
        KeepGroundsUnpaired();
        HookContactOrder();
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        gridRayTest = RayTest;
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set
        {
            world.Gravity = value;
            // sleeping bodies would not notice the change
            foreach (var e in simulated) if (e.Dynamic) e.Rigid.SetActivationState(true);
        }
    }

    static int warmedUp;

    /// <summary>The first physics world of the process compiles the solver, a hitch of a few hundred milliseconds:
    /// pay it while the scene is loading rather than on its first frame.</summary>
    protected internal override void Attached()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 0) WarmUp();
    }

    /// <summary>Pays the solver's compilation on another core at once (a program calls it as it starts), so that
    /// neither the first scene's load nor its first frame waits for it.</summary>
    public static void WarmUpAhead()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 0) Task.Run(WarmUp);
    }

    static void WarmUp()
    {
        using var w = new JWorld();
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f));
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 3; i++)
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector(i * 0.3f, 1f + i, 0f);
            b.AddShape(i == 0 ? new SphereShape(0.5f) : i == 1 ? new BoxShape(1f) : new CapsuleShape(0.3f, 1f));
        }
        for (int i = 0; i < 40; i++) w.Step(StepSeconds, multiThread: false);
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
    }

    /// <summary>Objects currently in the physics world.</summary>
    public int BodyCount => live.Count;

    // ---- the step

    protected internal override void FixedStep(float seconds)
    {
        if (!IsTimed) { StepNow(seconds); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepNow(seconds);
        timing.Steps++;
        timing.StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void StepNow(float seconds)
    {
        // the benchmarks' probe sees the step's parts; the rest of the fixed step is what comes after them
        var probe = Engine.Probe;
        Flush();
        probe?.Mark("physics: bodies rebuilt", this);
        SyncMoved();
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            // a kinematic body in the grid follows its transform as it moves: there is nothing to look at unless a
            // field of it was set (or a push waits) since the last step (a sky of flying birds, untouched)
            if (e.InGrid && !e.Touched) continue;
            e.Touched = false;
            Prepare(e, seconds);
        }
        Flush();
        probe?.Mark("physics: bodies follow their transforms", this);
        BringNear(seconds);
        probe?.Mark("physics: moved bodies near simulated ones", this);
        try { world.Step(seconds, multiThread: false); }
        catch (Exception e) when (!Engine.Options.Strict && e is ArithmeticException or InvalidOperationException or IndexOutOfRangeException)
        {
            RepairBroken(e);
        }
        probe?.Mark("physics: the world's step", this);
        for (int i = 0; i < simulated.Count; i++) WriteBack(simulated[i]);
        CompareTriggers();
        Dispatch();
    }

    /// <summary>Before a step: follow transform moves, changed fields and gathered pushes.</summary>
    void Prepare(PhysicsEntry e, float dt)
    {
        if (e.Stale) return;
        if (e.OnlyCollider is { } only)
        {
            if (only.Signature() != e.OnlySignature) { MarkDirty(e.Object); return; }
        }
        else
            for (int i = 0; i < e.Colliders.Count; i++)
                if (e.Colliders[i].Signature() != e.Signatures[i]) { MarkDirty(e.Object); return; }
        var rb = e.Rigid;
        if (e.Character is not null) { rb.Velocity = JVector.Zero; rb.AngularVelocity = JVector.Zero; return; }
        if (e.Body is not { } b) return;

        if (b.isKinematic != e.Kinematic)
        {
            e.Kinematic = b.isKinematic;
            // a grid body that becomes simulated goes back into the world for good, and the other way round
            if (!e.Kinematic)
            {
                if (e.InGrid) Unpark(e, backInWorld: true);
                else if (e.Touches == 0)
                    // its shapes go in again, so that what it overlaps is paired anew (pairs of two bodies that are
                    // not simulated are never made)
                    for (int i = 0; i < e.Shapes.Count; i++)
                    {
                        rb.RemoveShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);
                        rb.AddShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);
                    }
                simulated.Add(e);
            }
            else simulated.Remove(e);
            rb.MotionType = b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            if (!b.isKinematic) rb.SetMassInertia(e.Mass = SafeMass(b.mass));
            rb.SetActivationState(true);
            if (Movable(e)) Park(e);
        }
        if (b.useGravity != e.Gravity)
        {
            // a sleeping body would not notice gravity coming back on
            rb.AffectedByGravity = e.Gravity = b.useGravity;
            rb.SetActivationState(true);
        }
        if (e.Kinematic)
        {
            // dropped (read first: a sky of kinematic birds need not be written to every step)
            if (b.PendingForce != Vector3.Zero || b.PendingTorque != Vector3.Zero || b.PendingSpin != Vector3.Zero)
                b.PendingForce = b.PendingTorque = b.PendingSpin = Vector3.Zero;
            return;
        }
        if (SafeMass(b.mass) != e.Mass) rb.SetMassInertia(e.Mass = SafeMass(b.mass));
        if (b.linearDamping != e.LinearDamping || b.angularDamping != e.AngularDamping) ApplyDamping(e, b);

        if (b.PendingForce != Vector3.Zero) { rb.ApplyImpulse(b.PendingForce * dt); b.PendingForce = Vector3.Zero; }
        if (b.PendingTorque != Vector3.Zero) { rb.Torque += b.PendingTorque; b.PendingTorque = Vector3.Zero; rb.SetActivationState(true); }
        if (b.PendingSpin != Vector3.Zero) { rb.AngularVelocity += b.PendingSpin * dt; b.PendingSpin = Vector3.Zero; rb.SetActivationState(true); }
    }

    /// <summary>Moves the body to its object when the object's transform was set; false when the body must be rebuilt instead.</summary>
    bool SyncPose(PhysicsEntry e)
    {
        var t = e.Object.Transform;
        if (!e.TransformMoved(t)) return true;
        if (t.Parent != e.Parent) regroup.Add(e);
        if (t.LossyScale != e.Scale) { MarkDirty(e.Object); return false; }
        e.Capture(t);
        var p = t.Position;
        var q = t.Rotation;
        // a broken pose would poison the whole world
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return true;
        if (e.InGrid) { SyncGrid(e, p, q); return true; }
        if (!e.Simulated) stillVersion++;
        e.Rigid.Position = p;
        if (e.Character is null) e.Rigid.Orientation = t.Rotation;
        return true;
    }

    /// <summary>Brings one object's body to its transform at once (used after a character moves).</summary>
    internal void SyncNow(SceneObject o)
    {
        if (EntryOf(o) is { } e && !SyncPose(e)) Flush();
    }

    /// <summary>The world could not step (a body whose numbers went bad): each such body is named with its object's
    /// path and put back at its object's last good pose, at rest, and play goes on.</summary>
    void RepairBroken(Exception error)
    {
        bool named = false;
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            var rb = e.Rigid;
            JVector p = rb.Position, v = rb.Velocity, w = rb.AngularVelocity;
            var q = rb.Orientation;
            if (float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W)) continue;
            named = true;
            var first = e.Colliders.Count > 0 ? (Component)e.Colliders[0] : e.Body;
            var t = e.Object.Transform;
            var pose = t.Position;
            var turn = t.Rotation;
            rb.Position = float.IsFinite(pose.X + pose.Y + pose.Z) ? pose : JVector.Zero;
            rb.Orientation = float.IsFinite(turn.X + turn.Y + turn.Z + turn.W) ? turn : Quaternion.Identity;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            if (first is not null) Engine.ReportError(first, new InvalidOperationException($"physics step: {error.Message}; the body was put back at rest", error));
        }
        if (!named) Engine.ReportError(this, "physics step", error);
    }

    void WriteBack(PhysicsEntry e)
    {
        if (!e.Dynamic || !e.Rigid.IsActive) return;
        var t = e.Object.Transform;
        t.Position = e.Rigid.Position;
        t.Rotation = e.Rigid.Orientation;
        e.Capture(t);
    }

    /// <summary>Pending rebuilds and transform moves, so that a query sees the scene as it is now.</summary>
    /// <remarks>The bodies are looked at only when some transform of the engine changed since the last look: the
    /// many queries of one frame (aim, shots, the hunter's sweeps) share one pass over a sky full of birds.</remarks>
    void PrepareQuery()
    {
        Flush();
        if (Engine.TransformMoves == syncedMoves) return;
        long t0 = IsTimed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        SyncMoved();
        Flush();
        syncedMoves = Engine.TransformMoves;
        if (t0 == 0) return;
        timing.Syncs++;
        timing.SyncTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    int syncedMoves = -1;

    // ---- lifetime

    public override void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
