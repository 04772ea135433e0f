using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Reads and caches content files: the build list, configuration, prefab documents and templates.</summary>
public sealed class ContentLibrary
{
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly Dictionary<string, (JsonElement, string)> prefabs = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    readonly HashSet<string> building = new(StringComparer.Ordinal);

    public ContentLibrary(Engine engine, string root)
    {
        Root = root;
        Context = new ContentContext(engine, root);
    }

    public string Root { get; }
    public ContentContext Context { get; }

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");

    /// <summary>Parses a content file, naming it in any error.</summary>
    public static JsonElement ReadJson(string path, string shownAs)
    {
        if (!File.Exists(path)) throw new ContentException(shownAs, "file not found");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), JsonOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(shownAs, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shownAs, $"could not be read: {e.Message}");
        }
    }

    public string Relative(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root.TrimEnd('/'))!, path);

    internal (JsonElement doc, string file) Prefab(string name, string usedFrom)
    {
        if (prefabs.TryGetValue(name, out var cached)) return cached;
        if (name.Contains("..") || Path.IsPathRooted(name))
            throw new ContentException(usedFrom, $"prefab name '{name}' must be a plain name under prefabs/");
        var path = Path.Combine(Root, "prefabs", name + ".json");
        var shown = Relative(path);
        if (!File.Exists(path)) throw new ContentException(usedFrom, $"prefab '{name}' not found (looked for {shown})");
        var entry = (ReadJson(path, shown), shown);
        prefabs[name] = entry;
        return entry;
    }

    internal SceneObject Template(string name, Func<SceneObject> build, string file, string objectPath, string field)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        if (!building.Add(name)) throw new ContentException(file, objectPath, field, $"prefab '{name}' refers to itself");
        try
        {
            var created = build();
            templates[name] = created;
            return created;
        }
        finally { building.Remove(name); }
    }

    /// <summary>A prefab as a template object outside the scene, for copies made at run time.</summary>
    public SceneObject Template(Engine engine, string name) =>
        Template(name, () => new SceneReader(engine, this, template: true).ReadPrefab(name), "(code)", "/", name);

    /// <summary>Forgets templates (they may refer to the scene that is going away); prefab documents stay cached.</summary>
    internal void ForgetTemplates() => templates.Clear();
}
