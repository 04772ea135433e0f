/*
 * Builds the scene that gun tests shoot in and offers short calls to run it. WithBow and WithRifle
 * go through one private constructor, which makes the host, rig, camera, HUD, clips and sounds for
 * both and then fits the chosen gun. Tests add targets with AddBird or AddBlock, hold or release
 * fire, step frames or seconds and read Rounds and Reserve. The range owns its host, so disposing
 * the range ends the scene.
 */
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>A small shooting range built in code: a camera rig looking down +Z, one gun, a HUD with the shot's texts.</summary>
public sealed class GunRange : IDisposable
{
    /// <summary>
    /// Lengths in seconds of the clips built below, public so that a test can wait for an animation
    /// by name and not by a copied number.
    /// </summary>
    public const float ReadyLength = 0.2f, AimLength = 0.5f, FireLength = 0.25f, ReloadLength = 1f, HideLength = 0.2f;

    /// <summary>
    /// Setting Animate moves the text from Idle to Show. No transition leads back, so once shown it
    /// stays in that state.
    /// </summary>
    const string RewardGraph = """
        { "parameters": { "Animate": "bool" }, "start": "Idle",
          "states": { "Idle": { "clip": "reward.idle" }, "Show": { "clip": "reward.show" } },
          "transitions": [ { "from": "Idle", "to": "Show", "when": [["Animate", "==", true]] } ] }
        """;

    public readonly HeadlessHost Host;
    public readonly SceneObject Rig, Camera, Gun, FirePosition, Arrow;
    public readonly camerarotate Look;
    public readonly ClipPlayer Clips;
    public readonly SoundSource MyAudio, FireAudio;
    public readonly SoundClip Empty, Fire;
    public readonly UiText RewardText;
    public readonly UiImage Crosshair;
    /// <summary>
    /// The constructor sets either Bow alone or Shooter and Firer together; whatever belongs to the
    /// other kind of gun stays null.
    /// </summary>
    public bow? Bow { get; private set; }
    public genericShooter? Shooter { get; private set; }
    public raycastfire? Firer { get; private set; }

    GunRange(bool raycast, int clip, int reserve, int seed)
    {
        Host = Fixtures.Host(seed);
        Host.Load("Second");

        Rig = World.Create("Rig");
        // The same height as in AddBird and AddBlock, which places the targets straight ahead of
        // the camera.
        Rig.Transform.Position = new Vector3(0, 1.6f, 0);
        Look = Rig.AddComponent<camerarotate>();
        Camera = World.Create("MainCamera", Rig.Transform);
        Camera.AddComponent<ViewCamera>().isMain = true;
        Gun = World.Create(raycast ? "Rifle" : "Bow", Camera.Transform);
        FirePosition = World.Create("FirePosition", Gun.Transform);
        Arrow = World.Create("Arrow", Gun.Transform);

        var canvas = World.Create("Hud");
        canvas.AddComponent<UiCanvas>();
        var reward = World.Create("AnimatedText", canvas.Transform);
        RewardText = reward.AddComponent<UiText>();
        reward.AddComponent<StateAnimator>().graph = AnimatorGraph.Parse("reward", RewardGraph, name => Clip(name, 0.5f));
        var aim = World.Create("AIM", canvas.Transform);
        Crosshair = aim.AddComponent<UiImage>();

        Clips = Gun.AddComponent<ClipPlayer>();
        // Keeps the clips still until a gun plays one.
        Clips.playAutomatically = false;
        // The order is fixed: the guns below take their animations by index, 0 ready, 1 aim, 2
        // fire, 3 reload and 4 hide. The rifle has no aim clip and skips index 1.
        Clips.clips = new[]
        {
            Clip("gun.ready", ReadyLength), Clip("gun.aim", AimLength), Clip("gun.fire", FireLength),
            Clip("gun.reload", ReloadLength), Clip("gun.hide", HideLength),
        };
        MyAudio = Gun.AddComponent<SoundSource>();
        FireAudio = Gun.AddComponent<SoundSource>();
        // Silent clips, with a length that is a fraction of the sample rate: a tenth of a second
        // here and a fifth for the shot.
        Empty = SoundClip.FromSamples("empty", new float[SoundClip.Rate / 10]);
        Fire = SoundClip.FromSamples("fire", new float[SoundClip.Rate / 5]);
        var ready = SoundClip.FromSamples("ready", new float[SoundClip.Rate / 10]);

        if (raycast)
        {
            // The rifle's ray comes from a separate object under the camera, and the praise texts
            // sit on that object; the bow carries its own.
            var firer = World.Create("RayFirer", Camera.Transform);
            Firer = firer.AddComponent<raycastfire>();
            Firer.textShoot = new() { "Nice!" };
            Shooter = Gun.AddComponent<genericShooter>();
            var s = Shooter;
            (s.myAudioSource, s.fireAudioSource, s.emptySound, s.fireSound, s.readySound, s.reloadSound) = (MyAudio, FireAudio, Empty, Fire, ready, ready);
            (s.readyAnim, s.fireAnim, s.reloadAnim, s.hideAnim) = (Clips.clips[0], Clips.clips[2], Clips.clips[3], Clips.clips[4]);
            (s.currentammo, s.ammo, s.recoilCamera, s.rayfirer, s.clipShell) = (clip, reserve, Rig, firer, Arrow);
        }
        else
        {
            Bow = Gun.AddComponent<bow>();
            var b = Bow;
            (b.myAudioSource, b.fireAudioSource, b.emptySound, b.fireSound, b.readySound, b.reloadSound, b.aimSound) = (MyAudio, FireAudio, Empty, Fire, ready, ready, ready);
            (b.readyAnim, b.aimAnim, b.fireAnim, b.reloadAnim, b.hideAnim) = (Clips.clips[0], Clips.clips[1], Clips.clips[2], Clips.clips[3], Clips.clips[4]);
            (b.currentammo, b.ammo, b.recoilCamera, b.arrow) = (clip, reserve, Rig, Arrow);
            b.textShoot = new() { "Nice!", "Great shot!" };
        }
    }

    public static GunRange WithBow(int clip = 20, int reserve = 200, int seed = 1) => new(false, clip, reserve, seed);
    public static GunRange WithRifle(int clip = 20, int reserve = 200, int seed = 1) => new(true, clip, reserve, seed);

    /// <summary>
    /// The invariant culture keeps the decimal point: where a comma is usual, 0.2 would become
    /// "0,2" and break the JSON. With $$ only double braces insert a value, so the single ones stay
    /// literal.
    /// </summary>
    static AnimClip Clip(string name, float length) =>
        AnimClip.Parse(name, $$"""{ "length": {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "loop": false, "tracks": [] }""");

    /// <summary>A bird straight ahead of the line of fire.</summary>
    public SceneObject AddBird(float distance = 30f, int randomColor = 0, string name = "Bird")
    {
        var bird = World.Create(name);
        bird.Tag = "Bird";
        bird.Transform.Position = new Vector3(0, 1.6f, distance);
        bird.AddComponent<SphereCollider>().radius = 1f;
        var body = bird.AddComponent<Body>();
        // Without this the bird would drop out of the line of fire while a test is stepping.
        body.useGravity = false;
        bird.AddComponent<BirdsMoving>().randomColor = randomColor;
        return bird;
    }

    /// <summary>A target in the line of fire with the given tag (the dog, scenery).</summary>
    public SceneObject AddBlock(string tag, float distance = 20f)
    {
        var block = World.Create(tag + "Block");
        block.Tag = tag;
        block.Transform.Position = new Vector3(0, 1.6f, distance);
        // The box is two units on each side, so a block at 10 fully covers one at 20 for a shot
        // along the axis.
        block.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        return block;
    }

    /// <summary>
    /// The button stays down until ReleaseFire, so step at least one frame in between or no frame
    /// runs with it held.
    /// </summary>
    public void HoldFire() => Host.Hold("Fire1");
    public void ReleaseFire() => Host.Release("Fire1");
    public void Step(int frames = 1) => Host.StepFrames(frames);
    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>
    /// A null Bow means the range was built with the rifle, so Shooter is set whenever the
    /// right-hand side is reached.
    /// </summary>
    public int Rounds => Bow?.currentammo ?? Shooter!.currentammo;
    public int Reserve => Bow?.ammo ?? Shooter!.ammo;

    public void Dispose() => Host.Dispose();
}
