
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Dog;

/// <summary>The retriever: roams round the hunter, fetches the newest shot bird on the dog button, ends the level when shot.</summary>
public sealed class DogAI : Component
{
    const int RegisterSlots = 200;
    const float Speed = 6f;
    const float PointReach = 2f;
    const float BirdReach = 5f;
    const float RestSeconds = 5f;
    const float GameOverDelay = 2f;
    public const string ShotDogText = "You Can't Shoot Your Dog :(";

    public SceneObject[] dogPoints = Array.Empty<SceneObject>();
    public int randomPoints;
    public bool oneTime;
    public SceneObject?[] birdHolding = Array.Empty<SceneObject?>();
    public bool startMoving;
    public SceneObject? birdMouth;
    public SceneObject? player;
    public static DogAI? instance;
    public int counterBird;
    public int counterDog;
    public bool move2Player;
    public bool oneTime2;
    public SceneObject? dogButton;
    public bool oneTime3;

    ClipPlayer? clips;
    // the run and rest clips, looked up once by the short names the dog's steps use
    readonly Dictionary<string, AnimClip?> clipsByName = new(StringComparer.Ordinal);
    Terrain? terrain;
    bool terrainSought;

    protected override void Wake() => dogButton = World.Find("DogUnleashed");

    protected override void Begin()
    {
        instance = this;
        clips = GetComponent<ClipPlayer>() ?? GetComponentInChildren<ClipPlayer>();
        if (dogPoints.Length == 0) throw new InvalidOperationException($"{Owner.Path}: DogAI needs at least one roaming point in dogPoints");
        randomPoints = Dice.Range(0, dogPoints.Length);
        oneTime = true;
        player = World.FindWithTag("Player");
        birdHolding = new SceneObject?[RegisterSlots];
        move2Player = false;
        oneTime2 = true;
        counterDog = 0;
        Prefs.SetInt(PrefKeys.DogsFetchingUpdated, 0);
    }

    protected override void Step()
    {
        if (!startMoving) Roam();
        else if (!move2Player) RunOut();
        else Return();
    }

    void Roam()
    {
        var point = OnGround(dogPoints[randomPoints].Transform.Position);
        if (Distance(point) > PointReach)
        {
            StepToward(point);
            Face(point);
            return;
        }
        if (oneTime)
        {
            CallLater(nameof(WalkAgain), RestSeconds);
            oneTime = false;
        }
        PlayClip("idle1");
    }

    void RunOut()
    {
        var bird = Newest;
        if (bird is null)
        {
            // nothing left to run to: treat it as reached and come home
            move2Player = true;
            return;
        }
        // a bird switched off in mid-fall keeps its place in the air: the dog runs to the spot beneath it
        var target = OnGround(bird.Transform.Position);
        if (Distance(target) > BirdReach)
        {
            StepToward(target);
            SetButton(answers: false, Color.Grey);
            Face(target);
        }
        else move2Player = true;
    }

    void Return()
    {
        var home = OnGround(player?.Transform.Position ?? Transform.Position);
        if (Distance(home) > PointReach)
        {
            birdMouth?.SetActive(true);
            StepToward(home);
            Face(home);
            return;
        }
        birdMouth?.SetActive(false);
        move2Player = false;
        startMoving = false;
        if (!oneTime2) return;
        counterDog++;
        SetButton(answers: true, Color.White);
        DogRetrieveBrid.instance?.UpdateRetrievedBirds(counterDog);
        Prefs.SetInt(PrefKeys.DogsFetchingUpdated, counterDog);
        oneTime2 = false;
    }

    /// <summary>Registers a bird shot down for fetching. The dog only ever runs to the newest, so the register is a
    /// ring: a long level never runs out of slots and never holds on to birds it will not fetch.</summary>
    public void DogMouthObject(SceneObject birdHold)
    {
        counterBird++;
        if (birdHolding.Length == 0) birdHolding = new SceneObject?[RegisterSlots];
        birdHolding[counterBird % birdHolding.Length] = birdHold;
    }

    SceneObject? Newest => birdHolding.Length == 0 ? null : birdHolding[counterBird % birdHolding.Length];

    /// <summary>True while the dog may still be sent to (or is running to) this shot bird: it is the newest one and
    /// not yet brought home. A bird past that can be flown again.</summary>
    public bool MayFetch(SceneObject bird)
    {
        if (counterDog >= counterBird) return false;
        for (var o = Newest; o is not null; o = o.Parent)
            if (o == bird) return true;
        return false;
    }

    /// <summary>The dog button: a trip to the newest bird when one is left to fetch.</summary>
    public void StartMoving()
    {
        TutorialLevel.HintOnce(ref oneTime3, 2, false);
        Log.Write("Starting Moving");
        if (counterDog < counterBird)
        {
            oneTime2 = true;
            startMoving = true;
        }
    }

    public void GameOver() => CallLater(nameof(CallGameOver), GameOverDelay);

    public void CallGameOver()
    {
        GameManager.GameOver = true;
        var text = World.Find("DogText")?.GetComponent<UiText>();
        if (text is not null) text.text = ShotDogText;
        World.Find("GameOverDialogue")?.SetActive(false);
    }

    public void WalkAgain()
    {
        oneTime = true;
        randomPoints = Dice.Range(0, dogPoints.Length);
    }

    float Distance(System.Numerics.Vector3 target) => System.Numerics.Vector3.Distance(Transform.Position, target);

    /// <summary>The point on the ground under a position; with no terrain the dog's own level is the ground.</summary>
    System.Numerics.Vector3 OnGround(System.Numerics.Vector3 p)
    {
        if (!terrainSought)
        {
            terrain = World.FindFirst<Terrain>();
            terrainSought = true;
        }
        float y = terrain is not null ? terrain.HeightAt(p.X, p.Z) : Transform.Position.Y;
        return new System.Numerics.Vector3(p.X, y, p.Z);
    }

    void StepToward(System.Numerics.Vector3 target)
    {
        var next = Motion.MoveTowards(Transform.Position, target, Speed * Clock.SmoothDelta);
        Transform.Position = OnGround(next);
        PlayClip("run");
    }

    void Face(System.Numerics.Vector3 target)
    {
        if (System.Numerics.Vector3.DistanceSquared(target, Transform.Position) > 1e-8f) Transform.LookAt(target, System.Numerics.Vector3.UnitY);
    }

    /// <summary>Plays the clip of that name; the content names the dog's clips "dog.run", "dog.idle1" beside the other models' clips.</summary>
    void PlayClip(string name)
    {
        if (clips is null) return;
        if (!clipsByName.TryGetValue(name, out var clip))
        {
            clip = clips.Find(name);
            if (clip is null)
                foreach (var c in clips.clips)
                    if (c is not null && c.Name.EndsWith("." + name, StringComparison.Ordinal)) clip = c;
            clipsByName[name] = clip;
        }
        if (clip is not null) clips.Play(clip);
    }

    void SetButton(bool answers, Color color)
    {
        var image = dogButton?.GetComponent<UiImage>();
        if (image is null) return;
        image.raycastTarget = answers;
        image.color = color;
    }
}
