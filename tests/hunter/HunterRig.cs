using System.Numerics;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>The hunter's rig built in code: body with heading, body controller and inventory, an eye with the
/// pitch, a health text and a pain overlay, three gun slots, over a flat ground box.</summary>
sealed class HunterRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Body, Eye;
    public readonly playercontroller Controller;
    public readonly playerrotate Heading;
    public readonly camerarotate Pitch;
    public readonly weaponselector Inventory;
    public readonly UiText Health;
    public readonly UiImage Pain;
    public readonly SceneObject[] Guns;

    public HunterRig(Vector3? at = null, int? gunSelected = null)
    {
        Host = Fixtures.Host();
        if (gunSelected is { } g) Prefs.SetInt(PrefKeys.GunSelected, g);
        var ground = World.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var hud = World.Create("HUD");
        hud.AddComponent<UiCanvas>();
        Health = World.Create("HealthText", hud.Transform).AddComponent<UiText>();
        Pain = World.Create("PainFlash", hud.Transform).AddComponent<UiImage>();
        Pain.color = new Color(1, 0, 0, 1);

        Body = World.Create("Hunter");
        Body.Tag = "Player";
        Body.Transform.Position = at ?? Vector3.Zero;
        Eye = World.Create("Eye", Body.Transform);
        Eye.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        var weaponRoot = World.Create("WeaponRoot", Eye.Transform);
        Guns = new[] { "Rifle", "Shotgun", "Bow" }.Select(n => World.Create(n, weaponRoot.Transform)).ToArray();

        Body.AddComponent<CharacterBody>().center = new Vector3(0, 1, 0);
        Heading = Body.AddComponent<playerrotate>();
        Inventory = Body.AddComponent<weaponselector>();
        Inventory.Weapons = Guns;
        Controller = Body.AddComponent<playercontroller>();
        Controller.mycamera = Eye;
        Controller.recoilCamera = Eye;
        Controller.healthtext = Health;
        Controller.painflashtexture = Pain;
        Controller.falldamage = 10;
        Pitch = Eye.AddComponent<camerarotate>();
    }

    /// <summary>The eye's pitch in degrees, positive looking up.</summary>
    public float PitchDegrees
    {
        get
        {
            var f = Eye.Transform.Forward;
            return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Motion.Rad2Deg;
        }
    }

    /// <summary>Look input is a per-frame delta: feeds the same value on each of the frames.</summary>
    public void Drag(string axis, float perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.SetAxis(axis, perFrame);
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
