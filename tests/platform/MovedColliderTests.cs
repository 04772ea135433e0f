using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Kinematic bodies moved by their transforms, as birds fly: what they meet, what rays and sweeps see of
/// them, and how they leave.</summary>
[Collection(SceneCollection.Name)]
public sealed class MovedColliderTests
{
    /// <summary>An object of one of the kinds physics tells apart, a unit box (a capsule for the character) at a place.</summary>
    static SceneObject Make(HeadlessHost host, string kind, string name, Vector3 at)
    {
        var o = host.Engine.CreateObject(name);
        o.Transform.Position = at;
        if (kind == "character")
        {
            var ch = o.AddComponent<CharacterBody>();
            ch.height = 1f;
            ch.radius = 0.5f;
            return o;
        }
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = kind.EndsWith("trigger");
        if (kind.StartsWith("static")) return o;
        var body = o.AddComponent<Body>();
        body.useGravity = false;
        body.isKinematic = kind.StartsWith("kinematic");
        return o;
    }

    static string Joined(ContactLog log) => string.Join(", ", log.Lines);

    // A kinematic box flown by its transform through a resting object of each kind and out again: the reports on
    // both sides, and whether the resting one was pushed.
    [Theory]
    [InlineData("kinematic", "static", "", "", false)]
    [InlineData("kinematic", "static trigger", "", "", false)]
    [InlineData("kinematic", "kinematic", "", "", false)]
    [InlineData("kinematic", "kinematic trigger", "", "", false)]
    [InlineData("kinematic", "dynamic", "begin Rest", "begin Flyer", true)] // pushed ahead, still touching
    [InlineData("kinematic", "dynamic trigger", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    [InlineData("kinematic", "character", "", "", false)]
    [InlineData("kinematic trigger", "static", "", "", false)]
    [InlineData("kinematic trigger", "kinematic", "", "", false)]
    [InlineData("kinematic trigger", "dynamic", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    [InlineData("kinematic trigger", "character", "enter Rest, exit Rest", "enter Flyer, exit Flyer", false)]
    public void A_kinematic_body_flown_through_another_object_reports_what_it_meets(string flyer, string rest, string flyerSaw, string restSaw, bool pushed)
    {
        using var host = Fixtures.Host();
        var still = Make(host, rest, "Rest", new Vector3(0, 0, 0));
        var moving = Make(host, flyer, "Flyer", new Vector3(-4, 0, 0));
        moving.AddComponent<Glide>().velocity = new Vector3(3, 0, 0);
        var flyerLog = moving.AddComponent<ContactLog>();
        var restLog = still.AddComponent<ContactLog>();
        host.StepSeconds(3);
        Assert.Equal(flyerSaw, Joined(flyerLog));
        Assert.Equal(restSaw, Joined(restLog));
        Assert.Equal(pushed, Vector3.Distance(still.Transform.Position, Vector3.Zero) > 0.05f);
        Assert.Equal(5f, moving.Transform.Position.X, 1); // nothing holds a kinematic body back
    }

    static SceneObject Flyer(HeadlessHost host, string name, Vector3 at, float radius = 1f, int layer = 0, bool trigger = false)
    {
        var o = host.Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        var body = o.AddComponent<Body>();
        body.useGravity = false;
        body.isKinematic = true;
        return o;
    }

    static string? RayName(Vector3 origin, Vector3 direction, float length = float.PositiveInfinity, int mask = -1) =>
        Physics.Raycast(origin, direction, out var hit, length, mask) ? hit.Object.Name : null;

    // Grid cells are 8 units wide. West sits in the cell below x = 8, East straddles the edge at x = 16 and Far is
    // beyond; Wall is a static box, tested by the physics world rather than the grid.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 100f, -1, "West")]        // nearest first
    [InlineData(-20f, 0f, 1f, 0f, 0f, 100f, -1, "Wall")]      // the world's box is nearer than the grid's spheres
    [InlineData(9.5f, 0f, 1f, 0f, 0f, 100f, -1, "East")]      // from between them, in the next cell
    [InlineData(9.5f, 0f, -1f, 0f, 0f, 100f, -1, "West")]     // looking back
    [InlineData(9.5f, 3f, 1f, 0f, 0f, 100f, -1, null)]        // passing between them and above
    [InlineData(40f, 0f, -1f, 0f, 0f, 100f, -1, "Far")]
    [InlineData(40f, 0f, -1f, 0f, 0f, 100f, ~(1 << 4), "East")] // Far is on layer 4
    [InlineData(40f, 0f, -1f, 0f, 0f, 16f, -1, "Far")]
    [InlineData(40f, 0f, -1f, 0f, 0f, 5f, -1, null)]          // too short to reach it
    [InlineData(16f, 0f, 1f, 0f, 0f, 100f, -1, "Far")]        // from inside East: it is not hit
    [InlineData(0f, 40f, 0.4f, -1f, 0f, 100f, -1, "East")]    // steeply down through several cells onto the straddling one
    [InlineData(-3000f, 0f, 1f, 0.001f, 0f, 10000f, -1, "Wall")]
    [InlineData(9.5f, -30f, 0f, -1f, 0f, 100f, -1, "Big")]     // a body far wider than the grid's cells
    [InlineData(0f, 0f, 1f, 0f, 20f, 100f, -1, "Pebble")]     // Hill, met in the first cell, is hit further on than Pebble in the next
    public void A_ray_hits_the_nearest_of_the_kinematic_and_the_other_colliders(float ox, float oy, float dx, float dy, float oz, float length, int mask, string? expected)
    {
        using var host = Fixtures.Host();
        Flyer(host, "West", new Vector3(6f, 0, 0));
        Flyer(host, "East", new Vector3(16f, 0, 0), radius: 1.5f);
        Flyer(host, "Far", new Vector3(30f, 0, 0), layer: 4);
        Flyer(host, "Big", new Vector3(9.5f, -5000f, 0), radius: 4960f);
        Flyer(host, "Hill", new Vector3(11f, 3.9f, 20f), radius: 4f);  // bounds from x 7, a surface at x 10.1 on the ray
        Flyer(host, "Pebble", new Vector3(9f, 0, 20f), radius: 0.5f);
        var wall = host.Engine.CreateObject("Wall");
        wall.Transform.Position = new Vector3(-10f, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 10, 10);
        host.Step();
        Assert.Equal(expected, RayName(new Vector3(ox, oy, oz), new Vector3(dx, dy, 0), length, mask));
    }

    // Position and rotation set in one call: the same pose as setting them one after the other, and the body is
    // found where the turn put its off-centre box (only the turn moves the box from where the move alone would)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_position_and_rotation_at_once_moves_the_body_to_the_new_pose(bool parented)
    {
        using var host = Fixtures.Host();
        var parent = host.Engine.CreateObject("Holder");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Motion.Euler(0, 30, 0);
        SceneObject Box(string name)
        {
            var o = host.Engine.CreateObject(name);
            if (parented) o.Transform.SetParent(parent.Transform);
            o.Transform.Position = new Vector3(0, 10, 0);
            o.AddComponent<BoxCollider>().center = new Vector3(0, 0, 6);
            var body = o.AddComponent<Body>();
            body.useGravity = false;
            body.isKinematic = true;
            return o;
        }
        var once = Box("Once");
        var apart = Box("Apart");
        apart.Transform.Position += new Vector3(0, 100, 0);
        host.Step();
        var to = new Vector3(20, 10, 0);
        var turn = Motion.Euler(0, 90, 0);
        once.Transform.SetPositionAndRotation(to, turn);
        Assert.True(Vector3.Distance(to + new Vector3(6, 0, 0), once.Transform.TransformPoint(new Vector3(0, 0, 6))) < 1e-3f);
        Assert.Equal("Once", RayName(new Vector3(26, 30, 0), -Vector3.UnitY));
        Assert.Null(RayName(new Vector3(20, 30, 6), -Vector3.UnitY));
        host.Step();
        Assert.Equal("Once", RayName(new Vector3(26, 30, 0), -Vector3.UnitY));
        apart.Transform.Position = to;
        apart.Transform.Rotation = turn;
        Assert.Equal(apart.Transform.LocalPosition, once.Transform.LocalPosition);
        Assert.Equal(apart.Transform.LocalRotation, once.Transform.LocalRotation);
    }

    [Fact]
    public void A_kinematic_body_is_hit_where_it_is_at_its_surface_and_passes_for_a_trigger_only_when_asked()
    {
        using var host = Fixtures.Host();
        var bird = Flyer(host, "Bird", new Vector3(0, 20, 30), radius: 1.5f);
        var zone = Flyer(host, "Zone", new Vector3(0, 20, 10), trigger: true);
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(bird, hit.Object);
        Assert.Equal(28.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        host.Engine.GetSystem<PhysicsSystem>().RaysHitTriggers = true;
        Assert.Equal("Zone", RayName(new Vector3(0, 20, 0), Vector3.UnitZ));
        // moved far in one frame, across many cells: seen at once where it went
        bird.Transform.Position = new Vector3(300, -40, 30);
        zone.Transform.Position = new Vector3(0, 200, 0);
        Assert.Null(RayName(new Vector3(0, 20, 0), Vector3.UnitZ));
        Assert.Equal("Bird", RayName(new Vector3(300, -40, 0), Vector3.UnitZ));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("collider")]
    [InlineData("destroyed")]
    public void A_kinematic_body_switched_off_is_not_hit_and_switched_on_again_is(string how)
    {
        using var host = Fixtures.Host();
        var bird = Flyer(host, "Bird", new Vector3(0, 0, 10));
        Flyer(host, "Behind", new Vector3(0, 0, 20));
        host.Step();
        Assert.Equal("Bird", RayName(Vector3.Zero, Vector3.UnitZ));
        switch (how)
        {
            case "object": bird.SetActive(false); break;
            case "collider": bird.GetComponent<Collider>()!.Enabled = false; break;
            default: host.Engine.Destroy(bird); host.Step(); break;
        }
        Assert.Equal("Behind", RayName(Vector3.Zero, Vector3.UnitZ));
        if (how == "destroyed") return;
        bird.SetActive(true);
        bird.GetComponent<Collider>()!.Enabled = true;
        Assert.Equal("Bird", RayName(Vector3.Zero, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(false, false)] // switched off
    [InlineData(true, false)]  // destroyed
    [InlineData(true, true)]   // a trigger, destroyed
    public void A_body_resting_on_a_kinematic_one_hears_it_leave(bool destroy, bool trigger)
    {
        using var host = Fixtures.Host();
        var ledge = host.Engine.CreateObject("Ledge");
        ledge.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ledge.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 1, 10);
        box.isTrigger = trigger;
        var body = ledge.AddComponent<Body>();
        body.isKinematic = true;
        body.useGravity = false;
        var ball = host.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, trigger ? 0.2f : 1f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var ballBody = ball.AddComponent<Body>();
        ballBody.useGravity = !trigger;
        var log = ball.AddComponent<ContactLog>();
        host.StepSeconds(3); // long enough to fall asleep on it
        Assert.Equal(trigger ? "enter Ledge" : "begin Ledge", Joined(log));
        if (!trigger) Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        if (destroy) host.Engine.Destroy(ledge);
        else ledge.SetActive(false);
        host.StepSeconds(1);
        Assert.Equal(trigger ? "enter Ledge, exit Ledge" : "begin Ledge, end Ledge", Joined(log));
        if (!trigger) Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(false, ForceKind.Force, true)]          // shot and turned into a falling body in one frame
    [InlineData(false, ForceKind.Acceleration, true)]
    [InlineData(false, ForceKind.Impulse, false)]       // an instant push finds a body nothing pushes
    [InlineData(true, ForceKind.Force, false)]          // still kinematic at the next step: the force is dropped
    public void A_force_on_a_kinematic_body_acts_only_if_it_is_simulated_by_the_next_step(bool staysKinematic, ForceKind kind, bool moves)
    {
        using var host = Fixtures.Host();
        var bird = Flyer(host, "Bird", new Vector3(0, 20, 0));
        var body = bird.GetComponent<Body>()!;
        host.Step();
        body.AddForce(new Vector3(0, 0, 600f), kind);
        body.isKinematic = staysKinematic;
        host.Step();
        body.isKinematic = false;
        host.StepFrames(30);
        Assert.Equal(moves, bird.Transform.Position.Z > 0.5f);
        Assert.Equal(20f, bird.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData("static", true)]
    [InlineData("static", false)]
    [InlineData("kinematic", true)]
    [InlineData("kinematic", false)]
    public void A_collider_given_or_losing_a_parent_follows_whatever_moves_it_next(string kind, bool given)
    {
        using var host = Fixtures.Host();
        var rig = host.Engine.CreateObject("Rig");
        var target = Make(host, kind, "Target", new Vector3(0, 0, 10));
        if (!given) target.Transform.SetParent(rig.Transform, keepWorldPose: true);
        host.Step();
        Assert.Equal("Target", RayName(Vector3.Zero, Vector3.UnitZ));
        if (given) target.Transform.SetParent(rig.Transform, keepWorldPose: true);
        else target.Transform.SetParent(null, keepWorldPose: true);
        host.Step();
        // the rig moves: a child goes with it, an object that left it stays
        rig.Transform.Position = new Vector3(5, 0, 0);
        float x = given ? 5f : 0f;
        Assert.Equal("Target", RayName(new Vector3(x, 0, 0), Vector3.UnitZ));
        Assert.Null(RayName(new Vector3(5f - x, 0, 0), Vector3.UnitZ));
        host.StepFrames(2);
        target.Transform.LocalPosition += new Vector3(0, 3, 0);
        Assert.Equal("Target", RayName(new Vector3(x, 3, 0), Vector3.UnitZ));
    }

    [Theory]
    [InlineData(false)] // told before they meet
    [InlineData(true)]  // told by the first contact's handler, as a shot bird falling through the flock does
    public void A_simulated_body_ignoring_a_kinematic_one_passes_through_it(bool atFirstContact)
    {
        using var host = Fixtures.Host();
        var flyer = Make(host, "kinematic", "Flyer", new Vector3(0, 0, 0));
        var ball = Make(host, "dynamic", "Ball", new Vector3(-3, 0, 0));
        var log = ball.AddComponent<ContactLog>();
        log.ignoreOnContact = atFirstContact;
        if (!atFirstContact) Physics.IgnorePair(ball.GetComponent<Collider>()!, flyer.GetComponent<Collider>()!);
        host.Step();
        var body = ball.GetComponent<Body>()!;
        body.Velocity = new Vector3(4, 0, 0);
        host.StepSeconds(0.7);
        Assert.Equal(atFirstContact ? 1 : 0, log.Lines.Count(l => l == "begin Flyer"));
        // sent through again from the start (the first contact stopped it)
        ball.Transform.Position = new Vector3(-3, 0, 0);
        body.Velocity = new Vector3(4, 0, 0);
        host.StepSeconds(1.5);
        Assert.Equal(atFirstContact ? 1 : 0, log.Lines.Count(l => l == "begin Flyer"));
        Assert.True(ball.Transform.Position.X > 2f, $"the ball at {ball.Transform.Position}");
        Assert.Equal(0f, flyer.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData("static", "switched off")]
    [InlineData("static", "destroyed")]
    [InlineData("static", "moved")]
    [InlineData("static", "ignored")]
    [InlineData("kinematic", "moved")]
    [InlineData("kinematic", "switched off")]
    [InlineData("dynamic", "moved")]
    public void A_character_standing_still_is_no_longer_grounded_once_its_floor_goes(string kind, string how)
    {
        using var host = Fixtures.Host();
        var floor = Make(host, kind, "Floor", new Vector3(0, -0.5f, 0));
        floor.Transform.LocalScale = new Vector3(6, 1, 6);
        var hunter = host.Engine.CreateObject("Hunter");
        var ch = hunter.AddComponent<CharacterBody>();
        ch.center = new Vector3(0, 1, 0);
        host.StepFrames(3);
        Assert.True(ch.IsGrounded);
        host.StepFrames(3);
        Assert.True(ch.IsGrounded); // asked again with nothing changed
        switch (how)
        {
            case "switched off": floor.SetActive(false); break;
            case "destroyed": host.Engine.Destroy(floor); break;
            case "ignored": Physics.IgnorePair(floor.GetComponent<Collider>()!, ch); break;
            default: floor.Transform.Position = new Vector3(0, -0.5f, 20f); break;
        }
        host.Step();
        Assert.False(ch.IsGrounded);
        Assert.Equal(0f, hunter.Transform.Position.Y, 3);
    }

    static Terrain Ground(HeadlessHost host, float height, Vector3 at = default)
    {
        var o = host.Engine.CreateObject("Ground");
        o.Transform.Position = at;
        var terrain = o.AddComponent<Terrain>();
        terrain.size = 40f;
        terrain.resolution = 16;
        terrain.height = height;
        terrain.flatRadius = 8f; // a flat middle for a ball to fall asleep on
        o.AddComponent<TerrainCollider>();
        return terrain;
    }

    // a scene ends (its ground destroyed) and the next one brings a ground: the same one, one moved, or another
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(6f, 5f)]
    [InlineData(2f, 0f)]
    public void The_ground_of_the_next_scene_is_hit_and_stood_on_and_the_old_one_never(float nextHeight, float nextY)
    {
        using var host = Fixtures.Host();
        var first = Ground(host, 6f);
        var ball = host.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1, 10, 1);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Body>();
        var log = ball.AddComponent<ContactLog>();
        host.StepSeconds(3);
        Assert.Equal("begin Ground", Joined(log));
        Assert.True(ball.GetComponent<Body>()!.IsSleeping);
        float rested = ball.Transform.Position.Y;
        host.Engine.Destroy(first.Owner);
        host.StepSeconds(1);
        Assert.Equal("begin Ground, end Ground", Joined(log));
        Assert.True(ball.Transform.Position.Y < rested - 2f, $"the ball at {ball.Transform.Position}, it rested at {rested}"); // nothing holds it now
        Assert.Null(RayName(new Vector3(-5, 50, 4), -Vector3.UnitY, 300f)); // the old ground is gone for rays
        ball.Transform.Position = new Vector3(3, 30, 2);
        var next = Ground(host, nextHeight, new Vector3(0, nextY, 0));
        Assert.True(Physics.Raycast(new Vector3(-5, 50, 4), -Vector3.UnitY, out var hit, 300f));
        Assert.Same(next.Owner, hit.Object);
        Assert.InRange(hit.Point.Y - (next.HeightAt(-5, 4)), -0.05f, 0.05f);
        host.StepSeconds(4);
        Assert.Equal("begin Ground, end Ground, begin Ground", Joined(log));
        Assert.InRange(ball.Transform.Position.Y - next.HeightAt(ball.Transform.Position.X, ball.Transform.Position.Z), 0.3f, 0.7f);
    }
}
