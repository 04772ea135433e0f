using System.Globalization;

namespace Featherfall.Desktop;

public enum ControlScheme { Mouse, Touch }

/// <summary>What the command line asked for, checked and ready to run.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>A scene name, or a build-list index written as digits; null starts at scene 0.</summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public ControlScheme Controls { get; init; } = ControlScheme.Mouse;
    public bool ReportFrames { get; init; }
    public bool MeasureStartup { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 leaves it to vsync (or uncapped with vsync off).</summary>
    public int FpsCap { get; init; }
    public bool Msaa { get; init; }
    /// <summary>Every diagnostic line on the terminal as well as in the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>Callbacks run before each engine step (a scripted or automatic player).</summary>
    public IReadOnlyList<IFrameDriver> Drivers { get; init; } = Array.Empty<IFrameDriver>();

    /// <summary>Reads "WxH" (for example "1280x720"); both sides from 64 to 16384.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--size '{text}' is not WIDTHxHEIGHT (for example 1280x720)";
            return false;
        }
        if (width is < 64 or > 16384 || height is < 64 or > 16384)
        {
            error = $"--size '{text}': each side must be from 64 to 16384 pixels";
            return false;
        }
        return true;
    }
}
