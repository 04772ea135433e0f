using System.Text.Json;
using System.Text.Json.Nodes;

namespace Featherfall.Platform;

/// <summary>The preference store: 32-bit integers and strings by key, kept in one file.</summary>
/// <remarks>A missing integer reads 0 and a missing string "". Writes are atomic (temporary file, flushed,
/// renamed over the old one) and happen soon after a change, on scene load and on quit.</remarks>
public sealed class PrefStore
{
    public const string FileName = "progress.json";
    /// <summary>Real seconds a change may wait before it is written.</summary>
    public const double WriteDelaySeconds = 0.5;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly DiagnosticLog log;
    bool dirty;
    double dirtySince = -1;

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to simulate a crash.</summary>
    public Action<string>? BeforeReplace { get; set; }

    public PrefStore(string? path, DiagnosticLog log)
    {
        Path = path;
        this.log = log;
        if (path is not null) Load(path);
    }

    public string? Path { get; }
    public int WriteCount { get; private set; }
    public bool HasUnsavedChanges => dirty;

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        // one value per key: an integer replaces a string of the same name
        strings.Remove(key);
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        ints.Remove(key);
        MarkDirty();
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    void MarkDirty()
    {
        if (!dirty) dirtySince = -1;
        dirty = true;
    }

    internal void FlushIfDue(double realTime)
    {
        if (!dirty) return;
        if (dirtySince < 0) { dirtySince = realTime; return; }
        if (realTime - dirtySince >= WriteDelaySeconds) Flush();
    }

    /// <summary>A write failed: try again after the delay rather than every frame.</summary>
    void RetryLater() => dirtySince = -1;

    /// <summary>Writes the store now if anything changed.</summary>
    public void Flush()
    {
        if (!dirty) return;
        if (Path is null) { dirty = false; return; }
        var json = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    json.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
            dirty = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not save progress to {Path}: {e.Message}");
            RetryLater();
        }
    }

    /// <summary>Far larger than any real progress file; a bigger one is damage and is not read into memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    void Load(string path)
    {
        if (Directory.Exists(path))
        {
            // a folder where the file belongs would block every save; it is moved aside, never deleted
            SetAside(path, "it is a folder, not a file", isFolder: true);
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw new FormatException($"the file is {length} bytes, more than the {MaxFileBytes} a progress file can be");
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            var readInts = new Dictionary<string, int>();
            var readStrings = new Dictionary<string, string>();
            foreach (var (k, v) in Section(root, "ints"))
                readInts[k] = v?.GetValue<int>() ?? throw new FormatException($"integer '{k}' is null");
            foreach (var (k, v) in Section(root, "strings"))
                readStrings[k] = v?.GetValue<string>() ?? throw new FormatException($"string '{k}' is null");
            foreach (var (k, v) in readInts) ints[k] = v;
            foreach (var (k, v) in readStrings) strings[k] = v;
        }
        // a repeated key surfaces as an ArgumentException from the parsed object
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException
                                      or IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message, isFolder: false);
        }
    }

    void SetAside(string path, string reason, bool isFolder)
    {
        // a fresh name each time: an earlier damaged copy is never overwritten
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        string where;
        try
        {
            if (isFolder) Directory.Move(path, aside); else File.Move(path, aside);
            where = $"it was moved to {aside}";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            where = $"it could not be moved aside ({moveError.Message})";
        }
        log.Warn($"saved progress in {path} could not be read ({reason}); {where} and the game starts fresh");
    }

    static JsonObject Section(JsonObject root, string name) => root[name] switch
    {
        null => new JsonObject(),
        JsonObject o => o,
        _ => throw new FormatException($"\"{name}\" is not an object"),
    };
}
