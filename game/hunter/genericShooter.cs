/*
 * Runs one hip-fired gun frame by frame. Begin wires the scene references and hands over to
 * onstart, which passes the shot settings to the raycastfire and plays the ready clip. Step then
 * reads the controls, picks a pose, and only after that decides on an empty clip and the trigger.
 * Reloads, melee, grenades, muzzle flashes and shells run as timed sequences beside Step; the
 * longer ones steer it through retract, isreloading and canfire. A playing clip is one more lock:
 * fire and reload both return at once while the ClipPlayer is busy.
 */
using System.Collections;
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Effects;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>The raycast gun, held at the hip: fires through its <see cref="raycastfire"/>, flashes, ejects shells, practically endless reserve.</summary>
public sealed class genericShooter : Component
{
    /// <summary>
    /// Begin writes this over any ammo set in the scene. It is still counted down: with a clip of
    /// 20 it lasts 50,000 reloads.
    /// </summary>
    const int EndlessReserve = 1_000_000;
    const float HipRecoil = 5f;
    static readonly Vector3 ShellForce = new(30f, 80f, 0f);
    static readonly Vector3 ShellTorque = new(500f, 20f, 800f);

    public Vector3 normalposition;
    public Vector3 aimposition;
    public Vector3 retractPos;
    public float aimFOV = 45f;
    public float normalFOV = 65f;
    public float weaponnormalFOV = 32f;
    public float weaponaimFOV = 20f;
    public float speed = 1f;
    public SoundSource? myAudioSource;
    public SoundSource? fireAudioSource;
    public SoundClip? emptySound;
    public SoundClip? fireSound;
    public SoundClip? readySound;
    public SoundClip? reloadSound;
    public float recoil = 5f;
    public AnimClip? fireAnim;
    public AnimClip? reloadAnim;
    public AnimClip? readyAnim;
    public AnimClip? hideAnim;
    public float fireAnimSpeed = 1.1f;
    public int ammo = 200;
    public int currentammo = 20;
    public int clipSize = 20;
    public ViewCamera? weaponcamera;
    public SceneObject? recoilCamera;
    /// <summary>
    /// The angle the main camera eases towards. Step sets it with the pose, after the easing has
    /// run, so a change takes effect on the next frame.
    /// </summary>
    public float nextField;
    public float weaponnextfield;
    public float runXrotation = 20f;
    public float runYrotation;
    public Vector3 runposition;
    public Vector3 wantedrotation;
    public bool canaim = true;
    public bool canfire = true;
    public bool canreload = true;
    /// <summary>
    /// Raised by the melee and grenade sequences for as long as they run; it outranks the running
    /// and hip poses in Step.
    /// </summary>
    public bool retract;
    public bool isreloading;
    public SceneObject? grenadethrower;
    public SceneObject? player;
    public SceneObject? meleeweapon;
    public playercontroller? playercontrol;
    public weaponselector? inventory;
    public camerarotate? cameracontroller;
    public ClipPlayer? myanimation;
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

    ClipPlayer Anim => myanimation ??= GetComponent<ClipPlayer>()
        ?? throw new InvalidOperationException($"{Owner.Path}: the gun needs a ClipPlayer with its clips");

    /// <summary>
    /// Begin may leave weaponfirer null; the next use then searches rayfirer again and throws if
    /// that fails, so a gun without a raycastfire stops in onstart and not at its first shot.
    /// </summary>
    raycastfire Firer => weaponfirer ??= rayfirer?.GetComponent<raycastfire>()
        ?? throw new InvalidOperationException($"{Owner.Path}: rayfirer needs a raycastfire");

    /// <summary>A gun placed in the hunter's rig finds the hunter and its cameras when the scene leaves them unset.</summary>
    void Wire()
    {
        // Only empty references are filled, so values set in the scene win. The tag search serves
        // a gun with no weaponselector above it.
        player ??= GetComponentInParent<weaponselector>()?.Owner ?? World.FindWithTag("Player");
        recoilCamera ??= GetComponentInParent<camerarotate>()?.Owner;
        weaponcamera ??= GunRig.WeaponCamera(Owner);
        rayfirer ??= GetComponentInChildren<raycastfire>(includeInactive: true)?.Owner;
    }

    protected override void Begin()
    {
        Wire();
        playercontrol = player?.GetComponent<playercontroller>();
        myanimation = GetComponent<ClipPlayer>();
        cameracontroller = recoilCamera?.GetComponent<camerarotate>();
        weaponfirer = rayfirer?.GetComponent<raycastfire>();
        ammo = EndlessReserve;
        // The rounds loaded at the start define a full clip, so a clipSize set in the scene is
        // overwritten.
        clipSize = currentammo;
        nextField = normalFOV;
        weaponnextfield = weaponnormalFOV;
        Anim.Stop();
        onstart();
    }

    /// <summary>Readies the gun; it may fire as soon as it takes the hip pose.</summary>
    public void onstart()
    {
        Wire();
        myAudioSource?.Stop();
        fireAudioSource?.Stop();
        // The gun passes these three values on only here; changing its damage, force or
        // projectilecount later needs another onstart before the shots follow.
        var firer = Firer;
        firer.damage = damage;
        firer.force = force;
        firer.projectilecount = projectilecount;
        // The reserve is registered once, when the inventory is first found. An inventory already
        // set in the scene skips this block.
        if (inventory is null)
        {
            inventory = player?.GetComponent<weaponselector>();
            inventory?.InitCurrentWeaponAmmo(ammo);
        }
        inventory?.showAIM(false);
        Anim.Stop();
        if (isreloading)
        {
            reload();
            return;
        }
        clipShell?.SetActive(true);
        bow.PlayOn(myAudioSource, readySound);
        PlayClip(readyAnim);
    }

    public void doNormal() => onstart();

    public void doRetract() => PlayClip(hideAnim);

    /// <summary>
    /// Replaces the reserve with the given count; it does not add to it.
    /// </summary>
    public void pickAmmo(int inventoryAmmo) => ammo = inventoryAmmo;

    /// <summary>
    /// The order matters: the pose branches settle canfire for this frame, the empty-clip check may
    /// then withdraw it, and the trigger is read last.
    /// </summary>
    protected override void Step()
    {
        canaim = false;
        float dt = Clock.Delta;
        float step = speed * dt;

        EaseFieldsOfView(dt);
        // Copied before the trigger is read, so a round fired this frame shows in the inventory on
        // the next one.
        if (inventory is not null) inventory.currentammo = currentammo;

        if (Controls.Held("Reload"))
        {
            // The key is read as held, so oneTime3 keeps the tutorial call to the first such
            // frame.
            if (Scenes.CurrentName == "Level1" && !oneTime3)
            {
                TutorialLevel.instance?.TimeScaleIncrease(3, true);
                oneTime3 = true;
            }
            if (currentammo != clipSize && ammo > 0) reload();
        }

        // melee and grenade
        if (inventory is not null && Controls.Held("ThrowGrenade") && !Anim.IsPlaying() && inventory.grenade > 0 && canfire
            && Clock.SinceSceneLoad > inventory.lastGrenade + 1f)
        {
            // Stamped before the throw begins, which spaces throws by more than a second: after
            // one at 10 s, the next can start only past 11 s.
            inventory.lastGrenade = Clock.SinceSceneLoad;
            RunSequence(setThrowGrenade());
        }
        if (Controls.Held("Melee") && !Anim.IsPlaying() && canfire) RunSequence(setMelee());

        // poses: the raycast gun never aims
        if (retract)
        {
            // Repeated each frame while retract is up, so the gun stays blocked through the whole
            // melee or throw. It moves away at twice the pace of the other poses.
            canfire = false;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, retractPos, 2f * step);
        }
        else if (playercontrol is not null && playercontrol.running)
        {
            canfire = false;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, runposition, step);
            wantedrotation = new Vector3(runXrotation, runYrotation, 0f);
            nextField = normalFOV;
            weaponnextfield = weaponnormalFOV;
        }
        else
        {
            // The only pose that allows firing, and it does so from its first frame, before the
            // gun has reached normalposition. It also sets recoil to HipRecoil, so another value
            // lasts only until then.
            canfire = true;
            wantedrotation = Vector3.Zero;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, normalposition, step);
            nextField = normalFOV;
            weaponnextfield = weaponnormalFOV;
            recoil = HipRecoil;
        }
        Transform.LocalRotation = Motion.Slerp(Transform.LocalRotation, Motion.Euler(wantedrotation), 3f * step);

        // a dry clip
        if (currentammo < 1)
        {
            if (ammo < 1)
            {
                // The hip pose turns canfire on again each frame, so it has to be withdrawn here
                // each frame while clip and reserve are both empty.
                canfire = false;
                canreload = false;
                // Waiting for the source to fall silent lets a held trigger click repeatedly
                // without restarting the sound every frame.
                if (bow.FireHeld() && myAudioSource is not null && !myAudioSource.IsPlaying && emptySound is not null)
                    myAudioSource.PlayOnce(emptySound);
            }
            else reload();
        }

        // trigger
        if (!isreloading && canfire)
        {
            // Firing is possible only in the hip pose, which has just set weaponnextfield to
            // weaponnormalFOV, so with 32 against 20 the aim mark is shown.
            inventory?.showAIM(weaponnextfield != weaponaimFOV);
            if (bow.FireHeld()) fire();
        }
        else inventory?.showAIM(false);
    }

    void EaseFieldsOfView(float dt)
    {
        var main = ViewCamera.Main;
        // Closes a share of the remaining gap, not a fixed angle: at a dt of 0.02 that is 4%, so a
        // gap of 10 degrees shrinks by 0.4 in this frame.
        if (main is not null) main.fieldOfView = Motion.Lerp(main.fieldOfView, nextField, 2f * dt);
        if (weaponcamera is not null) weaponcamera.fieldOfView = Motion.Lerp(weaponcamera.fieldOfView, weaponnextfield, 2f * dt);
    }

    public void reload()
    {
        // A call made while a clip plays is dropped, not queued. After the last round Step calls
        // again every frame, so the reload starts once the fire clip has ended.
        if (Anim.IsPlaying() || !canreload || isreloading) return;
        float length = ClipLength(reloadAnim);
        RunSequence(setreload(length));
        RunSequence(deactivateShell(length / 2f));
        bow.PlayOn(myAudioSource, reloadSound);
        PlayClip(reloadAnim);
    }

    /// <summary>One shot: kick, flash, the rays, sound, clip, a round used and a shell ejected.</summary>
    public void fire()
    {
        // The fire clip sets the rate of fire, since the next shot waits for its end. Without a
        // fireAnim nothing here spaces the shots of a held trigger.
        if (Anim.IsPlaying()) return;
        var p = Transform.LocalPosition;
        // Pushes the gun back by 0.01 to 0.05; nothing here undoes it, because MoveTowards in Step
        // draws the gun to its pose again.
        Transform.LocalPosition = p with { Z = p.Z + Dice.Range(-0.05f, -0.01f) };
        cameracontroller?.dorecoil(recoil);
        RunSequence(flashthemuzzle());
        Firer.fire();
        if (fireAudioSource is not null)
        {
            fireAudioSource.clip = fireSound;
            fireAudioSource.pitch = 0.9f + 0.1f * Dice.Value;
            fireAudioSource.Play();
        }
        if (fireAnim is not null)
        {
            Anim.SetSpeed(fireAnim.Name, fireAnimSpeed);
            Anim.Play(fireAnim.Name);
        }
        // The count is not tested in this method; Step deals with an empty clip before it reaches
        // the trigger.
        currentammo--;
        RunSequence(ejectshell(shellejectdelay));
        if (currentammo < 1) reload();
    }

    /// <summary>
    /// The smoke comes before the null test, so a gun without a muzzle object still smokes. The
    /// random roll keeps successive flashes from looking alike.
    /// </summary>
    IEnumerator flashthemuzzle()
    {
        muzzlesmoke?.GetComponent<ParticleEmitter>()?.Emit(1);
        if (muzzle is null) yield break;
        muzzle.Transform.LocalEulerAngles = new Vector3(0f, 0f, Dice.Range(0f, 360f));
        muzzle.SetActive(true);
        yield return Wait.Seconds(0.05f);
        muzzle.SetActive(false);
    }

    /// <summary>
    /// Force and torque are relative to the shell, so the throw follows the rotation of shellPos.
    /// </summary>
    IEnumerator ejectshell(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (shell is null || shellPos is null) yield break;
        var copy = World.Instantiate(shell, shellPos.Transform.Position, shellPos.Transform.Rotation);
        var body = copy.GetComponent<Body>();
        if (body is null) yield break;
        body.AddRelativeForce(ShellForce);
        body.AddRelativeTorque(ShellTorque);
    }

    /// <summary>
    /// Given half the reload length, so the clip reappears at the moment setreload fills in the
    /// rounds.
    /// </summary>
    IEnumerator deactivateShell(float waitTime)
    {
        clipShell?.SetActive(false);
        yield return Wait.Seconds(waitTime);
        clipShell?.SetActive(true);
    }

    /// <summary>
    /// Spans the whole reload in two equal waits. The rounds arrive halfway, while isreloading and
    /// the switching lock last to the end.
    /// </summary>
    IEnumerator setreload(float waitTime)
    {
        if (playercontrol is not null) playercontrol.canclimb = false;
        if (inventory is not null) inventory.canswitch = false;
        int oldClip = currentammo;
        canaim = false;
        isreloading = true;
        yield return Wait.Seconds(0.5f * waitTime);

        // With a clipSize of 20, 5 rounds left and a reserve of 1,000,000, the clip becomes 20 and
        // the reserve 999,980: a whole clip is taken, whatever was left in the old one.
        currentammo = bow.Clamp(clipSize, clipSize - oldClip, ammo);
        ammo -= Math.Min(clipSize, ammo);
        inventory?.UpdateCurrentWeaponAmmo(ammo);
        yield return Wait.Seconds(0.5f * waitTime);

        isreloading = false;
        if (inventory is not null) inventory.canswitch = true;
        if (playercontrol is not null) playercontrol.canclimb = true;
    }

    IEnumerator setMelee()
    {
        // The melee weapon stays active during a swing, so a second start in that time ends here.
        if (meleeweapon is null || meleeweapon.ActiveInHierarchy) yield break;
        retract = true;
        canfire = false;
        meleeweapon.SetActive(true);
        meleeweapon.SendDown("melee");
        yield return Wait.Seconds(bow.DefaultClipLength(meleeweapon));
        canfire = true;
        retract = false;
        meleeweapon.SetActive(false);
    }

    /// <summary>
    /// The count is not lowered here: GrenadeThrower.throwstuff does that when the message reaches
    /// it. The gun stays retracted for the length of the thrower's default clip.
    /// </summary>
    IEnumerator setThrowGrenade()
    {
        if (grenadethrower is null) yield break;
        retract = true;
        canfire = false;
        grenadethrower.SetActive(true);
        grenadethrower.SendDown("throwstuff");
        yield return Wait.Seconds(bow.DefaultClipLength(grenadethrower));
        canfire = true;
        retract = false;
        grenadethrower.SetActive(false);
    }

    void PlayClip(AnimClip? clip)
    {
        if (clip is not null) Anim.Play(clip.Name);
    }

    /// <summary>
    /// A missing clip counts as 0 seconds, which turns both waits of a reload into zero waits.
    /// </summary>
    float ClipLength(AnimClip? clip) => clip is null ? 0f : Anim.Length(clip.Name);
}
