using Featherfall.Platform;

namespace Featherfall.Desktop;

/// <summary>Drives the game from code: called before every engine step, in the window and headless alike.</summary>
/// <remarks>A driver feeds the engine's input (an automatic player, a replay); the device input of that frame is already in.</remarks>
public interface IFrameDriver
{
    void BeforeStep(Engine engine, long frame);

    /// <summary>Asks the run to end after this frame (the driver's work is done).</summary>
    bool Finished => false;
}

/// <summary>A command-line option that makes a frame driver when given.</summary>
public sealed record DriverOption(System.CommandLine.Option Option, Func<System.CommandLine.ParseResult, IFrameDriver?> Create);
