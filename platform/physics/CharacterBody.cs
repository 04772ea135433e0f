using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Featherfall.Platform;

/// <summary>An upright capsule moved by <see cref="Move"/>, sliding along what it meets, with a ground probe.</summary>
/// <remarks>It is not pushed by anything: other bodies pass through it, but ray casts and triggers see it.</remarks>
public sealed class CharacterBody : Collider
{
    const float Skin = 0.01f;
    const int MaxSlides = 4;
    /// <summary>Ground up to about 45° is walkable.</summary>
    const float WalkableNormalY = 0.7f;

    /// <summary>Total height along Y, caps included.</summary>
    public float height = 2f;
    public float radius = 0.5f;

    Vector3 velocity;
    // the ground probe as last swept, kept by the physics while nothing near the foot can have changed
    internal bool ProbeKept, ProbeResult;
    internal int ProbeVersion;
    internal Vector3 ProbeCentre;
    internal float ProbeRadius, ProbeHalf;
    long velocityFrame = -10;
    long groundedFrame = -1;
    int groundedStamp;
    bool grounded;

    /// <summary>The motion of the last <see cref="Move"/> divided by that frame's duration; zero when it did not move lately.</summary>
    public Vector3 Velocity => Engine.Clock.FrameCount - velocityFrame <= 1 ? velocity : Vector3.Zero;

    /// <summary>Whether ground lies just under the capsule's foot.</summary>
    public bool IsGrounded
    {
        get
        {
            var stamp = PhysicsEntry.StampOf(Transform);
            if (groundedFrame != Engine.Clock.FrameCount || groundedStamp != stamp)
            {
                grounded = Engine.GetSystem<PhysicsSystem>().ProbeGround(this);
                groundedFrame = Engine.Clock.FrameCount;
                groundedStamp = stamp;
            }
            return grounded;
        }
    }

    /// <summary>Moves by a world offset, stopping at and sliding along solid colliders.</summary>
    public void Move(Vector3 motion)
    {
        var system = Engine.GetSystem<PhysicsSystem>();
        var start = Transform.Position;
        var pos = start;
        var remaining = motion;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
        {
            if (!system.SweepCharacter(this, pos, remaining, out float lambda, out var normal))
            {
                pos += remaining;
                break;
            }
            float length = remaining.Length();
            var dir = remaining / length;
            float travel = MathF.Max(0f, lambda * length - Skin);
            pos += dir * travel;
            remaining = dir * (length - travel);
            // standing ground stops a fall instead of letting it slide downhill
            if (normal.Y >= WalkableNormalY && remaining.Y < 0f) remaining.Y = 0f;
            // slide: drop the part of the motion that goes into the surface
            float into = Vector3.Dot(remaining, normal);
            if (into < 0f) remaining -= normal * into;
        }
        // a move that ends where it began leaves the transform alone (what stands still keeps its ground probe)
        if (pos != start) Transform.Position = pos;
        float dt = Engine.Clock.Delta;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        velocityFrame = Engine.Clock.FrameCount;
        groundedFrame = -1;
        system.SyncNow(Owner);
    }

    /// <summary>The capsule's centre in the world.</summary>
    internal Vector3 WorldCenter => Transform.Position + center;

    /// <summary>Half the straight part of the capsule (0 when it is a sphere).</summary>
    internal float HalfLength => MathF.Max(0f, height / 2f - MathF.Max(radius, 0.001f));

    internal float SafeRadius => MathF.Max(radius, 0.001f);

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var shape = CapsuleCollider.Capsule(radius, height);
        into.Add(center == Vector3.Zero ? shape : new TransformedShape(shape, center));
    }

    internal override int ShapeSignature() => HashCode.Combine(base.ShapeSignature(), radius, height);

    internal override bool ShapeFields(out Vector4 fields)
    {
        fields = new Vector4(radius, height, 0f, 0f);
        return true;
    }
}
