namespace Featherfall.Platform;

/// <summary>Named and progression events, kept in memory and appended to a log file the player can read.</summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.log";
    readonly List<string> events = new();
    readonly string? path;
    readonly DiagnosticLog log;

    public AnalyticsRecorder(string? dataDir, DiagnosticLog log)
    {
        path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        this.log = log;
    }

    public IReadOnlyList<string> Events => events;

    public void Event(string text) => Record("event", text);

    /// <summary>A progression event such as a level failure; kind is "start", "complete" or "fail".</summary>
    public void Progression(string kind, string text) => Record("progress-" + kind, text);

    void Record(string kind, string text)
    {
        events.Add(text);
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}\t{kind}\t{text}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"could not record analytics in {path}: {e.Message}"); }
    }
}
