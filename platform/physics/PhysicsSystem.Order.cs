using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// one seed, one game: new contacts enter the solver in an order of our own
public sealed partial class PhysicsSystem
{
    /// <summary>A contact between two shapes that had none, found this step and held back until it can be added in order.</summary>
    struct NewContact
    {
        public RigidBodyShape A, B;
        public JVector PointA, PointB, Normal;
        public bool Speculative;
    }

    /// <summary>By the two shapes' ids, which are handed out in the order shapes are made, the same in every run.</summary>
    sealed class NewContactOrder : IComparer<NewContact>
    {
        public static readonly NewContactOrder Instance = new();
        // sorting by a comparer makes a delegate of it on every sort; a kept one does not
        public static readonly Comparison<NewContact> ByIds = Instance.Compare;

        public int Compare(NewContact x, NewContact y)
        {
            int c = x.A.ShapeId.CompareTo(y.A.ShapeId);
            return c != 0 ? c : x.B.ShapeId.CompareTo(y.B.ShapeId);
        }
    }

    readonly List<NewContact> newContacts = new(ContactRoom);

    // The world finds touching pairs by walking a hash set whose hash is seeded afresh in every process, and
    // solves contacts in the order they were made; two bodies pushed apart by several new contacts at once
    // (birds released on one waypoint) then part differently from run to run. So a contact that has no arbiter
    // yet is held back from the narrow phase and made in the id order before the solver runs.
    void HookContactOrder() => world.PreSubStep += AddNewContactsInOrder;

    /// <summary>Called by the narrow-phase filter for a contact it keeps; true when it is new and is held back.</summary>
    internal bool HoldIfNew(RigidBodyShape a, RigidBodyShape b, in JVector pointA, in JVector pointB, in JVector normal, float penetration)
    {
        if (world.GetArbiter(a.ShapeId, b.ShapeId, out _)) return false;
        // a swept contact of two shapes not yet touching comes with a negative depth
        newContacts.Add(new NewContact { A = a, B = b, PointA = pointA, PointB = pointB, Normal = normal, Speculative = penetration < 0f });
        return true;
    }

    void AddNewContactsInOrder(TimeStep step)
    {
        if (newContacts.Count == 0) return;
        newContacts.Sort(NewContactOrder.ByIds);
        for (int i = 0; i < newContacts.Count; i++)
        {
            var c = newContacts[i];
            if (c.Speculative)
            {
                world.RegisterContact(c.A.ShapeId, c.B.ShapeId, c.A.RigidBody, c.B.RigidBody, c.PointA, c.PointB, c.Normal, ContactData.SolveMode.Angular);
            }
            else if (world.EnableAuxiliaryContactPoints)
            {
                CollisionManifold manifold = default;
                manifold.BuildManifold(c.A, c.B, c.PointA, c.PointB, c.Normal);
                world.RegisterContact(c.A.ShapeId, c.B.ShapeId, c.A.RigidBody, c.B.RigidBody, c.Normal, ref manifold);
            }
            else world.RegisterContact(c.A.ShapeId, c.B.ShapeId, c.A.RigidBody, c.B.RigidBody, c.PointA, c.PointB, c.Normal);
        }
        newContacts.Clear();
    }
}
