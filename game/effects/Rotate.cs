using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Spins its object about the vertical at 100 degrees a second of game time, keeping the tilt it started with.</summary>
public sealed class Rotate : Component
{
    const float DegreesPerSecond = 100f;

    /// <summary>The world Euler angles, taken at scene start; only y advances.</summary>
    public Vector3 angle;

    protected override void Begin() => angle = Transform.EulerAngles;

    protected override void Step()
    {
        angle.Y += DegreesPerSecond * Clock.Delta;
        // kept in one turn so the angle never loses precision however long the showcase runs
        if (angle.Y >= 360f) angle.Y -= 360f;
        Transform.EulerAngles = angle;
    }
}
