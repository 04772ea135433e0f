using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Featherfall.Platform;

/// <summary>The preference store: 32-bit integers and strings by key, kept in one file.</summary>
/// <remarks>A missing integer reads 0 and a missing string "". Writes are atomic (<see cref="AtomicFile"/>) and
/// happen soon after a change, on scene load and on quit; a write that fails is tried again, later and later,
/// and the changes stay in memory meanwhile. The file carries a checksum of its values, so a damaged file
/// (a flipped byte, a cut-off end, bytes that are not text) is told from a good one: it is moved aside, never
/// deleted and never overwritten, and play starts fresh.</remarks>
public sealed class PrefStore
{
    public const string FileName = "progress.json";
    /// <summary>Real seconds a change may wait before it is written.</summary>
    public const double WriteDelaySeconds = 0.5;
    /// <summary>Far larger than any real progress file; a bigger one is damage and is not read into memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Files of version 1 have no checksum and are still read.</summary>
    const int Version = 2;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly DiagnosticLog log;
    readonly SavedFile? file;
    bool dirty;
    readonly WriteSchedule schedule = new();
    double failedAt;
    /// <summary>Set when a damaged file could not be moved aside: writing would destroy it, so nothing is written.</summary>
    string? blocked;

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to simulate a crash.</summary>
    public Action<string>? BeforeReplace
    {
        get => file?.BeforeReplace;
        set { if (file is not null) file.BeforeReplace = value; }
    }

    public PrefStore(string? path, DiagnosticLog log, SaveWatch? watch = null, FileLayer? files = null)
    {
        Path = path;
        this.log = log;
        if (path is null) return;
        file = new SavedFile(path, "progress", log, watch, files);
        Load(path, file.Files);
    }

    public string? Path { get; }
    public int WriteCount { get; private set; }
    public bool HasUnsavedChanges => dirty;
    /// <summary>Why the store cannot be written now, or null while saves work.</summary>
    public string? SaveProblem => file?.Problem;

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

    /// <summary>Every key that holds a value, integers first, in no set order.</summary>
    public IEnumerable<string> Keys => ints.Keys.Concat(strings.Keys);

    void MarkDirty() => dirty = true;

    /// <summary>Writes when a change has waited long enough, or when the retry delay after a failure has passed.</summary>
    public void FlushIfDue(double realTime)
    {
        if (!dirty || !schedule.Due(realTime, WriteDelaySeconds, file)) return;
        if (!Flush()) schedule.Failed(realTime);
    }

    /// <summary>Writes the store now if anything changed; false when it could not (the changes are kept and
    /// written by a later try).</summary>
    public bool Flush()
    {
        if (!dirty) return true;
        if (file is null) { dirty = false; schedule.Written(); return true; }
        if (blocked is not null) { file.Fail(blocked); return false; }
        if (!file.TryWrite(Serialize())) return false;
        dirty = false;
        schedule.Written();
        WriteCount++;
        return true;
    }

    byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            WriteValues(w, ints, strings);
            w.WriteString("check", Checksum(ints, strings));
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValues(Utf8JsonWriter w, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        w.WriteStartObject("ints");
        foreach (var k in Sorted(ints.Keys)) w.WriteNumber(k, ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in Sorted(strings.Keys)) w.WriteString(k, strings[k]);
        w.WriteEndObject();
    }

    static string[] Sorted(IEnumerable<string> keys)
    {
        var a = keys.ToArray();
        Array.Sort(a, StringComparer.Ordinal);
        return a;
    }

    /// <summary>A hash of the values written in one fixed way, so spacing and escapes do not change it.</summary>
    static string Checksum(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteValues(w, ints, strings);
            w.WriteEndObject();
        }
        return Convert.ToHexStringLower(SHA256.HashData(buffer.WrittenSpan));
    }

    void Load(string path, FileLayer files)
    {
        // temporary files of writes cut short by a kill; the old fixed name is an earlier version's
        AtomicFile.RemoveLeftovers(path, files);
        var legacyTemp = path + ".tmp";
        try { if (files.KindOf(legacyTemp) == EntryKind.File) files.Delete(legacyTemp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        string? damage;
        try
        {
            var kind = files.KindOf(path);
            if (kind == EntryKind.Missing) return;
            damage = kind switch
            {
                // a folder where the file belongs would block every save; it is moved aside, never deleted
                EntryKind.Folder => "it is a folder, not a file",
                // not followed: whatever it points to is left as it is
                EntryKind.Link => "it is a link, not a file",
                EntryKind.Other => "it is not a regular file",
                _ => Read(path, files),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = e.Message;
        }
        if (damage is not null) SetAside(path, damage, files);
    }

    /// <summary>Reads the file into the store; the reason it cannot be used, or null when it was read.</summary>
    string? Read(string path, FileLayer files)
    {
        long length = files.LengthOf(path);
        if (length > MaxFileBytes) return $"the file is {length} bytes, more than the {MaxFileBytes} a progress file can be";
        var bytes = files.ReadAll(path);
        if (bytes.Length == 0) return "the file is empty";
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException e) { return $"the file is not UTF-8 text (bad bytes at offset {e.Index})"; }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
            int version = 1;
            string? check = null;
            var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
            var readStrings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, node) in root)
            {
                switch (name)
                {
                    case "version": version = node?.GetValue<int>() ?? throw new FormatException("\"version\" is null"); break;
                    case "check": check = node?.GetValue<string>() ?? throw new FormatException("\"check\" is null"); break;
                    case "ints":
                        foreach (var (k, v) in Section(node, name)) readInts[k] = v?.GetValue<int>() ?? throw new FormatException($"integer '{k}' is null");
                        break;
                    case "strings":
                        foreach (var (k, v) in Section(node, name)) readStrings[k] = v?.GetValue<string>() ?? throw new FormatException($"string '{k}' is null");
                        break;
                    default: throw new FormatException($"it holds an entry \"{name}\" that no version of the game writes");
                }
            }
            if (version is < 1 or > Version) throw new FormatException($"it is of version {version}, which this game does not know");
            if (version >= 2 && check is null) throw new FormatException("its checksum is missing");
            if (check is not null && check != Checksum(readInts, readStrings))
                throw new FormatException("its values do not match its checksum (the file was damaged or cut short)");
            foreach (var (k, v) in readInts) ints[k] = v;
            foreach (var (k, v) in readStrings) strings[k] = v;
            return null;
        }
        // a repeated key surfaces as an ArgumentException from the parsed object
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    void SetAside(string path, string reason, FileLayer files)
    {
        string where;
        var problem = AtomicFile.SetAside(path, out var aside, files);
        if (problem is null) where = $"it was moved to {aside}";
        else if (files.KindOf(path) != EntryKind.Missing)
        {
            // saving now would destroy it: nothing is written until it is moved by hand
            blocked = $"the unreadable {path} could not be moved aside ({problem})";
            where = "it could not be moved aside, so it is left as it is and progress is not saved";
        }
        else where = $"it was moved to {aside}, but the folder could not be flushed ({problem})";
        log.Warn($"saved progress in {path} could not be read ({reason}); {where} and the game starts fresh");
    }

    static JsonObject Section(JsonNode? node, string name) => node switch
    {
        null => new JsonObject(),
        JsonObject o => o,
        _ => throw new FormatException($"\"{name}\" is not an object"),
    };
}
