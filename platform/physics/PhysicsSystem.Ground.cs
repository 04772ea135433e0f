using System.Numerics;

namespace Featherfall.Platform;

// The ground kept between scenes. A terrain's collision mesh is thousands of triangles: making them and putting them
// into the world's tree, and taking them out again when the scene ends, is most of a scene switch's physics. So the
// body of a ground that is destroyed (its scene ended) stays in the world, unseen by every query and contact, until
// the next scene's ground is built: when it has the same heights, size, scale and offset, that body serves it
// (the last two grounds are kept: a menu backdrop may hold one for each season).
public sealed partial class PhysicsSystem
{
    /// <summary>A ground's body kept from an ended scene, with what it was made from.</summary>
    sealed record KeptGround(PhysicsEntry Entry, float[] Heights, float Size, int Resolution, Vector3 Center);

    // a menu's backdrop may have two grounds (one for each season): both are kept
    const int MaxKeptGrounds = 2;
    readonly List<KeptGround> keptGrounds = new();

    /// <summary>Grounds kept from ended scenes for the next ones (tests ask).</summary>
    public int KeptGroundCount => keptGrounds.Count;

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
        int found = -1;
        for (int i = 0; i < keptGrounds.Count && found < 0; i++)
        {
            var k = keptGrounds[i];
            if (terrain.size == k.Size && terrain.resolution == k.Resolution && collider.center == k.Center
                && t.LossyScale == k.Entry.Scale && terrain.Heights.AsSpan().SequenceEqual(k.Heights)) found = i;
        }
        if (found < 0) return false;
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
