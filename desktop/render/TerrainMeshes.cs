using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Height-field meshes of the scene's terrains, built once per terrain and freed when it is destroyed.</summary>
/// <remarks>A ground is drawn only where the camera may see it: its cells are kept in square patches, and each frame
/// the patches in view, nearest first, make the index list of a second copy of the grid (one draw, updated only when
/// the patches in view change). Software GL shades every vertex a draw names on the drawing thread, and most of a
/// ground lies behind or beside a hunter who turns on the spot.</remarks>
public sealed class TerrainMeshes : IDisposable
{
    /// <summary>World units per texture repeat.</summary>
    const float TextureSpan = 6f;
    /// <summary>Cells along a patch's side.</summary>
    const int PatchCells = 8;

    readonly Dictionary<Terrain, Ground> grounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Terrain> gone = new();

    /// <summary>One terrain's meshes and patches.</summary>
    sealed class Ground
    {
        /// <summary>Every cell, in one piece.</summary>
        public Mesh Whole;
        /// <summary>The same grid; its index list holds the cells in view.</summary>
        public Mesh Seen;
        /// <summary>Every cell's two triangles, patch after patch.</summary>
        public ushort[] Indices = Array.Empty<ushort>();
        /// <summary>Each patch's bounding sphere in the terrain's own space, and where its triangles start.</summary>
        public Vector4[] Patches = Array.Empty<Vector4>();
        public int[] PatchStart = Array.Empty<int>();
        // this frame's patches in view with their distances, and those the index list holds now
        public int[] Order = Array.Empty<int>();
        public float[] Distance = Array.Empty<float>();
        public int[] Held = Array.Empty<int>();
        public int HeldCount = -1, HeldTriangles;
        public ushort[] Visible = Array.Empty<ushort>();
    }

    /// <summary>The whole ground in one mesh.</summary>
    public Mesh Get(Terrain terrain) => GroundOf(terrain).Whole;

    Ground GroundOf(Terrain terrain)
    {
        if (grounds.TryGetValue(terrain, out var ground)) return ground;
        ground = Build(terrain);
        grounds[terrain] = ground;
        return ground;
    }

    /// <summary>The ground's cells a camera may see (engine-space placement and view), nearest first, as a mesh to
    /// draw; false when none are in view.</summary>
    public unsafe bool TryGetSeen(Terrain terrain, in Matrix4x4 world, in ViewCone cone, Vector3 eye, out Mesh mesh)
    {
        var g = GroundOf(terrain);
        float scale = ViewCone.ScaleOf(world);
        int count = 0;
        for (int p = 0; p < g.Patches.Length; p++)
        {
            var local = g.Patches[p];
            var centre = Vector3.Transform(new Vector3(local.X, local.Y, local.Z), world);
            if (!cone.MaySee(centre, local.W * scale)) continue;
            // nearest first: what is drawn first hides what lies behind it before that is shaded
            float d = Vector3.DistanceSquared(centre, eye);
            int at = count++;
            while (at > 0 && g.Distance[at - 1] > d) { g.Distance[at] = g.Distance[at - 1]; g.Order[at] = g.Order[at - 1]; at--; }
            g.Distance[at] = d;
            g.Order[at] = p;
        }
        if (count != g.HeldCount || !g.Order.AsSpan(0, count).SequenceEqual(g.Held.AsSpan(0, count)))
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                int p = g.Order[i], start = g.PatchStart[p], end = g.PatchStart[p + 1];
                g.Indices.AsSpan(start, end - start).CopyTo(g.Visible.AsSpan(n));
                n += end - start;
            }
            if (n > 0)
                fixed (ushort* v = g.Visible) Raylib.UpdateMeshBuffer(g.Seen, IndexBuffer, v, n * sizeof(ushort), 0);
            g.Order.AsSpan(0, count).CopyTo(g.Held);
            g.HeldCount = count;
            g.HeldTriangles = n / 3;
        }
        mesh = g.Seen;
        // the draw covers the first of the index list's triangles
        mesh.TriangleCount = g.HeldTriangles;
        return g.HeldTriangles > 0;
    }

    /// <summary>Raylib's slot of a mesh's index buffer.</summary>
    const int IndexBuffer = 6;

    /// <summary>Frees the meshes of destroyed terrains (after a scene change).</summary>
    public void Sweep()
    {
        foreach (var t in grounds.Keys) if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone) { Free(grounds[t]); grounds.Remove(t); }
        gone.Clear();
    }

    static void Free(Ground g)
    {
        Raylib.UnloadMesh(g.Whole);
        Raylib.UnloadMesh(g.Seen);
    }

    static Ground Build(Terrain terrain)
    {
        int res = Math.Max(1, terrain.resolution), n = res + 1;
        float cell = terrain.size / res, half = terrain.size / 2f;
        var h = terrain.Heights;
        Vector3 Point(int x, int z) => new(-half + x * cell, h[z * n + x], -half + z * cell);
        Vector3 Normal(int x, int z)
        {
            float l = h[z * n + Math.Max(0, x - 1)], r = h[z * n + Math.Min(res, x + 1)];
            float d = h[Math.Max(0, z - 1) * n + x], u = h[Math.Min(res, z + 1) * n + x];
            return Vector3.Normalize(new Vector3(l - r, 2f * cell, d - u));
        }
        RColor Tone(int x, int z)
        {
            // low ground a little darker and greener, with patchy variation
            float k = 0.86f + Painter.Noise(x / (float)n, z / (float)n, 8, 21) * 0.22f + Math.Clamp(h[z * n + x] / Math.Max(1f, terrain.height), -0.4f, 0.6f) * 0.15f;
            return Painter.Shade(1f, 1f, 1f, k);
        }

        // one shared vertex per grid point (indexed), so each is lit once; 16-bit indices cap the grid at 255 cells
        if (n * n > ushort.MaxValue) throw new InvalidOperationException($"{terrain.Owner.Path}: a terrain of {res} cells a side is more than the renderer's 254");
        var vs = new Vector3[n * n];
        var ns = new Vector3[n * n];
        var ts = new Vector2[n * n];
        var cs = new RColor[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                var p = Point(x, z);
                int i = z * n + x;
                vs[i] = Space.ToRaylib(p);
                ns[i] = Space.ToRaylib(Normal(x, z));
                ts[i] = new Vector2(p.X, p.Z) / TextureSpan;
                cs[i] = Tone(x, z);
            }
        var (indices, patches, patchStart) = Patches(res, h, terrain.size);
        Mesh Upload(bool dynamic)
        {
            var mesh = new Mesh(n * n, res * res * 2);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            vs.CopyTo(mesh.VerticesAs<Vector3>());
            ns.CopyTo(mesh.NormalsAs<Vector3>());
            ts.CopyTo(mesh.TexCoordsAs<Vector2>());
            cs.CopyTo(mesh.ColorsAs<RColor>());
            indices.CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, dynamic);
            return mesh;
        }
        return new Ground
        {
            Whole = Upload(dynamic: false), Seen = Upload(dynamic: true), Indices = indices, Patches = patches, PatchStart = patchStart,
            Order = new int[patches.Length], Distance = new float[patches.Length], Held = new int[patches.Length], Visible = new ushort[indices.Length],
        };
    }

    /// <summary>A grid's cells (res a side, (res + 1)² heights row by row along Z, centred on the origin) patch by
    /// patch: every cell's two triangles, each patch's bounding sphere (centre, radius) and where its triangles start
    /// in the index list (one more entry at the end: the list's length).</summary>
    public static (ushort[] Indices, Vector4[] Patches, int[] PatchStart) Patches(int res, float[] h, float size)
    {
        int n = res + 1, across = (res + PatchCells - 1) / PatchCells;
        float cell = size / res, half = size / 2f;
        var indices = new ushort[res * res * 6];
        var patches = new Vector4[across * across];
        var patchStart = new int[across * across + 1];
        int k = 0, patch = 0;
        for (int pz = 0; pz < across; pz++)
            for (int px = 0; px < across; px++, patch++)
            {
                patchStart[patch] = k;
                int x0 = px * PatchCells, z0 = pz * PatchCells, x1 = Math.Min(res, x0 + PatchCells), z1 = Math.Min(res, z0 + PatchCells);
                // the box round the patch's grid points, lowest to highest
                float low = float.MaxValue, high = float.MinValue;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) { low = Math.Min(low, h[z * n + x]); high = Math.Max(high, h[z * n + x]); }
                var min = new Vector3(-half + x0 * cell, low, -half + z0 * cell);
                var max = new Vector3(-half + x1 * cell, high, -half + z1 * cell);
                var centre = (min + max) / 2f;
                patches[patch] = new Vector4(centre, Vector3.Distance(centre, max));
                for (int z = z0; z < z1; z++)
                    for (int x = x0; x < x1; x++)
                    {
                        ushort a = (ushort)(z * n + x), b = (ushort)(z * n + x + 1), c = (ushort)((z + 1) * n + x + 1), d = (ushort)((z + 1) * n + x);
                        // counter-clockwise seen from above once Z is mirrored
                        indices[k++] = a; indices[k++] = b; indices[k++] = c;
                        indices[k++] = a; indices[k++] = c; indices[k++] = d;
                    }
            }
        patchStart[patch] = k;
        return (indices, patches, patchStart);
    }

    public void Dispose()
    {
        foreach (var g in grounds.Values) Free(g);
        grounds.Clear();
    }
}
