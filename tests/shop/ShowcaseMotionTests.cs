/*
 * Attaches components to fresh objects in a host and steps frames of a fixed length, so results
 * follow frame counts and not real time. The turning tests run at 60 and 30 frames a second, which
 * separates a turn tied to frames from one tied to time. TurnInOneSecond measures the frame-tied
 * rotators; the other tests step the host themselves and read the object's transform, switch or
 * destroyed state.
 */
using System.Numerics;
using Featherfall.Game.Effects;
using Featherfall.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The showcase's rotators, the visibility mirror and the self-removing object.</summary>
[Collection(SceneCollection.Name)]
public sealed class ShowcaseMotionTests
{
    /// <summary>Degrees turned in one second of frames about <paramref name="axis"/> of the object's own frame.</summary>
    static float TurnInOneSecond<T>(int fps, Vector3 axis, Action<T>? setup = null) where T : Component, new()
    {
        using var host = Fixtures.Host();
        host.FrameSeconds = 1f / fps;
        var o = World.Create("Model");
        o.Transform.LocalRotation = Motion.Euler(new Vector3(20, 30, 0));
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        // One frame runs before the starting pose is read, so whatever the component does on its
        // first frame stays out of the measurement.
        host.Step();
        var before = o.Transform.Rotation;
        host.StepFrames(fps);
        // the turn over the second, in the object's own frame (after = before * turn)
        var delta = Quaternion.Inverse(before) * o.Transform.Rotation;
        var along = new Vector3(delta.X, delta.Y, delta.Z);
        // The absolute W limits the angle to 0 to 180 degrees, so a larger turn would read as the
        // shorter way round. At 120 degrees the two arguments are 0.866 and 0.5, giving 2 × 60.
        float angle = 2f * MathF.Atan2(along.Length(), MathF.Abs(delta.W)) * Motion.Rad2Deg;
        // A quaternion and its negation are the same rotation; multiplying by W makes both give
        // the same sign.
        float sign = MathF.Sign(Vector3.Dot(along, axis) * delta.W);
        return sign * angle;
    }

    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void The_frame_tied_rotators_turn_speed_degrees_each_frame(int fps, float degreesPerSecond)
    {
        // 2 degrees a frame is 120 over 60 frames and 60 over 30, both below the helper's limit of
        // 180.
        Assert.Equal(degreesPerSecond, TurnInOneSecond<GunRotator>(fps, Vector3.UnitY, r => r.speed = 2f), 1);
        Assert.Equal(-degreesPerSecond, TurnInOneSecond<GunRotator1>(fps, Vector3.UnitZ, r => r.speed = 2f), 1);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Rotate_turns_100_degrees_a_second_about_the_vertical_and_keeps_its_tilt(int fps)
    {
        using var host = Fixtures.Host();
        host.FrameSeconds = 1f / fps;
        var o = World.Create("Bird");
        o.Transform.EulerAngles = new Vector3(12, 40, 5);
        o.AddComponent<Rotate>();
        // There is no warm-up frame here, so the 30 or 15 frames must add the whole 50 degrees to
        // the starting 40.
        host.StepFrames(fps / 2);
        var e = o.Transform.EulerAngles;
        Assert.Equal(12f, e.X, 2);
        Assert.Equal(5f, e.Z, 2);
        // half a second at 100 degrees a second, whatever the frame rate
        Assert.Equal(90f, e.Y, 1);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void RevolvingGuns_turns_5_degrees_a_second_about_the_world_vertical_in_place(int fps)
    {
        using var host = Fixtures.Host();
        host.FrameSeconds = 1f / fps;
        var o = World.Create("Podium");
        o.Transform.Position = new Vector3(3, 1, 2);
        o.Transform.Rotation = Motion.Euler(new Vector3(30, 0, 0));
        o.AddComponent<RevolvingGuns>();
        host.Step();
        // With the object pitched by 30 degrees, its forward height stays constant only if the
        // turn is about the world's vertical and not its own tilted one.
        float y0 = Forward(o).Y;
        var before = Heading(o);
        host.StepFrames(fps * 2);
        Assert.Equal(10f, Motion.DeltaAngle(before, Heading(o)), 0.5);
        Assert.Equal(y0, Forward(o).Y, 4);
        Assert.Equal(new Vector3(3, 1, 2), o.Transform.Position);

        static Vector3 Forward(SceneObject o) => o.Transform.Forward;
        static float Heading(SceneObject o) => MathF.Atan2(o.Transform.Forward.X, o.Transform.Forward.Z) * Motion.Rad2Deg;
    }

    [Fact]
    public void Activeobject_mirrors_obj1s_own_switch_on_the_next_frame()
    {
        using var host = Fixtures.Host();
        var parent = World.Create("Parent");
        var one = World.Create("One", parent.Transform);
        var two = World.Create("Two");
        // The mirror sits on an object outside Parent, so switching Parent off below does not
        // switch off the mirror too.
        var mirror = World.Create("Mirror").AddComponent<Activeobject>();
        mirror.obj1 = one;
        mirror.obj2 = two;
        host.Step();

        one.SetActive(false);
        Assert.True(two.ActiveSelf);
        host.Step();
        Assert.False(two.ActiveSelf);

        one.SetActive(true);
        host.Step();
        Assert.True(two.ActiveSelf);

        // a switched-off parent leaves obj1's own switch on
        parent.SetActive(false);
        host.Step();
        Assert.True(two.ActiveSelf);
    }

    [Fact]
    public void Destroyobj_removes_its_object_after_five_seconds_of_game_time()
    {
        using var host = Fixtures.Host();
        Clock.Scale = 0.5f;
        var o = World.Create("Hint");
        o.AddComponent<Destroyobj>();
        // At half scale 9.8 seconds are 4.9 of game time, just short of five; the next 0.4 bring
        // it to 5.1.
        host.StepSeconds(9.8);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.4);
        Assert.True(o.IsDestroyed);
    }
}
