namespace Featherfall.Platform;

/// <summary>One file the game saves (the progress store, the settings): atomic writes, a retry delay that
/// grows while writes fail, one warning when saving starts failing and one when it works again, and the
/// problem for the screen to show meanwhile.</summary>
/// <remarks>Use it for any file that must not be lost: <c>new SavedFile(path, "settings", engine.Log, engine.Saves)</c>, then
/// <see cref="TryWrite"/> whenever the contents change; while it returns false keep the contents and call it
/// again once <see cref="RetryDelay"/> has passed.</remarks>
public sealed class SavedFile
{
    const double FirstRetrySeconds = 0.5, LongestRetrySeconds = 4;

    readonly DiagnosticLog log;

    /// <param name="what">What the file holds, in the player's words ("progress", "settings").</param>
    public SavedFile(string path, string what, DiagnosticLog log, SaveWatch? watch = null, FileLayer? files = null)
    {
        Path = path;
        What = what;
        this.log = log;
        Files = files ?? FileLayer.Disk;
        watch?.Add(this);
    }

    public string Path { get; }
    public string What { get; }
    public FileLayer Files { get; }
    /// <summary>Why the last write failed, or null when it worked (or none was tried).</summary>
    public string? Problem { get; private set; }
    /// <summary>Writes that failed in a row.</summary>
    public int Failures { get; private set; }
    /// <summary>Real seconds to wait before trying again after a failure: 0.5, 1, 2, then 4.</summary>
    public double RetryDelay => Failures == 0 ? 0 : Math.Min(LongestRetrySeconds, FirstRetrySeconds * Math.Pow(2, Failures - 1));
    /// <summary>Runs between writing the temporary file and renaming it; tests use it to simulate a crash.</summary>
    public Action<string>? BeforeReplace { get; set; }

    /// <summary>Writes the whole file; false (with the problem noted and warned once) when it could not.</summary>
    public bool TryWrite(ReadOnlySpan<byte> contents)
    {
        try
        {
            AtomicFile.Write(Path, contents, Files, BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(Reason(e.Message));
            return false;
        }
        if (Problem is not null) log.Warn($"{What} is saved again to {Path}");
        Problem = null;
        Failures = 0;
        return true;
    }

    /// <summary>The system's reason with the temporary file's name, which is new at each try, replaced by its
    /// folder: "No space left on device : '/data/progress.json.tmp-41-9f…'" becomes "… : '/data'", told once.</summary>
    string Reason(string message)
    {
        int named = message.IndexOf(AtomicFile.TempMarker, StringComparison.Ordinal);
        if (named < 0) return message;
        int start = message.LastIndexOf('\'', named), end = message.IndexOf('\'', named);
        if (start < 0 || end < 0) return message;
        return message[..(start + 1)] + System.IO.Path.GetDirectoryName(Path) + message[end..];
    }

    /// <summary>Notes a reason the file cannot be written at all (a damaged copy that could not be set aside).</summary>
    public void Fail(string problem)
    {
        Failures++;
        if (problem != Problem)
            log.Warn($"could not save {What} to {Path}: {problem}; the last saved copy is kept and the game keeps trying");
        Problem = problem;
    }
}

/// <summary>The files being saved, so the screen can say when one of them cannot be written.</summary>
public sealed class SaveWatch
{
    readonly List<SavedFile> files = new();

    public void Add(SavedFile file) { if (!files.Contains(file)) files.Add(file); }

    /// <summary>The first file that cannot be written now, or null when every save works.</summary>
    public SavedFile? Failing
    {
        get
        {
            for (int i = 0; i < files.Count; i++) if (files[i].Problem is not null) return files[i];
            return null;
        }
    }
}
