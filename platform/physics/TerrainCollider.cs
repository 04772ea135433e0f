using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>The ground surface of the <see cref="Terrain"/> on the same object, as a static triangle mesh.</summary>
/// <remarks>The triangle mesh (its adjacency is the slow part to make) is kept by its vertices across scene loads, so
/// a ground met again (the menu's, a level played again) costs only its shapes; a new one is started on another core
/// as soon as the collider switches on, while the scene it belongs to is still coming in.</remarks>
public sealed class TerrainCollider : Collider
{
    /// <summary>The last few meshes made or being made, by the hash of their vertices, the latest first: the menu's
    /// ground and the levels played from it. A fixed number, so a long session holds the same memory however many
    /// grounds it met.</summary>
    static readonly List<(ulong Key, MeshJob Mesh)> meshes = new();
    const int KeptMeshes = 4;

    protected internal override void OnEnabled()
    {
        var terrain = GetComponent<Terrain>()
            ?? throw new InvalidOperationException($"TerrainCollider on '{Owner.Path}' needs a Terrain component on the same object.");
        base.OnEnabled();
        // the body is built at the next physics step or query: its mesh is made meanwhile
        MeshFor(Vertices(terrain, center, Transform.LossyScale), terrain.resolution, ahead: true);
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

    /// <summary>The collision mesh of a terrain with this centre and scale: the one kept or being made for the same
    /// vertices, else made now.</summary>
    internal static TriangleMesh MeshOf(Terrain terrain, Vector3 center, Vector3 scale) =>
        MeshFor(Vertices(terrain, center, scale), terrain.resolution, ahead: false)!;

    /// <summary>The mesh for these vertices; <paramref name="ahead"/> starts a new one on another core and returns null.</summary>
    static TriangleMesh? MeshFor(Vector3[] vertices, int resolution, bool ahead)
    {
        ulong key = AssetCache.Combine(AssetCache.Checksum(System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices.AsSpan())), (ulong)resolution);
        MeshJob mesh;
        lock (meshes)
        {
            int at = -1;
            for (int i = 0; i < meshes.Count && at < 0; i++) if (meshes[i].Key == key) at = i;
            // equal vertices make an equal mesh, and a mesh is only read once made: bodies may share one
            if (at >= 0)
            {
                mesh = meshes[at].Mesh;
                meshes.RemoveAt(at);
            }
            else
            {
                mesh = new MeshJob(vertices, resolution);
                if (meshes.Count == KeptMeshes) meshes.RemoveAt(KeptMeshes - 1);
                if (ahead) ThreadPool.UnsafeQueueUserWorkItem(static job => job.Make(), mesh, preferLocal: false);
            }
            meshes.Insert(0, (key, mesh));
        }
        return ahead ? null : mesh.Take();
    }

    /// <summary>A mesh made once, by a worker that gets to it first or else by the thread that needs it (a busy
    /// pool never holds a body's build up).</summary>
    sealed class MeshJob(Vector3[] vertices, int resolution)
    {
        int claimed;
        TriangleMesh? mesh;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? error;
        readonly ManualResetEventSlim done = new();

        public void Make()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            try { mesh = Mesh(vertices, resolution); }
            catch (Exception e) { error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        }

        /// <summary>The mesh; one the physics refused throws here, on the thread that builds the body, as if made there.</summary>
        public TriangleMesh Take()
        {
            Make();
            done.Wait();
            error?.Throw();
            return mesh!;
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
        into.AddRange(TriangleShape.CreateAllShapes(MeshOf(terrain, center, scale)));
    }

    internal override int ShapeSignature()
    {
        var t = GetComponent<Terrain>();
        // the height array is rebuilt (a new array) whenever the terrain's shape is
        return t is null ? 0 : HashCode.Combine(base.ShapeSignature(), t.Heights, t.size, t.resolution);
    }
}
