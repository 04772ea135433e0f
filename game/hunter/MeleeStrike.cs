using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Effects;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>The melee tool: its swing clip plays when it is switched on; on "melee" it strikes through the scene's raycast resolver.</summary>
public sealed class MeleeStrike : Component
{
    public void melee() => raycastfire.instance?.fireMelee();
}
