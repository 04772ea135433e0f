using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The player's best points and best shot accuracy for each level, kept in bests.json beside the progress
/// store (never among its keys). Read when a level is cleared and written at once, atomically, when a best moves.</summary>
/// <remarks>A file that cannot be read is set aside with a warning and the bests start again; nothing else is lost.</remarks>
public sealed class PersonalBests
{
    public const string FileName = "bests.json";
    /// <summary>Far larger than bests for every level could be.</summary>
    const long MaxFileBytes = 1024 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, LevelBest> levels = new(StringComparer.Ordinal);
    readonly SavedFile? file;
    readonly DiagnosticLog log;
    // a damaged file that could not be moved aside is never written over
    bool blocked;

    /// <summary>The bests in a data folder; null keeps them in memory only.</summary>
    public PersonalBests(string? dataDir, DiagnosticLog log, SaveWatch? watch = null, FileLayer? files = null)
    {
        this.log = log;
        if (dataDir is null) return;
        file = new SavedFile(Path.Combine(dataDir, FileName), "personal bests", log, watch, files);
        Load(file.Path, file.Files);
    }

    public LevelBest? Of(string level) => levels.TryGetValue(level, out var b) ? b : null;

    /// <summary>Takes a cleared level's points and accuracy (0 to 1). Says what was beaten; a level's first record beats
    /// nothing. Writes the file when anything moved.</summary>
    public BestChange Record(string level, int points, float accuracy)
    {
        accuracy = float.IsFinite(accuracy) ? Math.Clamp(accuracy, 0f, 1f) : 0f;
        var change = new BestChange(false, false);
        if (levels.TryGetValue(level, out var old))
        {
            change = new BestChange(points > old.Points, accuracy > old.Accuracy);
            if (!change.Any) return change;
            levels[level] = new LevelBest(Math.Max(points, old.Points), Math.Max(accuracy, old.Accuracy));
        }
        else levels[level] = new LevelBest(points, accuracy);
        Save();
        return change;
    }

    void Save()
    {
        if (file is null || blocked) return;
        var all = new JsonObject();
        foreach (var (name, best) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            all[name] = new JsonObject { ["points"] = best.Points, ["accuracy"] = Math.Round(best.Accuracy, 4) };
        var json = new JsonObject { ["version"] = 1, ["levels"] = all };
        // a failed write is warned by the file and tried again at the next clear, which writes every best
        file.TryWrite(Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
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
                EntryKind.File => Read(path, files),
                EntryKind.Folder => "it is a folder, not a file",
                EntryKind.Link => "it is a link, not a file",
                _ => "it is not a regular file",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = e.Message;
        }
        if (damage is null) return;
        var problem = AtomicFile.SetAside(path, out var aside, files);
        blocked = problem is not null && files.KindOf(path) != EntryKind.Missing;
        var where = problem is null ? $"it was moved to {aside}"
            : blocked ? $"it could not be moved aside ({problem}), so it is left as it is and new bests are not saved"
            : $"it was moved to {aside}, but the folder could not be flushed ({problem})";
        log.Warn($"the personal bests in {path} could not be read ({damage}); {where} and the bests start again");
    }

    /// <summary>Reads the bests; the reason the file cannot be used, or null when it was read.</summary>
    string? Read(string path, FileLayer files)
    {
        long length = files.LengthOf(path);
        if (length > MaxFileBytes) return $"the file is {length} bytes, more than bests can be";
        try
        {
            var root = JsonNode.Parse(StrictUtf8.GetString(files.ReadAll(path))) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            var section = root["levels"] as JsonObject ?? throw new FormatException("\"levels\" is missing or not an object");
            var read = new Dictionary<string, LevelBest>(StringComparer.Ordinal);
            foreach (var (name, node) in section)
            {
                if (node is not JsonObject entry) throw new FormatException($"\"{name}\" is not an object");
                int points = entry["points"]?.GetValue<int>() ?? throw new FormatException($"\"{name}\" has no points");
                double accuracy = entry["accuracy"]?.GetValue<double>() ?? throw new FormatException($"\"{name}\" has no accuracy");
                if (!double.IsFinite(accuracy) || accuracy is < 0 or > 1)
                    throw new FormatException($"the accuracy of \"{name}\" is {accuracy.ToString(CultureInfo.InvariantCulture)}, not 0 to 1");
                read[name] = new LevelBest(points, (float)accuracy);
            }
            foreach (var (k, v) in read) levels[k] = v;
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }
}

/// <summary>A level's best points and best accuracy (0 to 1), which may come from different clears.</summary>
public sealed record LevelBest(int Points, float Accuracy);

/// <summary>Which of a level's bests a clear has beaten.</summary>
public readonly record struct BestChange(bool Points, bool Accuracy)
{
    public bool Any => Points || Accuracy;
}
