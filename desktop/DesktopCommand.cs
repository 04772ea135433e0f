/*
 * Turns the program's arguments into checked options and starts the matching kind of run. Run
 * calls Parse, which builds the option set, lets System.CommandLine read the arguments, and then
 * has the nested Build check the values and fill a DesktopOptions. A Parsed without options ends
 * the program with its exit code; otherwise control goes to HeadlessRun or GameWindow. Driver
 * options sit in a static list that Parse reads on every call, so they have to be registered
 * before it runs.
 */
using System.CommandLine;

namespace Featherfall.Desktop;

/// <summary>The command line: options, their checks, and the choice between a window and a headless run.</summary>
public static class DesktopCommand
{
    /// <summary>Options that drive the game from code (an automatic player) register here before <see cref="Run"/>;
    /// each makes a driver when given, and the driver runs before every engine step.</summary>
    static readonly List<DriverOption> driverOptions = new();

    /// <summary>
    /// Nothing here rejects a second registration of the same option; AutoplayDriver.Register, for
    /// one, keeps its own flag so that it adds its option once.
    /// </summary>
    public static void AddDriverOption(DriverOption option) => driverOptions.Add(option);

    /// <summary>The outcome of reading the command line: options to run, or an exit code with its message already chosen.</summary>
    public sealed record Parsed(DesktopOptions? Options, int ExitCode, string? Error, bool HelpShown);

    /// <summary>
    /// Returns the process exit code: 2 for a refused command line, 3 when a window is wanted but
    /// no display is usable, otherwise whatever the chosen run or the help action returned.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = Parse(args, output);
        if (parsed.Options is null)
        {
            // Options can be missing without an error, as after --help; then nothing goes to the
            // error writer.
            if (parsed.Error is not null)
            {
                error.WriteLine($"featherfall: {parsed.Error}");
                error.WriteLine("Run 'featherfall --help' for the options.");
            }
            return parsed.ExitCode;
        }
        var options = parsed.Options;
        StartupTimeline.Mark("command line read");
        // Has to come before the display check, so that a headless run works on a machine without
        // a display.
        if (options.Headless) return HeadlessRun.Run(options, output, error);
        if (Display.Problem() is { } noDisplay)
        {
            error.WriteLine($"featherfall: {noDisplay}. " +
                            "Run under a desktop session or xvfb-run, or pass --headless to run without a window.");
            return 3;
        }
        return GameWindow.Run(options, output, error);
    }

    /// <summary>Reads and checks the arguments; --help prints to the output and ends with code 0.</summary>
    public static Parsed Parse(string[] args, TextWriter? helpOutput = null)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start: a name from content/scenes or a build-list index", HelpName = "NAME|INDEX" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and logs (default $XDG_DATA_HOME/featherfall)", HelpName = "PATH" };
        var size = new Option<string?>("--size") { Description = "Window size, default 1280x720", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        // The 0 after ?? only satisfies the non-nullable type: WholeNumber returns null only after
        // adding an error, and an error makes Parse stop before the value is used. An omitted
        // option also reads as 0, meaning no count was given.
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames (headless default 60)", HelpName = "N", CustomParser = r => WholeNumber(r) ?? 0 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path", HelpName = "PATH" };
        var headless = new Option<bool>("--headless") { Description = "No window: step frames of 1/60 s and print the scene's state" };
        var seed = new Option<int?>("--seed") { Description = "Seed for the game's random numbers", HelpName = "N", CustomParser = WholeNumber };
        var controls = new Option<string>("--controls") { Description = "mouse: captured cursor looks; touch: drag the view, on-screen buttons", HelpName = "mouse|touch", DefaultValueFactory = _ => "mouse" };
        // Any other word becomes a parse error, so Build can treat everything but "touch" as the
        // mouse.
        controls.AcceptOnlyFromAmong("mouse", "touch");
        var reportFrames = new Option<bool>("--report-frames") { Description = "Print median and 99th-percentile frame times and managed bytes allocated per frame (turns vsync off)" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh" };
        var fpsCap = new Option<int>("--fps-cap") { Description = "Cap the frame rate (0: no cap)", HelpName = "N", CustomParser = r => WholeNumber(r) ?? 0 };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling (slower on software GL)" };
        var measureStartup = new Option<bool>("--measure-startup") { Description = "Print when the first frame showed, time switches to a few levels and back, then quit (turns vsync off)" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the diagnostic log on the terminal too (it is always in featherfall.log in the data folder)" };

        var root = new RootCommand("Featherfall: a first-person bird hunt.")
        {
            scene, dataDir, size, fullscreen, frames, screenshot, headless, seed, controls, reportFrames, noVsync, fpsCap, msaa, verbose, measureStartup,
        };
        // Added before parsing so that registered options are recognised and listed in the help
        // like the built-in ones.
        foreach (var d in driverOptions) root.Options.Add(d.Option);

        var result = root.Parse(args);
        // Syntax and conversion errors are reported together, joined with "; ", and Build never
        // runs for them.
        if (result.Errors.Count > 0)
            return new Parsed(null, 2, string.Join("; ", result.Errors.Select(e => e.Message)), false);

        // the root action only records the options; --help is an action of its own that prints and stops
        Parsed? chosen = null;
        // Invoke runs this action, which leaves its outcome in the captured variable; the exit
        // code alone could not carry the options back.
        root.SetAction(pr => { chosen = Build(pr); return chosen.ExitCode; });
        int code = result.Invoke(new InvocationConfiguration { Output = helpOutput ?? Console.Out });
        // Still null when another action, such as --help, ran in place of the root's; its own exit
        // code is then passed on.
        return chosen ?? new Parsed(null, code, null, true);

        // Checks values that parsed correctly but are out of range or do not go together. The
        // first failed check returns, so "--frames -1 --fps-cap -1" reports only the frame count.
        Parsed Build(ParseResult pr)
        {
            int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
            // Without --size the defaults above stay; with it, TryParseSize overwrites both or
            // supplies the message for the refusal.
            if (pr.GetValue(size) is { } sizeText && !DesktopOptions.TryParseSize(sizeText, out width, out height, out var sizeError))
                return new Parsed(null, 2, sizeError, false);
            int frameCount = pr.GetValue(frames);
            if (frameCount < 0) return new Parsed(null, 2, $"--frames {frameCount}: the frame count cannot be negative", false);
            int cap = pr.GetValue(fpsCap);
            if (cap < 0) return new Parsed(null, 2, $"--fps-cap {cap}: the cap cannot be negative", false);
            bool isHeadless = pr.GetValue(headless);
            var shot = pr.GetValue(screenshot);
            if (shot is not null && isHeadless) return new Parsed(null, 2, "--screenshot needs a window; it cannot be used with --headless", false);
            // Negative counts are already refused, so 0 here means --frames was left out or given
            // as 0, and there is no last frame to picture.
            if (shot is not null && frameCount == 0)
                return new Parsed(null, 2, "--screenshot needs --frames N: the picture is of the last of those frames", false);
            if (shot is not null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return new Parsed(null, 2, $"--screenshot '{shot}': the file must end in .png", false);
            // An omitted option is null and passes, leaving the default to later code; only a
            // blank value that was actually given is refused.
            if (pr.GetValue(dataDir) is { } dataText && string.IsNullOrWhiteSpace(dataText))
                return new Parsed(null, 2, "--data-dir needs a folder path", false);
            var sceneText = pr.GetValue(scene);
            if (sceneText is not null && string.IsNullOrWhiteSpace(sceneText)) return new Parsed(null, 2, "--scene needs a scene name or index", false);

            var drivers = new List<IFrameDriver>();
            // Create gives null when its option was not used, as AutoplayDriver's does, so only
            // requested drivers are kept, in registration order.
            foreach (var d in driverOptions) if (d.Create(pr) is { } driver) drivers.Add(driver);

            bool report = pr.GetValue(reportFrames);
            bool startup = pr.GetValue(measureStartup);
            if (startup && isHeadless) return new Parsed(null, 2, "--measure-startup times presented frames; it cannot be used with --headless", false);
            // VSync stays on only if --no-vsync, --report-frames and --measure-startup are all
            // absent, because waiting for the display would distort the measured times. The
            // screenshot path is made absolute now, so a later change of working directory cannot
            // move the file.
            var options = new DesktopOptions
            {
                Scene = sceneText,
                DataDir = pr.GetValue(dataDir),
                Width = width,
                Height = height,
                Fullscreen = pr.GetValue(fullscreen),
                Frames = frameCount,
                ScreenshotPath = shot is null ? null : Path.GetFullPath(shot),
                Headless = isHeadless,
                Seed = pr.GetValue(seed),
                Controls = pr.GetValue(controls) == "touch" ? ControlScheme.Touch : ControlScheme.Mouse,
                ReportFrames = report,
                VSync = !pr.GetValue(noVsync) && !report && !startup,
                MeasureStartup = startup,
                FpsCap = cap,
                Msaa = pr.GetValue(msaa),
                Verbose = pr.GetValue(verbose),
                Drivers = drivers,
            };
            return new Parsed(options, 0, null, false);
        }
    }

    /// <summary>Reads a whole-number option; a wrong value is named in the player's words, not a .NET type name.</summary>
    static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result)
    {
        // Accepts a leading sign but no spaces, separators or decimals, and fails beyond the int
        // range: "-5" parses and is left to Build's range checks, while "1.5" and "3000000000" are
        // refused.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
            return value;
        // The option's name includes its dashes, so the message reads like "--frames '1.5' is not
        // a whole number".
        var name = result.Parent is System.CommandLine.Parsing.OptionResult o ? o.Option.Name : "the option";
        result.AddError($"{name} '{text}' is not a whole number");
        return null;
    }
}
