using System.Numerics;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// forces, torques and damping asked of a Body, applied at the next step
public sealed partial class PhysicsSystem
{
    internal void Push(Body b, Vector3 force, Vector3? worldPoint, ForceKind kind)
    {
        if (RigidOf(b) is not { } rb || b.isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force:
            case ForceKind.Acceleration:
                var f = kind == ForceKind.Force ? force : force * SafeMass(b.mass);
                b.PendingForce += f;
                if (worldPoint is { } p) b.PendingTorque += Vector3.Cross(p - (Vector3)rb.Position, f);
                break;
            case ForceKind.Impulse:
            case ForceKind.VelocityChange:
                JVector j = kind == ForceKind.Impulse ? force : force * rb.Mass;
                if (worldPoint is { } q) { JVector at = q; rb.ApplyImpulse(j, at); }
                else rb.ApplyImpulse(j);
                break;
        }
        rb.SetActivationState(true);
    }

    internal void Twist(Body b, Vector3 torque, ForceKind kind)
    {
        if (RigidOf(b) is not { } rb || b.isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force: b.PendingTorque += torque; break;
            // a torque over one step adds the impulse's spin
            case ForceKind.Impulse: b.PendingTorque += torque / StepSeconds; break;
            case ForceKind.VelocityChange: rb.AngularVelocity += (JVector)torque; break;
            case ForceKind.Acceleration: b.PendingSpin += torque; break;
        }
        rb.SetActivationState(true);
    }

    const float StepSeconds = 1f / 60f;

    static float SafeMass(float mass) => float.IsFinite(mass) && mass > 1e-4f ? mass : 1e-4f;

    void ApplyDamping(PhysicsEntry e, Body b)
    {
        e.LinearDamping = b.linearDamping;
        e.AngularDamping = b.angularDamping;
        e.Rigid.Damping = (StepFactor(b.linearDamping), StepFactor(b.angularDamping));
    }

    /// <summary>The share of velocity lost in one step for a per-second damping rate.</summary>
    static float StepFactor(float perSecond)
    {
        if (!(perSecond > 0f)) return 0f;
        float f = perSecond * StepSeconds;
        return Math.Clamp(f / (1f + f), 0f, 1f);
    }
}
