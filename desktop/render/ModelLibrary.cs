using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Render;

/// <summary>The GPU meshes of the named models, each built once on first use and kept for the run.</summary>
public sealed class ModelLibrary : IDisposable
{
    readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    Mesh? missing;

    /// <summary>The mesh for a name; false (and the magenta stand-in cube) for a name no table builds.</summary>
    public bool TryGet(string name, DiagnosticLog? log, out Mesh mesh)
    {
        if (meshes.TryGetValue(name, out mesh)) return true;
        if (!unknown.Contains(name))
        {
            var built = ProceduralModels.Build(name);
            if (built is not null)
            {
                mesh = built.Upload();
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
