using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>A terrain's collision mesh is kept for the next ground of the same shape: one of another shape, or the
/// same heights at another scale, never gets it.</summary>
[Collection(SceneCollection.Name)]
public sealed class TerrainMeshReuseTests
{
    static float GroundUnder(float hills, float scale, float x, float z, out float expected)
    {
        using var host = Fixtures.Host();
        var o = host.Engine.CreateObject("Ground");
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        var terrain = o.AddComponent<Terrain>();
        terrain.size = 40f;
        terrain.resolution = 16;
        terrain.height = hills;
        terrain.noiseScale = 0.08f;
        terrain.flatRadius = 0f;
        o.AddComponent<TerrainCollider>();
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(x, 80, z), -Vector3.UnitY, out var hit, 300f));
        expected = terrain.HeightAt(x, z);
        return hit.Point.Y;
    }

    [Theory]
    [InlineData(3.5f, 7.25f)]
    [InlineData(-11f, 9f)]
    public void Each_ground_is_hit_at_its_own_height_when_grounds_come_and_go(float x, float z)
    {
        // planar triangles against a bilinear height: within a few centimetres on these slopes
        float first = GroundUnder(6f, 1f, x, z, out float firstHeight);
        Assert.InRange(first - firstHeight, -0.1f, 0.1f);
        float other = GroundUnder(12f, 1f, x, z, out float otherHeight);
        Assert.InRange(other - otherHeight, -0.1f, 0.1f);
        Assert.True(MathF.Abs(first - other) > 0.25f, $"the two grounds should differ here ({first} and {other})");
        float larger = GroundUnder(6f, 1.5f, x, z, out float largerHeight);
        Assert.InRange(larger - largerHeight, -0.15f, 0.15f);
        // the first ground again, as a level played a second time
        Assert.Equal(first, GroundUnder(6f, 1f, x, z, out _), 4);
    }
}
