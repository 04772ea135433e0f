using Featherfall.Game.Dog;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>Fills the briefing's mission table from the level scenes themselves (birds to hunt, points, time and
/// birds to fetch), so the main menu always shows the targets the levels really set. Which missions are bonus
/// missions stays in the menu's own table.</summary>
public sealed class MissionTargets : Component
{
    // reading a level's data costs a few milliseconds: each file is read once a run, again only when it changes
    static readonly Dictionary<string, (DateTime written, myConditions? targets)> cache = new(StringComparer.Ordinal);

    protected override void Wake()
    {
        var panel = GetComponent<ObjectivesPanel>();
        if (panel is null)
        {
            Log.Warn($"{Owner.Path}: MissionTargets needs the ObjectivesPanel on the same object");
            return;
        }
        int count = Missions.Count;
        if (panel.condition.Length < count) Array.Resize(ref panel.condition, count);
        for (int m = 0; m < count; m++)
        {
            if (Read(Missions.SceneName(m)) is { } targets)
                panel.condition[m] = targets with { bonusLevel = panel.condition[m].bonusLevel };
        }
    }

    /// <summary>One level's targets, or null (with a warning naming what is wrong) when its data cannot say.</summary>
    static myConditions? Read(string scene)
    {
        var path = Engine.Current.Scenes.Library.ScenePath(scene);
        var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        if (cache.TryGetValue(path, out var known) && known.written == written) return known.targets;
        var targets = ReadNow(scene);
        cache[path] = (written, targets);
        return targets;
    }

    static myConditions? ReadNow(string scene)
    {
        IReadOnlyList<SceneObject> roots;
        try { roots = Engine.Current.Scenes.ReadTemplates(scene); }
        catch (ContentException e)
        {
            Log.Warn($"briefing for {scene}: {e.Message}");
            return null;
        }
        GamePlayController? score = null;
        SimpleTimer? timer = null;
        DogRetrieveBrid? fetch = null;
        foreach (var r in roots)
        {
            score ??= r.GetComponentInChildren<GamePlayController>(includeInactive: true);
            timer ??= r.GetComponentInChildren<SimpleTimer>(includeInactive: true);
            fetch ??= r.GetComponentInChildren<DogRetrieveBrid>(includeInactive: true);
        }
        if (score is null || timer is null)
        {
            Log.Warn($"briefing for {scene}: the scene has no {(score is null ? "GamePlayController" : "SimpleTimer")} to take its targets from");
            return null;
        }
        return new myConditions
        {
            hunt = score.huntedBirds,
            points = score.totalPoints,
            time = (int)MathF.Floor(timer.targetTime),
            fetched = fetch?.dogBirdRetrieved ?? 0,
        };
    }
}
