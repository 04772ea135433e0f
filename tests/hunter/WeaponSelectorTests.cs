/*
 * Checks the weapon inventory on a HunterRig with three guns: which one comes out and when, how it
 * is hidden and shown again, and what the HUD displays. The selector works with timed waits, so
 * most tests step to just before and just after a change. Switching the body off ends those waits,
 * and one test makes sure that the gun change still goes through.
 */
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

[Collection(SceneCollection.Name)]
public sealed class WeaponSelectorTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]   // a stored gun the rig does not have: the first one, with a warning
    [InlineData(-1, 0)]
    public void The_equipped_gun_appears_half_a_second_in(int? stored, int shown)
    {
        using var rig = new HunterRig(gunSelected: stored);
        // The two readings, at 0.45 and 0.55 seconds, enclose the half-second wait: no gun may
        // show at the first and only the chosen one at the second.
        rig.Host.StepSeconds(0.45);
        Assert.Equal(stored is 3 or -1, rig.Host.Engine.Log.Warnings.Any(w => w.Contains($"stored gun {stored} is not among the 3 guns")));
        Assert.All(rig.Guns, g => Assert.False(g.ActiveSelf));
        rig.Host.StepSeconds(0.1);
        // Compares all three slots at once. For gun 2 the expected row is false, false, true, so a
        // second visible gun would fail as well.
        Assert.Equal(rig.Guns.Select((_, i) => i == shown), rig.Guns.Select(g => g.ActiveSelf));
        Assert.Equal((10, true, shown), (rig.Inventory.grenade, rig.Inventory.canswitch, rig.Inventory.currentweapon));
    }

    [Fact]
    public void A_ladder_hides_the_gun_and_leaving_it_shows_the_gun_again()
    {
        using var rig = new HunterRig();
        rig.Host.StepSeconds(0.6);
        rig.Inventory.hideweapons = true;
        rig.Host.StepSeconds(0.1);
        // The hide takes effect with a delay: the gun is still out after 0.1 seconds and gone
        // after 0.2.
        Assert.True(rig.Guns[0].ActiveSelf);
        rig.Host.StepSeconds(0.1);
        Assert.False(rig.Guns[0].ActiveSelf);
        rig.Inventory.hideweapons = false;
        rig.Host.StepSeconds(0.2);
        Assert.True(rig.Guns[0].ActiveSelf);
    }

    /// <summary>A menu switches the hunter off, which ends the inventory's waits: the gun must still come out, and
    /// a hide cut short must still finish.</summary>
    [Fact]
    public void Switching_the_hunter_off_during_the_select_or_a_hide_does_not_lose_the_gun_change()
    {
        using var rig = new HunterRig();
        rig.Host.StepSeconds(0.2);
        // At 0.2 seconds the select wait is still running, so this cuts it off. The 0.6 seconds
        // after switching back on are enough for a full new wait.
        rig.Body.SetActive(false);
        rig.Host.StepSeconds(0.5);
        rig.Body.SetActive(true);
        rig.Host.StepSeconds(0.6);
        Assert.True(rig.Guns[0].ActiveSelf, "the equipped gun never came out");

        // held hidden as a ladder would hold it (the body controller would otherwise lower the request each frame)
        rig.Controller.Enabled = false;
        rig.Inventory.hideweapons = true;
        // Only 0.05 seconds into the hide the gun is still out, so the body goes off before the
        // hide is done.
        rig.Host.StepSeconds(0.05);
        rig.Body.SetActive(false);
        rig.Host.Step();
        rig.Body.SetActive(true);
        rig.Host.StepSeconds(0.3);
        Assert.False(rig.Guns[0].ActiveSelf, "the cut-off hide never finished");
        rig.Inventory.hideweapons = false;
        rig.Host.StepSeconds(0.3);
        Assert.True(rig.Guns[0].ActiveSelf);
    }

    [Fact]
    public void Hud_figures_show_the_clip_and_reserve_and_the_crosshair_stays_up()
    {
        using var rig = new HunterRig();
        var ammo = World.Create("Ammo").AddComponent<UiText>();
        var grenades = World.Create("Grenades").AddComponent<UiText>();
        var aim = World.Create("AIM");
        rig.Inventory.ammotext = ammo;
        rig.Inventory.grenadetext = grenades;
        rig.Inventory.AIM = aim;
        rig.Host.Step();
        rig.Inventory.InitCurrentWeaponAmmo(200);
        rig.Inventory.currentammo = 20;
        rig.Host.Step();
        Assert.Equal(("20 / 200", "10"), (ammo.text, grenades.text));
        // The reserve alone decides the form of the text: an ordinary number is printed,
        // EndlessShown turns into the endless sign, and -1 further down empties the whole text,
        // clip count included.
        rig.Inventory.UpdateCurrentWeaponAmmo(weaponselector.EndlessShown);
        rig.Host.Step();
        Assert.Equal("20 / ∞", ammo.text);
        rig.Inventory.UpdateCurrentWeaponAmmo(-1);
        rig.Host.Step();
        Assert.Equal("", ammo.text);
        aim.SetActive(false);
        // The crosshair is switched off by hand first, to show that this call turns it on even
        // when given false.
        rig.Inventory.showAIM(false);
        Assert.True(aim.ActiveSelf);
    }
}
