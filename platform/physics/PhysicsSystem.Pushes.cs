using System.Numerics;
using Jitter2.LinearMath;

namespace Featherfall.Platform;

// forces, torques and damping asked of a Body, applied at the next step
public sealed partial class PhysicsSystem
{
    // A kinematic body takes no push. Forces wait for the next step, though, and act if the body is simulated by
    // then (a bird shot and turned into a falling body in the same frame); instant pushes cannot wait.
    internal void Push(Body b, Vector3 force, Vector3? worldPoint, ForceKind kind)
    {
        if (RigidOf(b) is not { } rb) return;
        b.Touched();
        if (b.isKinematic && kind is ForceKind.Impulse or ForceKind.VelocityChange) return;
        switch (kind)
        {
            case ForceKind.Force:
            case ForceKind.Acceleration:
                var f = kind == ForceKind.Force ? force : force * SafeMass(b.mass);
                b.PendingForce += f;
                var centre = b.isKinematic ? b.Transform.Position : (Vector3)rb.Position;
                if (worldPoint is { } p) b.PendingTorque += Vector3.Cross(p - centre, f);
                if (b.isKinematic) return;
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
        if (RigidOf(b) is not { } rb) return;
        b.Touched();
        if (b.isKinematic && kind == ForceKind.VelocityChange) return;
        switch (kind)
        {
            case ForceKind.Force: b.PendingTorque += torque; break;
            // a torque over one step adds the impulse's spin
            case ForceKind.Impulse: b.PendingTorque += torque / StepSeconds; break;
            case ForceKind.VelocityChange: rb.AngularVelocity += (JVector)torque; break;
            case ForceKind.Acceleration: b.PendingSpin += torque; break;
        }
        if (!b.isKinematic) rb.SetActivationState(true);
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
