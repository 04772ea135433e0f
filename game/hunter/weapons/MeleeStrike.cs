using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The melee tool: its swing clip plays when it is switched on; on "melee" it strikes through its gun's raycast resolver.</summary>
public sealed class MeleeStrike : Component
{
    public void melee()
    {
        // the tool hangs under its gun; a gun without a raycast resolver (the bow) only swings
        var gun = Owner.Parent ?? Owner;
        gun.GetComponentInChildren<raycastfire>(includeInactive: true)?.fireMelee();
    }
}
