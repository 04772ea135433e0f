using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Removes its object five seconds of game time after it starts (a passing hint, a short-lived effect).</summary>
public sealed class Destroyobj : Component
{
    const float Lifetime = 5f;

    protected override void Begin() => World.Destroy(Owner, Lifetime);
}
