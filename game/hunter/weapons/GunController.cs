using System.Collections;
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>What every gun held before the camera has: its poses, fields of view, sounds, clip and reserve, and the
/// start, readying, reload and melee/grenade sequences they run alike. Each gun adds its own shot and aiming.</summary>
/// <remarks>A gun's shot reads as one path in its own <c>fire</c>, ending in <see cref="KickBack"/> and
/// <see cref="SpendRound"/>; its reload is this class's <see cref="reload"/> with the gun's own
/// <see cref="ReloadStep"/> at each phase.</remarks>
public abstract class GunController : Component
{
    const float FireThreshold = 0.1f;

    /// <summary>The points of a reload at which a gun takes its own step.</summary>
    protected enum ReloadPhase
    {
        /// <summary>The reload has begun: the hunter may not climb or switch guns, and the clip is not refilled yet.</summary>
        Begun,
        /// <summary>The clip has been refilled from the reserve.</summary>
        Refilled,
        /// <summary>The reload is over and climbing and switching are allowed again.</summary>
        Done,
    }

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

    /// <summary>The flag that melee and grenade actions wait on and hold down while they run.</summary>
    protected abstract bool ToolsAllowed { get; set; }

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

    /// <summary>Starts a grenade throw (at most one a second while grenades last) or a melee strike on their buttons.</summary>
    protected void StartToolActions()
    {
        if (inventory is not null && Controls.Held("ThrowGrenade") && !Anim.IsPlaying() && inventory.grenade > 0 && ToolsAllowed
            && Clock.SinceSceneLoad > inventory.lastGrenade + 1f)
        {
            inventory.lastGrenade = Clock.SinceSceneLoad;
            RunSequence(setThrowGrenade());
        }
        if (Controls.Held("Melee") && !Anim.IsPlaying() && ToolsAllowed) RunSequence(setMelee());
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

    /// <summary>Starts a reload unless a clip plays, reloading is barred or one already runs.</summary>
    public void reload()
    {
        if (Anim.IsPlaying() || !canreload || isreloading) return;
        float length = ClipLength(reloadAnim);
        RunSequence(setreload(length));
        PlayOn(myAudioSource, reloadSound);
        PlayClip(reloadAnim);
    }

    /// <summary>A gun's own step at a phase of a reload whose clip lasts <paramref name="length"/> seconds.</summary>
    protected virtual void ReloadStep(ReloadPhase phase, float length) { }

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

    IEnumerator setreload(float waitTime)
    {
        ReloadStep(ReloadPhase.Begun, waitTime);
        if (playercontrol is not null) playercontrol.canclimb = false;
        if (inventory is not null) inventory.canswitch = false;
        int oldClip = currentammo;
        canaim = false;
        isreloading = true;
        yield return Wait.Seconds(refillShare * waitTime);

        // rounds left in the clip are not handed back to the reserve
        currentammo = Clamp(clipSize, clipSize - oldClip, ammo);
        ammo -= Math.Min(clipSize, ammo);
        ReloadStep(ReloadPhase.Refilled, waitTime);
        inventory?.UpdateCurrentWeaponAmmo(ammo);
        yield return Wait.Seconds(settleShare * waitTime);

        EndReload();
        ReloadStep(ReloadPhase.Done, waitTime);
    }

    /// <summary>A reload is over, finished or cut off: the hunter may switch guns and climb again.</summary>
    void EndReload()
    {
        isreloading = false;
        if (inventory is not null) inventory.canswitch = true;
        if (playercontrol is not null) playercontrol.canclimb = true;
    }

    IEnumerator setMelee()
    {
        if (meleeweapon is null || meleeweapon.ActiveInHierarchy) yield break;
        yield return UseTool(meleeweapon, "melee", MeleeDone);
    }

    /// <summary>A gun's own step when a melee strike is over, before the tool is put away.</summary>
    protected virtual void MeleeDone() { }

    IEnumerator setThrowGrenade()
    {
        if (grenadethrower is null) yield break;
        yield return UseTool(grenadethrower, "throwstuff", null);
    }

    /// <summary>Holds the gun back while a tool (the melee weapon, the grenade thrower) plays its default clip.</summary>
    IEnumerator UseTool(SceneObject tool, string message, Action? done)
    {
        retract = true;
        ToolsAllowed = false;
        tool.SetActive(true);
        tool.SendDown(message);
        yield return Wait.Seconds(DefaultClipLength(tool));
        ToolsAllowed = true;
        retract = false;
        done?.Invoke();
        tool.SetActive(false);
    }

    protected void PlayClip(AnimClip? clip)
    {
        if (clip is not null) Anim.Play(clip.Name);
    }

    protected float ClipLength(AnimClip? clip) => clip is null ? 0f : Anim.Length(clip.Name);

    static float DefaultClipLength(SceneObject tool)
    {
        var player = tool.GetComponent<ClipPlayer>();
        return player is null || string.IsNullOrEmpty(player.defaultClip) ? 0f : player.Length(player.defaultClip);
    }

    protected static void PlayOn(SoundSource? source, SoundClip? clip)
    {
        if (source is null || clip is null) return;
        source.clip = clip;
        source.loop = false;
        source.volume = 1f;
        source.Play();
    }

    static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
}
