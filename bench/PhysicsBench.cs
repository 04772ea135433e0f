/*
 * Times three physics loads, each in a headless host of its own: crates that fall and pile up, ray
 * casts against mixed colliders, and bodies whose transforms are set every frame. Each method
 * builds its scene, steps the host once, then hands the repeated work to Stats.Frames. The crates
 * method also times its own build and first step.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Ray casts against a scene of 200 colliders, and physics steps with 200 bodies.</summary>
public static class PhysicsBench
{
    /// <summary>Flies a circle by setting its transform, as the birds do.</summary>
    sealed class Flyer : Component
    {
        public float phase;
        protected override void Step()
        {
            // Phase is an angle in radians, so a lap of the 40-unit circle takes 2π / 0.5, about
            // 12.6 units of clock time, while the height swings between 22 and 28 three times.
            phase += Clock.Delta * 0.5f;
            Transform.Position = new Vector3(MathF.Cos(phase) * 40f, 25f + MathF.Sin(phase * 3f) * 3f, MathF.Sin(phase) * 40f);
        }
    }

    static SceneObject Terrain(HeadlessHost host)
    {
        var ground = host.Engine.CreateObject("Ground");
        var t = ground.AddComponent<Terrain>();
        t.resolution = 64;
        ground.AddComponent<TerrainCollider>();
        return ground;
    }

    [Bench("physics")]
    public static void Run()
    {
        FallingCrates();
        Rays();
        FlyingBirds();
    }

    static void Rays()
    {
        using var host = HeadlessHost.ForTests();
        // The fixed seed repeats the same scene and rays on each run. Positions and directions
        // draw from one sequence, so an extra draw shifts all later values.
        var dice = new Random(7);
        Terrain(host);
        // 199 things and the terrain make the 200 colliders of the label.
        for (int i = 0; i < 199; i++)
        {
            var o = host.Engine.CreateObject("thing" + i);
            // Layers cycle by 4 and shapes by 3, so all 12 pairings occur.
            o.Layer = i % 4;
            o.Transform.Position = new Vector3(dice.NextSingle() * 160f - 80f, dice.NextSingle() * 30f, dice.NextSingle() * 160f - 80f);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().size = new Vector3(2, 3, 2); break;
                case 1: o.AddComponent<SphereCollider>().radius = 1f; break;
                default: o.AddComponent<CapsuleCollider>(); break;
            }
        }
        host.Step();
        var origin = new Vector3(0, 1.7f, 0);
        var directions = new Vector3[1000];
        // Before normalizing, y lies between -0.3 and 0.5, so more rays point up than down.
        for (int i = 0; i < directions.Length; i++)
            directions[i] = Vector3.Normalize(new Vector3(dice.NextSingle() * 2 - 1, dice.NextSingle() * 0.8f - 0.3f, dice.NextSingle() * 2 - 1));
        int hits = 0;
        for (int i = 0; i < directions.Length; i++) if (Physics.Raycast(origin, directions[i], out _, 300f)) hits++;
        Console.WriteLine($"  ({hits} of 1,000 rays hit something)");
        Stats.Frames("1,000 ray casts of length 300 against 200 colliders (one a 64x64 terrain)", 500, () =>
        {
            for (int i = 0; i < directions.Length; i++)
                Physics.Raycast(origin, directions[i], out _, 300f, i % 2 == 0 ? -1 : 0b0101);
        }, warmup: 50);
    }

    static void FlyingBirds()
    {
        using var host = HeadlessHost.ForTests();
        Terrain(host);
        for (int i = 0; i < 200; i++)
        {
            var bird = host.Engine.CreateObject("bird" + i);
            bird.AddComponent<SphereCollider>().radius = 0.4f;
            bird.AddComponent<Body>().useGravity = false;
            // The last phase is 199 * 0.031 = 6.17, just under 2π, which spreads the birds around
            // almost the whole circle.
            bird.AddComponent<Flyer>().phase = i * 0.031f;
        }
        host.Step();
        Stats.Frames("one physics step with 200 bodies moved by their transforms (birds), in a one-step frame", 2000, host.Step);
    }

    static void FallingCrates()
    {
        using var host = HeadlessHost.ForTests();
        // Taken after the host exists, so creating the host is not in the printed build time.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Terrain(host);
        for (int i = 0; i < 200; i++)
        {
            var crate = host.Engine.CreateObject("crate" + i);
            // Ten rows of 20, each row 1.5 higher and further along z; i = 45 is column 5 of row
            // 2, at (-7.5, 8, -4.5).
            crate.Transform.Position = new Vector3((i % 20 - 10) * 1.5f, 5f + (i / 20) * 1.5f, (i / 20 - 5) * 1.5f + (i % 3) * 0.3f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Body>();
        }
        host.Step();
        Console.WriteLine($"building 200 bodies on a terrain and their first step: {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms");
        Stats.Frames("one physics step with 200 falling and piling bodies, in a one-step frame", 300, host.Step, warmup: 20);
    }
}
