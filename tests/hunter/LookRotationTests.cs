/*
 * Checks how mouse input turns the hunter's view, and when the cursor is locked. Each test builds
 * a HunterRig, in which the body carries the heading and the eye, its child, carries the pitch.
 * Input goes in through the host and takes effect on the next step, after which the tests read
 * either the components' own angles or the resulting transforms.
 */
using Featherfall.Game.Hunter;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

[Collection(SceneCollection.Name)]
public sealed class LookRotationTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void Pitch_stays_within_seventy_degrees_by_input(float mouseY)
    {
        using var rig = new HunterRig();
        float extreme = 0f;
        for (int i = 0; i < 240; i++)
        {
            // Dragging one frame at a time lets the limit be checked after every step, not just at
            // the end.
            rig.Drag("Mouse Y", mouseY, 1);
            // the sway is added after the clamp, so it may pass the limit by its own tiny amount
            Assert.InRange(rig.Pitch.rotationY, -70.011f, 70.011f);
            Assert.InRange(rig.PitchDegrees, -70.02f, 70.02f);
            extreme = Math.Max(extreme, Math.Abs(rig.PitchDegrees));
        }
        // Without this, a view that hardly moved would pass the range checks too.
        Assert.True(extreme > 69.5f, $"the view reached only {extreme} degrees");
        Assert.Equal(MathF.Sign(mouseY), MathF.Sign(rig.PitchDegrees));
    }

    [Theory]
    [InlineData(true, 2f, 0f)]
    [InlineData(false, 4.5f, 0.01f)]
    public void Aim_cuts_both_sensitivities_to_two_and_stops_the_sway(bool aim, float sensitivity, float sway)
    {
        using var rig = new HunterRig();
        rig.Pitch.normalSens = rig.Heading.normalSens = 4.5f;
        if (aim) rig.Host.Hold("Aim");
        // Aim is held for a step before the mouse moves, so the new sensitivity is in force when
        // the delta arrives. A delta of 1 then turns the heading by 2 with aim and by 4.5 without.
        rig.Host.Step();
        rig.Host.SetAxis("Mouse X", 1f);
        float before = rig.Heading.rotationX;
        rig.Host.Step();
        Assert.Equal((sensitivity, sensitivity, sway), (rig.Pitch.sensitivityY, rig.Heading.sensitivityX, rig.Pitch.idleSway));
        Assert.Equal(sensitivity, rig.Heading.rotationX - before, 3);
    }

    [Fact]
    public void Mouse_x_turns_the_body_toward_the_right_and_eases_there()
    {
        using var rig = new HunterRig();
        rig.Drag("Mouse X", 1f, 5); // 5 × 6 = 30 degrees of target heading
        // The heading eases toward its target, so it needs time to settle before the angles are
        // compared.
        rig.Host.StepSeconds(2);
        Assert.Equal(30f, rig.Body.Transform.EulerAngles.Y, 1);
        Assert.Equal(30f, rig.Eye.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Damage_kicks_the_view_up_through_dorecoil()
    {
        using var rig = new HunterRig();
        rig.Host.StepFrames(2);
        float before = rig.Pitch.rotationY;
        rig.Controller.Damage(60);
        // The kick is a third of the damage times 20 times the frame time. For 60 damage at 60
        // frames a second that is 20 × 20 / 60, about 6.67 degrees. It is there at once, as no
        // step runs between the hit and the reading.
        Assert.Equal(Clock.Delta * 20f * 20f, rig.Pitch.rotationY - before, 4);
    }

    [Fact]
    public void Escape_toggles_the_cursor_lock()
    {
        using var rig = new HunterRig();
        rig.Host.Step();
        Assert.True(Controls.CursorLocked);
        rig.Host.PressEscape();
        rig.Host.Step();
        Assert.False(Controls.CursorLocked);
        Assert.True(Controls.CursorVisible);
        rig.Host.PressEscape();
        rig.Host.Step();
        Assert.True(Controls.CursorLocked);
    }

    [Fact]
    public void Coming_back_from_a_menu_takes_the_cursor_again()
    {
        using var rig = new HunterRig();
        rig.Host.Step();
        rig.Host.PressEscape();
        rig.Host.Step();
        Assert.False(Controls.CursorLocked);
        // Escape released the cursor, and switching the body off and on must take it back and
        // clear both stop flags without another key press.
        rig.Body.SetActive(false);
        rig.Host.Step();
        rig.Body.SetActive(true);
        rig.Host.Step();
        Assert.True(Controls.CursorLocked);
        Assert.False(rig.Pitch.stop || rig.Heading.stop);
    }
}
