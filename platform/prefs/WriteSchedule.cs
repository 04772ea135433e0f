namespace Featherfall.Platform;

/// <summary>When a saved file's pending change is written: once it has waited a little since it was first seen, or,
/// after a failed write, once the file's retry delay has passed. The progress store and the settings share it.</summary>
public sealed class WriteSchedule
{
    /// <summary>Real time the current wait began, or −1 when nothing is waiting.</summary>
    double since = -1;

    /// <summary>Whether the pending change should be written now; the first look at a change starts its wait.</summary>
    public bool Due(double realTime, double writeDelay, SavedFile? file)
    {
        if (since < 0) { since = realTime; return false; }
        double wait = file is { Failures: > 0 } f ? f.RetryDelay : writeDelay;
        return realTime - since >= wait;
    }

    /// <summary>The change is written: the next one waits afresh.</summary>
    public void Written() => since = -1;

    /// <summary>A write failed: the retry delay counts from now.</summary>
    public void Failed(double realTime) => since = realTime;
}
