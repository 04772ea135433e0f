using System.Diagnostics;
using System.Globalization;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>The campaign's difficulty curve, measured: every mission from Level2 to Level20 played by the autoplay
/// player over 20 seeds, at normal skill and with its accuracy halved. Prints one line per level: targets, timer,
/// clear rates, median time used and the shots that hit. Run: dotnet run -c Release --project bench curve
/// (CURVE_SEEDS=5 or CURVE_LEVELS=2,12,20 narrow it while tuning; CURVE_DIST=1 adds every play's time, x for a loss).</summary>
public static class CurveBench
{
    const int FirstLevel = 2, LastLevel = 20, DefaultSeeds = 20;
    /// <summary>Frames to play past the level's timer before calling it undecided.</summary>
    const float Slack = 15f;

    /// <summary>One play: did it clear, how long it ran, shots fired and birds hit.</summary>
    public readonly record struct Play(bool Cleared, float Seconds, int Shots, int Hits);

    [Bench("curve")]
    public static void Run()
    {
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("CURVE_SEEDS"), out var s) && s > 0 ? s : DefaultSeeds;
        var levels = Levels(Environment.GetEnvironmentVariable("CURVE_LEVELS"));
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"campaign curve: {seeds} seeds per level and skill; normal = reaction 0.25 s, turn 120 deg/s, aim drift 0.5 deg, 12 % snatched pulls; halved = half the pulls on target");
        Console.WriteLine("level | birds | points | timer | on sight | red | clear normal | clear halved | median s normal | median s halved | hit/shot normal | hit/shot halved");
        foreach (int level in levels)
        {
            var normal = new List<Play>();
            var halved = new List<Play>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                normal.Add(PlayOnce(level, seed, accuracy: 1f));
                halved.Add(PlayOnce(level, seed, accuracy: 0.5f));
            }
            var (birds, points, timer, onSight, red) = Targets(level);
            if (Environment.GetEnvironmentVariable("CURVE_DIST") == "1")
                Console.WriteLine($"dist Level{level} normal {Times(normal)} | halved {Times(halved)}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Level{level,-3} | {birds,5} | {points,6} | {timer,5:0} | {onSight,8} | {(red ? "yes" : "no"),3} | {Cleared(normal),12} | {Cleared(halved),12} | {Median(normal),15:0.0} | {Median(halved),15:0.0} | {Accuracy(normal),15:0.00} | {Accuracy(halved),15:0.00}"));
        }
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
    }

    static IEnumerable<int> Levels(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return Enumerable.Range(FirstLevel, LastLevel - FirstLevel + 1);
        return list.Split(',').Select(x => int.Parse(x.Trim(), CultureInfo.InvariantCulture));
    }

    /// <summary>Plays mission <paramref name="level"/> - 1 from its start to its decision, as a player who has just opened it.</summary>
    public static Play PlayOnce(int level, int seed, float accuracy)
    {
        using var host = HeadlessHost.ForTests(seed);
        host.Engine.Log.Enabled = false;
        Prefs.SetInt(PrefKeys.LevelsCleared, level - 1);
        Prefs.SetInt(PrefKeys.MissionSelected, level - 1);
        host.Load("Level" + level);
        var player = new AutoPlayer(host.Input, seed) { Accuracy = accuracy };
        float limit = (World.FindFirst<SimpleTimer>()?.targetTime ?? 60f) + Slack;
        int frames = (int)(limit / host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            host.Step();
            if (GameManager.GameOver) return new Play(false, Clock.SinceSceneLoad, player.Shots, player.HitsSeen);
            if (Prefs.GetInt(PrefKeys.LevelClear) == 1) return new Play(true, Clock.SinceSceneLoad, player.Shots, player.HitsSeen);
        }
        return new Play(false, Clock.SinceSceneLoad, player.Shots, player.HitsSeen);
    }

    /// <summary>The level's targets as its scene data sets them.</summary>
    static (int birds, int points, float timer, int onSight, bool red) Targets(int level)
    {
        using var host = HeadlessHost.ForTests(1);
        host.Engine.Log.Enabled = false;
        host.Load("Level" + level);
        host.Step();
        var scoring = GamePlayController.instance!;
        var sky = Game.Birds.BirdController.instance!;
        var timer = World.FindFirst<SimpleTimer>()!;
        return (scoring.huntedBirds, scoring.totalPoints, timer.targetTime + host.FrameSeconds, sky.noOfBirdsOnSight, sky.suddenBird && level >= 12);
    }

    // every play's time, cleared ones plain and lost ones marked, for tuning a timer
    static string Times(List<Play> plays) => string.Join(" ", plays.OrderBy(p => p.Seconds).Select(p => (p.Cleared ? "" : "x") + p.Seconds.ToString("0.0", CultureInfo.InvariantCulture)));

    static string Cleared(List<Play> plays) => $"{plays.Count(p => p.Cleared)}/{plays.Count}";

    static float Median(List<Play> plays)
    {
        var t = plays.Select(p => p.Seconds).OrderBy(x => x).ToArray();
        return t.Length == 0 ? 0f : t.Length % 2 == 1 ? t[t.Length / 2] : (t[t.Length / 2 - 1] + t[t.Length / 2]) / 2f;
    }

    static float Accuracy(List<Play> plays)
    {
        int shots = plays.Sum(p => p.Shots);
        return shots == 0 ? 0f : plays.Sum(p => p.Hits) / (float)shots;
    }
}
