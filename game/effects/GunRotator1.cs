using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Turns its object by <c>speed</c> degrees a frame the other way about its own z axis (faster at a higher
/// frame rate).</summary>
public sealed class GunRotator1 : Component
{
    public float speed;

    protected override void Step() => Transform.Rotate(Vector3.UnitZ, -speed);
}
