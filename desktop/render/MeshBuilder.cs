using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Featherfall.Desktop.Render;

/// <summary>Builds flat-shaded low-poly meshes in engine space and uploads them mirrored into Raylib's space.</summary>
/// <remarks>Each triangle is oriented by an outward hint (a point inside the part, or an explicit normal), so parts
/// can be listed in any winding; texture coordinates are projected from the dominant axis of the face.</remarks>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<RColor> colors = new();

    /// <summary>Texture repeats per unit of the model.</summary>
    public float UvScale { get; set; } = 1f;

    public int TriangleCount => positions.Count / 3;

    /// <summary>How far from the origin the furthest corner lies.</summary>
    public float Reach
    {
        get
        {
            float r = 0f;
            foreach (var p in positions) r = MathF.Max(r, p.Length());
            return r;
        }
    }

    /// <summary>A triangle facing away from a point inside its part.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, RColor color, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        var centroid = (a + b + c) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0f) (b, c) = (c, b);
        Emit(a, b, c, color);
    }

    /// <summary>A triangle facing along a given direction.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, RColor color, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        Emit(a, b, c, color);
    }

    /// <summary>A flat piece seen from both sides (wings, leaves, blades, quads).</summary>
    public void TwoSided(Vector3 a, Vector3 b, Vector3 c, RColor color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        Emit(a, b, c, color);
        Emit(a, c, b, color);
    }

    public void TwoSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color)
    {
        TwoSided(a, b, c, color);
        TwoSided(a, c, d, color);
    }

    void Emit(Vector3 a, Vector3 b, Vector3 c, RColor color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        positions.Add(a); positions.Add(b); positions.Add(c);
        for (int i = 0; i < 3; i++) { normals.Add(n); colors.Add(color); }
        uvs.Add(Project(a, n)); uvs.Add(Project(b, n)); uvs.Add(Project(c, n));
    }

    Vector2 Project(Vector3 p, Vector3 n)
    {
        var an = Vector3.Abs(n);
        var uv = an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z)
               : an.X >= an.Z ? new Vector2(p.Z, -p.Y)
               : new Vector2(p.X, -p.Y);
        return uv * UvScale;
    }

    // ---- solids

    /// <summary>A box, optionally turned, with its centre and full edge lengths.</summary>
    public void Box(Vector3 center, Vector3 size, RColor color, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var h = size / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), q);
        ReadOnlySpan<int> faces = stackalloc int[] { 0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5 };
        for (int f = 0; f < 6; f++)
        {
            var a = c[faces[f * 4]]; var b = c[faces[f * 4 + 1]]; var cc = c[faces[f * 4 + 2]]; var d = c[faces[f * 4 + 3]];
            Triangle(a, b, cc, color, center);
            Triangle(a, cc, d, color, center);
        }
    }

    /// <summary>An ellipsoid of the given radii, with rings × segments facets; jitter roughens it (rocks).</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, RColor color, int rings = 6, int segments = 10, float jitter = 0f, int seed = 0, Quaternion? turn = null)
    {
        var q = turn ?? Quaternion.Identity;
        var grid = new Vector3[(rings + 1) * segments];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                float k = 1f;
                if (jitter > 0f)
                {
                    // the poles are shared by a whole ring: jitter them by the ring, not the segment
                    int key = r == 0 || r == rings ? r * 977 : r * 131 + s;
                    k += (Hash(key + seed * 7919) - 0.5f) * 2f * jitter;
                }
                grid[r * segments + s] = center + Vector3.Transform(unit * radii * k, q);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s2 = (s + 1) % segments;
                var a = grid[r * segments + s]; var b = grid[r * segments + s2];
                var c = grid[(r + 1) * segments + s2]; var d = grid[(r + 1) * segments + s];
                if (r > 0) Triangle(a, b, c, color, center);
                if (r < rings - 1) Triangle(a, c, d, color, center);
            }
    }

    /// <summary>A cylinder or truncated cone between two points (radius at each end; 0 makes a cone).</summary>
    public void Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, RColor color, int sides = 8, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        var center = (from + to) / 2f;
        var ringA = new Vector3[sides];
        var ringB = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float t = 2f * MathF.PI * i / sides;
            var offset = side * MathF.Cos(t) + up * MathF.Sin(t);
            ringA[i] = from + offset * radiusFrom;
            ringB[i] = to + offset * radiusTo;
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            // inside hint on the axis at the same height keeps cone sides facing out
            if (radiusFrom > 0f) Triangle(ringA[i], ringA[j], ringB[j], color, Vector3.Lerp(from, to, 0.5f));
            if (radiusTo > 0f) Triangle(ringA[i], ringB[j], ringB[i], color, Vector3.Lerp(from, to, 0.5f));
            else Triangle(ringA[i], ringA[j], to, color, from + dir * len * 0.25f);
            if (caps)
            {
                if (radiusFrom > 0f) TriangleFacing(from, ringA[i], ringA[j], color, -dir);
                if (radiusTo > 0f) TriangleFacing(to, ringB[i], ringB[j], color, dir);
            }
        }
        _ = center;
    }

    /// <summary>A small deterministic hash in 0..1 for repeatable roughness.</summary>
    public static float Hash(int n)
    {
        uint x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Uploads the mesh to the GPU, mirrored into Raylib's right-handed space with its winding restored.</summary>
    /// <remarks>Corners alike in every bit (position, normal, texture coordinates, colour) are stored once and the
    /// triangles index them, in the same order: software GL shades each stored corner once per draw instead of once
    /// per triangle, and draws the same picture.</remarks>
    public Mesh Upload()
    {
        int n = positions.Count;
        var (kept, order) = Corners();
        // raylib's indices are 16-bit: a mesh with more corners than they reach stays a plain triangle list
        bool indexed = kept.Count <= ushort.MaxValue + 1;
        int stored = indexed ? kept.Count : n;
        var mesh = new Mesh(stored, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<RColor>();
        for (int i = 0; i < stored; i++)
        {
            int src = indexed ? kept[i] : (i - i % 3) + (i % 3 == 0 ? 0 : 3 - i % 3);
            v[i] = Space.ToRaylib(positions[src]);
            nn[i] = Space.ToRaylib(normals[src]);
            t[i] = uvs[src];
            c[i] = colors[src];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < n; i++) ix[i] = (ushort)order[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The corners to store, as indices into the triangle list in Raylib's winding (each triangle's corners
    /// taken as 0, 2, 1), and for each corner of that list the stored corner it uses.</summary>
    internal (List<int> Kept, int[] Order) Corners()
    {
        int n = positions.Count;
        var order = new int[n];
        var first = new Dictionary<Corner, int>(n);
        var kept = new List<int>(n);
        for (int tri = 0; tri < n; tri += 3)
        {
            // mirroring Z reverses handedness, so each triangle's order is reversed to stay counter-clockwise
            for (int k = 0; k < 3; k++)
            {
                int src = tri + (k == 0 ? 0 : 3 - k);
                var key = new Corner(positions[src], normals[src], uvs[src], colors[src]);
                if (!first.TryGetValue(key, out int at)) { first[key] = at = kept.Count; kept.Add(src); }
                order[tri + k] = at;
            }
        }
        return (kept, order);
    }

    /// <summary>The corner at an index of the triangle list as it was built (engine winding).</summary>
    internal Corner CornerAt(int i) => new(positions[i], normals[i], uvs[i], colors[i]);

    /// <summary>A corner as its bits, so only corners stored alike are shared (0 and -0 stay apart).</summary>
    internal readonly record struct Corner(int Px, int Py, int Pz, int Nx, int Ny, int Nz, int U, int V, uint Rgba)
    {
        public Corner(Vector3 p, Vector3 n, Vector2 uv, RColor c) : this(
            Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(n.X), Bits(n.Y), Bits(n.Z), Bits(uv.X), Bits(uv.Y),
            (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A) { }

        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }
}
