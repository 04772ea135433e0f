/*
 * Checks runs that open no window, each on its own temporary data folder, which Dispose deletes.
 * Successful headless runs call DesktopCommand.Run in-process with string writers, so their output
 * can be read directly. Runs meant to fail go through DesktopProgram as a child process, where the
 * environment can be changed and the real exit code and error stream are seen. The refusal test
 * also checks that saved progress is left as it was.
 */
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

        // Thirty frames are expected to come to 0.5 s of game time, that is, a fixed step of 1/60
        // s whatever the real time taken.
        int code = DesktopCommand.Run(new[] { "--headless", "--scene", "Showcase", "--frames", "30", "--data-dir", folder, "--seed", "4" }, output, error);

        Assert.True(code == 0, error.ToString());
        var text = output.ToString();
        Assert.Contains("scene: Showcase", text);
        Assert.Contains("frames: 30, game time 0.5 s, time scale 1", text);
        Assert.Contains("TotalCoins=0", text);
        Assert.Contains("ViewCamera 2", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_keeps_the_terminal_quiet_and_writes_the_diagnostic_log_to_the_data_folder(bool verbose)
    {
        // The driver is registered before the run that asks for it with --autoplay.
        AutoplayDriver.Register();
        var output = new StringWriter();
        var error = new StringWriter();
        // The run has to be long enough for the autoplay to fire at least once, since the "Firing
        // Bullet" line is what both cases look for.
        var args = new List<string> { "--headless", "--scene", "Level2", "--autoplay", "--seed", "7", "--frames", "1200", "--data-dir", folder };
        if (verbose) args.Add("--verbose");

        int code = DesktopCommand.Run(args.ToArray(), output, error);

        Assert.True(code == 0, error.ToString());
        var log = File.ReadAllText(Path.Combine(folder, GameSetup.LogFileName));
        Assert.Contains("Firing Bullet", log);
        // The log file gets the line in both cases; --verbose only adds it to the error stream,
        // which otherwise stays empty.
        if (verbose) Assert.Contains("Firing Bullet", error.ToString());
        else Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// The rows cover an unknown scene name, indices past both ends of the build list, a path in
    /// place of a name, data folders that cannot be used (one is a file, one lies under /proc), and
    /// a windowed run with no display.
    /// </summary>
    [Theory]
    [InlineData("--headless --scene Nowhere", "cannot start scene 'Nowhere'")]
    [InlineData("--headless --scene 999", "scene index 999 is outside the build list (0 to")]
    [InlineData("--headless --scene -1", "scene index -1 is outside the build list (0 to")]
    [InlineData("--headless --scene ../build", "'../build' is not a scene name")]
    [InlineData("--headless --data-dir {folder}/progress.json", "cannot use the data folder")]
    [InlineData("--headless --data-dir /proc/self", "cannot use the data folder '/proc/self' for saved progress")]
    [InlineData("--scene Showcase", "no display")]
    public void A_run_that_cannot_start_says_why_and_fails(string args, string message)
    {
        // Saved progress is put in place first, so the checks at the end can show that a refused
        // run neither rewrites it nor adds other files. It is also the file that one row passes as
        // its data folder.
        File.WriteAllText(Path.Combine(folder, "progress.json"), "{ \"ints\": { \"TotalCoins\": 12 } }");
        // The folder is filled in before the split on spaces, so neither its path nor any other
        // argument may contain a space.
        var argv = args.Replace("{folder}", folder).Split(' ').ToList();
        // Rows without a data folder of their own get the temporary one, which keeps the run away
        // from the player's real progress.
        if (!argv.Contains("--data-dir")) argv.AddRange(new[] { "--data-dir", folder });
        // Both display variables are emptied, so the windowed row is refused even on a machine
        // that has a screen.
        var run = DesktopProgram.Run(argv, new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Error);
        // a message for the player, not a trace or a .NET parameter name
        Assert.DoesNotContain("   at ", run.Error);
        // .NET appends this text to the message of an argument exception, so finding it would mean
        // a raw exception message was printed.
        Assert.DoesNotContain("(Parameter '", run.Error);
        Assert.Equal("{ \"ints\": { \"TotalCoins\": 12 } }", File.ReadAllText(Path.Combine(folder, "progress.json")));
        // nothing else is left behind but the lock that keeps a second copy off the folder, and the diagnostic log
        Assert.Equal(new[] { "progress.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName)
            .Where(n => n != DataFolderLock.FileName && n != GameSetup.LogFileName));
    }

    /// <summary>
    /// The three forms are a bare display number, a unix socket with a screen number, and a TCP
    /// host; each must come back in the message exactly as given.
    /// </summary>
    [Theory]
    [InlineData(":9173")]
    [InlineData("unix:9173.0")]
    [InlineData("127.0.0.1:9173")]
    public void A_display_that_does_not_answer_is_named_instead_of_crashing(string display)
    {
        var run = DesktopProgram.Run(new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", folder },
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

        // This failure has an exit code of its own, 3, where the refusals above only need to be
        // non-zero.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"the display '{display}' named by DISPLAY does not answer", run.Error);
    }
}
