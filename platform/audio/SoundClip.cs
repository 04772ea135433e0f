using System.Collections.Concurrent;
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>A mono sound synthesised once from a recipe in content/sounds/&lt;name&gt;.json (see <see cref="SoundSynth"/>).</summary>
/// <remarks>A recipe is read and checked as its scene loads (wrong data fails the load), and its samples are made on
/// another core meanwhile: the length is known at once, and whoever needs the samples first waits for them.</remarks>
public sealed class SoundClip : IContentAsset<SoundClip>
{
    public const string Folder = "sounds";
    public const int Rate = 22050;

    // synthesis is pure, so engines (one per test) share the result for an unchanged file
    static readonly ConcurrentDictionary<(string path, DateTime written), (int Count, Task<float[]> Samples)> synthesised = new();

    readonly Task<float[]> samples;

    SoundClip(string name, int count, Task<float[]> samples)
    {
        Name = name;
        SampleCount = count;
        this.samples = samples;
    }

    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Rate;
    public int SampleRate => Rate;
    public int SampleCount { get; }
    /// <summary>Mono samples from -1 to 1 (waits for them while they are still being made).</summary>
    public float[] Samples => samples.IsCompletedSuccessfully ? samples.Result : samples.GetAwaiter().GetResult();
    /// <summary>Whether the samples are made, so reading them does not wait.</summary>
    public bool IsReady => samples.IsCompleted;

    public static SoundClip FromContent(ContentContext context, string reference) =>
        context.Cached(reference, () =>
        {
            var (json, shown) = AssetFiles.Read(context, Folder, reference, "sound");
            var path = Path.GetFullPath(Path.Combine(context.Root, Folder, reference + ".json"));
            var (count, samples) = synthesised.GetOrAdd((path, File.GetLastWriteTimeUtc(path)), _ =>
            {
                var recipe = SoundSynth.Read(json, shown, Rate);
                return (recipe.SampleCount, Task.Run(recipe.Render));
            });
            return new SoundClip(reference, count, samples);
        });

    /// <summary>The sound of that name from the running game's content.</summary>
    public static SoundClip Load(string name) => FromContent(AssetFiles.Current, name);

    /// <summary>Synthesises a sound from recipe JSON text (sounds made in code, tests).</summary>
    public static SoundClip Parse(string name, string recipeJson, string shownAs = "(sound)")
    {
        JsonElement json;
        try { json = JsonDocument.Parse(recipeJson).RootElement.Clone(); }
        catch (JsonException e) { throw new ContentException(shownAs, $"not valid JSON: {e.Message}"); }
        var samples = SoundSynth.Render(json, shownAs, Rate);
        return FromSamples(name, samples);
    }

    /// <summary>A sound from samples already made (-1 to 1, at <see cref="Rate"/>).</summary>
    public static SoundClip FromSamples(string name, float[] samples) => new(name, samples.Length, Task.FromResult(samples));

    public override string ToString() => $"sound '{Name}' ({Length:0.###} s)";
}
