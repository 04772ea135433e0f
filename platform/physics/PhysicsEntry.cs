using System.Numerics;
using Jitter2.Dynamics;

namespace Featherfall.Platform;

/// <summary>One scene object in the physics world: its rigid body, the components that shaped it and the pose last exchanged with it.</summary>
internal sealed class PhysicsEntry(SceneObject owner, int id)
{
    public readonly SceneObject Object = owner;
    /// <summary>Changes when a parked body comes back, as a new body's would.</summary>
    public int Id = id;
    public RigidBody Rigid = null!;
    public Body? Body;
    public CharacterBody? Character;
    public readonly List<Collider> Colliders = new();
    public readonly List<int> Signatures = new();
    /// <summary>The shapes of a parked body, out of the world's tree until it comes back.</summary>
    public readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();

    // the transform as last synced, to notice moves made by setting it
    public int Stamp;
    public Transform? Parent;
    public Vector3 Scale;

    // body settings as last applied
    public float Mass;
    public bool Gravity;
    public bool Kinematic;
    public float LinearDamping = -1f;
    public float AngularDamping = -1f;

    /// <summary>Moved by the simulation (a body that is not kinematic).</summary>
    public bool Dynamic => Body is not null && !Body.isKinematic;

    /// <summary>Sum of the versions up the parent chain: changes whenever this or any ancestor transform is set.</summary>
    public static int StampOf(Transform t)
    {
        int s = 0;
        for (var p = t; p is not null; p = p.Parent) s += p.Version;
        return s;
    }

    public bool TransformMoved(Transform t) => t.Parent != Parent || StampOf(t) != Stamp;

    public void Capture(Transform t)
    {
        Stamp = StampOf(t);
        Parent = t.Parent;
        Scale = t.LossyScale;
    }
}

/// <summary>What a collision shape belongs to.</summary>
internal sealed class ShapeInfo(PhysicsEntry entry, Collider collider)
{
    public readonly PhysicsEntry Entry = entry;
    public readonly Collider Collider = collider;
    public readonly bool Trigger = collider.isTrigger && collider is not CharacterBody;
    public readonly bool Terrain = collider is TerrainCollider;
}
