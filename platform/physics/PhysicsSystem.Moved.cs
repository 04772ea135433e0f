using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// Kinematic bodies moved by their transforms (birds on their routes, the dog) are kept outside the physics world.
// Nothing pushes them and they touch no static or kinematic body, so the world has nothing to do for them but
// follow their moves; a sky of thousands would cost it more than all the rest. They live in a grid of their own:
// rays and sweeps test them there, at their transforms' poses, with the same shape tests the world uses. Before
// each step, those near a simulated body or a character have their shapes put back into the world, so that
// contacts and trigger overlaps with it come about exactly as for any other body; they leave again once nothing
// is near and they touch nothing.
public sealed partial class PhysicsSystem
{
    /// <summary>Room around a simulated body within which a moved body takes part in the step, on top of the
    /// distance the simulated body covers in two steps.</summary>
    const float NearMargin = 0.5f;

    readonly MovedGrid grid = new();
    // the grid bodies whose shapes are in the world now, in the order they went in
    readonly List<PhysicsEntry> inside = new(BodyRoom);
    readonly List<PhysicsEntry> nearScratch = new(BodyRoom);
    readonly Func<PhysicsEntry, float> gridRayTest;
    long stepCount;

    // the grid's part of the ray cast under way
    float gridLambda;
    RigidBodyShape? gridShape;
    Vector3 gridNormal;

    /// <summary>Bodies kept outside the physics world right now (benchmarks report it).</summary>
    public int OutsideCount => grid.Count - inside.Count;

    /// <summary>Simulated bodies and characters right now (benchmarks report it).</summary>
    public int SimulatedCount => simulated.Count;

    /// <summary>A kinematic body that is not a character and carries no terrain goes in the grid.</summary>
    static bool Movable(PhysicsEntry e)
    {
        if (e.Body is null || !e.Kinematic || e.Character is not null) return false;
        for (int i = 0; i < e.Colliders.Count; i++) if (e.Colliders[i] is TerrainCollider) return false;
        return true;
    }

    /// <summary>Puts a body into the grid, its shapes out of the world (they come back when something is near).</summary>
    void Park(PhysicsEntry e)
    {
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        bool any = false;
        foreach (var s in e.Shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var b);
            box = any ? JBoundingBox.CreateMerged(box, b) : b;
            any = true;
        }
        Vector3 lo = box.Min, hi = box.Max;
        e.LocalCenter = any ? (lo + hi) * 0.5f : Vector3.Zero;
        e.LocalRadius = any ? (hi - lo).Length() * 0.5f : 0f;
        var t = e.Object.Transform;
        e.Position = t.Position;
        e.Rotation = t.Rotation;
        e.Bound();
        grid.Add(e);
        if (!e.Outside && e.Rigid.Shapes.Count > 0)
        {
            // it was in the world: it leaves at the next step if nothing is near
            inside.Add(e);
        }
    }

    /// <summary>Takes a body out of the grid for good (it became simulated, or it is gone).</summary>
    void Unpark(PhysicsEntry e, bool backInWorld)
    {
        if (!e.InGrid) return;
        grid.Remove(e);
        if (e.Outside) { if (backInWorld) PutShapesIn(e); }
        else
        {
            inside.Remove(e);
            if (e.WorldStale) { ToWorldPose(e); e.WorldStale = false; }
        }
    }

    /// <summary>A grid body's transform was set: follow it in the grid, and in the world while its shapes are there.</summary>
    void SyncGrid(PhysicsEntry e, Vector3 p, Quaternion q)
    {
        e.Position = p;
        e.Rotation = q;
        e.Bound();
        grid.Moved(e);
        if (!e.Outside) e.WorldStale = true;
    }

    /// <summary>Gives the world a grid body's pose in one move: each of the world's pose setters moves the body's
    /// shapes in its tree anew (out and back in, with the pairs they overlap looked up again), so the turn is written
    /// first and the position setter moves them once, for both.</summary>
    static void ToWorldPose(PhysicsEntry e)
    {
        var rb = e.Rigid;
        rb.Data.Orientation = (JQuaternion)e.Rotation;
        rb.Position = e.Position;
    }

    void PutShapesIn(PhysicsEntry e)
    {
        var rb = e.Rigid;
        // the pose first, so the shapes enter the world where they are
        rb.Position = e.Position;
        rb.Orientation = e.Rotation;
        foreach (var s in e.Shapes) rb.AddShape(s, MassInertiaUpdateMode.Preserve);
        e.Outside = false;
        e.WorldStale = false;
    }

    /// <summary>Before a step: grid bodies near a simulated body or a character take part in it; those that no
    /// longer are, and touch nothing, leave the world.</summary>
    void BringNear(float dt)
    {
        stepCount++;
        if (grid.Count == 0) return;
        for (int i = 0; i < simulated.Count; i++)
        {
            var d = simulated[i];
            var rb = d.Rigid;
            if (rb.Shapes.Count == 0) continue;
            var box = rb.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < rb.Shapes.Count; s++) box = JBoundingBox.CreateMerged(box, rb.Shapes[s].WorldBoundingBox);
            Vector3 lo = box.Min, hi = box.Max;
            var reach = new Vector3(NearMargin + ((Vector3)rb.Velocity).Length() * dt * 2f);
            nearScratch.Clear();
            grid.Query(lo - reach, hi + reach, nearScratch);
            foreach (var k in nearScratch)
            {
                // a character meets a kinematic body only as a trigger (its contacts are dropped)
                if (d.Character is not null && !k.HasTrigger) continue;
                // a pair told to ignore each other has nothing to meet about (shot birds and the flock)
                if (d.OnlyCollider is { } dc && k.OnlyCollider is { } kc && ignored.Count > 0 && ignored.Contains(PairKey(dc.Id, kc.Id))) continue;
                k.NearStep = stepCount;
                if (!k.Outside) continue;
                PutShapesIn(k);
                inside.Add(k);
            }
        }
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var k = inside[i];
            if (k.NearStep == stepCount || k.Touches > 0)
            {
                // queries test grid bodies in the grid: the world needs their moves only for its step
                if (k.WorldStale) { ToWorldPose(k); k.WorldStale = false; }
                continue;
            }
            foreach (var s in k.Shapes) k.Rigid.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            k.Outside = true;
            inside.RemoveAt(i);
        }
    }

    // ---- queries against the grid

    /// <summary>The nearest grid body a ray hits below a length; the shape, normal and length are kept in the
    /// gridShape, gridNormal and gridLambda fields.</summary>
    void RayGrid(Vector3 origin, Vector3 dir, float maxDistance)
    {
        gridShape = null;
        gridLambda = maxDistance;
        if (grid.Count == 0) return;
        grid.Ray(origin, dir, maxDistance, gridRayTest, out _);
    }

    /// <summary>One grid body's shapes against the ray under way, as the world's ray cast would test them.</summary>
    float RayTest(PhysicsEntry e)
    {
        if ((rayMask & (1 << (e.Object.Layer & 31))) == 0) return float.PositiveInfinity;
        JQuaternion q = e.Rotation;
        JVector p = e.Position;
        JVector dir = rayDirection;
        JVector localDir = JVector.ConjugatedTransform(dir, q);
        JVector localOrigin = JVector.ConjugatedTransform((JVector)rayOrigin - p, q);
        float nearest = float.PositiveInfinity;
        foreach (var s in e.Shapes)
        {
            if (!shapes.TryGetValue(s, out var info) || (info.Trigger && !RaysHitTriggers)) continue;
            if (!s.LocalRayCast(localOrigin, localDir, out var n, out float lambda) || !(lambda < gridLambda)) continue;
            n = JVector.Transform(n, q);
            if (n == JVector.Zero || lambda <= MinRayDistance) continue;
            gridLambda = lambda;
            gridShape = s;
            gridNormal = n;
            nearest = lambda;
        }
        return nearest;
    }

    /// <summary>The first grid body a shape swept from a position by a motion meets (lambda 0..maxLambda of the
    /// motion), under the sweep filter under way.</summary>
    bool SweepGrid<T>(in T support, Vector3 halfExtent, Vector3 position, Vector3 motion, float maxLambda,
        out float lambda, out JVector normal) where T : ISupportMappable
    {
        lambda = maxLambda;
        normal = JVector.Zero;
        if (grid.Count == 0) return false;
        var end = position + motion * maxLambda;
        nearScratch.Clear();
        grid.Query(Vector3.Min(position, end) - halfExtent, Vector3.Max(position, end) + halfExtent, nearScratch);
        bool found = false;
        JQuaternion upright = JQuaternion.Identity;
        JVector from = position, sweep = motion;
        foreach (var e in nearScratch)
        {
            JQuaternion q = e.Rotation;
            JVector p = e.Position;
            foreach (var s in e.Shapes)
            {
                if (!shapes.TryGetValue(s, out var info) || !SweepAccepts(info)) continue;
                if (!NarrowPhase.Sweep(support, s, upright, q, from, p, sweep, JVector.Zero,
                        out _, out _, out var n, out float l) || l > lambda) continue;
                lambda = l;
                normal = n;
                found = true;
            }
        }
        return found;
    }
}
