using System.Collections;
using System.Numerics;
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>The raycast gun, held at the hip: fires through its <see cref="raycastfire"/>, flashes, ejects shells, practically endless reserve.</summary>
public sealed class genericShooter : GunController
{
    const int EndlessReserve = 1_000_000;
    const float HipRecoil = 5f;
    static readonly Vector3 ShellForce = new(30f, 80f, 0f);
    static readonly Vector3 ShellTorque = new(500f, 20f, 800f);

    public int projectilecount = 1;
    public float force = 500f;
    public float damage = 50f;
    public SceneObject? shell;
    public SceneObject? shellPos;
    public float shellejectdelay;
    public SceneObject? muzzle;
    public SceneObject? muzzlesmoke;
    public SceneObject? clipShell;
    public SceneObject? rayfirer;
    public raycastfire? weaponfirer;
    public bool oneTime3;

    raycastfire Firer => weaponfirer ??= rayfirer?.GetComponent<raycastfire>()
        ?? throw new InvalidOperationException($"{Owner.Path}: rayfirer needs a raycastfire");

    // melee and grenade actions wait on the trigger itself
    protected override bool ToolsAllowed { get => canfire; set => canfire = value; }

    public genericShooter() : base(refillShare: 0.5f, settleShare: 0.5f) { }

    protected override void Wire()
    {
        base.Wire();
        rayfirer ??= GetComponentInChildren<raycastfire>(includeInactive: true)?.Owner;
    }

    // a shell lies for five seconds (Destroyobj), and a gun held on the trigger fires every 0.18 s at the quickest
    // (its fire clip): enough made ahead for every shell that can lie at once
    const int SpareShells = 30;

    protected override void Starting()
    {
        if (shell is not null) World.KeepCopies(shell, SpareShells);
        weaponfirer = rayfirer?.GetComponent<raycastfire>();
        ammo = EndlessReserve;
        // the gun may have been readied (and its scene reserve recorded) before it started: the HUD shows this one
        inventory?.UpdateCurrentWeaponAmmo(ammo);
    }

    /// <summary>The resolver takes this gun's damage, force and pellets each time the gun is readied.</summary>
    protected override void Readying()
    {
        var firer = Firer;
        firer.damage = damage;
        firer.force = force;
        firer.projectilecount = projectilecount;
    }

    /// <summary>It may fire as soon as it takes the hip pose.</summary>
    protected override void Ready()
    {
        clipShell?.SetActive(true);
        PlayOn(myAudioSource, readySound);
        PlayClip(readyAnim);
    }

    protected override void Step()
    {
        canaim = false;
        float dt = Clock.Delta;
        float step = speed * dt;

        EaseViewAndShowClip(dt);

        if (Controls.Held("Reload"))
        {
            TutorialLevel.HintOnce(ref oneTime3, 3, true);
            if (currentammo != clipSize && ammo > 0) reload();
        }

        StartToolActions();

        // poses: the raycast gun never aims
        if (retract)
        {
            canfire = false;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, retractPos, 2f * step);
        }
        else if (Running)
        {
            canfire = false;
            RunPose(step);
        }
        else
        {
            canfire = true;
            wantedrotation = Vector3.Zero;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, normalposition, step);
            NormalFieldsOfView();
            recoil = HipRecoil;
        }
        TurnTowardWantedRotation(step);

        // a dry clip; a dry raycast gun stays barred from reloading
        if (currentammo < 1)
        {
            if (ammo < 1) GoDry();
            else reload();
        }

        // trigger
        if (!isreloading && canfire)
        {
            inventory?.showAIM(weaponnextfield != weaponaimFOV);
            if (FireHeld()) fire();
        }
        else inventory?.showAIM(false);
    }

    // a cut-off flash or magazine swap must not leave the flame burning or the magazine missing
    protected override void Resumed()
    {
        muzzle?.SetActive(false);
        clipShell?.SetActive(true);
    }

    // the magazine is out for the first half of the reload clip
    protected override void ReloadStep(ReloadPhase phase, float length)
    {
        if (phase == ReloadPhase.Begun) RunSequence(magazineSwaps.Next().For(this, length / 2f));
    }

    /// <summary>One shot: kick, flash, the rays, sound, clip, a round used and a shell ejected.</summary>
    public void fire()
    {
        if (Anim.IsPlaying()) return;
        KickBack(Dice.Range(-0.05f, -0.01f));
        RunSequence(flashes.Next().For(this));
        Firer.fire();
        RunSequence(ejections.Next().For(this, shellejectdelay));
        SpendRound();
    }

    // the sequences every shot and reload runs, kept for the next ones
    readonly Routines<MuzzleFlash> flashes = new();
    readonly Routines<ShellEjection> ejections = new();
    readonly Routines<MagazineSwap> magazineSwaps = new();

    /// <summary>The flame at a random roll for a twentieth of a second, and a puff of smoke.</summary>
    sealed class MuzzleFlash : Routine
    {
        genericShooter gun = null!;

        public MuzzleFlash For(genericShooter shooter)
        {
            gun = shooter;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                gun.muzzlesmoke?.GetComponent<ParticleEmitter>()?.Emit(1);
                if (gun.muzzle is null) return false;
                gun.muzzle.Transform.LocalEulerAngles = new Vector3(0f, 0f, Dice.Range(0f, 360f));
                gun.muzzle.SetActive(true);
                wait = Seconds(0.05f);
                return true;
            }
            gun.muzzle!.SetActive(false);
            return false;
        }
    }

    /// <summary>After the gun's delay a shell flies out of the ejection port, spinning.</summary>
    sealed class ShellEjection : Routine
    {
        genericShooter gun = null!;
        float delay;

        public ShellEjection For(genericShooter shooter, float seconds)
        {
            gun = shooter;
            delay = seconds;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                wait = Seconds(delay);
                return true;
            }
            if (gun.shell is null || gun.shellPos is null) return false;
            var copy = World.Reuse(gun.shell, gun.shellPos.Transform.Position, gun.shellPos.Transform.Rotation);
            var body = copy.GetComponent<Body>();
            if (body is null) return false;
            body.AddRelativeForce(ShellForce);
            body.AddRelativeTorque(ShellTorque);
            return false;
        }
    }

    /// <summary>The magazine is out for the first part of a reload.</summary>
    sealed class MagazineSwap : Routine
    {
        genericShooter gun = null!;
        float outFor;

        public MagazineSwap For(genericShooter shooter, float seconds)
        {
            gun = shooter;
            outFor = seconds;
            return this;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                gun.clipShell?.SetActive(false);
                wait = Seconds(outFor);
                return true;
            }
            gun.clipShell?.SetActive(true);
            return false;
        }
    }
}
