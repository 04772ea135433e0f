using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// ray casts and the character's sweeps
public sealed partial class PhysicsSystem
{
    const float TriangleSlack = 1e-5f;
    const float GroundProbe = 0.08f;
    const float MinGroundNormalY = 0.3f;

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;

    // the query under way (queries run on the main thread, one at a time)
    int rayMask;
    Vector3 rayOrigin, rayDirection;
    float terrainLambda;
    RigidBodyShape? terrainShape;
    Vector3 terrainNormal;
    PhysicsEntry? sweepSelf;
    bool sweepSkipDynamic;

    /// <summary>Time the physics took while timed (<see cref="Timed"/>, or the benchmarks' probe is on): its fixed
    /// steps, its ray casts, the character's sweeps, and within the queries the bringing of moved bodies up to date
    /// that they start with. Stopwatch ticks.</summary>
    public struct PhysicsTiming
    {
        public long Steps, Rays, Sweeps, Syncs;
        public long StepTicks, RayTicks, SweepTicks, SyncTicks;
    }

    PhysicsTiming timing;

    public PhysicsTiming Timing => timing;

    public void ClearTiming() => timing = default;

    /// <summary>Benchmarks set it to read <see cref="Timing"/>; the game never does.</summary>
    public bool Timed { get; set; }

    bool IsTimed => Timed || Engine.Probe is not null;

    /// <summary>Whether ray casts hit trigger colliders (off: a trigger volume never blocks a shot).</summary>
    public bool RaysHitTriggers { get; set; }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask)
    {
        if (!IsTimed) return RaycastNow(origin, direction, out hit, maxDistance, layerMask);
        long t0 = Stopwatch.GetTimestamp();
        bool found = RaycastNow(origin, direction, out hit, maxDistance, layerMask);
        timing.Rays++;
        timing.RayTicks += Stopwatch.GetTimestamp() - t0;
        return found;
    }

    bool RaycastNow(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        PrepareQuery();
        var dir = direction / length;
        rayMask = layerMask;
        rayOrigin = origin;
        rayDirection = dir;
        // the bodies kept outside the world first: what the world finds must be nearer
        RayGrid(origin, dir, maxDistance);
        float within = gridShape is null ? maxDistance : gridLambda;
        terrainLambda = within;
        terrainShape = null;
        bool found = world.DynamicTree.RayCast(origin, dir, within, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        if (terrainShape is not null && (!found || terrainLambda < lambda))
        {
            proxy = terrainShape;
            normal = terrainNormal;
            lambda = terrainLambda;
            found = true;
        }
        if (!found && gridShape is not null)
        {
            proxy = gridShape;
            normal = gridNormal;
            lambda = gridLambda;
            found = true;
        }
        terrainShape = null;
        gridShape = null;
        if (!found || proxy is null || !TryInfo(proxy, out var info)) return false;
        hit = new RayHit(info.Entry.Object, info.Collider, origin + dir * lambda, Vector3.Normalize(normal), lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (!TryInfo(proxy, out var info) || info.Entry.InGrid) return false; // the grid answers for those
        if (info.Trigger && !RaysHitTriggers) return false;
        if ((rayMask & (1 << (info.Entry.Object.Layer & 31))) == 0) return false;
        if (!info.Terrain || proxy is not TriangleShape triangle) return true;
        // terrain triangles are tested here, edges and corners included: a ray straight through a grid point must not slip through
        triangle.GetWorldVertices(out var a, out var b, out var c);
        if (RayTriangle(rayOrigin, rayDirection, a, b, c, out float t, out var n) && t < terrainLambda)
        {
            terrainLambda = t;
            terrainNormal = n;
            terrainShape = triangle;
        }
        return false;
    }

    /// <summary>A ray that starts inside a collider, or on its surface, does not hit that collider.</summary>
    static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero && result.Lambda > MinRayDistance;

    const float MinRayDistance = 1e-4f;

    static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -TriangleSlack || u > 1f + TriangleSlack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -TriangleSlack || u + v > 1f + TriangleSlack) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        return true;
    }

    bool SweepPre(IDynamicTreeProxy proxy) => TryInfo(proxy, out var info) && !info.Entry.InGrid && SweepAccepts(info);

    /// <summary>Whether the sweep under way can be stopped by a shape.</summary>
    bool SweepAccepts(ShapeInfo info)
    {
        if (info.Trigger || info.Entry == sweepSelf || info.Entry.Character is not null) return false;
        if (sweepSkipDynamic && info.Entry.Dynamic) return false;
        if (sweepSelf is not null && ignored.Count > 0)
            foreach (var own in sweepSelf.Colliders) if (ignored.Contains(PairKey(own.Id, info.Collider.Id))) return false;
        return true;
    }

    /// <summary>The first solid collider a character's capsule meets moving from a position by a motion (lambda 0..1 of it).</summary>
    internal bool SweepCharacter(CharacterBody ch, Vector3 position, Vector3 motion, out float lambda, out Vector3 normal)
    {
        if (!IsTimed) return SweepCharacterNow(ch, position, motion, out lambda, out normal);
        long t0 = Stopwatch.GetTimestamp();
        bool found = SweepCharacterNow(ch, position, motion, out lambda, out normal);
        timing.Sweeps++;
        timing.SweepTicks += Stopwatch.GetTimestamp() - t0;
        return found;
    }

    bool SweepCharacterNow(CharacterBody ch, Vector3 position, Vector3 motion, out float lambda, out Vector3 normal)
    {
        PrepareQuery();
        sweepSelf = entries.TryGetValue(ch.Owner, out var e) ? e : null;
        sweepSkipDynamic = true;
        JVector center = position + ch.center;
        JVector sweep = motion;
        JQuaternion upright = JQuaternion.Identity;
        float r = ch.SafeRadius, half = ch.HalfLength;
        bool inGrid = SweepGrid(SupportPrimitives.CreateCapsule(r, half), new Vector3(r, r + half, r), center, motion, 1f, out float gridReach, out var gridTurn);
        bool found = world.DynamicTree.SweepCastCapsule(r, half, upright, center, sweep, gridReach,
            sweepPre, null, out _, out _, out _, out var n, out lambda);
        if (!found && inGrid) { found = true; lambda = gridReach; n = gridTurn; }
        sweepSelf = null;
        normal = n;
        if (!found) return false;
        if (normal == Vector3.Zero) return false; // starting inside something: let it move out
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, motion) > 0f) normal = -normal;
        return true;
    }

    /// <summary>Whether solid ground lies just under a character's foot (a short sphere cast down from its lower cap).</summary>
    internal bool ProbeGround(CharacterBody ch)
    {
        if (!IsTimed) return ProbeGroundNow(ch);
        long t0 = Stopwatch.GetTimestamp();
        bool found = ProbeGroundNow(ch);
        timing.Sweeps++;
        timing.SweepTicks += Stopwatch.GetTimestamp() - t0;
        return found;
    }

    /// <summary>Changes whenever a body that is not simulated is built, removed or moved, or a pair is ignored or
    /// no longer: while it stands, only simulated and grid bodies can change what a still character stands on.</summary>
    int stillVersion;

    bool ProbeGroundNow(CharacterBody ch)
    {
        // a character standing still over ground that stays still stands on what it stood on: the probe is kept
        // while nothing simulated or moved by a transform comes near its foot (a sweep against the terrain's
        // triangles is the costliest query of a quiet frame)
        PrepareQuery();
        // where the foot is and how big the capsule is, not its turn (it stays upright)
        var centre = ch.WorldCenter;
        float r = ch.SafeRadius, half = ch.HalfLength;
        if (ch.ProbeKept && ch.ProbeCentre == centre && ch.ProbeRadius == r && ch.ProbeHalf == half && ch.ProbeVersion == stillVersion
            && !AnythingMovingNear(ch)) return ch.ProbeResult;
        bool result = SweepGround(ch);
        ch.ProbeCentre = centre;
        ch.ProbeRadius = r;
        ch.ProbeHalf = half;
        ch.ProbeVersion = stillVersion;
        ch.ProbeResult = result;
        ch.ProbeKept = !AnythingMovingNear(ch);
        return result;
    }

    /// <summary>A simulated body other than a character, or a grid body, not made of triggers alone (a sweep passes
    /// through those), within the reach of a character's ground probe.</summary>
    bool AnythingMovingNear(CharacterBody ch)
    {
        float r = ch.SafeRadius;
        Vector3 foot = ch.WorldCenter - Vector3.UnitY * ch.HalfLength;
        var lo = foot - new Vector3(r + ProbeSlack, r + GroundProbe + ProbeSlack, r + ProbeSlack);
        var hi = foot + new Vector3(r + ProbeSlack);
        for (int i = 0; i < simulated.Count; i++)
        {
            var d = simulated[i];
            if (d.Character is not null || !d.Solid) continue;
            var rb = d.Rigid;
            for (int s = 0; s < rb.Shapes.Count; s++)
            {
                var box = rb.Shapes[s].WorldBoundingBox;
                Vector3 bmin = box.Min, bmax = box.Max;
                if (bmin.X <= hi.X && bmax.X >= lo.X && bmin.Y <= hi.Y && bmax.Y >= lo.Y && bmin.Z <= hi.Z && bmax.Z >= lo.Z) return true;
            }
        }
        if (grid.Count == 0) return false;
        nearScratch.Clear();
        grid.Query(lo, hi, nearScratch);
        foreach (var k in nearScratch) if (k.Solid) return true;
        return false;
    }

    const float ProbeSlack = 0.05f;

    bool SweepGround(CharacterBody ch)
    {
        PrepareQuery();
        sweepSelf = entries.TryGetValue(ch.Owner, out var e) ? e : null;
        sweepSkipDynamic = false;
        float r = ch.SafeRadius;
        JVector foot = ch.WorldCenter - Vector3.UnitY * ch.HalfLength;
        JVector down = -JVector.UnitY;
        float probe = r * 0.9f;
        float reach = r - probe + GroundProbe;
        bool inGrid = SweepGrid(SupportPrimitives.CreateSphere(probe), new Vector3(probe), foot, -Vector3.UnitY, reach, out float gridReach, out var gridTurn);
        bool found = world.DynamicTree.SweepCastSphere(probe, foot, down, gridReach,
            sweepPre, null, out _, out _, out _, out var n, out float lambda);
        if (!found && inGrid) { found = true; lambda = gridReach; n = gridTurn; }
        sweepSelf = null;
        if (!found) return false;
        Vector3 normal = n;
        return lambda <= 0f || normal == Vector3.Zero || MathF.Abs(Vector3.Normalize(normal).Y) >= MinGroundNormalY;
    }
}
