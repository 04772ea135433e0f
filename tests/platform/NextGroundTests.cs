using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>A scene ends and the next brings its own ground, in one engine: whether the old ground's body serves it
/// (the same ground, or the same grid with other hills) or a new one is made (another grid, another place), the new
/// hills are where rays and bodies meet them, and the old ones are nowhere.</summary>
[Collection(SceneCollection.Name)]
public sealed class NextGroundTests
{
    static Terrain Ground(HeadlessHost host, float hills, int resolution, Vector3 at = default)
    {
        var o = host.Engine.CreateObject("Ground");
        o.Transform.Position = at;
        var terrain = o.AddComponent<Terrain>();
        terrain.size = 40f;
        terrain.resolution = resolution;
        terrain.height = hills;
        terrain.noiseScale = 0.08f;
        terrain.flatRadius = 0f;
        o.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>The height of the collision mesh's facet under a point (the grid's two triangles per cell), where rays
    /// and bodies meet the ground; the drawn ground's bilinear height lies between the facets.</summary>
    static float FacetHeight(Terrain t, float x, float z)
    {
        var at = t.Owner.Transform.Position;
        float gx = (x - at.X + t.size / 2) / t.CellSize, gz = (z - at.Z + t.size / 2) / t.CellSize;
        int x0 = (int)gx, z0 = (int)gz, n = t.resolution + 1;
        float fx = gx - x0, fz = gz - z0;
        var h = t.Heights;
        float a = h[z0 * n + x0], b = h[z0 * n + x0 + 1], c = h[(z0 + 1) * n + x0], d = h[(z0 + 1) * n + x0 + 1];
        float local = fx + fz <= 1f ? a + (b - a) * fx + (c - a) * fz : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
        return at.Y + local;
    }

    [Theory]
    [InlineData(5f, 16, 0f)]  // the same ground again
    [InlineData(14f, 16, 0f)] // the same grid, higher hills
    [InlineData(-9f, 16, 0f)] // the same grid, the hills turned to hollows
    [InlineData(14f, 8, 0f)]  // another grid
    [InlineData(14f, 16, 3f)] // the same grid, raised
    public void The_next_ground_is_met_where_its_hills_are(float hills, int resolution, float raised)
    {
        using var host = Fixtures.Host();
        var first = Ground(host, 5f, 16);
        host.Step();
        var next = Ground(host, hills, resolution, new Vector3(0f, raised, 0f));
        next.Owner.SetActive(false);
        // spots over the hills where the two grounds lie at least a metre apart (all of them for the same ground)
        bool same = hills == 5f && raised == 0f;
        var spots = new List<Vector2>();
        for (float x = -14f; x <= 14f; x += 3.5f)
            for (float z = -13f; z <= 13f; z += 3.25f)
                if (same || MathF.Abs(FacetHeight(next, x, z) - FacetHeight(first, x, z)) > 1f) spots.Add(new Vector2(x, z));
        Assert.True(spots.Count >= 8, $"only {spots.Count} spots where the grounds lie apart");
        host.Engine.Destroy(first.Owner);
        host.Step();

        // a weightless ball already in the world where the new hill will cut into it (it floated clear of the old
        // ground): the ground coming in must push it out
        var spot = spots[spots.Count / 2];
        spots.Remove(spot);
        var floater = host.Engine.CreateObject("Floater");
        floater.Transform.Position = new Vector3(spot.X, FacetHeight(next, spot.X, spot.Y) + 0.3f, spot.Y);
        floater.AddComponent<SphereCollider>().radius = 0.5f;
        floater.AddComponent<Body>().useGravity = false;
        host.Step();
        next.Owner.SetActive(true);
        host.Step();
        foreach (var s in spots)
        {
            Assert.True(Physics.Raycast(new Vector3(s.X, 80f, s.Y), -Vector3.UnitY, out var hit, 300f), $"nothing under {s}");
            Assert.Same(next.Owner, hit.Object);
            Assert.InRange(hit.Point.Y - FacetHeight(next, s.X, s.Y), -0.01f, 0.01f);
        }
        // balls dropped on the hills land on them (and roll on them, but never sink into them)
        var balls = new List<SceneObject>();
        foreach (var s in spots)
        {
            var ball = host.Engine.CreateObject("Ball");
            ball.Transform.Position = new Vector3(s.X, FacetHeight(next, s.X, s.Y) + 1.5f, s.Y);
            ball.AddComponent<SphereCollider>().radius = 0.5f;
            ball.AddComponent<Body>();
            balls.Add(ball);
        }
        host.StepSeconds(1);
        var f = floater.Transform.Position;
        Assert.True(f.Y - FacetHeight(next, f.X, f.Z) > 0.45f, $"the floater is still in the ground at {f}");
        foreach (var ball in balls)
        {
            var p = ball.Transform.Position;
            // on the facet under it: its centre half a metre from the ground, more on a slope
            Assert.InRange(p.Y - FacetHeight(next, p.X, p.Z), 0.45f, 1.2f);
        }
    }
    [Fact]
    public void The_ground_is_the_terrain_a_walk_of_the_scene_finds_first()
    {
        using var host = Fixtures.Host();
        var engine = host.Engine;
        void Same(string when) => Assert.True(ReferenceEquals(engine.FindFirst<Terrain>(), Terrain.First(engine)), when);
        Same("no terrain");
        var holder = engine.CreateObject("Scenery");
        var later = engine.CreateObject("Later").AddComponent<Terrain>();
        Same("one terrain");
        var earlier = engine.CreateObject("Ground");
        earlier.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var first = earlier.AddComponent<Terrain>();
        Same("two terrains, the first in the scene's order made second");
        Assert.Same(first, Terrain.First(engine));
        holder.SetActive(false);
        Same("the first one's parent switched off");
        Assert.Same(later, Terrain.First(engine));
        holder.SetActive(true);
        engine.Destroy(later.Owner);
        host.Step();
        Same("the other destroyed");
        Assert.Same(first, Terrain.First(engine));
        engine.Destroy(holder);
        host.Step();
        Same("both gone");
        Assert.Null(Terrain.First(engine));
    }
}
