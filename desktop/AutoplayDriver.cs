using System.CommandLine;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>--autoplay: the automatic player plays the level through the named inputs and the dog button, as a demo.</summary>
public sealed class AutoplayDriver : IFrameDriver
{
    /// <summary>Frames to run on after the level is decided, so the result shows and the store is written.</summary>
    const int AfterDecision = 120;

    public static readonly DriverOption Option = new(
        new Option<bool>("--autoplay") { Description = "An automatic player plays the level (turns onto birds, fires, reloads, sends the dog)" },
        pr => pr.GetValue<bool>("--autoplay") ? new AutoplayDriver(endWhenDecided: pr.GetValue<bool>("--headless")) : null);

    static bool registered;

    /// <summary>Adds --autoplay to the program's command line (once).</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        DesktopCommand.AddDriverOption(Option);
    }

    readonly bool endWhenDecided;
    AutoPlayer? player;
    Engine? playingIn;
    int sinceDecided = -1;

    public AutoplayDriver(bool endWhenDecided) => this.endWhenDecided = endWhenDecided;

    public bool Finished => endWhenDecided && sinceDecided >= AfterDecision;

    public void BeforeStep(Engine engine, long frame)
    {
        if (player is null || playingIn != engine)
        {
            player = new AutoPlayer(engine.Input);
            playingIn = engine;
            sinceDecided = -1;
        }
        player.BeforeFrame();
        // "LevelClear" is raised only by a first clear; a replayed level shows its clear by the stars it recorded
        bool decided = sinceDecided >= 0 || GameManager.GameOver || GameManager.LevelCleared
                       || engine.Prefs.GetInt(PrefKeys.LevelClear) == 1 || GamePlayController.instance is { totalStars: > 0 };
        if (decided) sinceDecided++;
    }
}
