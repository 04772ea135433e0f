namespace Featherfall.Platform;

/// <summary>Settings an engine starts with; the host (desktop or tests) fills them.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder holding build.json, scenes/ and prefabs/.</summary>
    public string ContentRoot { get; init; } = ContentPaths.FindDefault();
    /// <summary>Folder for saved progress and the readable logs; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>In strict mode an exception in a component stops the run; otherwise it is logged with the object's path.</summary>
    public bool Strict { get; init; }
    /// <summary>Echo every diagnostic and warning line to this writer (the desktop's --verbose).</summary>
    public TextWriter? LogEcho { get; init; }
    /// <summary>Each distinct warning (and caught error) goes here once, when nothing is echoed (the terminal).</summary>
    public TextWriter? WarningEcho { get; init; }
    /// <summary>The diagnostic log's file (capped and set aside as "name.1" when full); null keeps it in memory.</summary>
    public string? LogFile { get; init; }
    /// <summary>Open links with the system opener; off in tests, where links are only recorded.</summary>
    public bool OpenLinks { get; init; }
    /// <summary>The file operations saves go through; tests put a simulated disk here.</summary>
    public FileLayer Files { get; init; } = FileLayer.Disk;
}
