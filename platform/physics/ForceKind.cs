namespace Featherfall.Platform;

/// <summary>How a push on a <see cref="Body"/> is read.</summary>
public enum ForceKind
{
    /// <summary>A force over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
}
