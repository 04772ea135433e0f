using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>The ground surface of the <see cref="Terrain"/> on the same object, as a static triangle mesh.</summary>
public sealed class TerrainCollider : Collider
{
    protected internal override void OnEnabled()
    {
        if (GetComponent<Terrain>() is null)
            throw new InvalidOperationException($"TerrainCollider on '{Owner.Path}' needs a Terrain component on the same object.");
        base.OnEnabled();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var terrain = GetComponent<Terrain>();
        if (terrain is null) return;
        int n = terrain.resolution + 1;
        var heights = terrain.Heights;
        float cell = terrain.CellSize, half = terrain.size / 2f;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = (new Vector3(-half + x * cell, heights[z * n + x], -half + z * cell) + center) * scale;
        // wound so that the faces look up (+Y): ray casts and contacts see the front
        var indices = new int[terrain.resolution * terrain.resolution * 6];
        int i = 0;
        for (int z = 0; z < terrain.resolution; z++)
            for (int x = 0; x < terrain.resolution; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[i++] = a; indices[i++] = c; indices[i++] = b;
                indices[i++] = b; indices[i++] = c; indices[i++] = d;
            }
        var mesh = TriangleMesh.Create<Vector3>(vertices, indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    internal override int ShapeSignature()
    {
        var t = GetComponent<Terrain>();
        // the height array is rebuilt (a new array) whenever the terrain's shape is
        return t is null ? 0 : HashCode.Combine(base.ShapeSignature(), t.Heights, t.size, t.resolution);
    }
}
