namespace Featherfall.Platform;

public sealed partial class Engine
{
    /// <summary>Counts transform changes in this engine's objects: a query that finds it where it was last time
    /// knows that no body has been moved by its transform since, and skips looking at every one of them.</summary>
    internal int TransformMoves;

    /// <summary>Counts the same changes without ever wrapping: each transform notes the count at its last change, so
    /// a world position worked out at some count stays right while no transform above it has a later one.</summary>
    internal long MoveClock;
}
