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
    readonly string? path;
    readonly DiagnosticLog log;

    /// <summary>The bests in a data folder; null keeps them in memory only.</summary>
    public PersonalBests(string? dataDir, DiagnosticLog log)
    {
        this.log = log;
        if (dataDir is null) return;
        path = Path.Combine(dataDir, FileName);
        Load(path);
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
        if (path is null) return;
        var all = new JsonObject();
        foreach (var (name, best) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            all[name] = new JsonObject { ["points"] = best.Points, ["accuracy"] = Math.Round(best.Accuracy, 4) };
        var json = new JsonObject { ["version"] = 1, ["levels"] = all };
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not save the personal bests to {path}: {e.Message}");
        }
    }

    void Load(string file)
    {
        if (!File.Exists(file) && !Directory.Exists(file)) return;
        try
        {
            if (Directory.Exists(file)) throw new FormatException("it is a folder, not a file");
            long length = new FileInfo(file).Length;
            if (length > MaxFileBytes) throw new FormatException($"the file is {length} bytes, more than bests can be");
            var root = JsonNode.Parse(StrictUtf8.GetString(File.ReadAllBytes(file))) as JsonObject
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
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException
                                      or IOException or UnauthorizedAccessException)
        {
            var where = AtomicFile.SetAside(file, out var aside) ? $"it was moved to {aside}" : $"it could not be moved aside ({aside})";
            log.Warn($"the personal bests in {file} could not be read ({e.Message}); {where} and the bests start again");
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
