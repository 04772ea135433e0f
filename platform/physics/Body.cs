using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Makes its object a simulated rigid body: gravity, forces and contacts move it, and its motion moves the object.</summary>
/// <remarks>The colliders on the same object give it its shape. Setting the object's transform moves the body there.</remarks>
public sealed class Body : Component
{
    public float mass = 1f;
    [SceneField]
    public bool useGravity { get => gravity; set { gravity = value; Touched(); } }
    /// <summary>A kinematic body is moved only by its transform; it pushes others but nothing pushes it.</summary>
    [SceneField]
    public bool isKinematic { get => kinematic; set { kinematic = value; Touched(); } }
    bool gravity = true, kinematic;
    /// <summary>Velocity lost per second, as a fraction of it (0: none).</summary>
    public float linearDamping;
    public float angularDamping = 0.05f;

    // pushes gathered between physics steps, applied at the next one
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingSpin;

    PhysicsSystem System => Engine.GetSystem<PhysicsSystem>();

    /// <summary>The physics entry this body moves, told when a field it follows is set or a push waits for it (the
    /// physics then looks at the body before its next step; flying bodies nobody set are not looked at).</summary>
    internal PhysicsEntry? Entry;

    internal void Touched()
    {
        if (Entry is { } e) e.Touched = true;
    }

    public Vector3 Velocity
    {
        get => System.RigidOf(this) is { } rb ? (Vector3)rb.Velocity : Vector3.Zero;
        set { if (System.RigidOf(this) is { } rb && !isKinematic) { rb.Velocity = value; rb.SetActivationState(true); } }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => System.RigidOf(this) is { } rb ? (Vector3)rb.AngularVelocity : Vector3.Zero;
        set { if (System.RigidOf(this) is { } rb && !isKinematic) { rb.AngularVelocity = value; rb.SetActivationState(true); } }
    }

    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force) => System.Push(this, force, null, kind);

    /// <summary>A force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceKind kind = ForceKind.Force) => AddForce(Transform.TransformDirection(force), kind);

    /// <summary>A force at a world point: it also turns the body about its centre.</summary>
    public void AddForceAt(Vector3 force, Vector3 worldPoint, ForceKind kind = ForceKind.Force) => System.Push(this, force, worldPoint, kind);

    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force) => System.Twist(this, torque, kind);

    public void AddRelativeTorque(Vector3 torque, ForceKind kind = ForceKind.Force) => AddTorque(Transform.TransformDirection(torque), kind);

    /// <summary>Wakes a body that fell asleep at rest.</summary>
    public void WakeUp() => System.RigidOf(this)?.SetActivationState(true);

    /// <summary>True while the body sleeps at rest (a sleeping body costs nothing until something wakes it).</summary>
    public bool IsSleeping => System.RigidOf(this) is { } rb && !rb.IsActive;

    protected internal override void OnReuse() => PendingForce = PendingTorque = PendingSpin = Vector3.Zero;

    protected internal override void OnEnabled() => Engine.GetSystem<PhysicsSystem>().MarkDirty(Owner);
    protected internal override void OnDisabled() => Engine.FindSystem<PhysicsSystem>()?.MarkDirty(Owner);
    protected internal override void OnDestroyed() => Engine.FindSystem<PhysicsSystem>()?.MarkDirty(Owner);
}
