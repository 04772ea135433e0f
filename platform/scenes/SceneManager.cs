using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>The build list, the current scene and loading: at once for tests and hosts, at the end of a frame for the game.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    ContentLibrary? library;
    List<string>? buildList;
    Dictionary<string, string>? config;
    (int index, string name)? requested;
    SceneLoadOperation? loading;

    internal SceneManager(Engine engine) => this.engine = engine;

    public int CurrentIndex { get; private set; } = -1;
    public string CurrentName { get; private set; } = "";
    /// <summary>The load in progress, if any; the desktop draws its loading screen from it.</summary>
    public SceneLoadOperation? Loading => loading;
    /// <summary>Every scene that has been loaded, in order; tests read it to see where navigation went.</summary>
    public List<string> History { get; } = new();

    public ContentLibrary Library => library ??= new ContentLibrary(engine, engine.Options.ContentRoot);

    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

    List<string> ReadBuildList()
    {
        var path = Path.Combine(Library.Root, "build.json");
        var root = ContentLibrary.ReadJson(path, "content/build.json");
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException("content/build.json", "needs a \"scenes\" array of scene names");
        var list = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(s.GetString()))
                throw new ContentException("content/build.json", $"scene entry {list.Count} is not a name");
            list.Add(s.GetString()!);
        }
        return list;
    }

    /// <summary>A configuration value from content/config.json (store and privacy addresses and the like).</summary>
    public string Config(string key)
    {
        config ??= ReadConfig();
        return config.TryGetValue(key, out var v) ? v : "";
    }

    Dictionary<string, string> ReadConfig()
    {
        var path = Path.Combine(Library.Root, "config.json");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        var root = ContentLibrary.ReadJson(path, "content/config.json");
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException("content/config.json", "needs an object of names and values");
        foreach (var p in root.EnumerateObject())
            result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return result;
    }

    public int IndexOf(string name)
    {
        var list = BuildList;
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }

    (int, string) Resolve(int index)
    {
        // no parameter name or value in the message: it is shown to the player as it is
        if (BuildList.Count == 0)
            throw new ArgumentOutOfRangeException(null, $"scene index {index}: content/build.json lists no scenes");
        if (index < 0 || index >= BuildList.Count)
            throw new ArgumentOutOfRangeException(null, $"scene index {index} is outside the build list (0 to {BuildList.Count - 1})");
        return (index, BuildList[index]);
    }

    /// <summary>A scene name is a file name in content/scenes; a path could read any file on the machine.</summary>
    static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || name.Contains('/') || name.Contains('\\') || Path.IsPathRooted(name))
            throw new ArgumentException($"'{name}' is not a scene name");
    }

    (int, string) Resolve(string name)
    {
        CheckName(name);
        int i = IndexOf(name);
        if (i < 0 && !File.Exists(Library.ScenePath(name)))
            throw new ArgumentException($"no scene named '{name}' in content/build.json or content/scenes/");
        return (i, name);
    }

    // ---- loading at the end of the frame

    public void Load(int index) => requested = Resolve(index);
    public void Load(string name) => requested = Resolve(name);

    public SceneLoadOperation LoadAsync(int index) => Begin(Resolve(index), false);
    public SceneLoadOperation LoadAsync(string name) => Begin(Resolve(name), false);
    public SceneLoadOperation LoadWithScreen(string name) => Begin(Resolve(name), true);

    SceneLoadOperation Begin((int index, string name) target, bool screen)
    {
        loading = new SceneLoadOperation(target.index, target.name, screen);
        return loading;
    }

    internal void EndFrame()
    {
        if (requested is { } r)
        {
            requested = null;
            if (loading is { } abandoned) { abandoned.Error = $"replaced by a load of '{r.name}'"; abandoned.IsDone = true; loading = null; }
            try { LoadNow(r.name, r.index); }
            catch (ContentException e)
            {
                // wrong data: the running scene stays and play goes on
                engine.Log.Warn(e.Message);
                if (engine.Options.Strict) throw;
            }
            return;
        }
        if (loading is null) return;
        var op = loading;
        try
        {
            switch (op.Stage)
            {
                case 0:
                    op.Document = ContentLibrary.ReadJson(Library.ScenePath(op.Name), $"content/scenes/{op.Name}.json");
                    op.Progress = 0.5f;
                    op.Stage = 1;
                    break;
                case 1:
                    op.Progress = 0.9f;
                    op.Stage = 2;
                    break;
                case 2:
                    // read in full: the old scene's loading bar reads 1 in the next frame, which is drawn before the swap
                    op.Progress = 1f;
                    op.Stage = 3;
                    break;
                case 3:
                    op.Stage = 4;
                    break;
                default:
                    loading = null;
                    Commit(op.Name, op.Index, op.Document);
                    op.Progress = 1f;
                    op.IsDone = true;
                    break;
            }
        }
        catch (ContentException e)
        {
            loading = null;
            op.Error = e.Message;
            op.IsDone = true;
            engine.Log.Warn(e.Message);
            if (engine.Options.Strict) throw;
        }
    }

    /// <summary>Builds a scene's objects as templates outside the running scene, for reading its data (a menu that shows
    /// a level's targets): nothing wakes, nothing joins the frame, and the running scene is untouched.</summary>
    public IReadOnlyList<SceneObject> ReadTemplates(string name)
    {
        CheckName(name);
        var doc = ContentLibrary.ReadJson(Library.ScenePath(name), $"content/scenes/{name}.json");
        var reader = new SceneReader(engine, Library, template: true);
        bool wasBuilding = engine.Building;
        engine.Building = true;
        try { reader.ReadScene(doc, $"content/scenes/{name}.json"); }
        finally { engine.Building = wasBuilding; }
        return reader.Roots;
    }

    /// <summary>Loads a scene now, replacing the current one. Wrong data throws and leaves the current scene as it was.</summary>
    public void LoadNow(string name)
    {
        CheckName(name);
        LoadNow(name, IndexOf(name));
    }

    public void LoadNow(int index) { var (i, n) = Resolve(index); LoadNow(n, i); }

    void LoadNow(string name, int index)
    {
        var doc = ContentLibrary.ReadJson(Library.ScenePath(name), $"content/scenes/{name}.json");
        Commit(name, index, doc);
    }

    void Commit(string name, int index, JsonElement doc)
    {
        var file = $"content/scenes/{name}.json";
        Library.ForgetTemplates();
        var reader = new SceneReader(engine, Library, template: false);
        engine.Building = true;
        try { reader.ReadScene(doc, file); }
        finally { engine.Building = false; }

        // loads the old scene asked for are forgotten with it
        requested = null;
        if (loading is { } stale) { stale.Error = $"replaced by a load of '{name}'"; stale.IsDone = true; loading = null; }
        engine.UnloadScene();
        engine.Prefs.Flush();
        CurrentIndex = index;
        CurrentName = name;
        History.Add(name);
        engine.Clock.MarkSceneStart();
        foreach (var r in reader.Roots) engine.AddRoot(r);
        engine.WakeTrees(reader.Roots);
        // objects that remove themselves on waking (a second copy of a kept object) go before the first frame
        engine.FlushDestroys();
    }
}
