/*
 * Drives the hunter's state once per frame, in an order that matters. Step reads heading, input
 * and real velocity, lets StepLadder or StepGround work out the movement, and then handles death,
 * eye height, animators, landing, health and the pain flash. The landing test compares
 * prevGrounded with the current contact and uses the fall time saved before the ground step clears
 * it. Damage can be called from elsewhere and only lowers hitpoints; the death itself happens in
 * Step.
 */
using System.Globalization;
using System.Numerics;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Game.Hunter;

/// <summary>The hunter's body: works out the move vector from the inputs (the hunter never travels by it),
/// crouches, jumps, climbs, plays footsteps, sets the eye height, regenerates health and dies.</summary>
/// <remarks>Its ladder, ground and footstep steps are in playercontroller.Motion.cs.</remarks>
public sealed partial class playercontroller : Component
{
    const float MoveThreshold = 0.1f;
    const float RunForward = 0.5f;
    const float HeadroomRay = 2.2f;
    // the ray leaves a little above the feet, so the ground the hunter stands on is not taken for a ceiling
    const float HeadroomLift = 0.1f;
    const float LadderSnap = 0.05f;
    const float EyeEase = 4f;
    const float SpeedDampStep = 0.1f;
    const float LandingSoundGap = 0.8f;
    const float PainFade = 0.5f;
    /// <summary>
    /// A fixed scale for the pain flash; it does not follow maxhitpoints.
    /// </summary>
    const float PainScale = 1000f;

    public bool respondstoInput = true;
    public SceneObject? mycamera;
    public SceneObject? reference;
    public float jumpHeight = 2f;
    public float jumpinterval = 1.5f;
    public float nextjump = 1.2f;
    public float maxhitpoints = 1000f;
    public float hitpoints = 1000f;
    public float regen = 100f;
    public UiText? healthtext;
    public List<SoundClip> hurtsounds = new();
    public UiImage? painflashtexture;
    public SceneObject? recoilCamera;
    public float gravity = 20f;
    public float speed;
    public float normalspeed = 4f;
    public float runspeed = 8f;
    public float crouchspeed = 1f;
    public float crouchHeight = 1f;
    public float normalHeight = 2f;
    public bool crouching;
    public float camerahighposition = 1.75f;
    public float cameralowposition = 0.9f;
    public float cameranewpositionY;
    public Vector3 cameranewposition;
    public float cameranextposition;
    public float dampTime = 2f;
    public Vector3 forward = Vector3.UnitZ;
    public Vector3 right;
    public Vector3 moveDirection;
    public Vector3 localvelocity;
    public bool climbladder;
    public Vector3 ladderposition;
    public Vector3 ladderforward;
    public Vector3 climbdirection;
    public float climbspeed = 2f;
    public bool canclimb = true;
    public Vector3 addVector;
    public bool running;
    public bool canrun = true;
    public bool canrun2 = true;
    public SoundSource? myAudioSource;
    public SoundSource? myAudioSource2;
    public SoundClip? walkloop, runloop, crouchloop, climbloop, jumpclip, landclip;
    public Vector3 targetDirection;
    public Vector3 targetVelocity;
    public float falldamage;
    public float airTime;
    public float falltreshold = 2f;
    public bool prevGrounded;
    public SceneObject? Deadplayer;
    public SceneObject? weaponroot;
    public SceneObject? head;
    public StateAnimator? weaponanimator;
    public StateAnimator? headanimator;
    public int mask = -1;
    public CharacterBody? controller;
    public playerrotate? rotatescript;
    public weaponselector? inventory;
    public float nextcheck;

    /// <summary>
    /// Starts at a value no real health reaches, so the first ShowHealth always writes the text.
    /// </summary>
    int shownHealth = int.MinValue;

    protected override void Begin()
    {
        // A separate object that carries only the heading. This component creates it, so
        // OnDestroyed has to remove it.
        reference = World.Create("reference");
        weaponanimator = weaponroot?.GetComponent<StateAnimator>();
        headanimator = head?.GetComponent<StateAnimator>();
        controller = GetComponent<CharacterBody>();
        rotatescript = GetComponent<playerrotate>();
        inventory = GetComponent<weaponselector>();
        speed = normalspeed;
        if (painflashtexture is not null) painflashtexture.color = painflashtexture.color.WithAlpha(0f);
        cameranextposition = camerahighposition;
    }

    protected override void OnDestroyed()
    {
        if (reference is not null && !reference.IsDestroyed) World.Destroy(reference);
    }

    protected override void Step()
    {
        float d = Clock.Delta;
        // Without a CharacterBody the hunter counts as standing on the ground.
        bool grounded = controller?.IsGrounded ?? true;

        // heading on the ground plane
        if (reference is not null && mycamera is not null)
        {
            // Only the camera's turn about the vertical is taken over, so looking up or down does
            // not tilt or shorten forward.
            reference.Transform.EulerAngles = new Vector3(0f, mycamera.Transform.EulerAngles.Y, 0f);
            forward = reference.Transform.Forward;
        }
        // A quarter turn of forward on the ground plane: (0, 0, 1) gives (1, 0, 0).
        right = new Vector3(forward.Z, 0f, -forward.X);

        float h = Controls.Axis("Horizontal");
        float v = Controls.Axis("Vertical");
        // Taken from the controller's actual velocity, not from moveDirection, so footsteps,
        // running and animators follow what the body really does.
        localvelocity = Transform.InverseTransformDirection(controller?.Velocity ?? Vector3.Zero);
        // Compares with a share of the current speed: at 4 the hunter counts as moving from 0.4
        // upwards. The zero test guards the division.
        bool moving = speed != 0f && localvelocity.Length() / speed >= MoveThreshold;

        // Has to come before the ground step, which sets airTime to zero on the very frame of the
        // landing.
        fallTime = airTime;
        // The ladder applies only off the ground; at its foot the hunter walks, jumps and crouches
        // as usual.
        if (climbladder && !grounded && canclimb) StepLadder(v, moving);
        else StepGround(h, v, grounded, moving, d);

        // death
        if (hitpoints <= 0f)
        {
            // Hit points are judged only here, so damage done later in the frame, a hard landing
            // included, counts on the next one. The rest of this Step still runs after the Destroy
            // call.
            if (Deadplayer is not null) World.Instantiate(Deadplayer, Transform.Position, Transform.Rotation);
            World.Destroy(Owner);
        }

        // eye height and the animators
        var eye = mycamera?.Transform;
        // Moves a share of the way to the standing or crouched height each frame, so the eye
        // glides when crouching toggles.
        if (eye is not null) cameranewpositionY = Motion.Lerp(eye.LocalPosition.Y, cameranextposition, EyeEase * d);
        float speedParam = localvelocity.Length();
        Drive(weaponanimator, grounded, speedParam);
        Drive(headanimator, grounded, speedParam);
        if (eye is not null)
        {
            var p = eye.LocalPosition;
            cameranewposition = new Vector3(p.X, cameranewpositionY, p.Z);
            eye.LocalPosition = cameranewposition;
        }

        // take-off and landing
        if (prevGrounded && !grounded && jumpclip is not null) myAudioSource2?.PlayOnce(jumpclip);
        if (!prevGrounded && grounded)
        {
            // Falls up to falltreshold cost nothing. Beyond it the whole time counts: 3 seconds
            // with a falldamage of 50 cost 300.
            if (fallTime > falltreshold) Damage(fallTime * falldamage * 2f);
            if (Silent(myAudioSource) && Clock.Time > nextcheck && landclip is not null) myAudioSource2?.PlayOnce(landclip);
            // Renewed on every landing, heard or not, so a run of small bumps closer together than
            // LandingSoundGap stays quiet.
            nextcheck = Clock.Time + LandingSoundGap;
        }
        // Has to follow both tests above, which need last frame's contact to spot the change.
        prevGrounded = grounded;

        // health
        if (hitpoints < maxhitpoints) hitpoints += regen * d;
        ShowHealth();
        if (painflashtexture is not null)
        {
            var c = painflashtexture.color;
            // Full health of 1000 gives 0 and 400 gives 0.6, so the flash stays visible for as
            // long as the hunter is hurt.
            float target = 1f - hitpoints / PainScale;
            // Closes d / PainFade of the gap per frame, 4% at 0.02 s; the clamp stops a long frame
            // from overshooting.
            painflashtexture.color = c.WithAlpha(c.A + (target - c.A) * Motion.Clamp01(d / PainFade));
        }
    }

    void ShowHealth()
    {
        if (healthtext is null) return;
        // Shows tenths of the hit points: 1000 reads 100 and 994 reads 99. A living hunter with 4
        // left reads 0.
        int shown = (int)MathF.Round(hitpoints / 10f, MidpointRounding.ToEven);
        if (shown == shownHealth) return;
        shownHealth = shown;
        healthtext.text = shown.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Toggles crouching when nothing of <see cref="mask"/> is within reach above the head.</summary>
    public void crouchcheck()
    {
        var from = Transform.Position + Vector3.UnitY * HeadroomLift;
        // The ray covers heights 0.1 to 2.2 above the feet. A hit blocks the toggle both ways, so
        // the hunter can neither stand up nor crouch down there.
        if (!Physics.Raycast(from, Vector3.UnitY, out _, HeadroomRay - HeadroomLift, mask)) crouching = !crouching;
    }

    /// <summary>Takes damage: the view kicks up, a pain sound plays (never the same one twice running).</summary>
    public void Damage(float damage)
    {
        recoilCamera?.Send("dorecoil", damage / 3f);
        if (Silent(myAudioSource) && hitpoints >= 0f && hurtsounds.Count >= 2 && myAudioSource2 is not null)
        {
            // Slot 0 holds the sound played last and the draw starts at 1, so it is left out. The
            // swap below puts the new sound there, which reorders hurtsounds; at least two entries
            // are needed.
            int a = Dice.Range(1, hurtsounds.Count);
            var clip = hurtsounds[a];
            myAudioSource2.pitch = 0.9f + 0.1f * Dice.Value;
            myAudioSource2.PlayOnce(clip);
            hurtsounds[a] = hurtsounds[0];
            hurtsounds[0] = clip;
        }
        // Not held at zero, so a heavy hit leaves a negative value for the death test in Step.
        hitpoints -= damage;
    }

    /// <summary>
    /// A missing source counts as silent, so it does not hold back the landing and pain sounds.
    /// </summary>
    static bool Silent(SoundSource? source) => source is null || !source.IsPlaying;

    /// <summary>
    /// Normalising a zero vector would give NaN, which would spread into moveDirection; no input
    /// has to give no direction.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
