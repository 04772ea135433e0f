using System.Collections;
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>What every gun held before the camera has: its poses, fields of view, sounds, clip and reserve, and the
/// start, readying, reload and melee/grenade sequences they run alike. Each gun adds its own shot and aiming.</summary>
/// <remarks>A gun's shot reads as one path in its own <c>fire</c>, ending in <see cref="KickBack"/> and
/// <see cref="SpendRound"/>; its reload is this class's <see cref="reload"/> with the gun's own
/// <see cref="ReloadStep"/> at each phase (GunController.Reload.cs). The melee weapon and the grenade thrower are in
/// GunController.Tools.cs.</remarks>
public abstract partial class GunController : Component
{
    const float FireThreshold = 0.1f;

    // the shares of the reload clip before the clip is refilled, and from then to the reload's end
    readonly float refillShare, settleShare;

    protected GunController(float refillShare, float settleShare)
    {
        this.refillShare = refillShare;
        this.settleShare = settleShare;
    }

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
    public float nextField;
    public float weaponnextfield;
    public float runXrotation = 20f;
    public float runYrotation;
    public Vector3 runposition;
    public Vector3 wantedrotation;
    public bool canaim = true;
    public bool canfire = true;
    public bool canreload = true;
    public bool retract;
    public bool isreloading;
    public SceneObject? grenadethrower;
    public SceneObject? player;
    public SceneObject? meleeweapon;
    public playercontroller? playercontrol;
    public weaponselector? inventory;
    public camerarotate? cameracontroller;
    public ClipPlayer? myanimation;

    protected ClipPlayer Anim => myanimation ??= GetComponent<ClipPlayer>()
        ?? throw new InvalidOperationException($"{Owner.Path}: the gun needs a ClipPlayer with its clips");

    /// <summary>A gun placed in the hunter's rig finds the hunter and its cameras when the scene leaves them unset.</summary>
    protected virtual void Wire()
    {
        player ??= GetComponentInParent<weaponselector>()?.Owner ?? World.FindWithTag("Player");
        recoilCamera ??= GetComponentInParent<camerarotate>()?.Owner;
        weaponcamera ??= GunRig.WeaponCamera(Owner);
    }

    protected override void Begin()
    {
        Wire();
        playercontrol = player?.GetComponent<playercontroller>();
        myanimation = GetComponent<ClipPlayer>();
        // every clip fastened to the gun's parts now, so the first shot, reload and switch make nothing
        myanimation?.Prepare();
        cameracontroller = recoilCamera?.GetComponent<camerarotate>();
        Starting();
        clipSize = currentammo;
        nextField = normalFOV;
        weaponnextfield = weaponnormalFOV;
        Anim.Stop();
        onstart();
        Started();
        begun = true;
    }

    bool begun;

    // The level's menus switch the whole rig off, and that ends whatever sequence the gun was running. Let go of
    // what it held, or the gun stays reloading, retracted or with a dead trigger for the rest of the level; an
    // empty clip simply reloads again on the next frame.
    protected override void OnEnabled()
    {
        if (!begun) return;
        if (retract)
        {
            retract = false;
            ToolsAllowed = true;
            meleeweapon?.SetActive(false);
            grenadethrower?.SetActive(false);
        }
        if (isreloading) EndReload();
        Resumed();
    }

    /// <summary>A gun's own repair of what its cut-off sequences left behind, when it is switched back on.</summary>
    protected virtual void Resumed() { }

    /// <summary>Start-up work of one gun, once its references are found and before the clip size is taken.</summary>
    protected virtual void Starting() { }

    /// <summary>Start-up work of one gun after it has been readied.</summary>
    protected virtual void Started() { }

    /// <summary>Readies the gun, or resumes a reload it was lowered in.</summary>
    public void onstart()
    {
        Wire();
        myAudioSource?.Stop();
        fireAudioSource?.Stop();
        Readying();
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
        Ready();
    }

    /// <summary>What a gun sets up each time it is readied, before the inventory is asked.</summary>
    protected virtual void Readying() { }

    /// <summary>The ready pose: the round shown, the ready sound and clip.</summary>
    protected abstract void Ready();

    public void doNormal() => onstart();

    public void doRetract() => PlayClip(hideAnim);

    public void pickAmmo(int inventoryAmmo) => ammo = inventoryAmmo;

    /// <summary>Eases both cameras toward the pose's fields of view and shows the clip count.</summary>
    protected void EaseViewAndShowClip(float dt)
    {
        var main = ViewCamera.Main;
        if (main is not null) main.fieldOfView = Motion.Lerp(main.fieldOfView, nextField, 2f * dt);
        if (weaponcamera is not null) weaponcamera.fieldOfView = Motion.Lerp(weaponcamera.fieldOfView, weaponnextfield, 2f * dt);
        if (inventory is not null) inventory.currentammo = currentammo;
    }

    protected bool Running => playercontrol is not null && playercontrol.running;

    /// <summary>Lowers the gun for running: tilted, at the running position, with the normal fields of view.</summary>
    protected void RunPose(float step)
    {
        Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, runposition, step);
        wantedrotation = new Vector3(runXrotation, runYrotation, 0f);
        NormalFieldsOfView();
    }

    protected void NormalFieldsOfView()
    {
        nextField = normalFOV;
        weaponnextfield = weaponnormalFOV;
    }

    protected void TurnTowardWantedRotation(float step) =>
        Transform.LocalRotation = Motion.Slerp(Transform.LocalRotation, Motion.Euler(wantedrotation), 3f * step);

    /// <summary>Clip and reserve both empty: the trigger is dead and only clicks, while the gun's source is silent.</summary>
    protected void GoDry()
    {
        canreload = false;
        canfire = false;
        if (FireHeld() && myAudioSource is not null && !myAudioSource.IsPlaying && emptySound is not null)
            myAudioSource.PlayOnce(emptySound);
    }

    protected static bool FireHeld() => Controls.Held("Fire1") || Controls.Axis("Fire1") > FireThreshold;

    /// <summary>The shot's kick: the gun shoved back along its local z by <paramref name="offset"/>, and the view
    /// kicked up by the gun's recoil.</summary>
    protected void KickBack(float offset)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = p.Z + offset };
        cameracontroller?.dorecoil(recoil);
    }

    /// <summary>The end every shot shares: its sound and clip, a round used, and a reload once the clip is empty.</summary>
    protected void SpendRound()
    {
        PlayShot();
        currentammo--;
        if (currentammo <= 0) reload();
    }

    /// <summary>The shot sound at a slightly varied pitch, then the fire clip at its speed.</summary>
    void PlayShot()
    {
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
    }

    protected void PlayClip(AnimClip? clip)
    {
        if (clip is not null) Anim.Play(clip.Name);
    }

    protected float ClipLength(AnimClip? clip) => clip is null ? 0f : Anim.Length(clip.Name);

    protected static void PlayOn(SoundSource? source, SoundClip? clip)
    {
        if (source is null || clip is null) return;
        source.clip = clip;
        source.loop = false;
        source.volume = 1f;
        source.Play();
    }
}
