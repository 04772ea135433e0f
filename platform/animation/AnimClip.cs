using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>A keyframed clip, read from content/clips/&lt;name&gt;.json and shared by every player that names it.</summary>
/// <remarks>Tracks move the local position, rotation (Euler degrees, eased by quaternion) and scale of objects under
/// the animated one, or a public float, Vector2, Vector3 or Color field of a component ("UiGroup.alpha").</remarks>
public sealed class AnimClip : IContentAsset<AnimClip>
{
    public const string Folder = "clips";

    AnimClip(string name, float length, bool loop, AnimTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimTrack> Tracks { get; }

    public static AnimClip FromContent(ContentContext context, string reference) =>
        context.Cached(reference, () =>
        {
            var (json, shown) = AssetFiles.Read(context, Folder, reference, "clip");
            return Read(reference, json, shown);
        });

    /// <summary>The clip of that name from the running game's content.</summary>
    public static AnimClip Load(string name) => FromContent(AssetFiles.Current, name);

    /// <summary>Builds a clip from JSON text (clips made in code, tests); errors name <paramref name="shownAs"/>.</summary>
    public static AnimClip Parse(string name, string jsonText, string shownAs = "(clip)")
    {
        JsonElement json;
        try { json = JsonDocument.Parse(jsonText).RootElement.Clone(); }
        catch (JsonException e) { throw new ContentException(shownAs, $"not valid JSON: {e.Message}"); }
        return Read(name, json, shownAs);
    }

    static AnimClip Read(string name, JsonElement root, string file)
    {
        var json = new AssetJson(file);
        json.Object(root, "clip");
        json.OnlyKeys(root, "clip", "length", "loop", "tracks");
        bool loop = json.Bool(root, "loop", false, "clip");
        var tracksEl = json.Array(root, "tracks", "clip", required: false);
        var tracks = new List<AnimTrack>();
        if (tracksEl.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var t in tracksEl.EnumerateArray()) tracks.Add(AnimTrack.Read(t, $"tracks[{i++}]", json));
        }
        float end = tracks.Count == 0 ? 0f : tracks.Max(t => t.EndTime);
        float length = json.Number(root, "length", end, "clip", min: 0f);
        if (loop && length <= 0f) throw json.Error("clip", "a looping clip needs a length above 0");
        return new AnimClip(name, length, loop, tracks.ToArray());
    }

    /// <summary>The time inside the clip that a play time shows: wrapped when looping, else held at the ends.</summary>
    public float WrapTime(double time)
    {
        if (Loop && Length > 0f)
        {
            double t = time % Length;
            return (float)(t < 0 ? t + Length : t);
        }
        return (float)Math.Clamp(time, 0.0, Length);
    }

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
