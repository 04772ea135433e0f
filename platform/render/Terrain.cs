namespace Featherfall.Platform;

/// <summary>A height field centred on its object: rolling ground from Perlin noise. The desktop draws it and
/// the terrain collider uses the same heights.</summary>
public sealed class Terrain : Component
{
    /// <summary>Width and depth in world units (X and Z).</summary>
    public float size = 400f;
    /// <summary>Height of the highest hills.</summary>
    public float height = 12f;
    /// <summary>Grid cells along each side.</summary>
    public int resolution = 64;
    /// <summary>Noise features per world unit.</summary>
    public float noiseScale = 0.012f;
    public float noiseOffset = 17.3f;
    /// <summary>Within this radius of the centre the ground is flattened (where the hunter stands).</summary>
    public float flatRadius = 12f;
    public Color color = new(0.36f, 0.55f, 0.25f);
    public string texture = "grass";

    float[]? heights;

    protected internal override void Wake()
    {
        var list = Engine.WokenTerrains;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDestroyed() => Owner.Engine?.WokenTerrains.Remove(this);

    /// <summary>The scene's ground, the terrain <see cref="Engine.FindFirst{T}"/> finds: while one terrain alone is on
    /// an active object (every level) it is that one, found without walking the scene (scenery sets itself on the
    /// ground as a level starts, a hundred objects at once); with more it is the first in the scene's order.</summary>
    public static Terrain? First(Engine engine)
    {
        Terrain? only = null;
        int active = 0;
        var list = engine.WokenTerrains;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (t.IsDestroyed) { list.RemoveAt(i); continue; }
            if (t.Owner.ActiveInHierarchy) { only = t; active++; }
        }
        return active == 1 ? only : engine.FindFirst<Terrain>();
    }

    /// <summary>Heights at the (resolution + 1)² grid points, row by row along Z, in local units.</summary>
    public float[] Heights => heights ??= Build();

    public float CellSize => size / resolution;

    float[] Build()
    {
        int n = resolution + 1;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z * n + x] = Sample(-size / 2 + x * CellSize, -size / 2 + z * CellSize);
        return h;
    }

    float Sample(float x, float z)
    {
        float n = Perlin.Noise(x * noiseScale + noiseOffset, z * noiseScale + noiseOffset) * 0.7f
                + Perlin.Noise(x * noiseScale * 3f + 5.1f, z * noiseScale * 3f + 9.7f) * 0.3f;
        float d = MathF.Sqrt(x * x + z * z);
        // no flat patch at all when the radius is 0 (and no 0/0 at the centre)
        float flat = flatRadius > 0f ? Motion.Clamp01((d - flatRadius) / (flatRadius * 2f)) : 1f;
        return (n - 0.35f) * height * flat;
    }

    /// <summary>Ground height in world units under a world point, bilinear between grid points.</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var local = Transform.InverseTransformPoint(new System.Numerics.Vector3(worldX, 0, worldZ));
        float gx = (local.X + size / 2) / CellSize, gz = (local.Z + size / 2) / CellSize;
        gx = Math.Clamp(gx, 0, resolution - 0.0001f);
        gz = Math.Clamp(gz, 0, resolution - 0.0001f);
        int x0 = (int)gx, z0 = (int)gz, n = resolution + 1;
        float fx = gx - x0, fz = gz - z0;
        var h = Heights;
        float a = h[z0 * n + x0] + (h[z0 * n + x0 + 1] - h[z0 * n + x0]) * fx;
        float b = h[(z0 + 1) * n + x0] + (h[(z0 + 1) * n + x0 + 1] - h[(z0 + 1) * n + x0]) * fx;
        return Transform.Position.Y + (a + (b - a) * fz) * Transform.LossyScale.Y;
    }
}
