using Featherfall.Game.Dog;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Birds;

/// <summary>The level's bird spawner: keeps birds flying from one side of the sky, through a middle waypoint,
/// to the other side, releasing a new one each time a bird leaves the sky.</summary>
public sealed class BirdController : Component
{
    // the side pick: a draw of 0..199, side 1 becomes the destination only above this
    const int SideDraws = 200;
    const int SideThreshold = 100;

    public static BirdController? instance;

    public SceneObject? middlePoints;
    public SceneObject[] insMainPoints = Array.Empty<SceneObject>();
    public SceneObject[] listBirds = Array.Empty<SceneObject>();
    public int noOfBirdsOnSight;
    public bool suddenBird;

    public SceneObject[] totalMiddlePoints = Array.Empty<SceneObject>();
    public SceneObject[] finalPoints1 = Array.Empty<SceneObject>();
    public SceneObject[] finalPoints2 = Array.Empty<SceneObject>();
    public int randomIns;
    public SceneObject? finalpointObject;

    /// <summary>Birds released so far (benchmarks count them).</summary>
    public int Releases { get; private set; }

    protected override void Wake() => instance = this;

    protected override void Begin()
    {
        instance = this;
        totalMiddlePoints = ChildrenOf(middlePoints);
        finalPoints1 = ChildrenOf(insMainPoints.Length > 0 ? insMainPoints[0] : null);
        finalPoints2 = ChildrenOf(insMainPoints.Length > 1 ? insMainPoints[1] : null);
        WarnOfShortRoutes();
        PickSide(Dice.Range(0, SideDraws));
        StartBirds();
        KeepSpares();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Releases the first wave.</summary>
    public void StartBirds()
    {
        for (int i = 0; i < noOfBirdsOnSight; i++) Release();
        sky += noOfBirdsOnSight;
    }

    /// <summary>Picks the side again and releases one more bird: the sky holds one bird more from now on.</summary>
    public void InsBirdNow()
    {
        ReplaceBird();
        sky++;
    }

    /// <summary>Picks the side again and releases one bird in place of one that left the sky (it arrived or fell).</summary>
    internal void ReplaceBird()
    {
        PickSide(Dice.Range(0, SideDraws));
        Release();
    }

    // birds the sky holds, and the spares made for it
    int sky, spares;

    /// <summary>Sets the direction of flight for birds released from now on from a draw of 0..199.</summary>
    public void PickSide(int draw)
    {
        if (draw > SideThreshold)
        {
            randomIns = 1;
            finalpointObject = finalPoints1.Length > 1 ? finalPoints1[1] : null;
        }
        else
        {
            randomIns = 0;
            finalpointObject = finalPoints2.Length > 1 ? finalPoints2[1] : null;
        }
    }

    void Release()
    {
        var template = ChosenTemplate();
        var side = randomIns == 1 ? finalPoints2 : finalPoints1;
        if (template is null || side.Length == 0) return;
        var at = side[Dice.Range(0, side.Length)].Transform.Position;
        var facing = side[Dice.Range(0, side.Length)].Transform.Rotation;
        var mover = Again(template, at, facing);
        if (mover is null)
        {
            // a shot bird the dog is done with (kept by the engine) flies again as a new copy, or a copy is made
            var bird = World.Reuse(template, at, facing);
            // its clips fastened now (the die clip too), so the first fall of a bird made at the start makes nothing
            bird.GetComponent<ClipPlayer>()?.Prepare();
            mover = bird.GetComponent<BirdsMoving>();
            if (mover is not null) mover.Kind = template;
        }
        Releases++;
        if (mover is null) return;
        var middle = totalMiddlePoints.Length > 0 ? totalMiddlePoints[Dice.Range(0, totalMiddlePoints.Length)] : null;
        mover.AssignPoints(middle, finalpointObject);
    }

    /// <summary>A bird of the kind that flew out of the sky, ready to fly again from a new place; null when none rests.</summary>
    BirdsMoving? Again(SceneObject template, System.Numerics.Vector3 at, System.Numerics.Quaternion facing)
    {
        if (!resting.TryGetValue(template, out var kind)) return null;
        while (kind.TryPop(out var bird))
        {
            if (bird.IsDestroyed || bird.Owner.IsKept) continue;
            bird.Transform.SetPositionAndRotation(at, facing);
            bird.Relaunch();
            bird.Owner.SetActive(true);
            return bird;
        }
        return null;
    }

    /// <summary>Keeps a bird that left the sky, switched off, for the next release of its kind: copying a template
    /// anew costs far more than switching a bird back on.</summary>
    internal void Rest(BirdsMoving bird)
    {
        bird.Owner.SetActive(false);
        if (!resting.TryGetValue(bird.Kind!, out var kind)) resting[bird.Kind!] = kind = new Stack<BirdsMoving>();
        kind.Push(bird);
    }

    readonly Dictionary<SceneObject, Stack<BirdsMoving>> resting = new(ReferenceEqualityComparer.Instance);

    /// <summary>A shot bird has been switched off: it is kept for a later release (destroying a copy of
    /// <see cref="World.Reuse"/> keeps it) as soon as the dog can no longer be sent to fetch it.</summary>
    internal void Fallen(BirdsMoving bird)
    {
        if (DogAI.instance is { IsDestroyed: false } dog && dog.MayFetch(bird.Owner)) fallen.Add(bird.Owner);
        else World.Destroy(bird.Owner);
    }

    // shot birds the dog may still run to
    readonly List<SceneObject> fallen = new();

    protected override void Step()
    {
        // a sky grown since the spares were made (a bigger flock let in) loses more birds at once to a shot: more
        // spares for it, made as it grows rather than when its birds run short in play
        if (spares > 0 && SparesFor(sky) > spares) KeepSpares();
        if (fallen.Count == 0) return;
        var dog = DogAI.instance is { IsDestroyed: false } d ? d : null;
        for (int i = fallen.Count - 1; i >= 0; i--)
        {
            if (dog is not null && dog.MayFetch(fallen[i])) continue;
            World.Destroy(fallen[i]);
            fallen.RemoveAt(i);
        }
    }

    /// <summary>Birds to have ready beyond those flying, so the first kills and arrivals of a level make nothing:
    /// one the dog may still fetch, and the few that fall or arrive close together; a crowded sky loses more birds
    /// to one shot, so one more for every sixteen flying.</summary>
    const int SpareBirds = 8;
    const int SpareEffects = 8;

    static int SparesFor(int sky) => SpareBirds + Math.Max(0, sky) / 16;

    // birds of the kind flown, and their feathers, made ahead while the level loads (and when its sky grows)
    void KeepSpares()
    {
        var template = ChosenTemplate();
        if (template is null) return;
        spares = SparesFor(sky);
        World.KeepCopies(template, spares, static bird => bird.GetComponent<ClipPlayer>()?.Prepare());
        if (!resting.ContainsKey(template)) resting[template] = new Stack<BirdsMoving>(SpareBirds);
        if (template.GetComponent<BirdsMoving>() is { } kind)
            foreach (var effect in kind.effects)
                if (effect is not null) World.KeepCopies(effect, SpareEffects - SpareBirds + spares);
    }

    // a stored bird type the list does not know (an older store, a shorter list) flies the first kind
    SceneObject? ChosenTemplate()
    {
        if (listBirds.Length == 0) return null;
        int chosen = Prefs.GetInt(PrefKeys.BirdSelected);
        return chosen >= 0 && chosen < listBirds.Length && listBirds[chosen] is not null ? listBirds[chosen] : listBirds[0];
    }

    // a bird without its next waypoint stays where it is and is never replaced: say so rather than leave a still sky
    void WarnOfShortRoutes()
    {
        if (totalMiddlePoints.Length >= 1 && finalPoints1.Length >= 2 && finalPoints2.Length >= 2) return;
        Log.Warn($"{Owner.Path}: BirdController needs a middle waypoint and two waypoints on each side, but has " +
                 $"{totalMiddlePoints.Length} middle, {finalPoints1.Length} on side 0 and {finalPoints2.Length} on side 1; " +
                 "birds short of a waypoint will hover where they are");
    }

    static SceneObject[] ChildrenOf(SceneObject? parent)
    {
        if (parent is null) return Array.Empty<SceneObject>();
        var t = parent.Transform;
        var result = new SceneObject[t.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = t.GetChild(i).Owner;
        return result;
    }
}
