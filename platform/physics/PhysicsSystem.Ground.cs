using System.Numerics;

namespace Featherfall.Platform;

// The ground kept between scenes. A terrain's collision mesh is thousands of triangles: making them and putting them
// into the world's tree, and taking them out again when the scene ends, is most of a scene switch's physics. So the
// body of a ground that is destroyed (its scene ended) stays in the world, unseen by every query and contact, until
// the next scene's ground is built: when it has the same heights, size, scale and offset, that body serves it.
public sealed partial class PhysicsSystem
{
    PhysicsEntry? keptGround;
    float[]? keptHeights;
    float keptSize;
    int keptResolution;
    Vector3 keptCenter;

    /// <summary>Ground kept from an ended scene for the next one (benchmarks and tests ask).</summary>
    public bool KeepsGround => keptGround is not null;

    static bool GroundOnly(PhysicsEntry e) =>
        e.Body is null && e.Character is null && e.Colliders.Count == 1 && e.Colliders[0] is TerrainCollider;

    /// <summary>A destroyed ground's body leaves play but not the world; false when the entry is not a ground alone.</summary>
    bool KeepGround(PhysicsEntry e)
    {
        if (!GroundOnly(e) || e.Colliders[0].GetComponent<Terrain>() is not { } terrain) return false;
        DropKeptGround();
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
        keptGround = e;
        keptHeights = terrain.Heights;
        keptSize = terrain.size;
        keptResolution = terrain.resolution;
        keptCenter = e.Colliders[0].center;
        return true;
    }

    /// <summary>Serves a new ground with the kept one when they are the same ground; true when it did.</summary>
    bool ReuseGround(PhysicsEntry e)
    {
        if (keptGround is not { } kept || !GroundOnly(e)) return false;
        var collider = e.Colliders[0];
        var terrain = collider.GetComponent<Terrain>();
        var t = e.Object.Transform;
        bool same = terrain is not null && terrain.size == keptSize && terrain.resolution == keptResolution && collider.center == keptCenter
                    && t.LossyScale == kept.Scale && terrain.Heights.AsSpan().SequenceEqual(keptHeights);
        if (!same) { DropKeptGround(); return false; }
        keptGround = null;
        keptHeights = null;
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

    void DropKeptGround()
    {
        if (keptGround is null) return;
        world.Remove(keptGround.Rigid);
        keptGround = null;
        keptHeights = null;
    }
}
