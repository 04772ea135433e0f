using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Turns its object slowly about the world's vertical axis through its own position: 5 degrees a second
/// of smoothed frame time.</summary>
public sealed class RevolvingGuns : Component
{
    const float DegreesPerSecond = 5f;

    protected override void Step() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Clock.SmoothDelta, worldSpace: true);
}
