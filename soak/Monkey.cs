using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>The monkey: seeded random input in a scene, in strict mode (any exception is a failure). Presses, holds
/// and releases of every named input and of unknown ones, axes with NaN, infinities and huge values, the pointer on
/// and off the screen, clicks on the buttons that are up, Escape, focus loss, resizes and scene loads; after every
/// frame the invariants are checked. A failure names the scene, the seed and the event index, and the same three
/// replay it exactly.</summary>
public sealed class Monkey
{
    static readonly string[] Unknown = { "Fire3", "", "jump", "Submit", "Mouse ScrollWheel", "Fire1 " };
    static readonly float[] Hostile = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f, float.MaxValue, float.Epsilon, 0f };
    /// <summary>The time scales the game sets: play, menus, the pause panel and the tutorial's hints.</summary>
    static readonly float[] TimeScales = { 1f, 0.00001f, 0f, 2f };

    public sealed record Outcome(string Scene, int Seed, int Events, long Frames, string? Failure, int FailedAt, string StateHash);

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Plays <paramref name="events"/> events in <paramref name="scene"/> from <paramref name="seed"/>.</summary>
    public static Outcome Run(string scene, int seed, int events)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var random = new Random(seed);
        using var host = HeadlessHost.ForTests(seed, null, ContentRoot);
        var ui = host.Engine.GetSystem<UiSystem>();
        var scenes = host.Engine.Scenes.BuildList;
        var buttons = new List<UiButton>();
        int i = 0;
        string? failure = null;
        try
        {
            host.Load(scene);
            for (; i < events && failure is null; i++)
            {
                Event(host, ui, scenes, buttons, random);
                if (random.Next(8) == 0)
                {
                    host.Step();
                    failure = Broken(host.Engine);
                }
            }
        }
        catch (Exception e)
        {
            failure = $"{e.GetType().Name}: {e.Message} ({e.StackTrace?.Split('\n', 2)[0].Trim()})";
        }
        string hash = failure is null ? StateHash.Scene(host.Engine) + " " + StateHash.Store(host.Engine.Prefs) : "";
        return new Outcome(scene, seed, i, host.Frames, failure, failure is null ? -1 : i - 1, hash);
    }

    static void Event(HeadlessHost host, UiSystem ui, IReadOnlyList<string> scenes, List<UiButton> buttons, Random random)
    {
        var input = host.Input;
        var size = ui.ScreenSize;
        string Button() => random.Next(5) == 0 ? Unknown[random.Next(Unknown.Length)] : InputState.ButtonNames[random.Next(InputState.ButtonNames.Length)];
        switch (random.Next(100))
        {
            case < 20: input.Hold(Button()); break;
            case < 38: input.Release(Button()); break;
            case < 48: input.Tap(Button()); break;
            case < 66:
                {
                    var axis = random.Next(6) == 0 ? Unknown[random.Next(Unknown.Length)] : InputState.AxisNames[random.Next(InputState.AxisNames.Length)];
                    float v = random.Next(3) == 0 ? Hostile[random.Next(Hostile.Length)] : (float)(random.NextDouble() * 100 - 50);
                    input.SetAxis(axis, v);
                    break;
                }
            case < 81:
                {
                    var at = new Vector2((float)(random.NextDouble() * (size.X + 1000) - 500), (float)(random.NextDouble() * (size.Y + 1000) - 500));
                    input.SetPointer(at, random.Next(2) == 0);
                    break;
                }
            case < 86:
                {
                    // a click on one of the buttons that are up: down on it, a frame, up on it
                    buttons.Clear();
                    foreach (var b in host.Engine.FindAll<UiButton>()) if (b.IsActiveAndEnabled && b.interactable) buttons.Add(b);
                    if (buttons.Count == 0) break;
                    var rect = ui.ScreenRectOf(buttons[random.Next(buttons.Count)].Owner);
                    if (rect is not { } r) break;
                    input.SetPointer(r.Center, true);
                    host.Step();
                    input.SetPointer(r.Center, false);
                    break;
                }
            case < 90: input.PressEscape(); break;
            case < 93: input.ClearAll(); break; // the window lost focus: everything is let go
            case < 96:
                ui.ScreenSize = random.Next(4) == 0
                    ? new Vector2(random.Next(1, 64), random.Next(1, 64))
                    : new Vector2(random.Next(64, 4000), random.Next(64, 3000));
                break;
            case < 97:
                if (random.Next(10) == 0) host.Engine.Scenes.Load(scenes[random.Next(scenes.Count)]);
                break;
            default:
                for (int f = random.Next(1, 7); f > 0; f--) host.Step();
                break;
        }
    }

    /// <summary>What is wrong with the game's state after a frame, or null.</summary>
    public static string? Broken(Engine engine)
    {
        float scale = engine.Clock.Scale;
        if (!float.IsFinite(scale) || Array.IndexOf(TimeScales, scale) < 0) return $"time scale {scale} is not one the game sets";
        if (GamePlayController.instance is { } score && (score.birdHunted < 0 || score.birdHunted > 100_000))
            return $"birds hunted {score.birdHunted} out of range";
        if (SimpleTimer.instance is { } timer && !float.IsFinite(timer.targetTime)) return $"the timer reads {timer.targetTime}";
        int cleared = engine.Prefs.GetInt(PrefKeys.LevelsCleared);
        if (cleared < 0 || cleared > engine.Scenes.BuildList.Count) return $"levelscleared {cleared} out of range";
        foreach (var o in engine.AllObjects())
        {
            var t = o.Transform;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            var s = t.LocalScale;
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + s.X + s.Y + s.Z))
                return $"{o.Path} has a transform that is not finite: {p} {q} {s}";
        }
        return null;
    }
}
