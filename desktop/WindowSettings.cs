using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop;

/// <summary>What the window should be: the player's options, with the command line's choices for this run on top.</summary>
public readonly record struct WindowPlan(bool VSync, int FrameCap, bool Fullscreen)
{
    /// <summary>--no-vsync (or --report-frames) turns vsync off and --fps-cap sets the cap for this run only; the
    /// options themselves are left as the player set them.</summary>
    public static WindowPlan For(PlayerSettings s, DesktopOptions run) =>
        new(run.VSync && s.VSync, run.FpsCap > 0 ? run.FpsCap : s.FrameCap, s.WindowMode == WindowMode.Fullscreen);
}

/// <summary>Keeps the window as the options say (vsync, frame cap, fullscreen), applying a change when it is made.</summary>
/// <remarks>Fullscreen is a borderless window over the whole monitor: the display mode never changes, and switching
/// to another window is as quick as from a window.</remarks>
public sealed class WindowSettings
{
    readonly DesktopOptions run;
    int applied = int.MinValue;
    bool fullscreen;
    bool? vsync;
    int cap = -1;

    public WindowSettings(DesktopOptions run) => this.run = run;

    public void Apply(PlayerSettings settings)
    {
        if (settings.Revision == applied) return;
        applied = settings.Revision;
        var plan = WindowPlan.For(settings, run);
        if (plan.VSync != vsync)
        {
            if (plan.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = plan.VSync;
        }
        if (plan.FrameCap != cap)
        {
            Raylib.SetTargetFPS(plan.FrameCap);
            cap = plan.FrameCap;
        }
        if (plan.Fullscreen != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = plan.Fullscreen;
        }
    }
}
