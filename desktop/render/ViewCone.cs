using System.Numerics;

namespace Featherfall.Desktop.Render;

/// <summary>A camera's view volume for skipping models that cannot be on screen (most of the scene lies behind
/// or beside a hunter who turns on the spot). Works in engine space on each model's bounding sphere.</summary>
public readonly struct ViewCone
{
    /// <summary>A unit model fits in a unit cube centred on its origin: its bounding sphere's radius.</summary>
    public const float UnitRadius = 0.8661f;

    readonly Vector3 eye, forward, right, up;
    readonly float tanX, tanY, secX, secY, far;

    public ViewCone(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fieldOfView, float aspect, float far)
    {
        this.eye = eye;
        this.forward = forward;
        this.right = right;
        this.up = up;
        tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
        this.far = far;
    }

    /// <summary>The radius round a model's origin (engine-space matrix) that holds its unit cube.</summary>
    public static float RadiusOf(in Matrix4x4 world) => UnitRadius * ScaleOf(world);

    /// <summary>The longest axis of a matrix: how far a unit of its space can reach.</summary>
    public static float ScaleOf(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                   MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
                             new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>False only when the model's bounding sphere lies wholly outside the view.</summary>
    public bool MaySee(in Matrix4x4 world) => MaySee(world.Translation, RadiusOf(world));

    /// <summary>False only when a sphere (engine space) lies wholly outside the view.</summary>
    public bool MaySee(Vector3 centre, float r)
    {
        var v = centre - eye;
        float z = Vector3.Dot(v, forward);
        if (z < -r || z - r > far) return false;
        float x = MathF.Abs(Vector3.Dot(v, right)), y = MathF.Abs(Vector3.Dot(v, up));
        return x <= z * tanX + r * secX && y <= z * tanY + r * secY;
    }
}
