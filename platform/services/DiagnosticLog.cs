namespace Featherfall.Platform;

/// <summary>The diagnostic log: the game's own lines (switchable off) and the engine's warnings (always kept).</summary>
public sealed class DiagnosticLog
{
    const int Keep = 4000;
    readonly Queue<string> lines = new();
    readonly Queue<string> warnings = new();
    readonly TextWriter? echo;

    public DiagnosticLog(TextWriter? echo) => this.echo = echo;

    /// <summary>When off, game lines are dropped for the rest of the run.</summary>
    public bool Enabled { get; set; } = true;
    public IReadOnlyCollection<string> Lines => lines;
    public IReadOnlyCollection<string> Warnings => warnings;

    public void Write(string line)
    {
        if (!Enabled) return;
        Push(lines, line);
        echo?.WriteLine(line);
    }

    public void Warn(string line)
    {
        Push(warnings, line);
        echo?.WriteLine("warning: " + line);
    }

    public bool Contains(string line) => lines.Contains(line);
    public int Count(string line) => lines.Count(l => l == line);

    static void Push(Queue<string> q, string line)
    {
        if (q.Count == Keep) q.Dequeue();
        q.Enqueue(line);
    }
}
