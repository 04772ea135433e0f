using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// The ground kept between scenes. A terrain's collision mesh is thousands of triangles: making them and putting them
// into the world's tree, and taking them out again when the scene ends, is most of a scene switch's physics. So the
// body of a ground that is destroyed (its scene ended) stays in the world, unseen by every query and contact, until
// the next scene's ground is built: when it has the same heights, size, scale and offset, that body serves it
// (the last two grounds are kept: a menu backdrop may hold one for each season); when only its heights differ (each
// level has hills of its own), that body's triangles take the new heights in place.
public sealed partial class PhysicsSystem
{
    /// <summary>A ground's body kept from an ended scene, with what it was made from.</summary>
    sealed record KeptGround(PhysicsEntry Entry, float[] Heights, float Size, int Resolution, Vector3 Center);

    // a menu's backdrop may have two grounds (one for each season): both are kept
    const int MaxKeptGrounds = 2;
    readonly List<KeptGround> keptGrounds = new();

    /// <summary>Grounds kept from ended scenes for the next ones (tests ask).</summary>
    public int KeptGroundCount => keptGrounds.Count;

    /// <summary>The world's tree pairs every two shapes whose boxes overlap, to be tested each step. A ground's
    /// triangles overlap their neighbours and every triangle of another ground under them (a kept one, a second
    /// ground of a scene): tens of thousands of pairs of static shapes that are never tested anyway, yet make each
    /// new ground's insertion slower and each step walk them until the tree drops them. So two ground triangles are
    /// never paired, as two shapes of one body are not.</summary>
    void KeepGroundsUnpaired() => world.DynamicTree.Filter = static (a, b) =>
        !(a is TriangleShape && b is TriangleShape) && (a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody != sb.RigidBody);

    static bool GroundOnly(PhysicsEntry e) =>
        e.Body is null && e.Character is null && e.Colliders.Count == 1 && e.Colliders[0] is TerrainCollider;

    /// <summary>A destroyed ground's body leaves play but not the world; false when the entry is not a ground alone.</summary>
    bool KeepGround(PhysicsEntry e)
    {
        if (!GroundOnly(e) || e.GroundHeights is not { } heights) return false;
        if (keptGrounds.Count == MaxKeptGrounds) Drop(0);
        foreach (var s in e.Shapes) shapes.Remove(s); // unknown shapes are never hit, paired nor touched
        EndContactsOf(e);
        // its contacts go as if it had left the world, and what rested on it wakes to fall
        var rb = e.Rigid;
        var contacts = new List<Jitter2.Dynamics.Arbiter>(rb.Contacts);
        foreach (var c in contacts)
        {
            var other = c.Body1 == rb ? c.Body2 : c.Body1;
            world.Remove(c);
            other.SetActivationState(true);
        }
        Leave(e);
        keptGrounds.Add(new KeptGround(e, heights, e.GroundSize, e.GroundResolution, e.Colliders[0].center));
        return true;
    }

    /// <summary>Serves a new ground with a kept one when they are the same ground; true when it did.</summary>
    bool ReuseGround(PhysicsEntry e)
    {
        if (keptGrounds.Count == 0 || !GroundOnly(e)) return false;
        var collider = e.Colliders[0];
        var terrain = collider.GetComponent<Terrain>();
        var t = e.Object.Transform;
        if (terrain is null) return false;
        bool SameGrid(KeptGround k) => terrain.size == k.Size && terrain.resolution == k.Resolution
            && collider.center == k.Center && t.LossyScale == k.Entry.Scale;
        int found = -1;
        for (int i = 0; i < keptGrounds.Count && found < 0; i++)
            if (SameGrid(keptGrounds[i]) && terrain.Heights.AsSpan().SequenceEqual(keptGrounds[i].Heights)) found = i;
        // the same grid at the same place with other heights (the next level's hills): its triangles take the new
        // heights where they are, instead of thousands leaving the world's tree and as many coming in
        for (int i = 0; i < keptGrounds.Count && found < 0; i++)
        {
            var k = keptGrounds[i];
            if (SameGrid(k) && (Vector3)k.Entry.Rigid.Position == t.Position && (Quaternion)k.Entry.Rigid.Orientation == t.Rotation
                && Reshape(k.Entry, TerrainCollider.MeshOf(terrain, collider.center, t.LossyScale)))
                found = i;
        }
        if (found < 0)
        {
            // a new ground is made: kept ones under it go first, so that its thousands of triangles go into a tree
            // where nothing lies in their way (each one met slows every insertion and removal near it)
            for (int i = keptGrounds.Count - 1; i >= 0; i--)
                if (Overlap(keptGrounds[i], t.Position, terrain.size, collider.center, t.LossyScale)) Drop(i);
            return false;
        }
        var kept = keptGrounds[found].Entry;
        keptGrounds.RemoveAt(found);
        Remember(e, terrain);
        var rb = kept.Rigid;
        rb.Tag = e;
        e.Rigid = rb;
        e.Capture(t);
        if ((Vector3)rb.Position != t.Position) rb.Position = t.Position;
        if ((Quaternion)rb.Orientation != t.Rotation) rb.Orientation = t.Rotation;
        var info = new ShapeInfo(e, collider);
        foreach (var s in kept.Shapes) { shapes[s] = info; e.Shapes.Add(s); }
        e.Signatures.Add(collider.ShapeSignature());
        e.OnlyCollider = collider;
        e.OnlySignature = e.Signatures[0];
        e.Solid = !collider.isTrigger;
        e.HasTrigger = collider.isTrigger;
        return true;
    }

    /// <summary>Gives a kept ground's triangles the corners of another mesh of the same grid, in place: each shape
    /// takes the new mesh and its new bounds, and the world's tree its new boxes, the tree's shape untouched.
    /// False (nothing changed) when the meshes are not the same grid of triangles.</summary>
    bool Reshape(PhysicsEntry kept, TriangleMesh mesh)
    {
        var list = kept.Shapes;
        if (list.Count == 0 || list[0] is not TriangleShape first) return false;
        var before = first.Mesh.Indices;
        var after = mesh.Indices;
        if (after.Length != list.Count || before.Length != after.Length) return false;
        for (int i = 0; i < after.Length; i++)
        {
            ref readonly var a = ref before[i];
            ref readonly var b = ref after[i];
            if (a.IndexA != b.IndexA || a.IndexB != b.IndexB || a.IndexC != b.IndexC || list[i] is not TriangleShape { Index: var index } || index != i)
                return false;
        }
        var tree = world.DynamicTree;
        DynamicTree.Node[] nodes;
        // the tree's own array of nodes: a physics library that no longer has it builds the ground the slow way
        try { nodes = TreeNodes(tree); }
        catch (MissingFieldException) { return false; }
        for (int i = 0; i < list.Count; i++)
        {
            var shape = (TriangleShape)list[i];
            var old = shape.WorldBoundingBox;
            ref var leaf = ref nodes[((IDynamicTreeProxy)shape).NodePtr];
            var box = leaf.ExpandedBox.AsJBoundingBox();
            System.Runtime.CompilerServices.Unsafe.AsRef(in shape.Mesh) = mesh;
            ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(0f);
            var now = shape.WorldBoundingBox;
            // the leaf keeps the margin the tree gave it round the shape
            leaf.ExpandedBox = new TreeBox(new JBoundingBox(now.Min - (old.Min - box.Min), now.Max + (box.Max - old.Max)));
        }
        // every box above a moved leaf encloses its two children again
        for (int i = 0; i < list.Count; i++)
            for (int n = nodes[((IDynamicTreeProxy)list[i]).NodePtr].Parent; n != DynamicTree.NullNode; n = nodes[n].Parent)
            {
                TreeBox.CreateMerged(in nodes[nodes[n].Left].ExpandedBox, in nodes[nodes[n].Right].ExpandedBox, out var merged);
                if (TreeBox.Equals(in merged, in nodes[n].ExpandedBox)) break;
                nodes[n].ExpandedBox = merged;
            }
        // the tree pairs shapes as they come in or move: a moving body already in it is paired with the triangles
        // that now lie near it (static ones meet no ground)
        pairAgain.Clear();
        foreach (var proxy in tree.Proxies)
            if (proxy is RigidBodyShape { RigidBody: { } body } && proxy is not TriangleShape && body.MotionType != MotionType.Static) pairAgain.Add(proxy);
        foreach (var proxy in pairAgain) tree.Update(proxy);
        pairAgain.Clear();
        return true;
    }

    readonly List<IDynamicTreeProxy> pairAgain = new();

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    /// <summary>Whether a kept ground may lie under a ground of this size, centre and scale at this position, in
    /// plan: each is taken as the circle round its square, whatever its turn.</summary>
    static bool Overlap(KeptGround k, Vector3 position, float size, Vector3 center, Vector3 scale)
    {
        static (Vector2 Middle, float Radius) Circle(Vector3 position, float size, Vector3 center, Vector3 scale) =>
            (new Vector2(position.X, position.Z),
             (new Vector2(center.X, center.Z).Length() + size * 0.5f * MathF.Sqrt(2f)) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var a = Circle(k.Entry.Rigid.Position, k.Size, k.Center, k.Entry.Scale);
        var b = Circle(position, size, center, scale);
        return Vector2.Distance(a.Middle, b.Middle) <= a.Radius + b.Radius;
    }

    /// <summary>Notes what a ground alone was made from, for keeping it when it is destroyed.</summary>
    static void Remember(PhysicsEntry e, Terrain terrain)
    {
        e.GroundHeights = terrain.Heights;
        e.GroundSize = terrain.size;
        e.GroundResolution = terrain.resolution;
    }

    void Drop(int index)
    {
        world.Remove(keptGrounds[index].Entry.Rigid);
        keptGrounds.RemoveAt(index);
    }
}
