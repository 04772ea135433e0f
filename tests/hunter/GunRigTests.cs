/*
 * Loads real level content on a headless host and checks the hunter's guns as placed there: line
 * of fire, grenade rate, ammo readout, the tutorial's reload hint and the on-screen fire button.
 * Four of the tests start through Level2, which stores the gun choice, loads the level and steps
 * until the gun is out; the tutorial test loads Level1 itself. They then find objects through the
 * static World, feed input through the host and step frames before reading the result. Prefs and
 * Clock are static too, so each test works with one host and disposes it.
 */
using System.Numerics;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>The guns as the content places them in the hunter's rig in "Level2".</summary>
[Collection(SceneCollection.Name)]
public sealed class GunRigTests
{
    /// <summary>
    /// The gun number must be stored before the load, so that the selector finds it when the level
    /// starts. The 1.2 seconds then outlast the selector's wait of about half a second before it
    /// shows a gun. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Level2(int gun)
    {
        var host = HeadlessHost.ForTests(1, null, Path.Combine(AppContext.BaseDirectory, "content"));
        Prefs.SetInt(PrefKeys.GunSelected, gun);
        host.Load("Level2");
        host.StepSeconds(1.2);
        return host;
    }

    [Theory]
    [InlineData(0, "Rifle")]
    [InlineData(1, "Shotgun")]
    [InlineData(2, "Bow")]
    public void The_equipped_gun_fires_along_the_centre_of_the_view_from_outside_the_hunter(int gun, string name)
    {
        using var host = Level2(gun);
        var inventory = World.FindFirst<weaponselector>()!;
        Assert.Equal(name, inventory.Weapons[gun].Name);
        Assert.True(inventory.Weapons[gun].ActiveSelf);

        var camera = ViewCamera.Main!.Transform;
        var fire = World.Find("FirePosition")!.Transform;
        var offset = fire.Position - camera.Position;
        // Taking away the part of the offset that runs along the view leaves only the sideways
        // error. With an offset of (0.005, 0, 1) and a forward of (0, 0, 1) the rest is (0.005, 0,
        // 0), whose length of 0.005 passes.
        var across = offset - Vector3.Dot(offset, camera.Forward) * camera.Forward;
        Assert.True(across.Length() < 0.01f, $"the line of fire is {across.Length():0.000} off the view's centre");
        Assert.True(Vector3.Dot(fire.Forward, camera.Forward) > 0.9999f);
        Assert.InRange(Vector3.Dot(offset, camera.Forward), 0.6f, 1.5f);
        bool hit = Physics.Raycast(fire.Position, fire.Forward, out var first, 10000f);
        // The pattern covers both tags, and the test of hit comes first so that first is read only
        // when the ray met something.
        Assert.False(hit && first.Collider.Owner.Tag is "Player" or "Dog", "the shot meets the hunter or the dog first");
        int reserve = inventory.WeaponsAmmo[gun];
        Assert.Equal(inventory.currentammo + " / " + (reserve >= weaponselector.EndlessShown ? "∞" : reserve.ToString()), inventory.ammotext!.text);
    }

    [Fact]
    public void Two_grenade_presses_within_a_second_throw_one_grenade()
    {
        using var host = Level2(0);
        var inventory = World.FindFirst<weaponselector>()!;
        Assert.Equal(10, inventory.grenade);
        host.Tap("ThrowGrenade");
        host.StepSeconds(0.5);
        host.Tap("ThrowGrenade");
        host.StepSeconds(0.5);
        Assert.Equal(9, inventory.grenade);
        // The second press came about half a second after the first and was ignored. This wait
        // brings the gap since the first throw to about 1.6 seconds, so the third press counts and
        // 9 becomes 8.
        host.StepSeconds(0.6);
        host.Tap("ThrowGrenade");
        host.StepSeconds(0.5);
        Assert.Equal(8, inventory.grenade);
        Assert.Equal("8", inventory.grenadetext!.text);
    }

    [Fact]
    public void The_rifles_endless_reserve_reads_as_endless_on_the_hud_before_and_after_a_reload()
    {
        using var host = Level2(0);
        var rifle = World.FindFirst<genericShooter>()!;
        var inventory = World.FindFirst<weaponselector>()!;
        var text = World.Find("AmmoText")!.GetComponent<UiText>()!;
        Assert.Equal("20 / ∞", text.text);
        Assert.Equal(rifle.ammo, inventory.WeaponsAmmo[0]);

        host.Hold("Fire1");
        // At least one round has to go first, because a full clip is not reloaded.
        Assert.True(host.StepUntil(() => rifle.currentammo < rifle.clipSize, 60));
        host.Release("Fire1");
        host.Hold("Reload");
        Assert.True(host.StepUntil(() => rifle.isreloading, 120), "the reload never began");
        host.Release("Reload");
        Assert.True(host.StepUntil(() => !rifle.isreloading, 300));
        host.Step();
        Assert.Equal("20 / ∞", text.text);
        Assert.Equal(rifle.ammo, inventory.WeaponsAmmo[0]);
    }

    [Fact]
    public void In_the_tutorial_the_first_reload_press_gives_the_hint_and_a_full_clip_is_not_reloaded()
    {
        using var host = HeadlessHost.ForTests(1, null, Path.Combine(AppContext.BaseDirectory, "content"));
        host.Load("Level1");
        host.StepSeconds(1.2);
        // the lesson's opening panel holds the mouse until it is read
        Assert.True(host.Engine.GetSystem<UiSystem>().Submit());
        var rifle = World.FindFirst<genericShooter>()!;
        host.Tap("Reload");
        host.Step();
        // With the clip still full, the first press sets only the flag and starts no reload.
        Assert.True(rifle.oneTime3);
        Assert.False(rifle.isreloading);

        host.Hold("Fire1");
        Assert.True(host.StepUntil(() => rifle.currentammo < rifle.clipSize, 60));
        host.Release("Fire1");
        Assert.True(host.StepUntil(() => World.Find("Hint3") is not null, 120), "the reload hint never showed");
        Assert.Equal(2f, Clock.Scale);

        host.Tap("Reload");
        host.Step();
        Assert.True(rifle.isreloading);
        // Checked a second time to show that starting the reload leaves the clock's scale as the
        // hint had it.
        Assert.Equal(2f, Clock.Scale);
    }

    [Fact]
    public void The_on_screen_fire_button_fires_the_gun_while_held()
    {
        using var host = Level2(0);
        var rifle = World.FindFirst<genericShooter>()!;
        var ui = host.Engine.GetSystem<UiSystem>();
        ui.Refresh();
        var centre = ui.ScreenRectOf(World.Find("FireButton")!)!.Value.Center;
        // Confirms that the button is the topmost widget at its own centre, so the pointer press
        // below reaches it and nothing else.
        Assert.Equal("FireButton", ui.WidgetAt(centre)?.Name);

        host.PointerAt(centre, down: true);
        host.StepSeconds(1);
        // At most 17 of 20 rounds means that at least three shots went off during the hold. At
        // least 1 means that the clip never ran dry, so no reload can blur the count taken after
        // the release.
        Assert.InRange(rifle.currentammo, 1, 17);
        host.PointerAt(centre, down: false);
        host.Step();
        int left = rifle.currentammo;
        host.StepSeconds(1);
        Assert.Equal(left, rifle.currentammo);
    }
}
