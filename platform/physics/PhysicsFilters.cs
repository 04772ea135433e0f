using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

/// <summary>Keeps ignored collider pairs from ever being tested.</summary>
internal sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(system.TryInfo(proxyA, out var a) && system.TryInfo(proxyB, out var b) && system.Ignores(a, b));
}

/// <summary>Turns trigger overlaps into reports instead of pushes, drops the character's contacts, and smooths triangle edges.</summary>
internal sealed class ContactFilter(PhysicsSystem system) : INarrowPhaseFilter
{
    readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!system.TryInfo(shapeA, out var a) || !system.TryInfo(shapeB, out var b))
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)
                   && !system.HoldIfNew(shapeA, shapeB, pointA, pointB, normal, penetration);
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
