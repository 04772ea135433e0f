using System.Numerics;
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Game.Birds;

/// <summary>Flies a bird along its two-waypoint route and plays its death when a shot hits it.</summary>
public sealed class BirdsMoving : Component
{
    const float ArriveDistance = 2f;
    const int MinSpeed = 5, MaxSpeedExclusive = 10;
    const int RedFromScene = 12;
    const int RedAbove = 70;
    const float DisableAfter = 0.5f;
    const float EffectLifetime = 3f;
    // stages of the route
    const int ToMiddle = 0, ToDestination = 1, Dying = 2, Waiting = 5;

    public SceneObject? point1;
    public SceneObject? point2;
    public int counter;
    public int speedBird;
    public SceneObject[] effects = Array.Empty<SceneObject>();
    public SceneObject? particlePos;
    public AnimClip? idleAnimation;
    public AnimClip? dieAnimation;
    public SceneObject? colorBird;
    /// <summary>Parts switched on for a red bird only (a crest, wing bars), so its shape tells it apart as well as its colour.</summary>
    public SceneObject[] redMarks = Array.Empty<SceneObject>();
    public int randomColor;
    public bool die;
    public bool oneTime;
    public bool oneTime3;

    ClipPlayer? anim;
    Body? body;
    Collider? ownCollider;
    bool tutorial;
    bool dieStarted;
    bool painted;
    Color baseTint;

    /// <summary>The template this bird was copied from: the spawner flies a bird that has left the sky again as
    /// a new one of its kind instead of copying the template anew.</summary>
    internal SceneObject? Kind;

    // the spawner of this bird's own scene (a test's earlier engine may have left another behind)
    BirdController? Spawner => BirdController.instance is { IsDestroyed: false } s && s.Owner.Engine == Owner.Engine ? s : null;

    /// <summary>A red bird costs coins when shot; the shot's reward asks this.</summary>
    public bool IsRed => randomColor > RedAbove;

    protected override void Begin()
    {
        anim = GetComponent<ClipPlayer>();
        body = GetComponent<Body>();
        ownCollider = GetComponent<Collider>();
        Launch();
    }

    /// <summary>Readies a bird that flew out of the sky to be released again as a fresh one (it is switched off
    /// meanwhile): the route, the speed and the colour are drawn anew.</summary>
    internal void Relaunch()
    {
        die = false;
        dieStarted = false;
        oneTime3 = false;
        randomColor = 0;
        if (painted)
        {
            painted = false;
            if (colorBird?.GetComponent<ModelRenderer>() is { } renderer) renderer.tint = baseTint;
            foreach (var mark in redMarks) mark?.SetActive(false);
        }
        point1 = point2 = null;
        Launch();
    }

    // a shot bird kept by the engine flies again as a new copy: its tint, marks and public values are the
    // template's again, and its route, speed and colour are drawn when it begins
    protected override void OnReuse()
    {
        dieStarted = false;
        painted = false;
        point1 = point2 = null;
    }

    void Launch()
    {
        counter = ToMiddle;
        speedBird = Dice.Range(MinSpeed, MaxSpeedExclusive);
        oneTime = true;
        tutorial = TutorialLevel.IsTutorial;

        var spawner = Spawner;
        if (Scenes.CurrentIndex >= RedFromScene && spawner is not null && spawner.suddenBird)
        {
            randomColor = Dice.Range(0, 100);
            if (IsRed) PaintRed();
        }
        if (tutorial)
        {
            counter = Waiting;
            // a bird waiting in place is a simulated body, as birds released on one spot push each other apart
            if (body is not null) body.isKinematic = false;
        }
    }

    /// <summary>Gives the bird its route: a middle waypoint, then the destination.</summary>
    public void AssignPoints(SceneObject? point1Send, SceneObject? point2Send)
    {
        point1 = point1Send;
        point2 = point2Send;
    }

    protected override void Step()
    {
        if (anim is not null && idleAnimation is not null) anim.defaultClip = idleAnimation.Name;
        if (die) counter = Dying;

        switch (counter)
        {
            case Dying:
                StepDying();
                break;
            case ToMiddle:
                if (point1 is null) break;
                if (FlyToward(point1) < ArriveDistance) counter = ToDestination;
                break;
            case ToDestination:
                if (point2 is null) break;
                if (FlyToward(point2) < ArriveDistance)
                {
                    var spawner = Spawner;
                    spawner?.ReplaceBird();
                    if (spawner is not null && Kind is not null) spawner.Rest(this);
                    else World.Destroy(Owner);
                    counter = -1;
                }
                break;
        }
    }

    // the die clip plays through once and holds its last pose while the body falls
    void StepDying()
    {
        if (!dieStarted)
        {
            dieStarted = true;
            if (anim is not null)
            {
                anim.Stop();
                if (dieAnimation is not null)
                {
                    anim.defaultClip = dieAnimation.Name;
                    anim.Play(dieAnimation);
                }
            }
            if (body is not null)
            {
                // a flying bird is moved by its route alone; the falling one is simulated
                body.isKinematic = false;
                body.useGravity = true;
                body.WakeUp();
            }
        }
        if (!tutorial && oneTime)
        {
            Spawner?.ReplaceBird();
            CallLater(nameof(ObjectDisable), DisableAfter);
            oneTime = false;
        }
    }

    float FlyToward(SceneObject point)
    {
        var target = point.Transform.Position;
        var t = Transform;
        var here = Motion.MoveTowards(t.Position, target, speedBird * Clock.SmoothDelta);
        // the bird's forward axis points back along its way; its model is turned to fly head first
        var away = here * 2f - target;
        var back = away - here;
        if (t.Parent is null && back.LengthSquared() > 1e-8f)
        {
            // a top-level bird is where it was put: one move of both, its body told once
            t.SetPositionAndRotation(here, Motion.LookRotation(back, Vector3.UnitY));
            return Vector3.Distance(here, target);
        }
        t.Position = here;
        if (back.LengthSquared() > 1e-8f) t.LookAt(away);
        return Vector3.Distance(here, target);
    }

    /// <summary>A shot hit this bird: feathers fly, the tutorial hears of it, the fall begins next frame.</summary>
    public void DieBird()
    {
        if (effects.Length > 0)
        {
            var effect = effects[Dice.Range(0, effects.Length)];
            if (effect is not null)
            {
                var at = particlePos is not null ? particlePos.Transform.Position : Transform.Position;
                var copy = World.Reuse(effect, at, Transform.Rotation);
                World.Destroy(copy, EffectLifetime);
            }
        }
        TutorialLevel.HintOnce(ref oneTime3, 1, false);
        die = true;
        // from now on the physics moves it, and the shot's push (given just before) carries it
        body ??= GetComponent<Body>();
        if (body is not null) body.isKinematic = false;
    }

    /// <summary>Switches the fallen bird off (a delayed call by name); the spawner keeps it for a later release once
    /// the dog can no longer be sent to it.</summary>
    public void ObjectDisable()
    {
        Owner.SetActive(false);
        if (Kind is not null) Spawner?.Fallen(this);
    }

    void PaintRed()
    {
        var renderer = colorBird?.GetComponent<ModelRenderer>();
        painted = true;
        if (renderer is not null)
        {
            baseTint = renderer.tint;
            renderer.tint = new Color(1f, 0f, 0f, 1f);
        }
        foreach (var mark in redMarks) mark?.SetActive(true);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag != "Bird") return;
        var other = contact.Other.GetComponent<Collider>();
        ownCollider ??= GetComponent<Collider>();
        if (other is not null && ownCollider is not null) Physics.IgnorePair(other, ownCollider);
    }
}
