using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

/// <summary>Keeps pairs that could never touch from ever being tested: ignored pairs, two bodies neither of which
/// is simulated (static and kinematic ones meet nothing but simulated bodies and characters), and a character with
/// anything but a trigger (its contacts are dropped, so testing it against the ground it stands on is wasted).</summary>
internal sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // a shape the system does not know is the ground kept from an ended scene: it meets nothing
        if (!system.TryInfo(proxyA, out var a) || !system.TryInfo(proxyB, out var b)) return false;
        if (!a.Entry.Simulated && !b.Entry.Simulated) return false;
        if ((a.Entry.Character is not null && !b.Trigger) || (b.Entry.Character is not null && !a.Trigger)) return false;
        return !system.Ignores(a, b);
    }
}

/// <summary>Turns trigger overlaps into reports instead of pushes, drops the character's contacts, and smooths triangle edges.</summary>
internal sealed class ContactFilter(PhysicsSystem system) : INarrowPhaseFilter
{
    readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!system.TryInfo(shapeA, out var a) || !system.TryInfo(shapeB, out var b)) return false;
        if (system.Ignores(a, b)) return false;
        if (a.Trigger || b.Trigger)
        {
            if (penetration >= 0f) system.TriggerTouch(a.Entry, b.Entry);
            return false;
        }
        if (a.Entry.Character is not null || b.Entry.Character is not null) return false;
        if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // a first contact of the pair is made later in this step, in an order that is the same in every run
        return !system.HoldIfNew(shapeA, shapeB, pointA, pointB, normal, penetration);
    }
}
