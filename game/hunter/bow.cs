/*
 * Drives a gun from a per-frame loop and a set of timed sequences. Step eases the cameras, picks
 * the pose, starts tools and reloads, and calls fire while the trigger is held; fire casts a ray
 * through ResolveShot, which pays or charges coins and counts hits. Reloading, aiming, melee and
 * grenade run as sequences that share flags with Step (canfire, canfire2, canaim, retract,
 * isreloading), so the order in which these are set and cleared matters. Begin fixes the clip size
 * and prepares the aim change that lets the first Step free the trigger.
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

/// <summary>The projectile-style gun: always aimed, resolves its own shots and keeps the level's hit and coin counters.</summary>
public sealed class bow : Component
{
    const float FireThreshold = 0.1f;
    const float ShotLength = 10000f;
    /// <summary>
    /// Compared with a bird's randomColor: 71 is a red bird and costs coins, exactly 70 still pays.
    /// </summary>
    const float RedBirdAbove = 70;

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
    public SoundClip? aimSound;
    public float recoil = 5f;
    public SceneObject? arrow;
    public SceneObject? projectile;
    public SceneObject? projectilePos;
    public AnimClip? aimAnim;
    public AnimClip? fireAnim;
    public AnimClip? reloadAnim;
    public AnimClip? readyAnim;
    public AnimClip? hideAnim;
    public float fireAnimSpeed = 1.1f;
    /// <summary>
    /// Rounds in reserve, outside the clip; currentammo holds those in the clip.
    /// </summary>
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
    /// <summary>
    /// Keeps melee and grenade from starting while one of them is in use; the trigger goes by
    /// canfire instead.
    /// </summary>
    public bool canfire2 = true;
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
    public bool isaiming;
    public bool lastaiming;
    public int randomCoins;
    public int totalhitPoints;
    public int totalHits;
    public static bow? instance;
    /// <summary>
    /// Needs at least one line, because ShowReward throws on an empty list when a paying bird is
    /// hit.
    /// </summary>
    public List<string> textShoot = new();

    /// <summary>
    /// Looked up on first use as well as in Begin, so the public methods can play clips before
    /// Begin has run.
    /// </summary>
    ClipPlayer Anim => myanimation ??= GetComponent<ClipPlayer>()
        ?? throw new InvalidOperationException($"{Owner.Path}: the gun needs a ClipPlayer with its clips");

    /// <summary>A gun placed in the hunter's rig finds the hunter and its cameras when the scene leaves them unset.</summary>
    void Wire()
    {
        // A value set in the scene wins, then the owner of a weaponselector above the gun, then
        // the object tagged "Player".
        player ??= GetComponentInParent<weaponselector>()?.Owner ?? World.FindWithTag("Player");
        recoilCamera ??= GetComponentInParent<camerarotate>()?.Owner;
        weaponcamera ??= GunRig.WeaponCamera(Owner);
    }

    protected override void Begin()
    {
        Wire();
        instance = this;
        playercontrol = player?.GetComponent<playercontroller>();
        myanimation = GetComponent<ClipPlayer>();
        cameracontroller = recoilCamera?.GetComponent<camerarotate>();

        // The rounds loaded at the start become the clip's capacity, whatever clipSize the scene
        // gives: starting with 6 means reloading up to 6.
        clipSize = currentammo;
        // Recorded before isaiming is raised below. If the scene leaves isaiming false, the first
        // Step sees a change and runs doaim, which gives back the canfire that onstart takes away.
        lastaiming = isaiming;
        nextField = normalFOV;
        weaponnextfield = weaponnormalFOV;
        Anim.Stop();

        onstart();

        canaim = true;
        isaiming = true;
    }

    /// <summary>Readies the gun: the trigger stays dead until the aim clip has played.</summary>
    public void onstart()
    {
        Wire();
        myAudioSource?.Stop();
        fireAudioSource?.Stop();
        // Done once only, so readying the gun again does not hand the inventory a fresh starting
        // reserve.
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
        arrow?.SetActive(true);
        PlayOn(myAudioSource, readySound);
        canfire = false;
        PlayClip(readyAnim);
    }

    public void doNormal() => onstart();

    public void doRetract() => PlayClip(hideAnim);

    /// <summary>
    /// Replaces the reserve rather than adding to it, so the caller passes the new total.
    /// </summary>
    public void pickAmmo(int inventoryAmmo) => ammo = inventoryAmmo;

    protected override void Step()
    {
        float dt = Clock.Delta;
        float step = speed * dt;

        // Every frame starts again from aimposition, so the kick from the last shot lasts one
        // frame and the moves below reach at most one step away.
        Transform.LocalPosition = aimposition;
        // Runs before this frame's targets are chosen, so it eases toward those of the previous
        // frame.
        EaseFieldsOfView(dt);
        if (inventory is not null) inventory.currentammo = currentammo;

        // melee and grenade
        if (inventory is not null && Controls.Held("ThrowGrenade") && !Anim.IsPlaying() && inventory.grenade > 0 && canfire2
            && Clock.SinceSceneLoad > inventory.lastGrenade + 1f)
        {
            // Stamped before the throw starts, so holding the key cannot begin a second throw
            // within a second.
            inventory.lastGrenade = Clock.SinceSceneLoad;
            RunSequence(setThrowGrenade());
        }
        if (Controls.Held("Melee") && !Anim.IsPlaying() && canfire2) RunSequence(setMelee());

        // poses
        if (retract)
        {
            // Cleared here so that the aiming block below cannot undo the retracted pose in the
            // same frame.
            canaim = false;
            isaiming = false;
            Log.Write("Retracting");
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, retractPos, 5f * dt);
            nextField = normalFOV;
            weaponnextfield = weaponnormalFOV;
        }
        else if (playercontrol is not null && playercontrol.running)
        {
            isaiming = false;
            Log.Write("Running");
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, runposition, step);
            wantedrotation = new Vector3(runXrotation, runYrotation, 0f);
            nextField = normalFOV;
            weaponnextfield = weaponnormalFOV;
        }
        // Comes after running and overrides it while canaim holds: the step toward runposition is
        // walked back, and the rotation and view targets are replaced.
        if (canaim)
        {
            Log.Write("Aiming");
            wantedrotation = Vector3.Zero;
            isaiming = true;
            Transform.LocalPosition = Motion.MoveTowards(Transform.LocalPosition, aimposition, step);
            weaponnextfield = weaponaimFOV;
            nextField = aimFOV;
        }
        Transform.LocalRotation = Motion.Slerp(Transform.LocalRotation, Motion.Euler(wantedrotation), 3f * step);
        if (isaiming != lastaiming && canaim) RunSequence(doaim());

        // a dry clip
        if (currentammo <= 0)
        {
            // The reload call in fire is refused while the fire clip plays, so this one tries
            // again each frame until the clip has ended.
            if (ammo > 0) reload();
            else
            {
                canreload = false;
                canfire = false;
                // Waiting for the source to fall silent makes a held trigger repeat the empty
                // sound instead of restarting it every frame.
                if (FireHeld() && myAudioSource is not null && !myAudioSource.IsPlaying && emptySound is not null)
                    myAudioSource.PlayOnce(emptySound);
            }
        }
        else canreload = true;

        // trigger
        if (isreloading || !canfire) inventory?.showAIM(false);
        else if (FireHeld()) fire();

        lastaiming = isaiming;
        GamePlayController.instance?.UpdateInfo(totalHits, totalhitPoints);
    }

    internal static bool FireHeld() => Controls.Held("Fire1") || Controls.Axis("Fire1") > FireThreshold;

    void EaseFieldsOfView(float dt)
    {
        var main = ViewCamera.Main;
        // Covers a share of the remaining gap: at a 0.02 s frame the share is 0.04, so 65 heading
        // for 45 becomes 64.2.
        if (main is not null) main.fieldOfView = Motion.Lerp(main.fieldOfView, nextField, 2f * dt);
        if (weaponcamera is not null) weaponcamera.fieldOfView = Motion.Lerp(weaponcamera.fieldOfView, weaponnextfield, 2f * dt);
    }

    /// <summary>Starts a reload unless a clip plays, reloading is barred or one already runs.</summary>
    public void reload()
    {
        if (Anim.IsPlaying() || !canreload || isreloading) return;
        RunSequence(setreload(ClipLength(reloadAnim)));
        PlayOn(myAudioSource, reloadSound);
        PlayClip(reloadAnim);
    }

    /// <summary>One shot: projectile, resolution by ray, kick, sound, clip and a round used.</summary>
    public void fire()
    {
        // Step calls this on every frame the trigger is held, so the fire clip sets the rate of
        // fire; without a fireAnim nothing here spaces the shots.
        if (Anim.IsPlaying()) return;

        if (projectile is not null && projectilePos is not null)
            World.Instantiate(projectile, projectilePos.Transform.Position, projectilePos.Transform.Rotation);
        // Drawn before ResolveShot, which also draws from Dice; swapping them would change the
        // coins a given random sequence yields.
        float kick = Dice.Range(-0.05f, -0.01f);

        ResolveShot();

        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = p.Z + kick };
        // Same formula as camerarotate.dorecoil: recoil 5 in a 0.02 s frame adds 2 degrees, and a
        // longer frame adds more.
        if (cameracontroller is not null) cameracontroller.rotationY += recoil * Clock.Delta * 20f;
        arrow?.SetActive(false);
        canaim = false;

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
        currentammo--;
        if (currentammo <= 0) reload();
    }

    void ResolveShot()
    {
        var firePosition = World.Find("FirePosition")
            ?? throw new InvalidOperationException("No active object named \"FirePosition\" to shoot from");
        if (!Physics.Raycast(firePosition.Transform.Position, firePosition.Transform.Forward, out var hit, ShotLength)) return;
        var target = hit.Collider.Owner;

        if (target.Tag == "Bird")
        {
            // Searched upward because the collider may sit on a child of the bird. A "Bird"
            // without this component takes the paying branch below.
            var bird = target.GetComponentInParent<BirdsMoving>();
            if (bird is not null && bird.randomColor > RedBirdAbove)
            {
                bird.DieBird();
                randomCoins = -Dice.Range(10, 50); // -10 down to -49
                totalhitPoints += randomCoins;
                TotalCoins.instance?.UpdateCoins(totalhitPoints);
                // Dropping the tag stops a second shot at the same body from scoring again.
                target.Tag = "Unknown";
                CameraShake2.Shake(0.25f, 2f);
                ShotReward.ShowPenalty(randomCoins);
                // Changes the stored balance, while totalhitPoints sums only this gun's hits;
                // either can go below zero.
                Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins") + randomCoins);
                CallLater(nameof(ResetAnimation), 1f);
            }
            else
            {
                DogAI.instance?.DogMouthObject(target);
                bird?.DieBird();
                randomCoins = Dice.Range(10, 50);
                totalhitPoints += randomCoins;
                Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins") + randomCoins);
                TotalCoins.instance?.UpdateCoins(totalhitPoints);
                ShotReward.ShowReward(randomCoins, textShoot);
                // Only paying birds count as hits; a red one changes the coins alone.
                totalHits++;
                TotalBirdHits.instance?.UpdateBirdHitCount(totalHits);
                target.Tag = "Unknown";
                CameraShake2.Shake(0.25f, 2f);
                CallLater(nameof(ResetAnimation), 1f);
                GamePlayController.instance?.UpdateInfo(totalHits, totalhitPoints);
            }
        }
        // A bird just hit now reads "Unknown", so one shot cannot count as both bird and dog.
        if (target.Tag == "Dog") DogAI.instance?.GameOver();
    }

    public void ResetAnimation() => ShotReward.StopAnimating();

    IEnumerator setreload(float waitTime)
    {
        canfire = false;
        if (playercontrol is not null) playercontrol.canclimb = false;
        if (inventory is not null) inventory.canswitch = false;
        int oldClip = currentammo;
        canaim = false;
        isreloading = true;
        // The rounds go in at 60% of the reload clip: with a 2 s clip, after 1.2 s, leaving 0.8 s
        // before the gun is freed.
        yield return Wait.Seconds(0.6f * waitTime);

        // With clip size 20, an empty clip and 200 in reserve this gives 20 and leaves 180; with 7
        // in reserve it gives 7 and leaves 0. Rounds still in the old clip are not returned to the
        // reserve.
        currentammo = Clamp(clipSize, clipSize - oldClip, ammo);
        ammo -= Math.Min(clipSize, ammo);
        arrow?.SetActive(true);
        inventory?.UpdateCurrentWeaponAmmo(ammo);
        yield return Wait.Seconds(0.4f * waitTime);

        // Must be cleared before doaim runs, since doaim gives up while it is set and canfire
        // would stay false.
        isreloading = false;
        if (inventory is not null) inventory.canswitch = true;
        if (playercontrol is not null) playercontrol.canclimb = true;
        isaiming = true;
        RunSequence(doaim());
    }

    IEnumerator doaim()
    {
        if (isreloading || (fireAnim is not null && Anim.IsPlaying(fireAnim.Name))) yield break;
        PlayClip(aimAnim);
        PlayOn(myAudioSource, aimSound);
        yield return Wait.Seconds(ClipLength(aimAnim));
        // The only place in this class that gives the trigger back, so each path that clears
        // canfire relies on a later doaim.
        canfire = true;
    }

    IEnumerator setMelee()
    {
        if (meleeweapon is null || meleeweapon.ActiveInHierarchy) yield break;
        retract = true;
        canfire2 = false;
        meleeweapon.SetActive(true);
        // The text must match the method name MeleeStrike.melee, which passes the strike to
        // raycastfire.
        meleeweapon.SendDown("melee");
        yield return Wait.Seconds(DefaultClipLength(meleeweapon));
        canfire2 = true;
        retract = false;
        isaiming = true;
        RunSequence(doaim());
        meleeweapon.SetActive(false);
    }

    IEnumerator setThrowGrenade()
    {
        if (grenadethrower is null) yield break;
        retract = true;
        canfire2 = false;
        grenadethrower.SetActive(true);
        grenadethrower.SendDown("throwstuff");
        yield return Wait.Seconds(DefaultClipLength(grenadethrower));
        canfire2 = true;
        retract = false;
        grenadethrower.SetActive(false);
    }

    void PlayClip(AnimClip? clip)
    {
        if (clip is not null) Anim.Play(clip.Name);
    }

    /// <summary>
    /// A missing clip counts as 0 seconds, so sequences that wait on it go on without a clip-length
    /// delay.
    /// </summary>
    float ClipLength(AnimClip? clip) => clip is null ? 0f : Anim.Length(clip.Name);

    internal static float DefaultClipLength(SceneObject tool)
    {
        var player = tool.GetComponent<ClipPlayer>();
        return player is null || string.IsNullOrEmpty(player.defaultClip) ? 0f : player.Length(player.defaultClip);
    }

    /// <summary>
    /// Resets loop and volume each time because the ready, reload and aim sounds share one source.
    /// </summary>
    internal static void PlayOn(SoundSource? source, SoundClip? clip)
    {
        if (source is null || clip is null) return;
        source.clip = clip;
        source.loop = false;
        source.volume = 1f;
        source.Play();
    }

    /// <summary>
    /// Accepts lo above hi, where Math.Clamp would throw: a reload with 7 rounds left asks for
    /// Clamp(20, 20, 7) and gets 7.
    /// </summary>
    internal static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
}
