/*
 * Walks the JSON files under the output's content folder and asks ProceduralModels.Build for each
 * string property called "model". Names it returns null for are gathered with their file, so one
 * failure lists them all.
 */
using System.Text.Json;
using Featherfall.Desktop.Render;

namespace Featherfall.Tests.Content;

/// <summary>A model named in content that no table builds draws as a magenta cube in play: catch the misspelling here.</summary>
public sealed class ModelNamesTests
{
    [Fact]
    public void Every_model_named_in_content_is_built()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var unknown = new SortedSet<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // The elements Walk yields read from this document, so they must be used before it is
            // disposed at the end of the pass.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (name, value) in Walk(doc.RootElement))
            {
                if (name != "model" || value.ValueKind != JsonValueKind.String) continue;
                seen++;
                var model = value.GetString()!;
                if (ProceduralModels.Build(model) is null) unknown.Add($"{model} ({Path.GetRelativePath(root, file)})");
            }
        }
        // With few or no files read, the unknown set would be empty and the test would pass
        // without checking anything.
        Assert.True(seen > 100, $"only {seen} models found: the content folder was not read");
        Assert.Empty(unknown);
    }

    /// <summary>
    /// Yields a property before what is nested in it; array items have no name, so only their
    /// contents appear.
    /// </summary>
    static IEnumerable<(string, JsonElement)> Walk(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                yield return (p.Name, p.Value);
                foreach (var inner in Walk(p.Value)) yield return inner;
            }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var inner in Walk(item)) yield return inner;
    }
}
