/*
 * Exercises the pool behind World.Reuse and World.KeepCopies. A copy obtained through Reuse is
 * deactivated and kept when destroyed, then handed out again for the same template with its values
 * restored and its lifecycle calls repeated. Spark records those calls in a static journal, which
 * tests clear just before the part they check. The last test runs the same seeded game with and
 * without copies made ahead and compares the random draws.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Copies kept for reuse: a destroyed copy comes back as a fresh one would, and copies made ahead change
/// nothing in the game's draws.</summary>
[Collection(SceneCollection.Name)]
public sealed class ReuseTests
{
    /// <summary>Counts its own steps in private working state and says what the engine calls.</summary>
    public sealed class Spark : Component
    {
        public static readonly List<string> Journal = new();
        public int hits = 3;
        public string label = "new";
        public Color shade = Color.White;
        /// <summary>
        /// Private state that the template's values do not cover, so the component has to reset it
        /// itself in OnReuse.
        /// </summary>
        int steps;

        /// <summary>
        /// Logging the count reveals the order on reuse: "wake after 0 steps" can only appear on a
        /// used copy if OnReuse ran before Wake.
        /// </summary>
        protected override void Wake() => Journal.Add($"wake after {steps} steps");
        protected override void OnEnabled() => Journal.Add("enable");
        protected override void Begin() => Journal.Add("begin");
        protected override void Step() => steps++;
        protected override void OnReuse() => steps = 0;
        protected override void OnDisabled() => Journal.Add("disable");
        protected override void OnDestroyed() => Journal.Add("destroyed");
        public void Ping() => Journal.Add("ping");
        public int Steps => steps;
    }

    /// <summary>
    /// Builds a tagged parent with an inactive child, so that reuse has to restore the tag and the
    /// child's own active flag as well as component fields.
    /// </summary>
    static SceneObject Template(HeadlessHost host)
    {
        var template = host.Engine.CreateTemplate("Spark");
        template.Tag = "Fresh";
        template.AddComponent<Spark>();
        host.Engine.CreateTemplate("Glow").Transform.SetParent(template.Transform, keepWorldPose: false);
        template.Find("Glow")!.SetActive(false);
        return template;
    }

    [Fact]
    public void A_destroyed_copy_is_kept_and_comes_back_with_the_templates_values_and_a_new_lifecycle()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var template = Template(host);
        // The journal is static and outlives a test, so older entries must go before the exact
        // comparison below.
        Spark.Journal.Clear();
        var copy = World.Reuse(template, new Vector3(1, 2, 3), Quaternion.Identity);
        host.StepFrames(5);
        Assert.Equal(new[] { "wake after 0 steps", "enable", "begin" }, Spark.Journal);

        // play changes it, asks for a call and a destroy later, then it goes
        var spark = copy.GetComponent<Spark>()!;
        copy.Tag = "Used";
        spark.hits = 99;
        spark.label = "worn";
        spark.shade = Color.Red;
        copy.Find("Glow")!.SetActive(true);
        copy.Transform.LocalScale = new Vector3(2f);
        spark.CallLater(nameof(Spark.Ping), 1f);
        // Two requests are pending at once: one due in two seconds and one for the coming step.
        // The delayed one must not hit the copy after it has been brought back.
        World.Destroy(copy, 2f);
        World.Destroy(copy);
        Spark.Journal.Clear();
        host.Step();
        Assert.True(copy.IsKept);
        Assert.False(copy.IsDestroyed);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Null(World.FindWithTag("Used"));
        Assert.Equal(1, host.Engine.KeptCopies(template));
        // A kept copy is disabled but gets no "destroyed" call, since it will live again.
        Assert.Equal(new[] { "disable" }, Spark.Journal);
        // what it had asked for is dropped with it
        host.StepSeconds(3);
        Assert.DoesNotContain("ping", Spark.Journal);

        Spark.Journal.Clear();
        var again = World.Reuse(template, new Vector3(-4, 0, 0), Motion.Euler(0, 90, 0));
        Assert.Same(copy, again);
        Assert.False(again.IsKept);
        Assert.Equal(0, host.Engine.KeptCopies(template));
        Assert.Equal(("Fresh", 3, "new", Color.White), (again.Tag, spark.hits, spark.label, spark.shade));
        Assert.False(again.Find("Glow")!.ActiveSelf);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new Vector3(-4, 0, 0), again.Transform.Position);
        // Wake and enable run inside Reuse itself, while begin waits for the next step, as for a
        // new object.
        Assert.Equal(new[] { "wake after 0 steps", "enable" }, Spark.Journal);
        host.Step();
        Assert.Equal("begin", Spark.Journal[^1]);
        // destroying it a second time while kept does nothing, and the earlier delayed destroy is gone
        host.StepSeconds(3);
        Assert.True(again.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_kept_and_brought_back_among_others_steps_once_a_frame()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var template = Template(host);
        var copies = new List<SceneObject>();
        for (int i = 0; i < 5; i++) copies.Add(World.Reuse(template, Vector3.Zero, Quaternion.Identity));
        host.StepFrames(3);
        // the middle one goes and comes back between two frames, before the walk passes its old place
        World.Destroy(copies[2]);
        host.Step();
        Assert.True(copies[2].IsKept);
        Assert.Same(copies[2], World.Reuse(template, Vector3.Zero, Quaternion.Identity));
        host.StepFrames(4);
        // The others step in all 3 + 1 + 4 = 8 frames. The middle one is reset to 0 on reuse and
        // then steps 4 times; being walked twice a frame would show as a higher count.
        Assert.Equal(new[] { 8, 8, 4, 8, 8 }, copies.Select(c => c.GetComponent<Spark>()!.Steps));
    }

    [Fact]
    public void A_kept_copy_that_no_longer_has_its_templates_shape_is_destroyed_for_good()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var template = Template(host);
        var copy = World.Reuse(template, Vector3.Zero, Quaternion.Identity);
        // The extra component makes the copy differ from its template. The mismatch does not stop
        // it being kept; it is only destroyed when Reuse next looks for a copy.
        copy.AddComponent<Hook>();
        World.Destroy(copy);
        host.Step();
        Assert.True(copy.IsKept);
        Spark.Journal.Clear();
        var next = World.Reuse(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, next);
        Assert.True(copy.IsDestroyed);
        Assert.Contains("destroyed", Spark.Journal);
        // a copy made by Instantiate is destroyed as always
        var plain = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        World.Destroy(plain);
        host.Step();
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void Copies_made_ahead_burst_on_their_own_numbers_and_the_game_draws_as_without_them()
    {
        // Plays one seeded round, with or without copies made ahead, and returns the next five
        // game draws and the particle count. Both rounds use seed 5, so any draw taken from the
        // game's stream by the preparation would shift the results.
        List<float> Draws(bool ahead, out int particles)
        {
            using var host = Fixtures.Host(seed: 5);
            host.Load("Second");
            var template = host.Engine.CreateTemplate("Burst");
            var emitter = template.AddComponent<ParticleEmitter>();
            emitter.burstOnWake = 6;
            if (ahead)
            {
                World.KeepCopies(template, 3);
                Assert.Equal(3, host.Engine.KeptCopies(template));
                Assert.All(host.Engine.AllObjects().Where(o => o.Name == "Burst"), o => Assert.False(o.ActiveInHierarchy));
            }
            var copy = World.Reuse(template, new Vector3(0, 10, 0), Quaternion.Identity);
            var burst = copy.GetComponent<ParticleEmitter>()!;
            particles = burst.Count;
            // The burst must start at the position given to Reuse, not where the copy stood when
            // it was made ahead.
            Assert.All(burst.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 10, 0), p.Position));
            // Of the three copies made ahead one was handed out, which leaves two and shows that
            // Reuse did not build a new one.
            if (ahead) Assert.Equal(2, host.Engine.KeptCopies(template));
            // ToList makes the draws now. A lazy sequence would only draw when compared, after
            // this host is disposed.
            return Enumerable.Range(0, 5).Select(_ => Dice.Value).ToList();
        }

        var plain = Draws(ahead: false, out int plainParticles);
        var kept = Draws(ahead: true, out int keptParticles);
        Assert.Equal(plain, kept);
        Assert.Equal(6, plainParticles);
        Assert.Equal(6, keptParticles);
    }
}
