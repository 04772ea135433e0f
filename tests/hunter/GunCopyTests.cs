/*
 * Sets up a gun from GunRange with a knife and a few settings of its own, clones it and compares
 * the twin field by field. References to objects inside the gun have to lead to the copy's own
 * children, while those to things outside it, the rig and the sound clip, stay the same.
 */
using System.Numerics;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>A copied gun keeps what its scene data set, the fields every gun shares as well as its own.</summary>
[Collection(SceneCollection.Name)]
public sealed class GunCopyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copied_gun_keeps_its_settings_and_points_at_its_own_parts(bool raycast)
    {
        using var range = raycast ? GunRange.WithRifle(clip: 7, reserve: 30) : GunRange.WithBow(clip: 7, reserve: 30);
        var knife = World.Create("Knife", range.Gun.Transform);
        GunController gun = raycast ? range.Shooter! : range.Bow!;
        (gun.speed, gun.aimposition, gun.meleeweapon) = (3f, new Vector3(0.1f, -0.2f, 0.4f), knife);

        var copy = World.Instantiate(range.Gun, Vector3.Zero, Quaternion.Identity);
        GunController twin = raycast ? copy.GetComponent<genericShooter>()! : copy.GetComponent<bow>()!;

        Assert.Equal((7, 30, 3f, new Vector3(0.1f, -0.2f, 0.4f)), (twin.currentammo, twin.ammo, twin.speed, twin.aimposition));
        Assert.Same(range.Fire, twin.fireSound);
        Assert.Same(copy.Find("Knife"), twin.meleeweapon);
        Assert.Same(range.Rig, twin.recoilCamera);
        // GunRange gives both guns the same Arrow child, but the rifle keeps it in clipShell and
        // the bow in arrow.
        var round = raycast ? ((genericShooter)twin).clipShell : ((bow)twin).arrow;
        Assert.Same(copy.Find("Arrow"), round);
    }
}
