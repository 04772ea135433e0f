using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>An upright capsule collider: <see cref="height"/> is the total height along Y, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField]
    public float radius { get => radiusValue; set { radiusValue = value; Touched(); } }
    [SceneField]
    public float height { get => heightValue; set { heightValue = value; Touched(); } }
    float radiusValue = 0.5f, heightValue = 2f;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Offset(Capsule(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), height * MathF.Abs(scale.Y)), scale));

    internal override int ShapeSignature() => HashCode.Combine(base.ShapeSignature(), radius, height);

    internal override bool ShapeFields(out Vector4 fields)
    {
        fields = new Vector4(radius, height, 0f, 0f);
        return true;
    }

    /// <summary>A capsule of total height along Y; one shorter than its diameter is a sphere.</summary>
    internal static RigidBodyShape Capsule(float radius, float height)
    {
        float r = MathF.Max(MathF.Abs(radius), 0.001f);
        float length = height - 2f * r;
        return length > 0.001f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}
