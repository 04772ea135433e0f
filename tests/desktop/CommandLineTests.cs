/*
 * Calls DesktopCommand.Parse in-process and inspects its result, without starting a scene or
 * opening a window. Good arguments give Options; refused ones give null Options, a non-zero
 * ExitCode and an Error naming the culprit. Help also gives null Options, so its zero exit code
 * and HelpShown flag are what tell it from a refusal.
 */
using Featherfall.Desktop;

namespace Featherfall.Tests.Desktop;

/// <summary>The command line: good options become settings, bad ones a clear message and a non-zero exit.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Options_become_settings()
    {
        // No option here mentions vsync: --report-frames turns it off, as the last assert checks,
        // while the defaults leave it on.
        var parsed = DesktopCommand.Parse(new[] { "--scene", "3", "--size", "800x600", "--controls", "touch", "--seed", "5",
            "--frames", "90", "--screenshot", "shots/last.png", "--fullscreen", "--report-frames" });

        var o = Assert.IsType<DesktopOptions>(parsed.Options);
        Assert.Equal(("3", 800, 600, ControlScheme.Touch, 5, 90, true), (o.Scene, o.Width, o.Height, o.Controls, o.Seed, o.Frames, o.Fullscreen));
        // The relative path given is expected back as a full one, resolved against the current
        // folder.
        Assert.Equal(Path.GetFullPath("shots/last.png"), o.ScreenshotPath);
        Assert.False(o.VSync, "timing frames must not wait for the display");
    }

    [Fact]
    public void No_options_start_scene_zero_in_a_1280_by_720_window_with_the_mouse()
    {
        var o = DesktopCommand.Parse(Array.Empty<string>()).Options!;
        Assert.Equal((null, 1280, 720, ControlScheme.Mouse, false, true), (o.Scene, o.Width, o.Height, o.Controls, o.Headless, o.VSync));
    }

    /// <summary>
    /// Each second value is only a part of the expected message. The rows cover malformed,
    /// out-of-range and missing values, options that clash or need another, and 99999999999, which
    /// is too large for an int.
    /// </summary>
    [Theory]
    [InlineData("--size 12x", "--size '12x'")]
    [InlineData("--size 10x10", "from 64 to 16384")]
    [InlineData("--size -800x600", "--size '-800x600'")]
    [InlineData("--frames -1", "cannot be negative")]
    [InlineData("--frames many", "many")]
    [InlineData("--controls joystick", "joystick")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--frames 5 --screenshot a.jpg", "must end in .png")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--scene", "--scene")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed 'abc' is not a whole number")]
    [InlineData("--frames 99999999999", "--frames '99999999999' is not a whole number")]
    [InlineData("--data-dir ", "--data-dir needs a folder path")]
    public void Bad_options_are_named_and_refused(string args, string named)
    {
        // Splitting on spaces turns "--data-dir " into the option followed by an empty string,
        // which is how the empty path is tested.
        var parsed = DesktopCommand.Parse(args.Split(' '));

        Assert.Null(parsed.Options);
        Assert.NotEqual(0, parsed.ExitCode);
        Assert.Contains(named, parsed.Error);
    }

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        // Parse is given this writer, so the help text can be read back here instead of going to
        // the console.
        var output = new StringWriter();
        var parsed = DesktopCommand.Parse(new[] { "--help" }, output);

        Assert.Null(parsed.Options);
        Assert.Equal((0, true), (parsed.ExitCode, parsed.HelpShown));
        foreach (var option in new[] { "--scene", "--data-dir", "--size", "--fullscreen", "--frames", "--screenshot", "--headless", "--seed", "--controls" })
            Assert.Contains(option, output.ToString());
    }
}
