using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Finds and reads the JSON file of a named asset (clips, animator graphs, sounds) under the content folder.</summary>
static class AssetFiles
{
    /// <summary>Reads content/&lt;folder&gt;/&lt;name&gt;.json; the error names the file looked for.</summary>
    public static (JsonElement json, string shownAs) Read(ContentContext context, string folder, string name, string kind)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException($"content/{folder}", $"a {kind} needs a name");
        if (name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\'))
            throw new ContentException($"content/{folder}", $"{kind} name '{name}' must be a plain name under {folder}/");
        var path = Path.Combine(context.Root, folder, name + ".json");
        var shown = Shown(context, path);
        if (!File.Exists(path)) throw new ContentException(shown, $"{kind} '{name}' not found");
        return (ContentLibrary.ReadJson(path, shown), shown);
    }

    /// <summary>The path as a reader knows it: relative to the folder above the content root ("content/clips/x.json").</summary>
    static string Shown(ContentContext context, string path)
    {
        var above = Path.GetDirectoryName(Path.GetFullPath(context.Root).TrimEnd(Path.DirectorySeparatorChar));
        return above is null ? path : Path.GetRelativePath(above, path);
    }

    /// <summary>The content context of the running engine, for assets that code (not scene data) asks for.</summary>
    public static ContentContext Current => Engine.Current.Scenes.Library.Context;
}
