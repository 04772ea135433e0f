/*
 * Checks how a BirdsMoving component flies, colours, dies and collides, in the small fixture sky.
 * Tests that need an exact route load that sky with zero birds and add their own through Release,
 * which reads BirdController.instance and so needs a loaded sky. The colour and hit tests let the
 * spawner fill the sky instead. Progress is read from counter: 0 on the way to the middle point, 1
 * past it, 2 once falling.
 */
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Platform;

namespace Featherfall.Tests.Birds;

[Collection(SceneCollection.Name)]
public sealed class BirdsMovingTests
{
    static BirdsMoving Release(Vector3 at, Vector3 middle, Vector3 destination)
    {
        var spawner = BirdController.instance!;
        var m = World.Create("m");
        m.Transform.Position = middle;
        var d = World.Create("d");
        d.Transform.Position = destination;
        var bird = World.Instantiate(spawner.listBirds[0], at, Quaternion.Identity).GetComponent<BirdsMoving>()!;
        // The route is set before the next step, so the bird's first move already follows these
        // two points.
        bird.AssignPoints(m, d);
        return bird;
    }

    /// <summary>
    /// The bird moves on to stage 1 within some distance of the middle point: 1.99 is near enough,
    /// 2.5 is not, even after one step of flight.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(1.99f, 1)]
    [InlineData(2.5f, 0)]
    public void A_bird_released_near_its_middle_point_moves_on_at_once(float distance, int stage)
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.Step();
        var bird = Release(new Vector3(0, 20, 0), new Vector3(distance, 20, 0), new Vector3(100, 20, 0));
        host.Step();
        Assert.Equal(stage, bird.counter);
    }

    [Fact]
    public void A_bird_flies_tail_toward_its_waypoint_and_never_overshoots_it()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.Step();
        // The middle point lies straight along Z, so one step must leave X at 0 and put speed
        // times the smoothed frame time into Z. Forward then points along negative Z, against the
        // direction of travel.
        var bird = Release(new Vector3(0, 20, 0), new Vector3(0, 20, 30), new Vector3(60, 20, 30));
        host.Step();
        Assert.InRange(bird.speedBird, 5, 9);
        Assert.Equal(0f, bird.Transform.Position.X, 3);
        Assert.Equal(bird.speedBird * Clock.SmoothDelta, bird.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(bird.Transform.Forward, Vector3.UnitZ) < -0.999f);

        // The route is 30 + 60 = 90 units, at most 18 seconds at the lowest speed of 5, so 1200
        // frames suffice at 60 a second. This bird is destroyed on arrival, and its arrival brings
        // in a successor although the number on sight is 0.
        Assert.True(host.StepUntil(() => bird.Owner.IsDestroyed, 60 * 20));
        Assert.Single(BirdFixtures.Tagged("Bird")); // its replacement
    }

    /// <summary>
    /// The first two cases each lack one condition, the scene or the sudden-bird switch, and must
    /// leave randomColor at 0 for the whole sky.
    /// </summary>
    [Theory]
    [InlineData("Level11", true, false)]
    [InlineData("Level12", false, false)]
    [InlineData("Level12", true, true)]
    public void Birds_are_red_only_from_scene_twelve_with_sudden_birds_and_only_above_seventy(string scene, bool sudden, bool redOccurs)
    {
        // With a draw from 0 to 99, 600 birds give about six per value, enough to meet 70, 71 and
        // 99. Red takes 71 to 99, 29 values in 100, hence the band of 0.22 to 0.36 around 0.29.
        using var host = BirdFixtures.Sky(scene, seed: 3, birds: 600, suddenBird: sudden);
        host.Step();
        var birds = host.Engine.FindAll<BirdsMoving>();
        foreach (var bird in birds)
        {
            var tint = bird.colorBird!.GetComponent<ModelRenderer>()!.tint;
            bool red = bird.randomColor > 70;
            Assert.Equal(red ? new Color(1, 0, 0, 1) : Color.White, tint);
            Assert.Equal(red, bird.IsRed);
        }
        var draws = birds.Select(b => b.randomColor).ToHashSet();
        if (redOccurs)
        {
            // the draw covers 0..99, both sides of the threshold included
            Assert.Contains(70, draws);
            Assert.Contains(71, draws);
            Assert.Equal(99, draws.Max());
            Assert.InRange(birds.Count(b => b.IsRed) / (double)birds.Count, 0.22, 0.36);
        }
        else Assert.Equal(new[] { 0 }, draws);
    }

    [Fact]
    public void A_hit_bird_bursts_feathers_falls_and_is_switched_off_half_a_second_later()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 1);
        host.StepFrames(10);
        var bird = BirdFixtures.Tagged("Bird")[0];
        var moving = bird.GetComponent<BirdsMoving>()!;
        // Tagged("Bird") must stop counting the falling bird, or the final check for a single bird
        // could not tell the replacement from it.
        bird.Tag = "Unknown";
        moving.DieBird();
        var puff = World.Find("puff");
        Assert.NotNull(puff);
        Assert.Equal(bird.Find("Tip")!.Transform.Position, puff.Transform.Position);

        host.Step();
        Assert.Equal(2, moving.counter);
        Assert.True(bird.GetComponent<Body>()!.useGravity);
        float height = bird.Transform.Position.Y;
        // The waits of 0.45 and 0.1 seconds, after one step, straddle the half-second mark: still
        // active before it, switched off after it.
        host.StepSeconds(0.45);
        Assert.True(bird.ActiveInHierarchy);
        Assert.InRange(height - bird.Transform.Position.Y, 0.7f, 1.3f); // falling: about 9.81 / 2 × 0.45²
        host.StepSeconds(0.1);
        Assert.False(bird.ActiveInHierarchy);
        host.StepSeconds(2.5);
        Assert.Null(World.Find("puff"));
        Assert.Single(BirdFixtures.Tagged("Bird"));
    }

    [Theory]
    [InlineData("Bird", true)]
    [InlineData("Untagged", false)]
    public void Two_birds_that_touch_stop_colliding(string otherTag, bool ignored)
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.Step();
        var bird = Release(new Vector3(0, 20, 0), new Vector3(0, 20, 50), new Vector3(0, 20, 90));
        var other = World.Create("Other");
        other.Tag = otherTag;
        // About 0.36 units from the start and just ahead on the flight path. Without gravity it
        // stays there for the bird to touch.
        other.Transform.Position = new Vector3(0.3f, 20, 0.2f);
        other.AddComponent<Body>().useGravity = false;
        var otherCollider = other.AddComponent<SphereCollider>();
        host.StepFrames(10);
        Assert.Equal(ignored, Physics.IsIgnored(bird.Owner.GetComponent<Collider>()!, otherCollider));
    }
}
