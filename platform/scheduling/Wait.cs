namespace Featherfall.Platform;

/// <summary>What a timed sequence yields: nothing (one frame), game seconds, real seconds, or another sequence.</summary>
public abstract class Wait
{
    /// <summary>Resume after seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);
    /// <summary>Resume after seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);
    /// <summary>Resume once a condition holds, checked each frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal abstract void Begin(GameClock clock);
    internal abstract bool Done(GameClock clock);

    sealed class GameSeconds(float seconds) : Wait
    {
        double until;
        internal override void Begin(GameClock clock) => until = clock.Time + seconds;
        internal override bool Done(GameClock clock) => clock.Time >= until;
    }

    sealed class RealSecondsWait(float seconds) : Wait
    {
        double until;
        internal override void Begin(GameClock clock) => until = clock.RealTime + seconds;
        internal override bool Done(GameClock clock) => clock.RealTime >= until;
    }

    sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(GameClock clock) { }
        internal override bool Done(GameClock clock) => condition();
    }
}
