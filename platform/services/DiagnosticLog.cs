using System.Globalization;

namespace Featherfall.Platform;

/// <summary>The diagnostic log: the game's own lines (switchable off) and the engine's warnings (always kept).</summary>
/// <remarks>Lines are kept in memory for tests and tools, and written to a log file when there is one
/// (<see cref="LogFile"/>): buffered, flushed at the end of each frame, a line repeated frame after frame folded
/// into one count, and the file set aside as "name.1" once it grows past <see cref="MaxFileBytes"/>. Every line also
/// goes to the echo when one is given (the desktop's --verbose); each distinct warning goes to the warning writer once
/// (the terminal), so a real problem is seen without the terminal filling up.</remarks>
public sealed class DiagnosticLog : IDisposable
{
    const int Keep = 4000;
    /// <summary>A log file past this size is moved to "name.1" (replacing an older one) and begun anew.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly Queue<string> lines = new();
    readonly Queue<string> warnings = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly TextWriter? echo;
    readonly TextWriter? warningsOut;
    StreamWriter? file;
    long fileBytes;
    string? lastLine;
    int repeats;
    bool unflushed;

    public DiagnosticLog(TextWriter? echo, TextWriter? warningsOut = null, string? logFile = null)
    {
        this.echo = echo;
        // with everything echoed, the warnings are on the echo already
        this.warningsOut = echo is null ? warningsOut : null;
        LogFile = logFile;
        if (logFile is not null) OpenFile(logFile);
    }

    /// <summary>When off, game lines are dropped for the rest of the run.</summary>
    public bool Enabled { get; set; } = true;
    public IReadOnlyCollection<string> Lines => lines;
    public IReadOnlyCollection<string> Warnings => warnings;
    /// <summary>The file the log is written to, or null.</summary>
    public string? LogFile { get; }

    public void Write(string line)
    {
        if (!Enabled) return;
        Push(lines, line);
        echo?.WriteLine(line);
        ToFile(line);
    }

    public void Warn(string line)
    {
        Push(warnings, line);
        echo?.WriteLine("warning: " + line);
        ToFile("warning: " + line);
        if (warningsOut is not null && warned.Add(line)) warningsOut.WriteLine("featherfall: warning: " + line);
    }

    public bool Contains(string line) => lines.Contains(line);
    public int Count(string line) => lines.Count(l => l == line);

    static void Push(Queue<string> q, string line)
    {
        if (q.Count == Keep) q.Dequeue();
        q.Enqueue(line);
    }

    // ---- the file

    void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) SetAside(path);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            fileBytes = file.BaseStream.Length;
            WriteLine(string.Create(CultureInfo.InvariantCulture, $"---- {DateTime.Now:yyyy-MM-dd HH:mm:ss} run started"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            warningsOut?.WriteLine($"featherfall: warning: cannot write the log file '{path}': {e.Message}");
        }
    }

    static void SetAside(string path)
    {
        var older = path + ".1";
        File.Move(path, older, overwrite: true);
    }

    void ToFile(string line)
    {
        if (file is null) return;
        // a line said again and again (each frame) is counted, not written again
        if (line == lastLine) { repeats++; return; }
        EndRepeats();
        lastLine = line;
        WriteLine(line);
    }

    void EndRepeats()
    {
        if (repeats == 0) return;
        WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (the line above {repeats} more time{(repeats == 1 ? "" : "s")})"));
        repeats = 0;
    }

    void WriteLine(string line)
    {
        if (file is null) return;
        try
        {
            file.WriteLine(line);
            unflushed = true;
            fileBytes += line.Length + 1;
            if (fileBytes < MaxFileBytes || LogFile is null) return;
            file.Dispose();
            SetAside(LogFile);
            file = new StreamWriter(new FileStream(LogFile, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
            fileBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null;
            warningsOut?.WriteLine($"featherfall: warning: the log file '{LogFile}' could not be written: {e.Message}");
        }
    }

    /// <summary>Writes what is buffered (the engine calls it at the end of every frame).</summary>
    public void Flush()
    {
        if (file is null || !unflushed) return;
        unflushed = false;
        try { file.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
    }

    public void Dispose()
    {
        EndRepeats();
        Flush();
        file?.Dispose();
        file = null;
    }
}
