using Featherfall.Desktop;

namespace Featherfall.Tests.Desktop;

/// <summary>Runs without a window: headless stepping in-process, and the program's refusals as a child process.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-headless-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_headless_run_steps_the_frames_and_prints_the_scene_state()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = DesktopCommand.Run(new[] { "--headless", "--scene", "Showcase", "--frames", "30", "--data-dir", folder, "--seed", "4" }, output, error);

        Assert.True(code == 0, error.ToString());
        var text = output.ToString();
        Assert.Contains("scene: Showcase", text);
        Assert.Contains("frames: 30, game time 0.5 s, time scale 1", text);
        Assert.Contains("TotalCoins=0", text);
        Assert.Contains("ViewCamera 2", text);
    }

    [Theory]
    [InlineData("--headless --scene Nowhere", "cannot start scene 'Nowhere'")]
    [InlineData("--headless --scene 999", "cannot start scene '999'")]
    [InlineData("--scene Showcase", "no display")]
    public void A_run_that_cannot_start_says_why_and_fails(string args, string message)
    {
        var run = DesktopProgram.Run(args.Split(' ').Append("--data-dir").Append(folder),
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Error);
    }
}
