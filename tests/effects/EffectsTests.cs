/*
 * Checks the camera shake, the idle sway, the flickering light and the objects that turn to the
 * camera, each in a small scene built by the test. The pattern is to add the component, step once
 * so that it is running, and then watch a transform or an intensity over many frames. Shakes are
 * started through a static call and run on real time, while the sway follows the scaled clock, so
 * several tests set Clock.Scale.
 */
using System.Numerics;
using Featherfall.Game.Effects;
using Featherfall.Platform;

namespace Featherfall.Tests.Effects;

[Collection(SceneCollection.Name)]
public sealed class EffectsTests
{
    /// <summary>
    /// The near-zero scale stands for a stopped game: a shake timed by the scaled clock would
    /// hardly advance and would run into the 40-frame cap.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.00001f)]
    public void A_shake_lasts_its_real_time_whatever_the_time_scale(float scale)
    {
        using var host = Fixtures.Host();
        var rig = World.Create("Rig");
        var cam = World.Create("Camera", rig.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        cam.AddComponent<CameraShake2>();
        host.Step();
        Clock.Scale = scale;
        host.Step();

        CameraShake2.Shake(0.25f, 1f);
        int shaking = 0;
        // The position is compared before the first step, so Shake itself has to move the camera
        // at once, and the end of the shake has to restore the place exactly. Otherwise the count
        // would be 0 or 40.
        for (int i = 0; i < 40 && cam.Transform.LocalPosition != new Vector3(0, 1.75f, 0); i++)
        {
            shaking++;
            host.Step();
        }
        // The shake may end up to one frame late, since it can only stop on a frame; the 0.001
        // absorbs rounding.
        Assert.InRange(shaking * host.FrameSeconds, 0.25f - 0.001f, 0.25f + host.FrameSeconds + 0.001f);
    }

    /// <summary>However a shake ends, the camera comes back to where it stood before the first one.</summary>
    [Theory]
    [InlineData("rig switched off")]
    [InlineData("second shake")]
    public void A_shake_cut_off_or_overlapped_puts_the_camera_back(string interruption)
    {
        using var host = Fixtures.Host();
        var rig = World.Create("Rig");
        var cam = World.Create("Camera", rig.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        cam.AddComponent<CameraShake2>();
        host.Step();
        CameraShake2.Shake(0.25f, 2f);
        host.Step();
        // The second shake begins while the camera is displaced. If it took that spot for the
        // resting place, the camera would end up there for good.
        if (interruption == "second shake") CameraShake2.Shake(0.25f, 2f);
        else
        {
            // Switching off the parent stops the shake halfway, so the offset has to be undone
            // even though the shake never reaches its own end.
            rig.SetActive(false);
            host.Step();
            rig.SetActive(true);
        }
        host.StepSeconds(0.5);
        Assert.Equal(new Vector3(0, 1.75f, 0), cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_without_duration_leaves_the_camera_where_it_was(float duration)
    {
        using var host = Fixtures.Host();
        var cam = World.Create("Camera");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        cam.AddComponent<CameraShake2>();
        host.Step();
        // No step follows, so the call itself must not displace the camera, even for a single
        // frame.
        CameraShake2.Shake(duration, 2f);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.00001f, false)]
    public void The_sway_stands_still_when_time_does(float scale, bool moves)
    {
        using var host = Fixtures.Host();
        var cam = World.Create("Camera");
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.AddComponent<CameraShake>();
        Clock.Scale = scale;
        host.Step();
        // Taken after the first step, so a jump made when the sway starts does not count as
        // movement.
        var first = cam.Transform.Position;
        float furthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            furthest = MathF.Max(furthest, Vector3.Distance(first, cam.Transform.Position));
            Assert.Equal(0f, cam.Transform.Position.Z);
            // The sway may carry the camera from -1.5 to 5.5 in height, and Z must not change at
            // all.
            Assert.InRange(cam.Transform.Position.Y, 2f - 3.5f, 2f + 3.5f);
        }
        // Works both ways: at normal speed the camera has to travel more than 0.01, and with time
        // almost stopped it must not.
        Assert.Equal(moves, furthest > 0.01f);
    }

    [Fact]
    public void A_flickering_light_flickers_within_its_bounds()
    {
        using var host = Fixtures.Host();
        var lamp = World.Create("Lamp");
        var light = lamp.AddComponent<PointLight>();
        lamp.AddComponent<Lightflicker>();
        // The limits start reversed, so the first sample replaces both. The spread check below
        // then rules out a light that stays within bounds by never changing.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Step();
            lo = MathF.Min(lo, light.intensity);
            hi = MathF.Max(hi, light.intensity);
        }
        Assert.InRange(lo, 0.5f, 2.5f);
        Assert.InRange(hi, 0.5f, 2.5f);
        Assert.True(hi - lo > 0.5f, $"the light only varied between {lo} and {hi}");
    }

    [Fact]
    public void Facing_the_camera_turns_the_forward_axis_onto_it()
    {
        using var host = Fixtures.Host();
        var cam = World.Create("Camera");
        cam.Transform.Position = new Vector3(10, 5, -10);
        cam.AddComponent<ViewCamera>().isMain = true;
        var sign = World.Create("Sign");
        var look = sign.AddComponent<LookAtCamera>();
        host.Step();
        var toCamera = Vector3.Normalize(cam.Transform.Position - sign.Transform.Position);
        // A dot product above 0.9999 means the two directions are less than one degree apart.
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.9999f);
        Assert.Same(cam.GetComponent<ViewCamera>(), look.lookAtCamera);
    }

    [Theory]
    [InlineData(true, "Main")]
    [InlineData(false, "Plain")]
    public void Objects_face_the_main_camera_or_else_the_first_active_one(bool mainActive, string faced)
    {
        using var host = Fixtures.Host();
        var plain = World.Create("Plain");
        plain.Transform.Position = new Vector3(-10, 0, 0);
        plain.AddComponent<ViewCamera>();
        var off = World.Create("Off");
        var rig = World.Create("Rig", off.Transform);
        rig.AddComponent<ViewCamera>().isMain = true;
        // Rig stays active itself, but its parent is off, so its main camera must not be picked.
        off.SetActive(false);
        var main = World.Create("Main");
        main.Transform.Position = new Vector3(10, 0, 0);
        main.AddComponent<ViewCamera>().isMain = true;
        main.SetActive(mainActive);
        var sign = World.Create("Sign");
        sign.AddComponent<LookAtCamera>();
        host.Step();
        Assert.Equal(faced, ViewCamera.Main!.Owner.Name);
        // The sign stands at the origin, so the normalized position of a camera is the direction
        // to it. Main and Plain lie on opposite sides, so facing the wrong one gives about -1.
        Assert.True(Vector3.Dot(sign.Transform.Forward, Vector3.Normalize(World.Find(faced)!.Transform.Position)) > 0.9999f);
    }
}
