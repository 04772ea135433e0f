/*
 * Turns a radius and the object's scale into one sphere shape, and puts that radius into the shape
 * signature and fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>A sphere collider; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField]
    public float radius { get => radiusValue; set { radiusValue = value; Touched(); } }
    float radiusValue = 0.5f;

    /// <summary>
    /// The radius's sign is dropped: -2 with a MaxAbs of 3 gives 6, while zero still gives a sphere
    /// of 0.001.
    /// </summary>
    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Offset(new SphereShape(MathF.Max(MathF.Abs(radius) * MaxAbs(scale), MinRadius)), scale));

    internal override int ShapeSignature() => HashCode.Combine(base.ShapeSignature(), radius);

    internal override bool ShapeFields(out Vector4 fields)
    {
        fields = new Vector4(radius, 0f, 0f, 0f);
        return true;
    }

    const float MinRadius = 0.001f;
}
