using Featherfall.Game.Birds;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Birds;

[Collection(SceneCollection.Name)]
public sealed class BirdControllerTests
{
    [Theory]
    [InlineData(0, 0, "B1")]
    [InlineData(100, 0, "B1")]   // the test is strictly above 100
    [InlineData(101, 1, "A1")]
    [InlineData(199, 1, "A1")]
    public void The_side_pick_sends_birds_to_the_second_waypoint_of_the_far_side(int draw, int side, string destination)
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.Step();
        var spawner = BirdController.instance!;
        spawner.PickSide(draw);
        Assert.Equal(side, spawner.randomIns);
        Assert.Equal(destination, spawner.finalpointObject!.Name);
    }

    [Fact]
    public void Each_bird_appears_on_one_side_and_flies_through_a_middle_point_to_the_other()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.Step();
        var spawner = BirdController.instance!;
        Assert.Equal(new[] { "M0", "M1" }, spawner.totalMiddlePoints.Select(p => p.Name));
        Assert.Equal(new[] { "A0", "A1", "A2" }, spawner.finalPoints1.Select(p => p.Name));
        Assert.Equal(new[] { "B0", "B1", "B2" }, spawner.finalPoints2.Select(p => p.Name));

        for (int i = 0; i < 60; i++) spawner.InsBirdNow();
        var birds = host.Engine.FindAll<BirdsMoving>();
        Assert.Equal(60, birds.Count);
        foreach (var bird in birds)
        {
            var sideOfDestination = bird.point2!.Parent!.Name;
            var appearance = sideOfDestination == "SideA" ? spawner.finalPoints2 : spawner.finalPoints1;
            Assert.Equal("1", bird.point2.Name[1..]);
            Assert.Contains(appearance, p => p.Transform.Position == bird.Transform.Position);
            Assert.Equal("Middle", bird.point1!.Parent!.Name);
        }
        // both directions occur, and a later side pick leaves birds already in flight alone
        Assert.Equal(2, birds.Select(b => b.point2!.Name).Distinct().Count());
    }

    [Fact]
    public void No_wave_is_released_with_no_birds_on_sight()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        host.StepFrames(30);
        Assert.Empty(BirdFixtures.Tagged("Bird"));
    }

    [Fact]
    public void A_stored_bird_type_the_list_lacks_flies_the_first_kind()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 2);
        Prefs.SetInt(PrefKeys.BirdSelected, 7);
        host.Step();
        Assert.Equal(2, BirdFixtures.Tagged("Bird").Count);
    }

    [Fact]
    public void The_sky_keeps_its_number_of_birds_as_birds_arrive_and_die()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 4);
        var killed = new HashSet<SceneObject>();
        var before = new List<SceneObject>();
        int arrived = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.Step();
            var flying = BirdFixtures.Tagged("Bird");
            Assert.Equal(4, flying.Count);
            // a bird that left the sky alive arrived (it may be flying again already as a new one)
            foreach (var b in before) if (!killed.Contains(b) && !flying.Contains(b)) arrived++;
            before = flying;
            if (frame % 240 == 120)
            {
                // the weapon re-tags a bird it hits, then tells it to die
                var hit = flying[^1];
                hit.Tag = "Unknown";
                hit.GetComponent<BirdsMoving>()!.DieBird();
                killed.Add(hit);
                host.Step();
                Assert.Equal(4, BirdFixtures.Tagged("Bird").Count);
            }
        }
        Assert.True(arrived >= 4, $"only {arrived} birds reached their destination");
        // the fallen are switched off half a second after they start to fall, and fly again later as new birds
        var fallen = BirdFixtures.Tagged("Bird")[^1];
        fallen.Tag = "Unknown";
        var fall = fallen.GetComponent<BirdsMoving>()!;
        fall.DieBird();
        host.StepSeconds(0.6);
        Assert.True(!fallen.ActiveInHierarchy || !fall.die, "a shot bird was still falling after half a second");
        Assert.Contains(killed, b => b.ActiveInHierarchy && b.Tag == "Bird" && !b.GetComponent<BirdsMoving>()!.die);
    }

    [Theory]
    [InlineData(1, false)]   // seeds whose first bird flies in its own colours
    [InlineData(2, false)]
    [InlineData(5, true)]    // seeds whose first bird is drawn red
    [InlineData(6, true)]
    public void A_bird_that_left_the_sky_flies_again_as_a_fresh_bird_of_its_kind(int seed, bool firstRed)
    {
        // a level with red birds: a red bird that flies again is red only if it is drawn red anew
        using var host = BirdFixtures.Sky("Level12", seed, birds: 1, suddenBird: true);
        host.Step();
        var first = BirdFixtures.Tagged("Bird").Single();
        var mover = first.GetComponent<BirdsMoving>()!;
        var paint = mover.colorBird!.GetComponent<ModelRenderer>()!;
        Assert.Equal(firstRed, mover.IsRed);
        Assert.Equal(firstRed ? new Color(1f, 0f, 0f, 1f) : Color.White, paint.tint);
        // the first bird arrives: a copy of the template takes its place and the first rests, switched off
        Assert.True(host.StepUntil(() => !first.ActiveInHierarchy, 60 * 120), "the first bird never arrived");
        Assert.False(first.IsDestroyed);
        var second = BirdFixtures.Tagged("Bird").Single();
        Assert.NotSame(first, second);
        // when the second arrives, the first is released again rather than a new copy
        Assert.True(host.StepUntil(() => !second.ActiveInHierarchy, 60 * 120), "the second bird never arrived");
        Assert.Same(first, BirdFixtures.Tagged("Bird").Single());
        Assert.False(mover.die);
        Assert.Equal("Middle", mover.point1!.Parent!.Name);
        Assert.InRange(mover.speedBird, 5, 9);
        Assert.Equal(mover.IsRed ? new Color(1f, 0f, 0f, 1f) : Color.White, paint.tint);
        // it flies its new route and falls when hit like any bird
        var start = first.Transform.Position;
        host.StepFrames(30);
        Assert.True(first.ActiveInHierarchy);
        Assert.NotEqual(start, first.Transform.Position);
        mover.DieBird();
        host.Step();
        Assert.Equal(2, mover.counter);
    }

    [Fact]
    public void A_grown_sky_has_birds_made_ahead_for_a_volley_that_downs_many_at_once()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 4);
        host.Step();
        var spawner = BirdController.instance!;
        for (int i = 4; i < 100; i++) spawner.InsBirdNow();
        host.Step();
        var seen = new HashSet<SceneObject>(BirdFixtures.Tagged("Bird"));
        Assert.Equal(100, seen.Count);
        int kept = host.Engine.KeptCopies(spawner.listBirds[0]);
        foreach (var bird in seen.Take(12)) bird.GetComponent<BirdsMoving>()!.DieBird();
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            seen.UnionWith(BirdFixtures.Tagged("Bird"));
        }
        // the twelve that fell were replaced by birds kept from before, not by new copies
        Assert.Equal(100, BirdFixtures.Tagged("Bird").Count);
        Assert.InRange(seen.Count, 112, 100 + kept);
    }

    [Fact]
    public void A_shot_bird_flies_again_only_once_the_dog_can_no_longer_be_sent_for_it()
    {
        using var host = BirdFixtures.Sky("Level2", birds: 1);
        var dogObject = World.Create("Dog");
        var dog = dogObject.AddComponent<Featherfall.Game.Dog.DogAI>();
        dog.dogPoints = new[] { World.Create("Rest") };
        host.Step();
        var shot = BirdFixtures.Tagged("Bird").Single();
        shot.Tag = "Unknown";
        dog.DogMouthObject(shot);
        shot.GetComponent<BirdsMoving>()!.DieBird();
        host.StepSeconds(0.6);
        Assert.False(shot.ActiveInHierarchy);
        // birds come and go for a while; the one the dog may fetch stays where it fell
        var fellAt = shot.Transform.Position;
        for (int i = 0; i < 60 * 60; i++)
        {
            host.Step();
            Assert.False(shot.IsKept);
            Assert.False(shot.ActiveInHierarchy);
        }
        Assert.Equal(fellAt, shot.Transform.Position);
        // brought home: the bird is kept for a later release
        dog.counterDog = dog.counterBird;
        host.Step();
        host.Step();
        Assert.True(shot.IsKept || (shot.ActiveInHierarchy && !shot.GetComponent<BirdsMoving>()!.die));
    }

    [Fact]
    public void The_tutorial_keeps_its_dead_birds_and_releases_no_more()
    {
        using var host = BirdFixtures.Sky("Level1", birds: 3);
        host.Step();
        var birds = BirdFixtures.Tagged("Bird");
        var start = birds.Select(b => b.Transform.Position).ToArray();
        host.StepSeconds(2);
        Assert.Equal(start, birds.Select(b => b.Transform.Position));
        Assert.All(birds, b => Assert.Equal(5, b.GetComponent<BirdsMoving>()!.counter));

        birds[0].Tag = "Unknown";
        birds[0].GetComponent<BirdsMoving>()!.DieBird();
        host.StepSeconds(2);
        Assert.Equal(2, BirdFixtures.Tagged("Bird").Count);
        Assert.True(birds[0].ActiveInHierarchy);
        Assert.True(birds[0].GetComponent<Body>()!.useGravity);
        Assert.Equal(2, birds[0].GetComponent<BirdsMoving>()!.counter);
    }

    [Theory]
    [InlineData("Sky/Middle", 0, "0 middle, 3 on side 0 and 3 on side 1")]
    [InlineData("Sky/SideA", 1, "2 middle, 1 on side 0 and 3 on side 1")]
    [InlineData("Sky/SideB", 3, null)]
    public void A_sky_short_of_waypoints_is_reported_by_the_spawner(string parent, int keep, string? counts)
    {
        using var host = BirdFixtures.Sky("Level2", birds: 0);
        var points = World.Find(parent)!.Transform;
        while (points.ChildCount > keep) points.GetChild(points.ChildCount - 1).SetParent(null);
        host.Step();
        var warnings = host.Engine.Log.Warnings.Where(w => w.Contains("BirdController", StringComparison.Ordinal)).ToList();
        if (counts is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.StartsWith("/Sky: ", StringComparison.Ordinal) && w.Contains(counts, StringComparison.Ordinal));
    }
}
