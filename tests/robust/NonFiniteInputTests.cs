/*
 * Pushes NaN and infinities through look input, the look clamp and a body's impulse, and an
 * exception through a system's step, then checks that frames still run and positions stay finite.
 * The first class plays a real level and asks the engine for its error count at the end. The
 * second builds tiny scenes and uses a hooked counter to tell that the frames went on.
 */
using Featherfall.Game.Hunter;
using Featherfall.Platform;

namespace Featherfall.Tests.Robust;

/// <summary>Hostile look values in a real level: the view must stay finite and the game must go on.</summary>
[Collection(SceneCollection.Name)]
public sealed class NonFiniteInputTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_look_value_leaves_the_view_finite_and_shots_and_grenades_work(float value)
    {
        // With Strict off, an exception inside a frame is caught instead of reaching the test, so
        // the CaughtErrors check further down is what brings it to light.
        using var host = new HeadlessHost(new EngineOptions { Seed = 3, Strict = false, ContentRoot = Content });
        host.Load("Level2");
        host.StepFrames(60);
        foreach (var axis in new[] { "Mouse X", "Mouse Y", "Horizontal", "Vertical" })
        {
            host.Input.SetAxis(axis, value);
            // The input itself turns the value into 0, before the look code reads it.
            Assert.Equal(0f, host.Input.Axis(axis));
        }
        host.Input.SetAxis("Mouse X", value);
        host.Input.SetAxis("Mouse Y", value);
        host.StepFrames(2);
        host.Tap("Fire1");
        host.StepFrames(40);
        host.Hold("ThrowGrenade");
        host.StepFrames(200);
        host.Release("ThrowGrenade");
        host.StepFrames(200);

        Assert.Equal(0, host.Engine.CaughtErrors);
        foreach (var o in host.Engine.AllObjects())
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            // One sum covers all seven numbers, since a NaN or infinite term cannot add up to a
            // finite result.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"{o.Path} at {p} {q}");
        }
        Assert.True(float.IsFinite(camerarotate.instance!.rotationY));
        Assert.True(float.IsFinite(playerrotate.instance!.rotationX));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 70f)]
    [InlineData(float.NegativeInfinity, -70f)]
    public void The_look_clamp_lets_nothing_non_finite_through(float angle, float expected)
    {
        // NaN has no nearer bound and comes out as 0, while each infinity lands on the bound of
        // its own sign.
        Assert.Equal(expected, LookRotation.ClampAngle(angle, -70f, 70f));
    }
}

/// <summary>No exception in a system's step ends the frame loop outside strict mode; strict mode still fails.</summary>
[Collection(SceneCollection.Name)]
public sealed class FrameGuardTests
{
    sealed class FailingSystem : EngineSystem
    {
        protected override void BeforeStep() => throw new InvalidOperationException("the before-step broke");
    }

    [Fact]
    public void A_body_whose_numbers_go_bad_is_named_and_put_back_and_the_frames_go_on()
    {
        using var host = Fixtures.LenientHost();
        var ground = World.Create("Ground");
        ground.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(20, 1, 20);
        var ball = World.Create("Ball");
        ball.Transform.Position = new System.Numerics.Vector3(0, 2, 0);
        // a capsule: its support map refuses NaN outright, as the hunter's and the birds' shapes do
        ball.AddComponent<CapsuleCollider>().radius = 0.3f;
        var body = ball.AddComponent<Body>();
        int steps = 0;
        Hook.On("Counter", _ => steps++);
        host.Step();
        // Drops the count of the first frame, so that 30 stands for the frames after the bad
        // impulse alone.
        steps = 0;
        body.AddForce(new System.Numerics.Vector3(float.NaN, 0, 0), ForceKind.Impulse);
        host.StepFrames(30);

        Assert.Equal(30, steps);
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("error in /Ball:CapsuleCollider") && w.Contains("physics step"));
        var p = ball.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"the ball is at {p}");
    }

    [Fact]
    public void A_failing_system_step_is_logged_in_play_and_thrown_in_strict_mode()
    {
        using (var host = Fixtures.LenientHost())
        {
            // Asking for the system is enough to put it into the engine; its BeforeStep then
            // throws in each of the three frames, and the counter must still reach 3.
            host.Engine.GetSystem<FailingSystem>();
            int steps = 0;
            Hook.On("Counter", _ => steps++);
            host.StepFrames(3);
            Assert.Equal(3, steps);
            Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("FailingSystem before-step") && w.Contains("the before-step broke"));
        }
        // The same failing system, but here the exception must leave Step itself.
        using var strict = Fixtures.Host();
        strict.Engine.GetSystem<FailingSystem>();
        Assert.Throws<InvalidOperationException>(() => strict.Step());
    }
}
