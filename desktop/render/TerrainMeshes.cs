using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Height-field meshes of the scene's terrains, built once per terrain and freed when it is destroyed.</summary>
public sealed class TerrainMeshes : IDisposable
{
    /// <summary>World units per texture repeat.</summary>
    const float TextureSpan = 6f;

    readonly Dictionary<Terrain, Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Terrain> gone = new();

    public Mesh Get(Terrain terrain)
    {
        if (meshes.TryGetValue(terrain, out var mesh)) return mesh;
        mesh = Build(terrain);
        meshes[terrain] = mesh;
        return mesh;
    }

    /// <summary>Frees the meshes of destroyed terrains (after a scene change).</summary>
    public void Sweep()
    {
        foreach (var t in meshes.Keys) if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone) { Raylib.UnloadMesh(meshes[t]); meshes.Remove(t); }
        gone.Clear();
    }

    static Mesh Build(Terrain terrain)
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
        var mesh = new Mesh(n * n, res * res * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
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
        var indices = new ushort[res * res * 6];
        int k = 0;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                ushort a = (ushort)(z * n + x), b = (ushort)(z * n + x + 1), c = (ushort)((z + 1) * n + x + 1), d = (ushort)((z + 1) * n + x);
                // counter-clockwise seen from above once Z is mirrored
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
            }
        vs.CopyTo(mesh.VerticesAs<Vector3>());
        ns.CopyTo(mesh.NormalsAs<Vector3>());
        ts.CopyTo(mesh.TexCoordsAs<Vector2>());
        cs.CopyTo(mesh.ColorsAs<RColor>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
    }
}
