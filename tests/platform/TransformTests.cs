/*
 * Exercises the transform hierarchy and the Motion helpers through what a caller can observe:
 * child lookup by path, Euler conversion, aiming, turning, stepping and easing, and world
 * positions under changing parents. The pure maths tests call Motion directly, while the others
 * first start a host, since World is then called statically to make objects. Most vector results
 * go through Near, which allows a small distance, but the last test compares exactly. That test
 * reads a position, alters the hierarchy by a named change and compares the next read with one
 * worked out from the parent.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance in the unit of the vectors, so checks on degrees pass
    /// a looser 1e-2f. A NaN component makes the comparison false and so fails the check.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The two-angle rows pin the order of turns. For (90, 90, 0), pitch leaves +X alone and yaw
    /// then takes it to -Z; yaw first would give -Z and pitch would then lift it to +Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler degrees, a local direction, where it points in the world
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },      // +yaw swings forward toward right
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },     // +pitch swings forward toward down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },      // +roll lifts right toward up
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },    // pitch first, then yaw
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },     // roll first, then yaw
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },     // roll first, then pitch
    };

    /// <summary>
    /// Empty segments from leading, doubled or trailing slashes are skipped, and an empty path
    /// gives the starting object itself. A segment has to match a whole name, so "Win" does not
    /// find "Wing"; a miss gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Wing/Tip", "Tip")]
    [InlineData("/Wing//Tip/", "Tip")]
    [InlineData("", "Bird")]
    [InlineData("Wing/Tail", null)]
    [InlineData("Win", null)]
    // a destroyed child of the same name is passed over for the live one
    [InlineData("Tail", "Tail")]
    public void Find_walks_a_path_of_child_names(string path, string? found)
    {
        using var host = HeadlessHost.ForTests(seed: 1);
        var bird = host.Engine.CreateObject("Bird");
        var wing = host.Engine.CreateObject("Wing");
        wing.Transform.SetParent(bird.Transform, keepWorldPose: false);
        host.Engine.CreateObject("Tip").Transform.SetParent(wing.Transform, keepWorldPose: false);
        var oldTail = host.Engine.CreateObject("Tail");
        oldTail.Transform.SetParent(bird.Transform, keepWorldPose: false);
        // The first Tail is destroyed and a frame is run before its namesake is made, so the
        // lookup meets both a dead and a live child of that name.
        World.Destroy(oldTail);
        host.Step();
        var tail = host.Engine.CreateObject("Tail");
        tail.Transform.SetParent(bird.Transform, keepWorldPose: false);

        var hit = bird.Transform.Find(path);
        Assert.Equal(found, hit?.Owner.Name);
        // Both tails have the same name, so the name check above cannot tell them apart; only
        // identity shows that the live one was found.
        if (path == "Tail") Assert.Same(tail.Transform, hit);
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_turn_Z_then_X_then_Y_in_a_left_handed_frame(Vector3 euler, Vector3 local, Vector3 world)
    {
        Near(world, Vector3.Transform(local, Motion.Euler(euler)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 0, 0)]
    [InlineData(10, 270, 350)]
    [InlineData(80, 200, 5)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_as_set_each_from_0_to_360(float x, float y, float z)
    {
        var back = Motion.ToEuler(Motion.Euler(x, y, z));
        // Negative input comes back in the 0 to 360 range: -30 gives (-30 + 360) % 360 = 330.
        // Pitch stays within 90 degrees of level in these rows, because past that a second set of
        // angles describes the same rotation.
        var wrapped = new Vector3((x + 360) % 360, (y + 360) % 360, (z + 360) % 360);
        Near(wrapped, back, 1e-2f);
    }

    /// <summary>
    /// Positive pitch looks down, so a target at (0, -10, 10) needs 45. The target (-5, 5, 0) is up
    /// and to the left: pitch -45 reads as 315 and yaw -90 as 270.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0, 90)]
    [InlineData(0, -10, 10, 45, 0)]
    [InlineData(-5, 5, 0, 315, 270)]
    public void Look_at_points_forward_at_the_target(float tx, float ty, float tz, float pitch, float yaw)
    {
        using var host = Fixtures.Host();
        var o = World.Create("Looker");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(new Vector3(tx, ty, tz));
        // The looker stands at the origin, so the target's coordinates are also the direction to
        // it; only the length has to be normalised away.
        Near(Vector3.Normalize(new Vector3(tx, ty, tz)), o.Transform.Forward);
        Assert.Equal(pitch, o.Transform.EulerAngles.X, 2);
        Assert.Equal(yaw, o.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, o.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Turning_about_an_axis_in_own_or_world_axes_and_local_versus_world_values()
    {
        using var host = Fixtures.Host();
        var parent = World.Create("Parent");
        var child = World.Create("Child", parent.Transform);
        parent.Transform.Rotation = Motion.Euler(0, 90, 0);

        // The turn is applied in the child's own axes beneath the parent's yaw. Local forward goes
        // to -Y, which the yaw leaves alone, while local right stays put and is carried by the yaw
        // to world -Z.
        child.Transform.Rotate(Vector3.UnitX, 90f);
        Near(-Vector3.UnitY, child.Transform.Forward);
        Near(Vector3.UnitZ * -1, child.Transform.Right);
        Near(new Vector3(90, 0, 0), child.Transform.LocalEulerAngles, 1e-2f);

        // Clearing the local rotation leaves just the parent's yaw, so the world-axis turn starts
        // from a known pose instead of adding to the previous one.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotate(Vector3.UnitX, 90f, worldSpace: true);
        // forward was world +X, which a turn about world X leaves alone; up swings toward world forward
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(Vector3.UnitZ, child.Transform.Up);

        child.Transform.EulerAngles = new Vector3(0, 180, 0);
        // The world value was set to a yaw of 180 and the parent supplies 90, so the local
        // remainder is 90.
        Near(new Vector3(0, 90, 0), child.Transform.LocalEulerAngles, 1e-2f);
        Near(-Vector3.UnitZ, child.Transform.Forward);
    }

    /// <summary>
    /// The rows cover a step upward, a step of 15 cut to the remaining 10, a step downward, and no
    /// distance at all. With equal ends the vector form must return the target; a NaN from dividing
    /// by zero length would fail Near.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 15, 10)]
    [InlineData(10, 0, 4, 6)]
    [InlineData(5, 5, 1, 5)]
    public void Moving_toward_a_target_is_a_straight_step_that_never_overshoots(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Motion.MoveTowards(from, to, step), 5);
        Near(new Vector3(expected, 0, 0), Motion.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Easing_clamps_its_factor_to_zero_and_one(float t, float expected)
    {
        Assert.Equal(10f * expected, Motion.Lerp(0f, 10f, t), 5);
        Near(new Vector3(0, 0, 4 * expected), Motion.Lerp(Vector3.Zero, new Vector3(0, 0, 4), t));
        // Rotations are eased by angle, so a factor of 0.25 toward a yaw of 90 reads back as 22.5,
        // and 1.5 stops at 90.
        var eased = Motion.Slerp(Quaternion.Identity, Motion.Euler(0, 90, 0), t);
        Assert.Equal(90f * expected, Motion.ToEuler(eased).Y, 2);
    }
    // Top/Middle/Eye, and Other elsewhere; the eye's world position is read, something changes, it is read again
    [Theory]
    [InlineData("top moved")]
    [InlineData("top turned and moved at once")]
    [InlineData("middle turned")]
    [InlineData("middle scaled")]
    [InlineData("eye moved")]
    [InlineData("middle moved under another object")]
    [InlineData("middle moved under another object, which then moves")]
    [InlineData("middle made a root")]
    [InlineData("top given a parent that moved earlier")]
    [InlineData("another object moved")]
    public void A_world_position_read_again_follows_every_change_above_it(string change)
    {
        using var host = HeadlessHost.ForTests(seed: 1);
        var top = World.Create("Top");
        var middle = World.Create("Middle", top.Transform);
        var eye = World.Create("Eye", middle.Transform);
        var other = World.Create("Other");
        top.Transform.Position = new Vector3(1, 2, 3);
        middle.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        middle.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // The eye is set off the middle's origin, so turning or scaling the middle really moves
        // it.
        eye.Transform.LocalPosition = new Vector3(0.25f, 0, 2);
        other.Transform.Position = new Vector3(-4, 0, 7);
        other.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        // Reading before the change matters: a remembered position, if one is kept, exists by now
        // and would show up as stale in the later read.
        var before = eye.Transform.Position;
        Assert.Equal(before, eye.Transform.Position);

        switch (change)
        {
            case "top moved": top.Transform.Position += Vector3.UnitX; break;
            case "top turned and moved at once": top.Transform.SetPositionAndRotation(new Vector3(5, 0, 0), Motion.Euler(0, 90, 0)); break;
            case "middle turned": middle.Transform.Rotate(Vector3.UnitY, 15); break;
            case "middle scaled": middle.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "eye moved": eye.Transform.LocalPosition += Vector3.UnitZ; break;
            case "middle moved under another object": middle.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "middle moved under another object, which then moves":
                middle.Transform.SetParent(other.Transform, keepWorldPose: false);
                // This read falls between the two changes, so the eye's position under its new
                // parent has been asked for before that parent moves.
                Assert.Equal(middle.Transform.TransformPoint(eye.Transform.LocalPosition), eye.Transform.Position);
                other.Transform.Position += Vector3.UnitY;
                break;
            case "middle made a root": middle.Transform.SetParent(null, keepWorldPose: false); break;
            // Here the move happens while Other is not yet an ancestor, so the eye has to pick it
            // up from the reparenting alone.
            case "top given a parent that moved earlier":
                other.Transform.Position += Vector3.UnitY;
                top.Transform.SetParent(other.Transform, keepWorldPose: false);
                break;
            case "another object moved": other.Transform.Position += Vector3.UnitY; break;
        }

        // worked out afresh up the chain, bit for bit
        var expected = eye.Transform.Parent!.TransformPoint(eye.Transform.LocalPosition);
        Assert.Equal(expected, eye.Transform.Position);
        // Guards the test itself: each change except the unrelated one must actually move the eye.
        // A misspelt change name would match no case, leave the eye where it was and fail here.
        Assert.Equal(change == "another object moved", expected == before);
    }
}
