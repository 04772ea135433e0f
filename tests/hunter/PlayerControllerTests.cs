/*
 * Checks the body controller on a HunterRig: the health text, regeneration, the pain overlay, fall
 * damage, death and the move vector. Tests set fields such as hitpoints and regen directly, then
 * step the host so that the controller carries them over to the HUD and the body. Full health is
 * 1000 and is shown as a tenth of that.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

[Collection(SceneCollection.Name)]
public sealed class PlayerControllerTests
{
    [Theory]
    [InlineData(1000f, "100")]
    [InlineData(1005f, "100")] // 100.5 rounds to the even 100
    [InlineData(1015f, "102")] // 101.5 rounds to the even 102
    [InlineData(1024f, "102")]
    public void Health_text_rounds_halves_to_even(float hitpoints, string shown)
    {
        using var rig = new HunterRig();
        rig.Host.Step();
        rig.Controller.hitpoints = hitpoints;
        rig.Host.Step();
        Assert.Equal(shown, rig.Health.text);
    }

    [Fact]
    public void Health_regenerates_and_the_pain_overlay_follows_it()
    {
        using var rig = new HunterRig();
        rig.Host.Step();
        Assert.Equal(0f, rig.Pain.color.A);
        rig.Controller.hitpoints = 500f;
        // With regeneration off the health stays at 500, so text and overlay can be read at rest.
        // The overlay's alpha is the missing share of health, here 1 - 500 / 1000 = 0.5.
        rig.Controller.regen = 0f;
        rig.Host.StepSeconds(3);
        Assert.Equal("50", rig.Health.text);
        Assert.Equal(0.5f, rig.Pain.color.A, 2);
        rig.Controller.regen = 100f;
        rig.Host.StepSeconds(6);
        // The missing 500 return in five of the six seconds. The last frame may overshoot by up to
        // 100 / 60, about 1.67, hence the limit of 1002.
        Assert.InRange(rig.Controller.hitpoints, 1000f, 1002f);
        Assert.Equal("100", rig.Health.text);
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(3f, 60f)]
    public void A_fall_longer_than_two_seconds_does_damage(float seconds, float damage)
    {
        using var rig = new HunterRig(at: new Vector3(0, 30, 0));
        rig.Host.Step();
        Assert.False(rig.Body.GetComponent<CharacterBody>()!.IsGrounded);
        // One frame in the air has already been stepped, so it is taken off to make the fall last
        // as long as stated.
        rig.Host.StepSeconds(seconds - rig.Host.FrameSeconds);
        float pitch = rig.Pitch.rotationY;
        // Putting the hunter on the ground ends the fall at a chosen moment, so the damage depends
        // on the time in the air and not on the height.
        rig.Body.Transform.Position = Vector3.Zero;
        Assert.True(rig.Host.StepUntil(() => rig.Body.GetComponent<CharacterBody>()!.IsGrounded && rig.Controller.prevGrounded, 5));
        float regained = 100f * Clock.Delta;
        // After damage, one frame of regeneration has already come back by the time of the check:
        // 1000 - 60 + 1.67 gives about 941.7. An unhurt hunter stays at 1000.
        Assert.Equal(1000f - damage + (damage > 0 ? regained : 0f), rig.Controller.hitpoints, 1);
        if (damage > 0) Assert.True(rig.Pitch.rotationY - pitch > Clock.Delta * damage / 3f * 20f * 0.9f);
    }

    [Fact]
    public void No_health_means_the_hunter_is_gone()
    {
        using var rig = new HunterRig();
        var dead = rig.Host.Engine.CreateTemplate("DeadHunter");
        rig.Controller.Deadplayer = dead;
        rig.Host.Step();
        rig.Controller.Damage(2000f);
        rig.Host.Step();
        Assert.True(rig.Body.IsDestroyed);
        Assert.NotNull(World.Find("DeadHunter"));
    }

    [Fact]
    public void The_move_vector_follows_the_camera_heading_but_the_hunter_stays_put()
    {
        using var rig = new HunterRig();
        rig.Body.Transform.EulerAngles = new Vector3(0, 90, 0);
        rig.Host.SetAxis("Vertical", 1f);
        rig.Host.StepFrames(10);
        // A heading of 90 degrees turns forward from +Z to +X, so the whole speed of 4 shows up in
        // X and none in Z.
        Assert.Equal(4f, rig.Controller.moveDirection.X, 2);
        Assert.Equal(0f, rig.Controller.moveDirection.Z, 2);
        Assert.Equal(0f, rig.Body.Transform.Position.X, 3);
    }
}
