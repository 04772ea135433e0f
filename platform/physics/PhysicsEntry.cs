using System.Numerics;
using Jitter2.Dynamics;

namespace Featherfall.Platform;

/// <summary>One scene object in the physics world: its rigid body, the components that shaped it and the pose last exchanged with it.</summary>
internal sealed class PhysicsEntry(SceneObject owner, int id, List<PhysicsEntry> movedList, MovedGrid grid)
{
    public readonly SceneObject Object = owner;
    /// <summary>Changes when a parked body comes back, as a new body's would.</summary>
    public int Id = id;

    // moves told by a top-level transform, gathered until the next step or query looks at them
    readonly List<PhysicsEntry> movedList = movedList;
    /// <summary>On the list of moved bodies already.</summary>
    public bool Listed;
    /// <summary>Follows its transform by being told of its moves (a top-level object), not by being looked at.</summary>
    public bool Told;
    /// <summary>Marked for a rebuild during this step: the step leaves it alone.</summary>
    public bool Stale;
    /// <summary>In the grid with its shapes in the world, and moved since the world last had its pose.</summary>
    public bool WorldStale;
    /// <summary>Out of the world for good (its object's body was rebuilt or removed).</summary>
    public bool Gone;
    /// <summary>A field of its body or colliders was set, or a push waits, since the step last looked at it.</summary>
    public bool Touched = true;

    /// <summary>Its top-level transform was set. A body in the grid follows there at once (its transform is at
    /// hand now), and its shapes in the world, if they are there, before the next step; any other body waits on the
    /// list for the next look.</summary>
    public void Moved(Transform t)
    {
        if (GridIndex >= 0 && t.Parent is null && t.LocalScale == Scale)
        {
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            Stamp = t.Version;
            // a broken pose is left where it was, as the world would leave it
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return;
            Position = p;
            Rotation = q;
            Bound();
            grid.Moved(this);
            if (!Outside) WorldStale = true;
            return;
        }
        if (Listed) return;
        Listed = true;
        movedList.Add(this);
    }

    /// <summary>Its bounds in the grid from its pose: the sphere about its shapes.</summary>
    public void Bound()
    {
        var c = LocalCenter == Vector3.Zero ? Position : Position + Vector3.Transform(LocalCenter, Rotation);
        var r = new Vector3(LocalRadius);
        BoundsMin = c - r;
        BoundsMax = c + r;
    }
    public RigidBody Rigid = null!;
    public Body? Body;
    public CharacterBody? Character;
    public readonly List<Collider> Colliders = new();
    public readonly List<int> Signatures = new();
    /// <summary>The only collider and its signature, when there is one (a step looks at every body: a bird's check
    /// then reads its entry, its collider and its body, not the lists too).</summary>
    public Collider? OnlyCollider;
    public int OnlySignature;
    /// <summary>Some collider of it is not a trigger: it can stop a sweep or carry a character.</summary>
    public bool Solid;
    /// <summary>Some collider of it is a trigger.</summary>
    public bool HasTrigger;
    /// <summary>For a ground alone, the terrain it was made from (read when it is built: the terrain may be gone
    /// by the time the ground is kept).</summary>
    public float[]? GroundHeights;
    public float GroundSize;
    public int GroundResolution;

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

    // ---- a kinematic body kept outside the simulation (see PhysicsSystem.Moved.cs)

    /// <summary>Its collision shapes, whether or not they are in the physics world now.</summary>
    public readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    /// <summary>Its place in the grid of moved bodies; -1 when it is not there.</summary>
    public int GridIndex = -1;
    /// <summary>The most grid cells its bounds can touch, reserved in the grid while it is there.</summary>
    public int GridReserve;
    /// <summary>The link it holds in each cell of its bounds, in the order the grid visits them.</summary>
    public int[] GridLinks = Array.Empty<int>();
    /// <summary>Its shapes are out of the physics world: rays, sweeps and nearby bodies find it through the grid.</summary>
    public bool Outside;
    /// <summary>The last physics step a simulated body came near it.</summary>
    public long NearStep = -1;
    /// <summary>Shape pairs touching another body now (a body is not taken out while it touches anything).</summary>
    public int Touches;
    /// <summary>The grid query that last looked at it.</summary>
    public int GridStamp;
    public Int3 CellMin, CellMax;
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>The pose its shapes are tested at while outside: the transform as last synced.</summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>A sphere about the body's origin, in its own axes, that holds all its shapes.</summary>
    public Vector3 LocalCenter;
    public float LocalRadius;

    public bool InGrid => GridIndex >= 0;

    /// <summary>Moved by the simulation (a body that is not kinematic).</summary>
    public bool Dynamic => Body is not null && !Body.isKinematic;

    /// <summary>Moved by the simulation as last applied (a dynamic body), or a character: what static and
    /// kinematic bodies can meet.</summary>
    public bool Simulated => Character is not null || (Body is not null && !Kinematic);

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
