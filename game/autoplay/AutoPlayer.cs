using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Autoplay;

/// <summary>
/// Plays a level as a person would, through the named inputs and the on-screen dog button only: notices a bird after
/// a reaction time, turns the view onto it at a bounded speed with a hand that wanders, pulls the trigger when the
/// bird sits under the crosshair (now and then too early), leaves red birds alone, reloads a dry gun, sends the dog
/// after hits. The host calls <see cref="BeforeFrame"/> before every frame (tests, the desktop's --autoplay, and
/// the campaign's difficulty bench). Its hand (the trigger pulls, the drift of its aim) is in AutoPlayer.Hand.cs.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Fastest turn of the view a hand makes, in degrees per second.</summary>
    public float MaxTurnSpeed = 120f;
    /// <summary>Birds farther than this are left alone.</summary>
    public float MaxRange = 140f;
    /// <summary>How far ahead of a flying bird to aim, in seconds (the view eases behind the hand).</summary>
    public float Lead = 0.12f;
    /// <summary>Time to settle on a newly chosen bird before the first shot at it, in real seconds.</summary>
    public float Reaction = 0.25f;
    /// <summary>How far the hand wanders from the point it means, in degrees (a slow drift, not a jitter).</summary>
    public float AimNoise = 0.5f;
    /// <summary>Share of trigger pulls snatched before the crosshair is on the bird: certain misses.</summary>
    public float MissRate = 0.12f;
    /// <summary>1 for the normal player; 0.5 snatches half of the pulls that would have been on as well.</summary>
    public float Accuracy = 1f;

    /// <summary>How quickly the hand closes on where it means to point: most of the way in this many seconds.</summary>
    const float HandTime = 0.2f;
    const float LookDegreesPerUnit = 6f;
    const float ButtonPause = 0.6f;
    /// <summary>A player notices a hit and reaches for the dog button this long after it.</summary>
    const float DogDelay = 1.8f;
    const float MinHeightAboveEye = 1f;
    const float WatchAbove = 1.2f;
    /// <summary>Between two pulls a hand lets go and squeezes again, in real seconds.</summary>
    const float PullPause = 0.25f;
    /// <summary>Half the view's width, in degrees: a bird beyond it has to be looked for first.</summary>
    const float ViewHalfAngle = 35f;
    /// <summary>Time to find a bird outside the view before settling on it, in real seconds.</summary>
    const float SearchTime = 0.35f;
    /// <summary>Longest a pull is held when the gun does not answer (a clip still playing).</summary>
    const float PullHold = 0.4f;
    /// <summary>How quickly the hand's drift wanders, in seconds.</summary>
    const float DriftTime = 0.4f;

    readonly InputState input;
    readonly RandomSource dice;
    readonly List<SceneObject> birds = new();
    SceneObject? target;
    Vector3 lastTargetPosition;
    bool haveLast;
    float lastDogPress = -100f;
    float lastReloadPress = -100f;
    bool firing;
    float targetSince;
    float pendingSince = -1f;
    // the hand: its drift in degrees, the pull under way, and whether the next one will be snatched
    float driftYaw, driftPitch;
    float pullSince = -1f, nextPullAt;
    int shotsAtPull, lastAmmo;
    bool snatchNext, jerked;
    // the way the next snatched pull jerks the view (a unit direction; a jerk is one frame of fastest turn)
    float flinchYaw, flinchPitch;
    float hintSince = -1f;
    /// <summary>A player reads a hint for this long before pressing its button.</summary>
    const float ReadingTime = 1f;

    public AutoPlayer(InputState input, int seed = 1)
    {
        this.input = input;
        dice = new RandomSource(seed);
        DrawNextPull();
    }

    /// <summary>Rounds the player has fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Hits the player has seen so far (the HUD's hit counter), and fetches shown.</summary>
    public int HitsSeen => TotalBirdHits.instance?.totalHitBirds ?? 0;

    public void BeforeFrame()
    {
        float now = Clock.RealTime;
        var camera = ViewCamera.Main;
        var firePoint = World.Find("FirePosition");
        if (camera is null || firePoint is null || !camera.IsActiveAndEnabled)
        {
            Idle();
            return;
        }

        CountShots();
        SendDogIfDue(now);
        ReloadIfDry(now);
        DismissHintWhenRead(now);

        var eye = firePoint.Transform.Position;
        var previous = target;
        if (WaitingForTheDog()) target = DogAI.instance!.Owner; // watch the dog bring the bird in
        else PickTarget(eye, camera.Transform.Forward);
        if (target != previous) targetSince = now + (target is not null && !InView(target, eye, camera.Transform.Forward) ? SearchTime : 0f);
        if (target is null)
        {
            Idle();
            return;
        }

        var position = target.Transform.Position;
        var velocity = haveLast && Clock.RealDelta > 0f ? (position - lastTargetPosition) / MathF.Max(Clock.Delta, 1e-4f) : Vector3.Zero;
        if (velocity.Length() > 30f) velocity = Vector3.Zero;
        lastTargetPosition = position;
        haveLast = true;
        // a bird is aimed at; the dog is watched with the crosshair held a little above it
        var aimAt = target.Tag == "Bird" ? position + velocity * Lead : position + new Vector3(0f, WatchAbove, 0f);

        Drift(Clock.RealDelta);
        var (yawErr, pitchErr) = AngleErrors(camera.Transform.Forward, aimAt - camera.Transform.Position);
        float dt = MathF.Max(Clock.RealDelta, 1e-4f);
        float maxStep = MaxTurnSpeed * dt;
        float gain = 1f - MathF.Exp(-dt / HandTime);
        float yawStep = Math.Clamp((yawErr + driftYaw) * gain, -maxStep, maxStep);
        float pitchStep = Math.Clamp((pitchErr + driftPitch) * gain, -maxStep, maxStep);

        bool settled = now - targetSince >= Reaction && target.Tag == "Bird" && !WaitingForTheDog();
        bool onBird = settled && Physics.Raycast(eye, firePoint.Transform.Forward, out var hit, 10000f) && hit.Collider.Owner.Tag == "Bird";
        // a snatched pull: just as the crosshair comes onto the bird the hand jerks, and the shot goes off beside it
        if (snatchNext && onBird && ReadyToPull(now))
        {
            yawStep = flinchYaw * maxStep;
            pitchStep = flinchPitch * maxStep;
            jerked = true;
        }
        input.SetAxis("Mouse X", yawStep / LookDegreesPerUnit);
        input.SetAxis("Mouse Y", pitchStep / LookDegreesPerUnit);
        Trigger(now, snatchNext ? jerked && !onBird : onBird);
    }

    /// <summary>Keeps the current bird while it lives; otherwise the one nearest the crosshair.</summary>
    void PickTarget(Vector3 eye, Vector3 forward)
    {
        if (target is not null && target.Tag == "Bird" && Eligible(target, eye, MaxRange)) return;
        target = null;
        haveLast = false;
        birds.Clear();
        World.FindAllWithTag("Bird", birds);
        float best = float.MaxValue;
        foreach (var b in birds)
        {
            if (!Eligible(b, eye, MaxRange)) continue;
            var to = b.Transform.Position - eye;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward)), -1f, 1f));
            float score = angle + to.Length() * 0.004f;
            if (score < best)
            {
                best = score;
                target = b;
            }
        }
    }

    static bool InView(SceneObject bird, Vector3 eye, Vector3 forward)
    {
        var to = Vector3.Normalize(bird.Transform.Position - eye);
        return Vector3.Dot(to, Vector3.Normalize(forward)) >= MathF.Cos(ViewHalfAngle * Motion.Deg2Rad);
    }

    /// <summary>A live bird in range above the eye; red ones cost coins and are left alone.</summary>
    static bool Eligible(SceneObject bird, Vector3 eye, float range)
    {
        if (bird.IsDestroyed || !bird.ActiveInHierarchy || bird.Tag != "Bird") return false;
        if (bird.GetComponent<BirdsMoving>() is { IsRed: true }) return false;
        var to = bird.Transform.Position - eye;
        return to.Length() <= range && to.Y >= MinHeightAboveEye;
    }

    /// <summary>The dog button answers touches (white) and there are hits it has not fetched yet; a player notices
    /// a fall and reaches for the button a moment later.</summary>
    void SendDogIfDue(float now)
    {
        var dog = DogAI.instance;
        int fetched = DogRetrieveBrid.instance?.birdsRetrieved ?? 0;
        if (dog is null || HitsSeen <= fetched || dog.startMoving)
        {
            pendingSince = -1f;
            return;
        }
        if (pendingSince < 0f) pendingSince = now;
        if (now - pendingSince < DogDelay || now - lastDogPress < ButtonPause) return;
        var button = World.Find("DogUnleashed");
        var image = button?.GetComponent<UiImage>();
        var click = button?.GetComponent<UiButton>();
        if (click is null || (image is not null && !image.raycastTarget)) return;
        lastDogPress = now;
        click.Click();
    }

    /// <summary>A hint over play holds the mouse until its button is pressed: press it (Enter) once it has been read.</summary>
    void DismissHintWhenRead(float now)
    {
        var ui = Engine.CurrentOrNull?.FindSystem<UiSystem>();
        if (ui?.TopPanel is not { holdsKeys: false })
        {
            hintSince = -1f;
            return;
        }
        if (hintSince < 0f) hintSince = now;
        if (now - hintSince >= ReadingTime && ui.Submit()) hintSince = -1f;
    }

    /// <summary>Presses reload when the clip reads empty.</summary>
    void ReloadIfDry(float now)
    {
        if (now - lastReloadPress < ButtonPause) return;
        var inventory = World.FindFirst<weaponselector>();
        if (inventory is null || inventory.currentammo > 0) return;
        lastReloadPress = now;
        input.Tap("Reload");
    }

    /// <summary>In the tutorial a learner follows the hints: after a kill, the dog goes for the bird before the next shot.</summary>
    static bool WaitingForTheDog()
    {
        if (!TutorialLevel.IsTutorial) return false;
        int fetched = DogRetrieveBrid.instance?.birdsRetrieved ?? 0;
        return DogAI.instance is not null && (TotalBirdHits.instance?.totalHitBirds ?? 0) > fetched;
    }

    /// <summary>Degrees to turn right and up to look from <paramref name="forward"/> along <paramref name="to"/>.</summary>
    public static (float yaw, float pitch) AngleErrors(Vector3 forward, Vector3 to)
    {
        static (float yaw, float pitch) Angles(Vector3 v)
        {
            float yaw = MathF.Atan2(v.X, v.Z) * Motion.Rad2Deg;
            float pitch = MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * Motion.Rad2Deg;
            return (yaw, pitch);
        }
        var (fy, fp) = Angles(forward);
        var (ty, tp) = Angles(to);
        return (Motion.DeltaAngle(fy, ty), tp - fp);
    }
}
