namespace Featherfall.Platform;

/// <summary>What a timed sequence yields: nothing (one frame), game seconds, real seconds, or another sequence.</summary>
/// <remarks>A wait holds no running state, so one instance may be kept and yielded again and again, by any sequence.</remarks>
public sealed class Wait
{
    internal enum Kind { GameSeconds, RealSeconds, Until }

    Wait(Kind kind, float seconds, Func<bool>? condition)
    {
        WaitKind = kind;
        Duration = seconds;
        Condition = condition;
    }

    internal Kind WaitKind { get; }
    /// <summary>Seconds of game or real time to wait; 0 for a condition.</summary>
    public float Duration { get; internal set; }
    internal Func<bool>? Condition { get; }

    /// <summary>Resume after seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds, null);
    /// <summary>Resume after seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, null);
    /// <summary>A wait whose length its keeper sets before each yield (a <see cref="Routine"/>'s own).</summary>
    internal static Wait Kept(Kind kind) => new(kind, 0f, null);

    /// <summary>Resume once a condition holds, checked each frame.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));
}
