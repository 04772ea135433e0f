using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The grenade thrower: on "throwstuff" it lobs one grenade forward and takes it off the hunter's count.</summary>
public sealed class GrenadeThrower : Component
{
    public SceneObject? grenade;
    public float throwSpeed = 18f;
    public float upward = 6f;

    public void throwstuff()
    {
        var inventory = World.FindFirst<weaponselector>();
        if (grenade is null || inventory is null || inventory.grenade <= 0) return;
        inventory.grenade--;
        var copy = World.Reuse(grenade, Transform.Position + Transform.Forward * 0.8f, Transform.Rotation);
        var body = copy.GetComponent<Body>();
        body?.AddForce(Transform.Forward * throwSpeed + Vector3.UnitY * upward, ForceKind.VelocityChange);
    }
}
