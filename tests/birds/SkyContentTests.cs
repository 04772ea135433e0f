/*
 * Checks the shipped content: prefabs and levels must carry the tags, bodies, models and
 * references the game code relies on. Place puts chosen prefabs into a fresh host for tests of one
 * piece, while tests of whole levels call Load. Both use fixed seeds, so the draws repeat from run
 * to run. A hit is staged without a gun, by changing the bird's tag and then calling DieBird.
 */
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Platform;

namespace Featherfall.Tests.Birds;

/// <summary>The game's own sky, birds and scenery from content/, placed the way a level places them.</summary>
[Collection(SceneCollection.Name)]
public sealed class SkyContentTests
{
    /// <summary>
    /// Creates the host first, since the template library is reached through its engine, then
    /// instantiates the prefabs in argument order. No step has run when it returns, so callers step
    /// before checking anything that needs time to settle.
    /// </summary>
    static HeadlessHost Place(params string[] prefabs)
    {
        var host = HeadlessHost.ForTests(seed: 5);
        foreach (var p in prefabs) World.Instantiate(host.Engine.Scenes.Library.Template(host.Engine, p));
        return host;
    }

    [Fact]
    public void Every_bird_kind_is_a_tagged_body_without_gravity_that_flaps_and_looks_its_own()
    {
        using var host = Place("scenery");
        var colours = new HashSet<Color>();
        foreach (var kind in new[] { "birds/mallard", "birds/pigeon", "birds/crow" })
        {
            var bird = World.Instantiate(host.Engine.Scenes.Library.Template(host.Engine, kind), new Vector3(0, 30, 60), Quaternion.Identity);
            Assert.Equal("Bird", bird.Tag);
            Assert.False(bird.GetComponent<Body>()!.useGravity);
            Assert.NotNull(bird.GetComponent<Collider>());
            var moving = bird.GetComponent<BirdsMoving>()!;
            Assert.NotEmpty(moving.effects);
            // This is the model's own color, not the tint that marks red birds, so three distinct
            // values show that the kinds differ by themselves.
            colours.Add(moving.colorBird!.GetComponent<ModelRenderer>()!.color);

            var wing = bird.Find("Model/Pose/WingL")!.Transform;
            var seen = new HashSet<float>();
            for (int i = 0; i < 20; i++)
            {
                host.Step();
                // Angles are rounded to whole numbers so that tiny jitter does not count as
                // flapping; more than five distinct values are needed over 20 steps.
                seen.Add(MathF.Round(wing.LocalEulerAngles.Z));
            }
            Assert.True(seen.Count > 5, $"{kind}'s wings do not flap");
            Assert.Equal(moving.idleAnimation!.Name, bird.GetComponent<ClipPlayer>()!.CurrentClip);
        }
        Assert.Equal(3, colours.Count);
    }

    [Fact]
    public void A_red_bird_wears_a_crest_and_wing_bars_that_no_other_bird_has()
    {
        using var host = HeadlessHost.ForTests(seed: 11);
        host.Load("Level12");
        var spawner = BirdController.instance!;
        // Raised before the first step so that the sky fills with enough birds for both red and
        // ordinary ones to occur.
        spawner.noOfBirdsOnSight = 60;
        host.StepFrames(3);
        var birds = host.Engine.FindAll<BirdsMoving>();
        Assert.Contains(birds, b => b.IsRed);
        Assert.Contains(birds, b => !b.IsRed);
        foreach (var bird in birds)
        {
            // Sorted because the order of redMarks does not matter; the wing bars appear twice.
            // Ordinary birds carry the same three marks, switched off, so the marks can follow
            // IsRed.
            var models = bird.redMarks.Select(m => m.GetComponent<ModelRenderer>()!.model).Order().ToArray();
            Assert.Equal(new[] { "bird.crest", "bird.wing.bars", "bird.wing.bars" }, models);
            foreach (var mark in bird.redMarks) Assert.Equal(bird.IsRed, mark.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_sky_fills_with_birds_in_front_of_the_hunter_and_a_hit_one_falls()
    {
        using var host = Place("scenery", "sky", "hunter");
        host.StepSeconds(4);
        var birds = BirdFixtures.Tagged("Bird");
        // Nothing here sets noOfBirdsOnSight, so eight is the number the sky prefab itself brings.
        Assert.Equal(8, birds.Count);
        var terrain = World.FindFirst<Terrain>()!;
        foreach (var b in birds)
        {
            // Height is measured against the terrain under each bird, not against zero, so a hill
            // below the flight path counts.
            var p = b.Transform.Position;
            Assert.True(p.Z > 20 && p.Y > terrain.HeightAt(p.X, p.Z) + 10, $"a bird at {p}");
        }

        var hit = birds[0];
        hit.Tag = "Unknown";
        hit.GetComponent<BirdsMoving>()!.DieBird();
        float y = hit.Transform.Position.Y;
        // Stays under the half second after which a hit bird is switched off. Free fall would
        // cover about 0.78 units in this time, well beyond the 0.3 asked for.
        host.StepSeconds(0.4);
        Assert.True(hit.Transform.Position.Y < y - 0.3f, "the bird did not fall");
        Assert.Equal("bird.die", hit.GetComponent<ClipPlayer>()!.CurrentClip);
        Assert.NotNull(World.Find("feathers.light") ?? World.Find("feathers.dark") ?? World.Find("feathers.down"));
        // The hit bird lost its tag, so a count of eight means a replacement has already been
        // released.
        Assert.Equal(8, BirdFixtures.Tagged("Bird").Count);
    }

    [Fact]
    public void The_hunter_rig_shows_the_first_gun_and_full_health()
    {
        using var host = Place("scenery", "hunter");
        // Gives the character body time to settle on the terrain before IsGrounded is read.
        host.StepSeconds(0.6);
        var hunter = World.FindWithTag("Player")!;
        Assert.True(hunter.GetComponent<CharacterBody>()!.IsGrounded);
        Assert.Equal("100", hunter.Find("HUD/Health/HealthText")!.GetComponent<UiText>()!.text);
        var slots = hunter.GetComponent<weaponselector>()!.Weapons;
        // Compares the whole row of slots at once: the first must be active and the rest inactive,
        // however many there are.
        Assert.Equal(slots.Select((_, i) => i == 0), slots.Select(s => s.ActiveSelf));
        Assert.Same(hunter.Find("Sway/Eye/MainCamera")!.GetComponent<ViewCamera>(), ViewCamera.Main);
    }

    [Theory]
    [InlineData("Level2", true)]
    [InlineData("Level1", false)]
    public void The_levels_place_the_scenery_the_sky_and_the_hunter(string scene, bool flying)
    {
        // Loads each level as shipped, so the bird count is read from the level's own spawner
        // rather than set by the test.
        using var host = HeadlessHost.ForTests(seed: 5);
        host.Load(scene);
        host.StepSeconds(1);
        // the sky holds the level's own number of birds
        int onSight = World.FindFirst<BirdController>()!.noOfBirdsOnSight;
        Assert.True(onSight > 0, $"{scene} releases no birds");
        Assert.Equal(onSight, BirdFixtures.Tagged("Bird").Count);
        Assert.Same(World.FindWithTag("Player")!.Parent, World.FindFirst<Featherfall.Game.Session.GameManager>()!.playercontroller);
        // After one second, birds in Level2 are still heading for their middle point, stage 0,
        // while those in Level1 hold still at stage 5.
        Assert.All(BirdFixtures.Tagged("Bird"), b => Assert.Equal(flying ? 0 : 5, b.GetComponent<BirdsMoving>()!.counter));
        // every bird is in front of the hunter; the tutorial's wait within the first view
        var eye = World.FindWithTag("Player")!.Find("Sway/Eye")!.Transform;
        foreach (var b in BirdFixtures.Tagged("Bird"))
        {
            // A unit vector, so its dot product with the eye's forward is the cosine of the angle
            // between them. The tutorial limit of 40 degrees asks for more than about 0.766;
            // flying birds need just a positive Z.
            var to = Vector3.Normalize(b.Transform.Position - eye.Position);
            if (!flying) Assert.True(Vector3.Dot(to, eye.Forward) > MathF.Cos(40 * Motion.Deg2Rad), $"a bird at {b.Transform.Position} is out of view");
            Assert.True(to.Z > 0, $"a bird at {b.Transform.Position} is behind the hunter");
        }
    }

    /// <summary>Every pellet of a blast pushes the bird it hits; a light bird would be flung hundreds of metres
    /// and the dog would run off after it.</summary>
    [Fact]
    public void A_bird_hit_by_a_whole_shotgun_blast_lands_near_where_it_was_hit()
    {
        using var host = HeadlessHost.ForTests(seed: 5);
        // A fallen bird stays active in Level1, so its landing place can be measured; in Level2 it
        // would be switched off after half a second.
        host.Load("Level1");
        host.StepSeconds(0.5);
        // Force and pellet count come from the shotgun template itself, so retuning the gun also
        // changes what this test applies.
        var shotgun = host.Engine.Scenes.Library.Template(host.Engine, "guns/shotgun").GetComponent<genericShooter>()!;
        var bird = BirdFixtures.Tagged("Bird")[0];
        var start = bird.Transform.Position;
        var eye = World.FindWithTag("Player")!.Find("Sway/Eye")!.Transform.Position;
        var push = shotgun.force * Vector3.Normalize(start - eye);
        var body = bird.GetComponent<Body>()!;
        // The pushes are all applied before the next step, so they act together as one blast,
        // directed from the hunter's eye to the bird.
        for (int i = 0; i < shotgun.projectilecount; i++) body.AddForceAt(push, start, ForceKind.Force);
        bird.Tag = "Unknown";
        bird.GetComponent<BirdsMoving>()!.DieBird();
        host.StepSeconds(8);
        var p = bird.Transform.Position;
        // Leaves out Y, because the drop to the ground is not part of how far the blast carried
        // the bird.
        float flung = new Vector2(p.X - start.X, p.Z - start.Z).Length();
        Assert.True(flung < 25f, $"the bird landed {flung:0} m from where it was hit");
        Assert.InRange(p.Y - World.FindFirst<Terrain>()!.HeightAt(p.X, p.Z), -0.2f, 2f);
    }

    [Fact]
    public void A_tutorial_bird_that_is_hit_falls_onto_the_terrain_and_stays()
    {
        using var host = HeadlessHost.ForTests(seed: 5);
        host.Load("Level1");
        host.StepSeconds(0.5);
        var bird = BirdFixtures.Tagged("Bird")[0];
        bird.Tag = "Unknown";
        bird.GetComponent<BirdsMoving>()!.DieBird();
        host.StepSeconds(6);
        var p = bird.Transform.Position;
        float ground = World.FindFirst<Terrain>()!.HeightAt(p.X, p.Z);
        Assert.True(bird.ActiveInHierarchy);
        // The margin allows for slight sinking into the ground and for the bird's position lying
        // above its point of contact.
        Assert.InRange(p.Y - ground, -0.2f, 2f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_hunter_crouches_only_with_headroom(bool lowCeiling, bool crouches)
    {
        using var host = Place("scenery", "hunter");
        if (lowCeiling)
        {
            var ceiling = World.Create("Ceiling");
            // Centred at height 2 and 0.2 thick, the box has its underside at 1.9, just above the
            // standing eye height of about 1.75.
            ceiling.Transform.Position = new Vector3(0, 2.0f, 0);
            ceiling.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
        }
        host.StepSeconds(0.5);
        var hunter = World.FindWithTag("Player")!;
        host.Tap("Crouch");
        // Leaves time for the camera to finish lowering, since its height is checked to within 0.1
        // of 0.9 crouched or 1.75 standing.
        host.StepSeconds(2);
        Assert.Equal(crouches, hunter.GetComponent<playercontroller>()!.crouching);
        // what the player sees: the main camera lowers with the eye, the sway above it notwithstanding
        Assert.InRange(hunter.Find("Sway/Eye/MainCamera")!.Transform.Position.Y - (crouches ? 0.9f : 1.75f), -0.1f, 0.1f);
    }
}
