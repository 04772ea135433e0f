/*
 * Checks the platform's physics through whole small worlds: a test makes a headless host, fills it
 * with objects, steps it, then reads poses, velocities, ray hits and contact reports. Contacts are
 * seen through components added to the objects before they meet, which keep what they were told
 * for the test to read later. Rays, gravity and ignored pairs go through the static Physics class,
 * while the objects belong to the host, so each test makes its own host first and disposes it at
 * the end. Some tests also measure the bytes made while stepping, after an unmeasured warm-up.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Records the contact and trigger reports its object receives.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// One entry per report, in the order received. Some tests compare the whole list, so an extra
    /// or missing report fails them as surely as a wrong name.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Kept beside the names so that a test can look at a contact's normal and point after the step
    /// that reported it.
    /// </summary>
    public readonly List<Contact> Begun = new();
    public bool ignoreOnContact;

    protected override void OnContactBegin(Contact contact)
    {
        Lines.Add("begin " + contact.Other.Name);
        Begun.Add(contact);
        // Ignores the pair from inside the contact's own report, so the ignored pairs change while
        // contacts are being handed out. If either object has no collider, nothing is ignored.
        if (ignoreOnContact && GetComponent<Collider>() is { } mine && contact.Other.GetComponent<Collider>() is { } theirs)
            Physics.IgnorePair(mine, theirs);
    }

    protected override void OnContactEnd(Contact contact) => Lines.Add("end " + contact.Other.Name);
    protected override void OnTriggerBegin(SceneObject other) => Lines.Add("enter " + other.Name);
    protected override void OnTriggerEnd(SceneObject other) => Lines.Add("exit " + other.Name);
}

/// <summary>Counts the contacts its body has at once, making nothing.</summary>
public sealed class ContactCount : Component
{
    /// <summary>
    /// Now goes up with a begin and down with an end, so it is right only while the two come in
    /// pairs; Most keeps its peak. Plain numbers serve here instead of ContactLog's lists and
    /// joined strings, because the handlers run inside a measured stretch where their own
    /// allocations would be counted.
    /// </summary>
    public int Now, Most;
    protected override void OnContactBegin(Contact contact) => Most = Math.Max(Most, ++Now);
    protected override void OnContactEnd(Contact contact) => Now--;
}

/// <summary>Moves its object by its transform every frame, as birds fly.</summary>
public sealed class Glide : Component
{
    public Vector3 velocity;
    /// <summary>
    /// Scaled by the frame's time, so the way covered depends on the time stepped: 1.5 units a
    /// second for 2 seconds is 3 units. The Body is given no velocity, so physics has to learn of
    /// the movement from the transform.
    /// </summary>
    protected override void Step() => Transform.Position += velocity * Clock.Delta;
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they all go
/// through the static Physics class.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class PhysicsTests
{
    /// <summary>
    /// Makes a collider without a Body, which stays where it is put; a test that wants more adds
    /// the Body itself. The position is set after the parent and is the object's place in the
    /// world, not its offset from the parent.
    /// </summary>
    static SceneObject Box(HeadlessHost host, string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var o = host.Engine.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>
    /// Comes with a Body, unlike Box. With gravity off it hangs where it is put until something
    /// pushes it, which lets the contact tests play out along one axis.
    /// </summary>
    static SceneObject Ball(HeadlessHost host, string name, Vector3 position, bool gravity = true, float radius = 0.5f)
    {
        var o = host.Engine.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        o.AddComponent<Body>().useGravity = gravity;
        return o;
    }

    /// <summary>
    /// The 40-unit square is centred on the object and has 16 cells a side, so a cell is 40 / 16 =
    /// 2.5 units wide and the grid lines fall on multiples of 2.5. The points of the terrain ray
    /// test are on or off the grid by that measure.
    /// </summary>
    static SceneObject Ground(HeadlessHost host, float flatRadius = 0f, float height = 6f)
    {
        var o = host.Engine.CreateObject("Ground");
        var terrain = o.AddComponent<Terrain>();
        terrain.size = 40f;
        terrain.resolution = 16;
        terrain.height = height;
        terrain.noiseScale = 0.08f;
        terrain.flatRadius = flatRadius;
        o.AddComponent<TerrainCollider>();
        return o;
    }

    /// <summary>
    /// A mask of -1 has all its bits set, so by default no layer is left out. Null stands for a
    /// miss, which lets one comparison check both what was hit and that nothing was.
    /// </summary>
    static string? RayName(Vector3 origin, Vector3 direction, float length = float.PositiveInfinity, int mask = -1) =>
        Physics.Raycast(origin, direction, out var hit, length, mask) ? hit.Object.Name : null;

    // ---- ray casts

    [Theory]
    [InlineData(0f, float.PositiveInfinity, -1, "Near")]
    [InlineData(0f, 4.4f, -1, null)]           // the near face is 4.5 away
    [InlineData(0f, 4.6f, -1, "Near")]
    [InlineData(0f, float.PositiveInfinity, 1 << 3, "Middle")]
    [InlineData(0f, 9f, 1 << 3, null)]
    [InlineData(0f, float.PositiveInfinity, ~(1 << 3), "Near")]
    [InlineData(0f, float.PositiveInfinity, 1 << 5, null)]
    [InlineData(5f, float.PositiveInfinity, -1, "Middle")] // starting inside the near box skips it
    [InlineData(12f, float.PositiveInfinity, 1, "Far")]
    public void A_ray_hits_the_nearest_collider_within_its_length_on_the_masked_layers(float startZ, float length, int mask, string? expected)
    {
        using var host = Fixtures.Host();
        Box(host, "Far", new Vector3(0, 0, 20), Vector3.One);
        Box(host, "Middle", new Vector3(0, 0, 10), Vector3.One, layer: 3);
        Box(host, "Near", new Vector3(0, 0, 5), Vector3.One);
        // The direction is three units long on purpose: length is counted in world units, not in
        // multiples of the direction. Were it multiplied, a length of 4.4 would reach 13.2 and hit
        // the near box, where a miss is expected.
        Assert.Equal(expected, RayName(new Vector3(0, 0, startZ), Vector3.UnitZ * 3f, length, mask));
    }

    [Fact]
    public void A_ray_hit_gives_object_collider_point_normal_and_distance()
    {
        using var host = Fixtures.Host();
        var box = Box(host, "Target", new Vector3(1, 2, 8), new Vector3(2, 2, 2));
        Box(host, "Behind", new Vector3(1, 2, 12), Vector3.One);
        Assert.True(Physics.Raycast(new Vector3(1, 2, 0), Vector3.UnitZ, out var hit, 300f));
        Assert.Same(box, hit.Object);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        // The box is 2 deep and centred at z 8, so its near face is at 8 - 1 = 7. The ray starts
        // at z 0, which makes the distance and the hit point's z the same number.
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(7f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Theory]
    [InlineData("box", 1f, 0f, 9f)]          // size 2: face at 10 - 1
    [InlineData("box", 2f, 0f, 8f)]          // scaled twice
    [InlineData("box", 1f, -3f, 6f)]         // centre moved 3 toward the ray
    [InlineData("sphere", 1f, 0f, 9f)]       // radius 1
    [InlineData("sphere", 3f, 0f, 7f)]
    [InlineData("capsule", 1f, 0f, 9.5f)]    // radius 0.5
    [InlineData("capsule", 2f, 2f, 13f)]     // scaled radius 1, centre 2 (scaled: 4) further
    [InlineData("box", 1f, 0f, 9f, true)]    // the same on a kinematic body (kept out of the world while nothing is near)
    [InlineData("sphere", 3f, 0f, 7f, true)]
    [InlineData("capsule", 2f, 2f, 13f, true)]
    public void Each_collider_kind_is_hit_at_its_surface_after_scale_and_centre(string kind, float scale, float centerZ, float distance, bool kinematic = false)
    {
        using var host = Fixtures.Host();
        var o = host.Engine.CreateObject("Thing");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalScale = Vector3.One * scale;
        // The body is added before its collider here, the other way round from Ball, so the shape
        // has to be taken up by a body that already exists.
        if (kinematic)
        {
            var body = o.AddComponent<Body>();
            body.isKinematic = true;
            body.useGravity = false;
        }
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (c is BoxCollider box) box.size = new Vector3(2, 2, 2);
        if (c is SphereCollider sphere) sphere.radius = 1f;
        // The centre is in the object's own units and grows with its scale. For the capsule of
        // scale 2 and centre 2 the surface is at 10 + 2 × 2 - 0.5 × 2 = 13.
        c.center = new Vector3(0, 0, centerZ);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(distance, hit.Distance, 2);
        // and each field changed later reshapes it: its size, its centre, whether it is a trigger
        host.Step();
        // After this each kind reaches 0.25 from its centre toward the ray, the box by half its
        // size and the others by their radius, so one formula serves all three. For the capsule of
        // scale 2 and centre 2 it gives 10 + (2 - 0.25) × 2 = 13.5, and 15.5 once the centre has
        // moved on by 1.
        switch (c)
        {
            case BoxCollider b: b.size = new Vector3(0.5f, 0.5f, 0.5f); break;
            case SphereCollider s: s.radius = 0.25f; break;
            case CapsuleCollider k: k.radius = 0.25f; break;
        }
        host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(10f + (centerZ - 0.25f) * scale, hit.Distance, 2);
        c.center = new Vector3(0, 0, centerZ + 1f);
        host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(10f + (centerZ + 0.75f) * scale, hit.Distance, 2);
        // Nothing else is in this world, so a miss can only mean that the collider stopped being
        // seen by rays when it became a trigger.
        c.isTrigger = true;
        host.Step();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(0f, 0f)]      // the centre grid point: a ray exactly through a mesh corner
    [InlineData(2.5f, 5f)]    // another grid point
    [InlineData(2.5f, 3.1f)]  // on a grid line
    [InlineData(3.3f, -7.9f)]
    public void A_ray_down_meets_the_terrain_at_its_height(float x, float z)
    {
        using var host = Fixtures.Host();
        var ground = Ground(host).GetComponent<Terrain>()!;
        Assert.True(Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 300f));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.InRange(hit.Point.Y - ground.HeightAt(x, z), -0.05f, 0.05f); // planar triangles against a bilinear height
        // The ray goes straight down from a height of 50, so the way it travelled is 50 less the
        // height where it hit.
        Assert.Equal(50f - hit.Point.Y, hit.Distance, 3);
        // A unit normal with Y above 0.5 leans less than 60 degrees from upright, which rules out
        // a facet facing down.
        Assert.True(hit.Normal.Y > 0.5f);
    }

    // ---- bodies

    [Theory]
    [InlineData(3.3f, -2.7f)]
    [InlineData(0f, 0f)]
    [InlineData(-11f, 6.2f)]
    public void A_falling_body_comes_to_rest_on_the_terrain(float x, float z)
    {
        using var host = Fixtures.Host();
        var terrain = Ground(host, height: 2f).GetComponent<Terrain>()!; // gentle slopes that a crate rests on
        var crate = Box(host, "Crate", new Vector3(x, 15, z), Vector3.One);
        var body = crate.AddComponent<Body>();
        host.StepSeconds(4);
        var p = crate.Transform.Position;
        float ground = terrain.HeightAt(p.X, p.Z);
        // On flat ground the crate's centre would rest 0.5 up. The range is wider because the
        // crate may lie tilted on a slope, and because HeightAt is bilinear while the collider is
        // made of flat triangles. The ground is measured where the crate ended up, since it may
        // have slid.
        Assert.InRange(p.Y - ground, 0.3f, 0.9f);
        Assert.True(body.Velocity.Length() < 0.2f, $"still moving at {body.Velocity}");
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(x, z)), 0f, 3f);
    }

    [Fact]
    public void Without_gravity_a_body_floats_and_falls_once_gravity_is_switched_on_even_asleep()
    {
        using var host = Fixtures.Host();
        var ball = Ball(host, "Bird", new Vector3(0, 5, 0), gravity: false);
        host.StepSeconds(3);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
        // The body must be asleep at this point, or the switch below would not show that turning
        // gravity on wakes it.
        Assert.True(ball.GetComponent<Body>()!.IsSleeping);
        ball.GetComponent<Body>()!.useGravity = true;
        host.StepSeconds(1);
        Assert.InRange(ball.Transform.Position.Y, -0.5f, 1f); // about 4.9 units down in a second
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        using var host = Fixtures.Host();
        var ball = Ball(host, "Ball", new Vector3(0, 5, 0));
        host.Engine.Clock.Scale = 0f;
        host.StepSeconds(1);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);
        host.Engine.Clock.Scale = 1f;
        host.StepSeconds(0.5);
        // Half a second of falling takes it down about 9.8 / 2 × 0.5² = 1.2 units, to 3.8, so the
        // same ball does move once time runs again.
        Assert.True(ball.Transform.Position.Y < 4f);
    }

    /// <summary>
    /// Impulse and Force are divided by the mass of 2, the other two kinds are not; Force and
    /// Acceleration are also spread over time, here a single step of 1/60 s. That gives 2 / 2 = 1,
    /// 2 unchanged, 240 / 2 / 60 = 2 and 120 / 60 = 2.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Impulse, 2f, 1f)]
    [InlineData(ForceKind.VelocityChange, 2f, 2f)]
    [InlineData(ForceKind.Force, 240f, 2f)]        // over one step of 1/60 s on 2 kg
    [InlineData(ForceKind.Acceleration, 120f, 2f)]
    public void Pushes_change_velocity_by_their_kind(ForceKind kind, float amount, float expectedSpeed)
    {
        using var host = Fixtures.Host();
        var ball = Ball(host, "Ball", Vector3.Zero, gravity: false);
        var body = ball.GetComponent<Body>()!;
        body.mass = 2f;
        body.angularDamping = 0f;
        host.Step();
        body.AddForce(new Vector3(0, 0, amount), kind);
        // Exactly one step lies between the push and the reading; the speeds expected for Force
        // and Acceleration hold only for that length of time.
        host.Step();
        Assert.Equal(expectedSpeed, body.Velocity.Z, 2);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_push_off_centre_and_a_torque_turn_the_body()
    {
        using var host = Fixtures.Host();
        var a = Ball(host, "A", Vector3.Zero, gravity: false);
        var b = Ball(host, "B", new Vector3(10, 0, 0), gravity: false);
        host.Step();
        // The turning effect is the offset crossed with the push: (0.5, 0, 0) × (0, 0, 1) = (0,
        // -0.5, 0). So the ball spins about Y alone, and the check takes the absolute value
        // because the spin is negative.
        a.GetComponent<Body>()!.AddForceAt(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceKind.Impulse);
        b.GetComponent<Body>()!.AddTorque(new Vector3(0, 3, 0), ForceKind.VelocityChange);
        host.StepFrames(2);
        var spinA = a.GetComponent<Body>()!.AngularVelocity;
        Assert.True(MathF.Abs(spinA.Y) > 0.5f && MathF.Abs(spinA.X) < 1e-3f, $"spin {spinA}");
        Assert.Equal(3f, b.GetComponent<Body>()!.AngularVelocity.Y, 1);
        Assert.NotEqual(Quaternion.Identity, b.Transform.Rotation);
    }

    // ---- contacts

    [Fact]
    public void A_contact_reaches_every_component_of_both_objects_with_the_other_object()
    {
        using var host = Fixtures.Host();
        var a = Ball(host, "A", Vector3.Zero, gravity: false);
        var b = Ball(host, "B", new Vector3(3, 0, 0), gravity: false);
        var logA = a.AddComponent<ContactLog>();
        var logA2 = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        host.Step();
        a.GetComponent<Body>()!.Velocity = new Vector3(4, 0, 0);
        // The balls' surfaces are 3 - 0.5 - 0.5 = 2 units apart, so at 4 units a second they meet
        // after half a second, near x 2.5. The full second leaves time for the hit to be reported
        // and for B to move off.
        host.StepSeconds(1);
        // Only the first entry is compared, since the balls may part after the hit and add an end.
        // FirstOrDefault gives null for an empty log, which fails the comparison instead of
        // throwing.
        Assert.Equal("begin B", logA.Lines.FirstOrDefault());
        Assert.Equal("begin B", logA2.Lines.FirstOrDefault());
        Assert.Equal("begin A", logB.Lines.FirstOrDefault());
        // each side's normal points away from the other, at a point between them
        Assert.True(logA.Begun[0].Normal.X < -0.9f, $"A's normal {logA.Begun[0].Normal}");
        Assert.True(logB.Begun[0].Normal.X > 0.9f, $"B's normal {logB.Begun[0].Normal}");
        Assert.InRange(logA.Begun[0].Point.X, 0.4f, 2.6f);
        Assert.True(b.GetComponent<Body>()!.Velocity.X > 0.5f, "the hit ball is pushed away");
    }

    [Theory]
    [InlineData(false)] // ignored before they ever meet
    [InlineData(true)]  // ignored by the first contact's handler, as two birds do
    public void An_ignored_pair_passes_through_and_reports_no_more_contacts(bool ignoreOnContact)
    {
        using var host = Fixtures.Host();
        var a = Ball(host, "A", Vector3.Zero, gravity: false);
        var b = Ball(host, "B", new Vector3(3, 0, 0), gravity: false);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        logA.ignoreOnContact = ignoreOnContact;
        if (!ignoreOnContact) Physics.IgnorePair(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        host.Step();
        var bodyA = a.GetComponent<Body>()!;
        bodyA.Velocity = new Vector3(4, 0, 0);
        // A covers about 4 × 0.7 = 2.8 units, past the first touch at x 2, so where the handler
        // does the ignoring it has already run by now.
        host.StepSeconds(0.7);
        if (ignoreOnContact)
        {
            Assert.Contains("begin B", logA.Lines);
            // send it through again from the start
            a.Transform.Position = Vector3.Zero;
            b.Transform.Position = new Vector3(3, 0, 0);
            bodyA.Velocity = new Vector3(4, 0, 0);
            b.GetComponent<Body>()!.Velocity = Vector3.Zero;
        }
        // Counted before the second stretch, so that the equal counts after it mean no begin was
        // added on the way through. The count is 1 if the first contact's handler did the ignoring
        // and 0 if the pair was ignored beforehand.
        int beginsA = logA.Lines.Count(l => l.StartsWith("begin")), beginsB = logB.Lines.Count(l => l.StartsWith("begin"));
        host.StepSeconds(1.5);
        // With radii of 0.5 each, A is clear of a ball at x 3 once its centre is beyond 4, so it
        // has gone right through and not merely into B.
        Assert.True(a.Transform.Position.X > 4f, $"A at {a.Transform.Position}");
        Assert.Equal(beginsA, logA.Lines.Count(l => l.StartsWith("begin")));
        Assert.Equal(beginsB, logB.Lines.Count(l => l.StartsWith("begin")));
        Assert.Equal(ignoreOnContact ? 1 : 0, beginsA);
    }

    [Theory]
    [InlineData(false, 1)] // they keep touching while one pushes into the other: one contact
    [InlineData(true, 1)]  // ignored at the first touch, as two birds do
    public void Bodies_flown_by_their_transforms_report_one_contact_while_they_pass(bool ignoreOnContact, int begins)
    {
        using var host = Fixtures.Host();
        var a = Ball(host, "A", Vector3.Zero, gravity: false);
        var b = Ball(host, "B", new Vector3(2.5f, 0, 0), gravity: false);
        a.AddComponent<Glide>().velocity = new Vector3(1.5f, 0, 0);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        logA.ignoreOnContact = ignoreOnContact;
        // A reaches B at x 1.5, after one second, and is driven on for another. It is moved anew
        // every frame, so a contact that was dropped and made again with each move would show up
        // as many begins instead of one.
        host.StepSeconds(2);
        Assert.Equal(begins, logA.Lines.Count(l => l == "begin B"));
        Assert.Equal(begins, logB.Lines.Count(l => l == "begin A"));
        if (ignoreOnContact) Assert.Equal(3f, a.Transform.Position.X, 1); // nothing held it back
    }

    [Fact]
    public void A_trigger_reports_entering_and_leaving_without_stopping_anything()
    {
        using var host = Fixtures.Host();
        var zone = Box(host, "Zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Ball(host, "Ball", new Vector3(0, 3, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        // The zone spans y -0.5 to 0.5, so the ball enters with its centre at 1 and leaves at -1.
        // In 1.5 s it falls about 11 units, far enough for both reports, and a zone that held it
        // up would keep it above -2.
        host.StepSeconds(1.5);
        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.Lines);
        // The ray ends at y -5, above the ball, which is near -8 by now, so the trigger is the
        // only thing it could have hit.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f), "rays pass through triggers");
    }

    [Fact]
    public void A_collider_scaled_past_what_physics_can_hold_is_reported_and_the_rest_go_on()
    {
        // The other tests use Fixtures.Host; this one takes LenientHost because a warning is part
        // of what it expects.
        using var host = Fixtures.LenientHost();
        Box(host, "Near", new Vector3(0, 0, 10), Vector3.One);
        // With the scale set below, the width comes to 1e30 × 1e30 = 1e60, beyond the roughly
        // 3.4e38 that a float can hold.
        var huge = Box(host, "Huge", new Vector3(0, 0, 30), new Vector3(1e30f, 1, 1));
        huge.Transform.LocalScale = new Vector3(1e30f, 1, 1);

        host.StepFrames(2);

        Assert.Equal("Near", RayName(Vector3.Zero, Vector3.UnitZ));
        // The warning must carry the object's path and the kind of collider, so that whoever reads
        // the log can find the one that was refused.
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("/Huge:BoxCollider"));
    }

    // ---- following transforms and activation

    [Theory]
    [InlineData("static")]
    [InlineData("dynamic")]
    [InlineData("kinematic")]
    [InlineData("child")]
    public void Moving_an_object_by_its_transform_moves_its_collider(string kind)
    {
        using var host = Fixtures.Host();
        var parent = host.Engine.CreateObject("Rig");
        var target = Box(host, "Target", new Vector3(0, 0, 10), Vector3.One, parent: kind == "child" ? parent.Transform : null);
        if (kind is "dynamic" or "kinematic")
        {
            var body = target.AddComponent<Body>();
            body.useGravity = false;
            body.isKinematic = kind == "kinematic";
        }
        host.Step();
        Assert.Equal("Target", RayName(Vector3.Zero, Vector3.UnitZ));
        // The child itself is not touched: it sits 10 along z from its parent, so moving the
        // parent to x 5 carries it to (5, 0, 10), the same place the other kinds are put. Its
        // collider has to follow a change made further up.
        if (kind == "child") parent.Transform.Position = new Vector3(5, 0, 0);
        else target.Transform.Position = new Vector3(5, 0, 10);
        // seen at once by a ray in the same frame, and still after steps
        Assert.Null(RayName(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal("Target", RayName(new Vector3(5, 0, 0), Vector3.UnitZ));
        // Steps also write a moving body's pose to its transform, so a move that physics had not
        // taken up could be undone here, with the object pulled back to x 0.
        host.StepFrames(3);
        Assert.Equal("Target", RayName(new Vector3(5, 0, 0), Vector3.UnitZ));
        Assert.Equal(5f, target.Transform.Position.X, 3);
    }

    [Fact]
    public void Switched_off_and_destroyed_objects_leave_the_world_and_switched_on_ones_return()
    {
        using var host = Fixtures.Host();
        var target = Box(host, "Target", new Vector3(0, 0, 10), Vector3.One);
        host.Step();
        target.SetActive(false);
        // No step lies between the switch and the ray, so the change has to show at once.
        // Destroying, further down, is checked only after a step.
        Assert.Null(RayName(Vector3.Zero, Vector3.UnitZ));
        target.SetActive(true);
        Assert.Equal("Target", RayName(Vector3.Zero, Vector3.UnitZ));
        // The object stays active here; a collider can leave the world and come back by its own
        // switch too.
        target.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Null(RayName(Vector3.Zero, Vector3.UnitZ));
        target.GetComponent<BoxCollider>()!.Enabled = true;
        host.Engine.Destroy(target);
        host.Step();
        Assert.Null(RayName(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void A_body_switched_off_in_flight_comes_back_at_rest_where_its_object_is_and_takes_a_changed_shape()
    {
        using var host = Fixtures.Host();
        Physics.Gravity = new Vector3(0, -20, 0);
        var ball = host.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        var sphere = ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Body>();
        host.StepSeconds(0.5);
        Assert.True(body.Velocity.Y < -5f);
        // Taken as a baseline, so that the later check asks only whether one body fewer is there,
        // whatever else the system counts.
        int bodies = host.Engine.GetSystem<PhysicsSystem>().BodyCount;

        // The ball is falling at about 20 × 0.5 = 10 units a second when it is switched off, a
        // speed that must not come back with it.
        ball.SetActive(false);
        host.Step();
        Assert.Equal(bodies - 1, host.Engine.GetSystem<PhysicsSystem>().BodyCount);
        Assert.False(Physics.Raycast(new Vector3(0, ball.Transform.Position.Y, 0), Vector3.UnitZ, out _, 20f));
        ball.Transform.Position = new Vector3(0, 50, 10);
        ball.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(ball, hit.Object);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Had the old speed of about 10 been kept, the ball would drop some 5 units more in this
        // half second, to about 42.5, well outside the range.
        host.StepSeconds(0.5);
        Assert.InRange(ball.Transform.Position.Y, 47f, 48f); // fell from rest: 20 / 2 × 0.5²

        // a collider changed while its object was off is built as it is now
        ball.SetActive(false);
        host.Step();
        sphere.radius = 4f;
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.SetActive(true);
        // This ray passes 3.5 above the ball's centre, so it can only meet the sphere of radius 4
        // that was set while the object was off. It is cast before a step, so the new shape must
        // be there as soon as the object is.
        Assert.True(Physics.Raycast(new Vector3(0, 3.5f, 0), Vector3.UnitZ, out hit, 20f));
        Assert.Same(ball, hit.Object);
    }

    [Fact]
    public void Copies_of_a_template_are_bodies_of_their_own()
    {
        using var host = Fixtures.Host();
        var template = host.Engine.CreateTemplate("Bird");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Body>().useGravity = false;
        var copies = new[] { 0f, 3f, 6f }.Select(x => host.Engine.Instantiate(template, new Vector3(x, 0, 10), Quaternion.Identity)).ToArray();
        var colliders = copies.Select(c => c.GetComponent<Collider>()!).ToArray();
        Physics.IgnorePair(colliders[0], colliders[1]);
        // Ignored as 0 and 1 but asked for as 1 and 0, since a pair has no direction. That 0 and 2
        // still meet shows the ignoring belongs to two copies and not to all that came from the
        // template.
        Assert.True(Physics.IsIgnored(colliders[1], colliders[0]));
        Assert.False(Physics.IsIgnored(colliders[0], colliders[2]));
        for (int i = 0; i < copies.Length; i++)
        {
            Assert.True(Physics.Raycast(new Vector3(i * 3f, 0, 0), Vector3.UnitZ, out var hit, 20f));
            Assert.Same(copies[i], hit.Object);
        }
        Physics.Gravity = new Vector3(0, -20, 0);
        copies[2].GetComponent<Body>()!.useGravity = true;
        host.StepSeconds(0.5);
        Assert.InRange(copies[2].Transform.Position.Y, -3f, -2f); // 20 / 2 × 0.5²
    }

    [Fact]
    public void Ignored_pairs_go_with_either_side_and_the_rest_stay()
    {
        using var host = Fixtures.Host();
        var c = Enumerable.Range(0, 5).Select(i => Box(host, "B" + i, new Vector3(i * 3f, 0, 0), Vector3.One).GetComponent<Collider>()!).ToArray();
        // each collider's partners ignored in an order that puts the one to be dropped first, in the middle and last
        foreach (var (a, b) in new[] { (0, 2), (0, 1), (0, 3), (1, 2), (2, 3), (2, 4), (3, 4), (1, 4) }) Physics.IgnorePair(c[a], c[b]);
        // Counted in the order the pairs were made, collider 2 is the first partner of 0 and 4, a
        // middle one of 3 and, now that 1-4 is forgotten, the last of 1. Destroying it therefore
        // tries removal from each position.
        Physics.IgnorePair(c[1], c[4], ignore: false);
        host.Engine.Destroy(c[2].Owner);
        host.Step();
        bool[,] expected = new bool[5, 5];
        // What is left when 1-4 was forgotten and the four pairs holding 2 went with it. Both
        // halves of the table are filled, because the answer must be the same in either order.
        foreach (var (a, b) in new[] { (0, 1), (0, 3), (3, 4) }) expected[a, b] = expected[b, a] = true;
        for (int a = 0; a < 5; a++)
            for (int b = 0; b < 5; b++)
                if (a != b && a != 2 && b != 2) Assert.True(expected[a, b] == Physics.IsIgnored(c[a], c[b]), $"pair {a}-{b}");
        // and a second one leaves none of its own behind
        host.Engine.Destroy(c[3].Owner);
        host.Step();
        Assert.True(Physics.IsIgnored(c[0], c[1]));
        // Collider 3 is destroyed as well by now, and asking about it must still give an answer,
        // namely that the pair is not ignored.
        Assert.False(Physics.IsIgnored(c[0], c[3]));
        Assert.False(Physics.IsIgnored(c[4], c[3]));

        // the pairs the destroyed collider held are free for new ones: ignoring and forgetting pairs again makes nothing
        var fresh = Enumerable.Range(0, 4).Select(i => Box(host, "N" + i, new Vector3(i * 3f, 5, 0), Vector3.One).GetComponent<Collider>()!).ToArray();
        host.Step();
        // Leaves the pairs as it found them: five are ignored and the same five taken back, the
        // last with its sides swapped. That is why it can be repeated without the number of pairs
        // growing.
        void Round()
        {
            foreach (var n in fresh) Physics.IgnorePair(n, c[0]);
            Physics.IgnorePair(fresh[0], fresh[1]);
            foreach (var n in fresh) Physics.IgnorePair(n, c[0], ignore: false);
            Physics.IgnorePair(fresh[1], fresh[0], ignore: false);
        }
        // Run once unmeasured, so that one-time costs such as compiling the code or making room
        // for five more pairs stay out of the count. The 49 rounds that follow must make nothing.
        Round();
        Assert.Equal(0, Fixtures.BytesMadeBy(() =>
        {
            for (int round = 1; round < 50; round++) Round();
        }));
        // Collider 0 was a partner in most of the pairs made and dropped in the rounds, so its
        // older pair with 1 is the one that careless removal would have lost.
        Assert.True(Physics.IsIgnored(c[0], c[1]));
        Assert.False(Physics.IsIgnored(fresh[0], fresh[1]));
    }

    [Fact]
    public void A_heap_of_bodies_landing_and_touching_makes_nothing_in_the_steps()
    {
        // the first run pays the process's one-time costs; the second world must find room for all of it made ahead
        for (int run = 0; run < 2; run++)
        {
            using var host = Fixtures.Host();
            Physics.Gravity = new Vector3(0, -20, 0);
            Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var balls = new List<SceneObject>();
            // Three layers of four, as i / 4 is a whole-number division: ball 6 is in column 2 of
            // layer 1, at (1.8, 2.1, 0.4). Neighbours in a row are 0.9 apart with radii of 0.5, so
            // they overlap slightly and touch from the start.
            for (int i = 0; i < 12; i++) balls.Add(Ball(host, "Ball" + i, new Vector3(i % 4 * 0.9f, 1f + i / 4 * 1.1f, i / 4 * 0.4f)));
            // This step stays outside the measurement, which is meant for the falling and piling
            // up and not for the objects' arrival in the world.
            host.Step();
            long made = Fixtures.BytesMadeBy(() => host.StepSeconds(2));
            // they fell, piled up and came to rest on the floor
            Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.3f, 4f));
            if (run == 1) Assert.Equal(0, made);
        }
    }

    [Fact]
    public void A_body_dropped_into_a_dense_flock_touches_dozens_at_once_and_makes_nothing_in_the_steps()
    {
        // as a shot bird falling through a crowd at a waypoint: its own contact set and neighbour list fill at once
        for (int run = 0; run < 2; run++)
        {
            using var host = Fixtures.Host();
            Physics.Gravity = new Vector3(0, -20, 0);
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 4; y++)
                    for (int z = 0; z < 4; z++)
                    {
                        // A grid of 3 × 4 × 4 = 48 birds; at 1.2 apart, radii of 0.5 leave gaps of
                        // 0.2, so they do not touch each other.
                        var bird = Ball(host, $"Bird{x}{y}{z}", new Vector3(x * 1.2f, 10f + y * 1.2f, z * 1.2f), gravity: false);
                        // Kinematic, so that the big ball cannot shove the birds aside and thin
                        // out the crowd it is meant to touch all at once.
                        bird.GetComponent<Body>()!.isKinematic = true;
                    }
            // From the flock's middle the farthest birds are √(1.2² + 1.8² + 1.8²) = 2.8 away,
            // within the 2.5 + 0.5 = 3 at which the spheres touch. The ball starts far above them,
            // so the step before the measurement brings no contacts.
            var falling = Ball(host, "Falling", new Vector3(1.2f, 30f, 1.8f), radius: 2.5f);
            var count = falling.AddComponent<ContactCount>();
            host.Step();
            long made = Fixtures.BytesMadeBy(() =>
            {
                falling.Transform.Position = new Vector3(1.2f, 11.8f, 1.8f); // the flock's middle: all 48 within reach
                host.StepSeconds(1);
            });
            // The range allows fewer than 48, since the ball falls and is pushed from the moment
            // it is among the birds, and the farthest are only just within reach.
            Assert.InRange(count.Most, 40, 48);
            if (run == 1) Assert.Equal(0, made);
        }
    }

    // ---- scene data

    [Fact]
    public void A_scene_from_data_simulates_its_bodies_and_sees_the_layers_and_triggers()
    {
        using var host = Fixtures.Host();
        host.Load("Physics");
        // Added before the steps, because the hunter's entry is reported when it happens and a
        // later log would miss it.
        var ladderLog = host.Engine.Find("Ladder")!.AddComponent<ContactLog>();
        host.StepSeconds(3);
        var crate = host.Engine.Find("Crate")!;
        var bird = host.Engine.Find("Bird")!;
        var hunter = host.Engine.Find("Hunter")!.GetComponent<CharacterBody>()!;
        float ground = host.Engine.Find("Ground")!.GetComponent<Terrain>()!.HeightAt(crate.Transform.Position.X, crate.Transform.Position.Z);
        Assert.InRange(crate.Transform.Position.Y - ground, 0.4f, 0.6f);
        Assert.Equal(20f, bird.Transform.Position.Y, 3);
        Assert.True(hunter.IsGrounded);
        Assert.Equal(new[] { "enter Hunter" }, ladderLog.Lines); // a character standing in a trigger volume
        // The same line is cast twice, with only layer 8 and with all layers but that one. A hit
        // and then a miss show that the bird's layer came through from the scene's data to its
        // collider.
        Assert.True(Physics.Raycast(new Vector3(0, 20.25f, 0), Vector3.UnitZ, out var hit, 300f, 1 << 8));
        Assert.Same(bird, hit.Object);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.False(Physics.Raycast(new Vector3(0, 20.25f, 0), Vector3.UnitZ, out _, 300f, ~(1 << 8)));
    }

    [Theory]
    [InlineData(false)] // switched off
    [InlineData(true)]  // destroyed
    public void When_the_floor_leaves_the_world_a_body_resting_on_it_hears_the_end_and_falls(bool destroy)
    {
        using var host = Fixtures.Host();
        var floor = Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball(host, "Ball", new Vector3(0, 1, 0));
        var log = ball.AddComponent<ContactLog>();
        host.StepSeconds(3); // long enough to fall asleep
        Assert.True(ball.GetComponent<Body>()!.IsSleeping);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);
        if (destroy) host.Engine.Destroy(floor);
        else floor.SetActive(false);
        host.StepSeconds(1);
        // The ball slept when the floor went, so both the end report and the fall depend on a
        // sleeping body being told that its support is gone.
        Assert.Equal(new[] { "begin Floor", "end Floor" }, log.Lines);
        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
    }

    // ---- the character

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.04f, true)]
    [InlineData(0.6f, false)]
    [InlineData(5f, false)]
    public void A_character_is_grounded_only_when_ground_lies_under_its_foot(float gap, bool grounded)
    {
        using var host = Fixtures.Host();
        Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var hunter = host.Engine.CreateObject("Hunter");
        hunter.Transform.Position = new Vector3(0, gap, 0);
        var ch = hunter.AddComponent<CharacterBody>();
        // Raises the capsule so that its lowest point is at the object's origin. The gap is then
        // the space between the foot and the floor, whose top is at y 0.
        ch.center = new Vector3(0, 1, 0);
        host.Step();
        // A gap of 0.04 still counts as standing and 0.6 does not, so the reach under the foot has
        // to lie between the two.
        Assert.Equal(grounded, ch.IsGrounded);
    }

    [Theory]
    [InlineData(0f)]    // from the foot, on the capsule's surface
    [InlineData(0.9f)]  // from the middle
    public void A_ray_from_within_a_character_sees_past_it(float fromHeight)
    {
        using var host = Fixtures.Host();
        Box(host, "Roof", new Vector3(0, 3, 0), new Vector3(4, 0.2f, 4));
        var hunter = host.Engine.CreateObject("Hunter");
        var ch = hunter.AddComponent<CharacterBody>();
        ch.center = new Vector3(0, 1, 0);
        Assert.Equal("Roof", RayName(new Vector3(0, fromHeight, 0), Vector3.UnitY, 5f));
        // The roof's underside is at 2.9, out of reach for a ray of 1.8 from either height. From
        // 0.9 the ray ends at 2.7, beyond the capsule's top at 2, so a hit on the capsule from
        // inside would show up here.
        Assert.Null(RayName(new Vector3(0, fromHeight, 0), Vector3.UnitY, 1.8f));
        Assert.Equal("Hunter", RayName(new Vector3(0, 1, -5), Vector3.UnitZ, 10f)); // seen from outside
    }

    [Fact]
    public void A_character_on_the_terrain_is_grounded()
    {
        using var host = Fixtures.Host();
        // The flat radius of 6 gives level ground under the starting place. The second spot, (9,
        // -7), is about 11.4 from the centre and so out on the hills.
        var terrain = Ground(host, flatRadius: 6f).GetComponent<Terrain>()!;
        var hunter = host.Engine.CreateObject("Hunter");
        hunter.Transform.Position = new Vector3(0, terrain.HeightAt(0, 0), 0);
        var ch = hunter.AddComponent<CharacterBody>();
        ch.center = new Vector3(0, 1, 0);
        host.StepFrames(3);
        Assert.True(ch.IsGrounded);
        Assert.Equal(Vector3.Zero, ch.Velocity);
        // lifted off the hills and dropped onto them again
        hunter.Transform.Position = new Vector3(9, 10, -7);
        // Asked without a step in between, so the answer has to come from where the object is now
        // and not from the last step.
        Assert.False(ch.IsGrounded);
        // Going 20 down from a height of 10 would end far beneath the ground. Move stops at the
        // surface, and both the position and IsGrounded must be right as soon as it returns.
        ch.Move(new Vector3(0, -20, 0));
        Assert.InRange(hunter.Transform.Position.Y - terrain.HeightAt(9, -7), -0.05f, 0.1f);
        Assert.True(ch.IsGrounded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // kinematic floor and wall: bodies kept outside the physics world stop a character too
    public void A_character_moves_stops_at_walls_slides_along_them_and_reports_velocity(bool kinematic)
    {
        using var host = Fixtures.Host();
        foreach (var part in new[] { Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)), Box(host, "Wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1)) })
            if (kinematic)
            {
                var b = part.AddComponent<Body>();
                b.isKinematic = true;
                b.useGravity = false;
            }
        var hunter = host.Engine.CreateObject("Hunter");
        hunter.Transform.Position = new Vector3(0, 2, 0);
        var ch = hunter.AddComponent<CharacterBody>();
        ch.center = new Vector3(0, 1, 0);
        host.Step();
        ch.Move(new Vector3(0, -5, 0));
        Assert.InRange(hunter.Transform.Position.Y, -0.02f, 0.05f);
        Assert.True(ch.IsGrounded);
        ch.Move(new Vector3(1, 0, 5)); // into the wall at an angle
        var p = hunter.Transform.Position;
        Assert.InRange(p.Z, 1.9f, 2.01f); // the wall's face is at 2.5, the radius 0.5
        // The wall takes only the part of the move that goes into it: z is cut from 5 to about 2,
        // while the 1 along x is kept in full.
        Assert.Equal(1f, p.X, 1);
        host.Step();
        ch.Move(new Vector3(0.5f, 0, 0));
        // A move of 0.5 within a frame of 1/60 s is 30 units a second. The step just before keeps
        // the earlier moves, down to the floor and into the wall, out of this figure.
        Assert.Equal(0.5f * 60f, ch.Velocity.X, 1);
        // The velocity tells of recent moves only: without a Move in these frames it must drop to
        // zero and not stay at 30.
        host.StepFrames(2);
        Assert.Equal(Vector3.Zero, ch.Velocity);
    }
}
