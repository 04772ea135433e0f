using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>The ground surface of the <see cref="Terrain"/> on the same object, as a static triangle mesh.</summary>
/// <remarks>The triangle mesh (its adjacency is the slow part to make) is kept by its vertices across scene loads, so
/// a ground met again (the menu's, a level played again) costs only its shapes.</remarks>
public sealed class TerrainCollider : Collider
{
    /// <summary>The last few meshes made, by the hash of their vertices, the latest first: the menu's ground and the
    /// levels played from it. A fixed number, so a long session holds the same memory however many grounds it met.</summary>
    static readonly List<(ulong Key, TriangleMesh Mesh)> meshes = new();
    const int KeptMeshes = 4;

    protected internal override void OnEnabled()
    {
        if (GetComponent<Terrain>() is null)
            throw new InvalidOperationException($"TerrainCollider on '{Owner.Path}' needs a Terrain component on the same object.");
        base.OnEnabled();
    }

    static Vector3[] Vertices(Terrain terrain, Vector3 center, Vector3 scale)
    {
        int n = terrain.resolution + 1;
        var heights = terrain.Heights;
        float cell = terrain.CellSize, half = terrain.size / 2f;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = (new Vector3(-half + x * cell, heights[z * n + x], -half + z * cell) + center) * scale;
        return vertices;
    }

    static TriangleMesh MeshFor(Vector3[] vertices, int resolution)
    {
        ulong key = AssetCache.Combine(AssetCache.Checksum(System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices.AsSpan())), (ulong)resolution);
        lock (meshes)
        {
            int at = meshes.FindIndex(m => m.Key == key);
            // equal vertices make an equal mesh, and a mesh is only read once made: bodies may share one
            var mesh = at >= 0 ? meshes[at].Mesh : Mesh(vertices, resolution);
            if (at >= 0) meshes.RemoveAt(at);
            else if (meshes.Count == KeptMeshes) meshes.RemoveAt(KeptMeshes - 1);
            meshes.Insert(0, (key, mesh));
            return mesh;
        }
    }

    static TriangleMesh Mesh(Vector3[] vertices, int resolution)
    {
        int n = resolution + 1;
        // wound so that the faces look up (+Y): ray casts and contacts see the front
        var indices = new int[resolution * resolution * 6];
        int i = 0;
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[i++] = a; indices[i++] = c; indices[i++] = b;
                indices[i++] = b; indices[i++] = c; indices[i++] = d;
            }
        return TriangleMesh.Create<Vector3>(vertices, indices, ignoreDegenerated: true);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var terrain = GetComponent<Terrain>();
        if (terrain is null) return;
        into.AddRange(TriangleShape.CreateAllShapes(MeshFor(Vertices(terrain, center, scale), terrain.resolution)));
    }

    internal override int ShapeSignature()
    {
        var t = GetComponent<Terrain>();
        // the height array is rebuilt (a new array) whenever the terrain's shape is
        return t is null ? 0 : HashCode.Combine(base.ShapeSignature(), t.Heights, t.size, t.resolution);
    }
}
