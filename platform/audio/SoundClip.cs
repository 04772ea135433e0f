using System.Collections.Concurrent;
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>A mono sound synthesised once from a recipe in content/sounds/&lt;name&gt;.json (see <see cref="SoundSynth"/>).</summary>
public sealed class SoundClip : IContentAsset<SoundClip>
{
    public const string Folder = "sounds";
    public const int Rate = 22050;

    // synthesis is pure, so engines (one per test) share the result for an unchanged file
    static readonly ConcurrentDictionary<(string path, DateTime written), float[]> synthesised = new();

    SoundClip(string name, float[] samples)
    {
        Name = name;
        Samples = samples;
    }

    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)Rate;
    public int SampleRate => Rate;
    /// <summary>Mono samples from -1 to 1.</summary>
    public float[] Samples { get; }

    public static SoundClip FromContent(ContentContext context, string reference) =>
        context.Cached(reference, () =>
        {
            var (json, shown) = AssetFiles.Read(context, Folder, reference, "sound");
            var path = Path.GetFullPath(Path.Combine(context.Root, Folder, reference + ".json"));
            var samples = synthesised.GetOrAdd((path, File.GetLastWriteTimeUtc(path)), _ => SoundSynth.Render(json, shown, Rate));
            return new SoundClip(reference, samples);
        });

    /// <summary>The sound of that name from the running game's content.</summary>
    public static SoundClip Load(string name) => FromContent(AssetFiles.Current, name);

    /// <summary>Synthesises a sound from recipe JSON text (sounds made in code, tests).</summary>
    public static SoundClip Parse(string name, string recipeJson, string shownAs = "(sound)")
    {
        JsonElement json;
        try { json = JsonDocument.Parse(recipeJson).RootElement.Clone(); }
        catch (JsonException e) { throw new ContentException(shownAs, $"not valid JSON: {e.Message}"); }
        return new SoundClip(name, SoundSynth.Render(json, shownAs, Rate));
    }

    /// <summary>A sound from samples already made (-1 to 1, at <see cref="Rate"/>).</summary>
    public static SoundClip FromSamples(string name, float[] samples) => new(name, samples);

    public override string ToString() => $"sound '{Name}' ({Length:0.###} s)";
}
