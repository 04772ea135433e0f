/*
 * Builds a box shape from the edge lengths and the given scale, and reports the unscaled size
 * through the signature and field vector.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>A box collider; <see cref="size"/> gives the full edge lengths.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField]
    public Vector3 size { get => sizeValue; set { sizeValue = value; Touched(); } }
    Vector3 sizeValue = Vector3.One;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Abs keeps edges positive under a mirrored scale: size (1, 2, 1) at scale (-2, 1, 0)
        // gives (2, 2, 0), and MinEdge then raises the flat edge to 0.001.
        var s = Vector3.Abs(size * scale);
        into.Add(Offset(new BoxShape(MathF.Max(s.X, MinEdge), MathF.Max(s.Y, MinEdge), MathF.Max(s.Z, MinEdge)), scale));
    }

    internal override int ShapeSignature() => HashCode.Combine(base.ShapeSignature(), size);

    internal override bool ShapeFields(out Vector4 fields)
    {
        fields = new Vector4(size, 0f);
        return true;
    }

    const float MinEdge = 0.001f;
}
