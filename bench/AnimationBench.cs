/*
 * Builds a scene in code instead of loading a level, then hands Stats.Frames a callback that steps
 * it. The callback's own frame counter decides which panel or speaker is triggered before each
 * step, so the load follows a fixed schedule.
 */
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>A frame of a busy sky and menu: wing-flapping birds, panels resting or moving, and sounds playing.</summary>
public static class AnimationBench
{
    /// <summary>
    /// The first and last keys of each track are equal, so the loop wraps without a jump, and the
    /// wings turn in mirror image.
    /// </summary>
    const string Flap = """
        { "length": 0.4, "loop": true, "tracks": [
            { "path": "WingL", "property": "rotation", "keys": [[0, [0, 0, 35]], [0.2, [0, 0, -35]], [0.4, [0, 0, 35]]] },
            { "path": "WingR", "property": "rotation", "keys": [[0, [0, 0, -35]], [0.2, [0, 0, 35]], [0.4, [0, 0, -35]]] },
            { "path": "", "property": "position", "ease": "smooth", "keys": [[0, [0, 0, 0]], [0.2, [0, 0.1, 0]], [0.4, [0, 0, 0]]] } ] }
        """;

    [Bench("animation")]
    public static void Run()
    {
        using var host = HeadlessHost.ForTests(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var flap = AnimClip.Parse("flap", Flap);
        for (int i = 0; i < 200; i++)
        {
            var bird = World.Create("bird" + i);
            // The child names must match the clip's track paths.
            World.Create("WingL", bird.Transform);
            World.Create("WingR", bird.Transform);
            bird.AddComponent<ClipPlayer>().clips = [flap];
        }
        var panels = new List<StateAnimator>();
        for (int i = 0; i < 20; i++)
        {
            var panel = World.Create("panel" + i);
            panel.AddComponent<UiGroup>();
            var a = panel.AddComponent<StateAnimator>();
            a.graph = AnimatorGraph.Load("panel");
            a.realTime = true;
            panels.Add(a);
        }
        var shot = SoundClip.Load("gun.rifle.fire");
        var speakers = new List<SoundSource>();
        for (int i = 0; i < 16; i++) speakers.Add(World.Create("speaker" + i).AddComponent<SoundSource>());
        // This step runs outside the timed callback, keeping the new objects' first frame out of
        // it.
        host.Step();

        int frame = 0;
        Stats.Frames("200 flapping birds, 20 panels (2 moving), 16 sources", 2000, () =>
        {
            frame++;
            if (frame % 30 == 0) panels[frame / 30 % panels.Count].SetBool("isOpen", frame / 30 % 2 == 0);
            // Speakers take turns: frame 10 plays speaker 1, frame 160 speaker 0, so each restarts
            // every 160 frames.
            if (frame % 10 == 0) speakers[frame / 10 % speakers.Count].PlayOnce(shot);
            host.Step();
        });
    }
}
