using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>A solid (or, as a trigger, sensing) shape on an object. Without a <see cref="Body"/> on the same object it is static.</summary>
/// <remarks>The physics system builds its shapes from the public fields and the object's world scale, and rebuilds them when either changes.</remarks>
public abstract class Collider : Component
{
    static int nextId;

    /// <summary>Offset of the shape from the object's origin, in the object's own axes.</summary>
    [SceneField]
    public Vector3 center { get => centerValue; set { centerValue = value; Touched(); } }
    /// <summary>A trigger reports what enters and leaves it but never pushes anything.</summary>
    [SceneField]
    public bool isTrigger { get => triggerValue; set { triggerValue = value; Touched(); } }

    Vector3 centerValue;
    bool triggerValue;

    /// <summary>The physics entry this collider shapes, told when a field that shapes it is set (the physics then
    /// looks at the body before its next step; flying bodies nobody set are not looked at).</summary>
    internal PhysicsEntry? Entry;

    protected void Touched()
    {
        if (Entry is { } e) e.Touched = true;
    }

    internal readonly int Id = Interlocked.Increment(ref nextId);
    /// <summary>The first of the links to the colliders this one has been told to ignore (kept by its physics
    /// system), so the pairs can be forgotten when it is destroyed; -1 for none.</summary>
    internal int FirstIgnored = -1;

    /// <summary>Appends the collision shapes, in the body's frame, for an object of this world scale.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Changes whenever a field that shapes the collider changes.</summary>
    internal virtual int ShapeSignature() => HashCode.Combine(center, isTrigger);

    /// <summary>The fields past <see cref="center"/> and <see cref="isTrigger"/> that the signature is made from, as
    /// up to four numbers; false when they are not just numbers (the signature is then made anew each time).</summary>
    internal virtual bool ShapeFields(out Vector4 fields)
    {
        fields = default;
        return false;
    }

    // the signature as last made and the bits of the fields it was made from: the physics checks every body before
    // each step, and comparing a few numbers costs less than hashing them
    int signature;
    bool signed, signedTrigger;
    Vector3 signedCenter;
    Vector4 signedFields;

    /// <summary><see cref="ShapeSignature"/>, made again only when a field it is made from has changed.</summary>
    internal int Signature()
    {
        if (!ShapeFields(out var fields)) return ShapeSignature();
        if (signed && signedTrigger == isTrigger && SameBits(signedCenter, center) && SameBits(signedFields, fields)) return signature;
        signature = ShapeSignature();
        signed = true;
        signedTrigger = isTrigger;
        signedCenter = center;
        signedFields = fields;
        return signature;
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool SameBits(Vector4 a, Vector4 b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>A shape moved by <see cref="center"/> (scaled), or the shape itself when there is no offset.</summary>
    internal RigidBodyShape Offset(RigidBodyShape shape, Vector3 scale)
    {
        var offset = center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
    }

    // a kept copy comes back touching nothing, as a new collider would
    protected internal override void OnReuse() => Owner.Engine?.FindSystem<PhysicsSystem>()?.ForgetPairs(this);

    protected internal override void OnEnabled() => Engine.GetSystem<PhysicsSystem>().MarkDirty(Owner);
    protected internal override void OnDisabled() => Engine.FindSystem<PhysicsSystem>()?.MarkDirty(Owner);
    protected internal override void OnDestroyed() => Engine.FindSystem<PhysicsSystem>()?.Forget(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
