/*
 * Drives Controls through the headless host's simulated input. Each test registers a Hook that
 * notes what the game reads during a step, then feeds input between steps and compares the notes
 * frame by frame. Input given before a Step is seen in that step.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class InputTests
{
    /// <summary>
    /// A tap is held for one frame and released in the next, so with two taps in a row the second
    /// frame reads "PHR": the first tap's release together with the second's press.
    /// </summary>
    public static TheoryData<string[], string[]> Scripts => new()
    {
        // what the host does before each frame, and what the game reads in it: Pressed, Held, Released
        { new[] { "tap", "", "" }, new[] { "PH-", "--R", "---" } },
        { new[] { "hold", "", "release", "" }, new[] { "PH-", "-H-", "--R", "---" } },
        { new[] { "hold,release", "", "" }, new[] { "PH-", "--R", "---" } },
        // holding again does not press again; letting go and pressing between frames is both
        { new[] { "hold", "hold", "release,hold", "" }, new[] { "PH-", "-H-", "PHR", "-H-" } },
        { new[] { "tap", "tap", "" }, new[] { "PH-", "PHR", "--R" } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Named_buttons_read_pressed_held_and_released_in_the_right_frames(string[] script, string[] expected)
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var read = new List<string>();
        Hook.On("Reader", _ => read.Add(
            (Controls.Pressed("Fire1") ? "P" : "-") + (Controls.Held("Fire1") ? "H" : "-") + (Controls.Released("Fire1") ? "R" : "-")));
        // One entry is one frame. Its comma-separated acts run in order before the step, and an
        // empty entry steps without new input.
        foreach (var before in script)
        {
            foreach (var act in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
                switch (act)
                {
                    case "tap": host.Tap("Fire1"); break;
                    case "hold": host.Hold("Fire1"); break;
                    case "release": host.Release("Fire1"); break;
                }
            host.Step();
        }
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Look_deltas_last_one_frame_while_stick_axes_and_held_buttons_read_as_axes()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var read = new List<string>();
        Hook.On("Reader", _ => read.Add($"{Controls.Axis("Mouse X")} {Controls.Axis("Horizontal")} {Controls.Axis("Aim")} {Controls.EscapePressed}"));
        host.SetAxis("Mouse X", 4f);
        host.SetAxis("Horizontal", -1f);
        host.Hold("Aim");
        host.PressEscape();
        host.Step();
        // Nothing is fed in between the two steps, so this one shows what lasts: the stick and the
        // held button stay, the mouse delta and Escape are gone.
        host.Step();
        Assert.Equal(new[] { "4 -1 1 True", "0 -1 1 False" }, read);
    }
}
