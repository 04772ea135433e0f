using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>Resolves the shots of the raycast guns: rays from "FirePosition", rewards, pushes, impacts; colours the crosshair.</summary>
public sealed class raycastfire : Component
{
    const float AimLength = 300f;
    const float MeleeForce = 500f;
    const float MeleeDamage = 50f;
    const float MeleeSpread = 0.1f;

    public int randomCoins;
    public int totalhitPoints;
    public int totalHits;
    public List<string> textShoot = new();
    public float force = 500f;
    public float damage = 50f;
    public int mask = -1;
    public int projectilecount = 1;
    public SceneObject? impactnormal;
    public SceneObject? impactconcrete;
    public SceneObject? impactwood;
    public SceneObject? impactblood;
    public SceneObject? impactwater;
    public SceneObject? impactmetal;
    public SceneObject? impactglass;
    public SceneObject? impactmelee;
    public SceneObject? impactnodecal;
    public SceneObject? aimSprite;
    public static raycastfire? instance;

    protected override void Begin()
    {
        Services.Event("Level Started : " + Scenes.CurrentIndex);
        Log.Write(Scenes.CurrentIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        instance = this;
        aimSprite = World.Find("AIM");
        ShotReward.Prepare(30, textShoot);
        // the hit bursts are made ahead, so the first shots of a level make nothing
        foreach (var impact in new[] { impactnormal, impactconcrete, impactwood, impactblood, impactwater, impactmetal, impactglass, impactmelee, impactnodecal })
            if (impact is not null) World.KeepCopies(impact, SpareImpacts);
    }

    const int SpareImpacts = 2;

    protected override void Step()
    {
        var main = ViewCamera.Main;
        if (main is not null && aimSprite is not null)
        {
            bool overBird = Physics.Raycast(Transform.Position, main.Transform.Forward, out var hit, AimLength)
                && hit.Collider.Owner.Tag == "Bird";
            var image = aimSprite.GetComponent<UiImage>() ?? aimSprite.GetComponentInChildren<UiImage>();
            if (image is not null) image.color = overBird ? Color.Green : Color.Red;
        }
        GamePlayController.instance?.UpdateInfo(totalHits, totalhitPoints);
    }

    /// <summary>One shot of a raycast gun: one ray per pellet.</summary>
    public void fire()
    {
        LevelResults.instance?.ShotFired();
        for (int i = 0; i < projectilecount; i++)
        {
            Log.Write("How are you");
            firebullet();
        }
    }

    public void firebullet()
    {
        var firePosition = ShotReward.FirePosition();
        var direction = firePosition.Transform.Forward;
        Log.Write("Firing Bullet");
        if (!Physics.Raycast(firePosition.Transform.Position, direction, out var hit, ShotReward.ShotLength, mask)) return;
        var target = hit.Collider.Owner;

        Strike(target, hit, force * direction, damage);
        Log.Write(target.Name);

        if (target.Tag == "Bird")
        {
            ShotReward.BirdHit(target, 30, 1f, textShoot, ref randomCoins, ref totalhitPoints, ref totalHits);
            CallLater(nameof(ResetAnimation), 1f);
        }
        ShotReward.DogHit(target, once: true);
        PlaceImpact(target, hit, melee: false);
    }

    /// <summary>A close strike along this object's forward axis, a little off true.</summary>
    public void fireMelee()
    {
        var direction = Transform.Forward
            + Transform.Right * Dice.Range(-MeleeSpread, MeleeSpread)
            + Transform.Up * Dice.Range(-MeleeSpread, MeleeSpread);
        if (!Physics.Raycast(Transform.Position, direction, out var hit, ShotReward.ShotLength)) return;
        var target = hit.Collider.Owner;
        Strike(target, hit, MeleeForce * Transform.Forward, MeleeDamage);
        PlaceImpact(target, hit, melee: true);
    }

    /// <summary>Pushes a hit rigid body at the hit point and tells the target and its ancestors the damage.</summary>
    static void Strike(SceneObject target, RayHit hit, Vector3 push, float damage)
    {
        target.GetComponentInParent<Body>()?.AddForceAt(push, hit.Point, ForceKind.Force);
        target.SendUp("Damage", Boxed(damage));
    }

    // a message's argument is an object: the damage of every shot is the same few numbers, boxed once each
    static object? lastBox;

    static object Boxed(float damage)
    {
        // the box itself says what it holds, so a box another thread just made is never taken for another number
        var box = lastBox;
        if (box is float kept && BitConverter.SingleToInt32Bits(kept) == BitConverter.SingleToInt32Bits(damage)) return box;
        box = damage;
        lastBox = box;
        return box;
    }

    public void ResetAnimation() => ShotReward.StopAnimating();

    void PlaceImpact(SceneObject target, RayHit hit, bool melee)
    {
        SceneObject? template;
        bool parented = true;
        if (target.Tag == "flesh")
        {
            if (!melee) target.SendUp("hitvector", hit.Point);
            template = impactblood;
            parented = false;
        }
        else if (melee) template = impactmelee;
        else template = target.Tag switch
        {
            "Untagged" => impactnormal,
            "concrete" => impactconcrete,
            "nodecal" => impactnodecal,
            "metal" => impactmetal,
            "wood" => impactwood,
            "water" => impactwater,
            "glass" => impactglass,
            _ => null,
        };
        if (template is null) return;

        var rotation = UpAlong(hit.Normal) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Dice.Range(-90, 90) * Motion.Deg2Rad);
        var effect = World.Reuse(template, hit.Point, rotation);
        if (parented) effect.Transform.SetParent(target.Transform, keepWorldPose: true);
    }

    /// <summary>The rotation that turns the up axis onto the surface normal.</summary>
    static Quaternion UpAlong(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-8f) return Quaternion.Identity;
        normal = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, normal);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
