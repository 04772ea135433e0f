using System.Collections;
using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The projectile-style gun: always aimed, resolves its own shots and keeps the level's hit and coin counters.</summary>
public sealed class bow : GunController
{
    public SoundClip? aimSound;
    public SceneObject? arrow;
    public SceneObject? projectile;
    public SceneObject? projectilePos;
    public AnimClip? aimAnim;
    public bool canfire2 = true;
    public bool isaiming;
    public bool lastaiming;
    public int randomCoins;
    public int totalhitPoints;
    public int totalHits;
    public static bow? instance;
    public List<string> textShoot = new();

    protected override bool ToolsAllowed { get => canfire2; set => canfire2 = value; }

    public bow() : base(refillShare: 0.6f, settleShare: 0.4f) { }

    // arrows fly for a few seconds each: enough made ahead for a quick string of shots
    const int SpareArrows = 6;

    protected override void Starting()
    {
        if (projectile is not null) World.KeepCopies(projectile, SpareArrows);
        ShotReward.Prepare(10, textShoot);
        instance = this;
        lastaiming = isaiming;
    }

    protected override void Started()
    {
        canaim = true;
        isaiming = true;
    }

    /// <summary>The trigger stays dead after readying until the aim clip has played.</summary>
    protected override void Ready()
    {
        arrow?.SetActive(true);
        PlayOn(myAudioSource, readySound);
        canfire = false;
        PlayClip(readyAnim);
    }

    protected override void Step()
    {
        float dt = Clock.Delta;
        float step = speed * dt;

        Transform.LocalPosition = aimposition;
        EaseViewAndShowClip(dt);
        StartToolActions();

        // poses
        if (retract)
        {
            canaim = false;
            isaiming = false;
            Log.Write("Retracting");
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, retractPos, 5f * dt);
            NormalFieldsOfView();
        }
        else if (Running)
        {
            isaiming = false;
            Log.Write("Running");
            RunPose(step);
        }
        if (canaim)
        {
            Log.Write("Aiming");
            wantedrotation = Vector3.Zero;
            isaiming = true;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, aimposition, step);
            weaponnextfield = weaponaimFOV;
            nextField = aimFOV;
        }
        TurnTowardWantedRotation(step);
        if (isaiming != lastaiming && canaim) RunSequence(doaim());

        // a dry clip
        if (currentammo <= 0)
        {
            if (ammo > 0) reload();
            else GoDry();
        }
        else canreload = true;

        // trigger
        if (isreloading || !canfire) inventory?.showAIM(false);
        else if (FireHeld()) fire();

        lastaiming = isaiming;
        GamePlayController.instance?.UpdateInfo(totalHits, totalhitPoints);
    }

    /// <summary>One shot: projectile, resolution by ray, kick, sound, clip and a round used.</summary>
    public void fire()
    {
        if (Anim.IsPlaying()) return;
        LevelResults.instance?.ShotFired();

        if (projectile is not null && projectilePos is not null)
            World.Reuse(projectile, projectilePos.Transform.Position, projectilePos.Transform.Rotation);
        // the kick is drawn before the shot's reward
        float kick = Dice.Range(-0.05f, -0.01f);

        ResolveShot();

        KickBack(kick);
        arrow?.SetActive(false);
        canaim = false;
        SpendRound();
    }

    void ResolveShot()
    {
        var firePosition = ShotReward.FirePosition();
        if (!Physics.Raycast(firePosition.Transform.Position, firePosition.Transform.Forward, out var hit, ShotReward.ShotLength)) return;
        var target = hit.Collider.Owner;

        if (target.Tag == "Bird")
        {
            bool paid = ShotReward.BirdHit(target, 10, 2f, textShoot, ref randomCoins, ref totalhitPoints, ref totalHits);
            CallLater(nameof(ResetAnimation), 1f);
            if (paid) GamePlayController.instance?.UpdateInfo(totalHits, totalhitPoints);
        }
        ShotReward.DogHit(target, once: false);
    }

    public void ResetAnimation() => ShotReward.StopAnimating();

    // the trigger is dead from the start of a reload until the aim clip after it has played
    protected override void ReloadStep(ReloadPhase phase, float length)
    {
        switch (phase)
        {
            case ReloadPhase.Begun: canfire = false; break;
            case ReloadPhase.Refilled: arrow?.SetActive(true); break;
            case ReloadPhase.Done: Aim(); break;
        }
    }

    protected override void MeleeDone() => Aim();

    // the aim clip that frees the trigger may have been cut off with the sequence that played it
    protected override void Resumed()
    {
        if (!canfire) Aim();
    }

    void Aim()
    {
        isaiming = true;
        RunSequence(doaim());
    }

    IEnumerator doaim()
    {
        if (isreloading || (fireAnim is not null && Anim.IsPlaying(fireAnim.Name))) yield break;
        PlayClip(aimAnim);
        PlayOn(myAudioSource, aimSound);
        yield return Wait.Seconds(ClipLength(aimAnim));
        canfire = true;
    }
}
