using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Featherfall.Platform;

/// <summary>Keeps <see cref="PlayerSettings"/> in settings.json beside the progress store: read once at start, written
/// atomically soon after a change and when the engine ends.</summary>
/// <remarks>A file that cannot be read (not JSON, not UTF-8, a value of the wrong type, too large, a folder) is set
/// aside with a warning and the defaults are used; a value out of its range is brought into it with a warning and the
/// rest of the file stands. Bindings are taken as a whole set or not at all, so a damaged set never leaves two
/// controls on one key.</remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Real seconds a change may wait before it is written (a slider being dragged writes once).</summary>
    public const double WriteDelaySeconds = 0.5;
    /// <summary>Far larger than any real settings file.</summary>
    public const long MaxFileBytes = 256 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly DiagnosticLog log;
    readonly SavedFile? file;
    int savedRevision;
    readonly WriteSchedule schedule = new();
    /// <summary>Set when a damaged file could not be moved aside: writing would destroy it, so nothing is written.</summary>
    string? blocked;

    public SettingsStore(string? path, DiagnosticLog log, SaveWatch? watch = null, FileLayer? files = null)
    {
        Path = path;
        this.log = log;
        if (path is not null)
        {
            file = new SavedFile(path, "settings", log, watch, files);
            Load(path, file.Files);
        }
        savedRevision = Current.Revision;
    }

    public string? Path { get; }
    public PlayerSettings Current { get; } = new();
    public int WriteCount { get; private set; }
    public bool HasUnsavedChanges => Current.Revision != savedRevision;

    /// <summary>Writes when a change has waited long enough, or when the retry delay after a failure has passed.</summary>
    public void FlushIfDue(double realTime)
    {
        if (!HasUnsavedChanges || !schedule.Due(realTime, WriteDelaySeconds, file)) return;
        if (!Flush()) schedule.Failed(realTime);
    }

    /// <summary>Writes the settings now if anything changed since the last write; false when they could not be
    /// written (they stay in memory and a later try writes them).</summary>
    public bool Flush()
    {
        if (!HasUnsavedChanges) return true;
        int revision = Current.Revision;
        if (file is null) { savedRevision = revision; schedule.Written(); return true; }
        if (blocked is not null) { file.Fail(blocked); return false; }
        if (!file.TryWrite(Serialize(Current))) return false;
        savedRevision = revision;
        schedule.Written();
        WriteCount++;
        return true;
    }

    public static byte[] Serialize(PlayerSettings s)
    {
        var bindings = new JsonObject();
        foreach (var a in InputBindings.Actions) bindings[a.Input] = s.Bindings.KeyOf(a.Input);
        var json = new JsonObject
        {
            ["version"] = 1,
            ["window"] = s.WindowMode == WindowMode.Fullscreen ? "fullscreen" : "windowed",
            ["vsync"] = s.VSync,
            ["frameCap"] = s.FrameCap,
            ["fieldOfView"] = s.FieldOfView,
            ["sensitivity"] = s.Sensitivity,
            ["invertY"] = s.InvertY,
            ["uiScale"] = s.UiScale,
            ["masterVolume"] = s.MasterVolume,
            ["effectsVolume"] = s.EffectsVolume,
            ["bindings"] = bindings,
        };
        return Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    void Load(string path, FileLayer files)
    {
        AtomicFile.RemoveLeftovers(path, files);
        string? damage;
        try
        {
            damage = files.KindOf(path) switch
            {
                EntryKind.Missing => null,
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
        if (damage is null) return;
        Current.Reset();
        SetAside(path, damage, files);
    }

    /// <summary>Reads the file into the settings; the reason it cannot be used, or null when it was read.</summary>
    string? Read(string path, FileLayer files)
    {
        long length = files.LengthOf(path);
        if (length > MaxFileBytes) return $"the file is {length} bytes, more than the {MaxFileBytes} a settings file can be";
        try
        {
            var text = StrictUtf8.GetString(files.ReadAll(path));
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
            Apply(root, path);
            return null;
        }
        // a repeated key surfaces as an ArgumentException, bad UTF-8 as a DecoderFallbackException (an ArgumentException)
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    void Apply(JsonObject root, string path)
    {
        var s = new PlayerSettings();
        foreach (var (name, node) in root)
        {
            switch (name)
            {
                case "version": Number(node, name); break;
                case "window":
                    s.WindowMode = Text(node, name) switch
                    {
                        "windowed" => WindowMode.Windowed,
                        "fullscreen" => WindowMode.Fullscreen,
                        var other => throw new FormatException($"\"window\" is '{other}', not \"windowed\" or \"fullscreen\""),
                    };
                    break;
                case "vsync": s.VSync = Flag(node, name); break;
                case "invertY": s.InvertY = Flag(node, name); break;
                case "frameCap":
                    double cap = Number(node, name);
                    s.FrameCap = (int)Math.Clamp(cap, 0, 100_000);
                    if (s.FrameCap != cap) Mend(path, name, cap.ToString(CultureInfo.InvariantCulture), s.FrameCap.ToString(CultureInfo.InvariantCulture));
                    break;
                case "fieldOfView": s.FieldOfView = Ranged(node, name, path, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView); break;
                case "sensitivity": s.Sensitivity = Ranged(node, name, path, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity); break;
                case "uiScale": s.UiScale = Ranged(node, name, path, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale); break;
                case "masterVolume": s.MasterVolume = Ranged(node, name, path, 0f, 1f); break;
                case "effectsVolume": s.EffectsVolume = Ranged(node, name, path, 0f, 1f); break;
                case "bindings":
                    if (node is not JsonObject set) throw new FormatException("\"bindings\" is not an object");
                    var wanted = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (input, key) in set) wanted[input] = Text(key, "bindings." + input);
                    if (!s.Bindings.TryAssign(wanted, out var problem))
                        log.Warn($"the key bindings in {path} were not used ({problem}); every control has its default key");
                    break;
                default:
                    log.Warn($"{path}: \"{name}\" is not a setting; it is ignored");
                    break;
            }
        }
        Current.CopyFrom(s);
    }

    float Ranged(JsonNode? node, string name, string path, float min, float max)
    {
        double value = Number(node, name);
        float kept = (float)Math.Clamp(value, min, max);
        if (kept != value) Mend(path, name, value.ToString(CultureInfo.InvariantCulture), kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    void Mend(string path, string name, string was, string now) =>
        log.Warn($"{path}: \"{name}\" {was} is out of its range; {now} is used");

    static double Number(JsonNode? node, string name) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>()
            : throw new FormatException($"\"{name}\" is not a number");

    static bool Flag(JsonNode? node, string name) =>
        node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>()
            : throw new FormatException($"\"{name}\" is not true or false");

    static string Text(JsonNode? node, string name) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
            : throw new FormatException($"\"{name}\" is not a string");

    void SetAside(string path, string reason, FileLayer files)
    {
        string where;
        var problem = AtomicFile.SetAside(path, out var aside, files);
        if (problem is null) where = $"it was moved to {aside}";
        else if (files.KindOf(path) != EntryKind.Missing)
        {
            // writing now would destroy it: the options are not saved until it is moved by hand
            blocked = $"the unreadable {path} could not be moved aside ({problem})";
            where = "it could not be moved aside, so it is left as it is and the options are not saved";
        }
        else where = $"it was moved to {aside}, but the folder could not be flushed ({problem})";
        log.Warn($"the settings in {path} could not be read ({reason}); {where} and the default settings are used");
    }
}
