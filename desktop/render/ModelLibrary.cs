using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>The GPU meshes of the named models, each built once on first use and kept for the run.</summary>
public sealed class ModelLibrary : IDisposable
{
    readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    /// <summary>The named models' geometry, built on other cores while the window opens and the scene loads, so
    /// the first frame only uploads it.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<MeshBuilder?>> built = new(StringComparer.Ordinal);

    /// <summary>Starts building every named model's geometry in the background (once a run; safe to call again).</summary>
    public static void BuildAhead()
    {
        foreach (var name in ProceduralModels.Names) built.GetOrAdd(name, static n => new Lazy<MeshBuilder?>(() => ProceduralModels.Build(n)));
        foreach (var name in ProceduralModels.Names) { var lazy = built[name]; Task.Run(() => _ = lazy.Value); }
    }

    static MeshBuilder? Geometry(string name) =>
        built.TryGetValue(name, out var lazy) ? lazy.Value : ProceduralModels.Build(name);
    readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    Mesh? missing;

    /// <summary>The mesh for a name; false (and the magenta stand-in cube) for a name no table builds.</summary>
    public bool TryGet(string name, DiagnosticLog? log, out Mesh mesh)
    {
        if (meshes.TryGetValue(name, out mesh)) return true;
        if (!unknown.Contains(name))
        {
            var geometry = Geometry(name);
            if (geometry is not null)
            {
                mesh = geometry.Upload();
                meshes[name] = mesh;
                return true;
            }
            unknown.Add(name);
            log?.Warn($"no model named '{name}'; drawing a magenta cube in its place");
        }
        missing ??= ProceduralModels.Build("cube")!.Upload();
        mesh = missing.Value;
        return false;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        if (missing is { } x) Raylib.UnloadMesh(x);
        missing = null;
    }
}
