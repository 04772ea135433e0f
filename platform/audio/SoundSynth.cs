using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Renders a sound recipe to samples: layers of tones, sweeps and noise, each shaped by an envelope and
/// filters, mixed and scaled to a peak. The same recipe always gives the same samples.</summary>
/// <remarks>Recipe: { "length", "volume" (peak, 0.8), "crossfade" (seconds folded from the end over the start so a
/// loop joins without a click), "layers": [ layer, ... ] }. A layer: "wave" (sine, square, triangle, saw, noise),
/// "start", "length", "volume", "freq", "to" (a sweep's end frequency), "sweep" (exp or linear), envelope "attack",
/// "decay", "sustain", "release", "power" or points "envelope": [[t, level], ...], filters "lowpass" (+ "lowpassTo"),
/// "highpass", "vibrato": [rate, semitones], "tremolo": [rate, depth], "repeat" + "every", "notes": [[start, length,
/// "C4"], ...] (the layer played once per note at its pitch), "harmonics": [1, 0.5, ...], "seed".
/// Noise with a "freq" is held noise at that rate, smoothed: a rumble rather than a hiss. A layer's reading and
/// rendering are in SoundSynth.Layer.cs.</remarks>
static partial class SoundSynth
{
    const float DefaultPeak = 0.8f;
    const float DefaultAttack = 0.005f;
    const float DefaultRelease = 0.02f;
    const float MaxSeconds = 30f;

    static readonly string[] RecipeKeys = ["length", "volume", "crossfade", "layers"];
    static readonly string[] LayerKeys =
    [
        "wave", "start", "length", "volume", "freq", "to", "sweep", "attack", "decay", "sustain", "release", "power",
        "envelope", "lowpass", "lowpassTo", "highpass", "vibrato", "tremolo", "repeat", "every", "notes", "harmonics", "seed",
    ];

    enum Wave { Sine, Square, Triangle, Saw, Noise }

    public static float[] Render(JsonElement recipe, string file, int rate) => Read(recipe, file, rate).Render();

    /// <summary>A recipe read and checked, ready to render: the sound's length is known before its samples are made.</summary>
    public sealed class Recipe
    {
        readonly List<Layer> layers;
        readonly int mixLength, fold, rate;
        readonly float target;

        internal Recipe(List<Layer> layers, int mixLength, int fold, float target, int rate)
        {
            this.layers = layers;
            this.mixLength = mixLength;
            this.fold = fold;
            this.target = target;
            this.rate = rate;
        }

        /// <summary>How many samples <see cref="Render"/> gives.</summary>
        public int SampleCount => fold > 0 ? mixLength - fold : mixLength;

        /// <summary>The samples (pure: any thread, the same every time).</summary>
        public float[] Render()
        {
            var mix = new float[mixLength];
            foreach (var layer in layers) layer.RenderInto(mix, rate);

            if (fold > 0) mix = Fold(mix, fold);

            float peak = 0f;
            foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s));
            if (peak > 0f)
            {
                float gain = MathF.Min(target, 1f) / peak;
                for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
            }
            return mix;
        }
    }

    /// <summary>Reads and checks a recipe; wrong data throws here, before anything is rendered.</summary>
    public static Recipe Read(JsonElement recipe, string file, int rate)
    {
        var json = new AssetJson(file);
        json.Object(recipe, "sound");
        json.OnlyKeys(recipe, "sound", RecipeKeys);
        var layersEl = json.Array(recipe, "layers", "sound");
        if (layersEl.GetArrayLength() == 0) throw json.Error("layers", "a sound needs at least one layer");

        var layers = new List<Layer>();
        int index = 0;
        foreach (var l in layersEl.EnumerateArray())
        {
            var where = $"layers[{index}]";
            json.Object(l, where);
            json.OnlyKeys(l, where, LayerKeys);
            layers.Add(Layer.Read(l, where, json, index + 1));
            index++;
        }

        float end = layers.Max(l => l.End);
        float length = json.Number(recipe, "length", end, "sound", min: 0f);
        float crossfade = json.Number(recipe, "crossfade", 0f, "sound", min: 0f);
        if (length <= 0f) throw json.Error("sound", "length must be above 0");
        if (length > MaxSeconds) throw json.Error("sound", $"length must be at most {MaxSeconds} seconds");
        if (crossfade >= length) throw json.Error("crossfade", "must be shorter than the sound");
        float target = json.Number(recipe, "volume", DefaultPeak, "sound", min: 0f);
        return new Recipe(layers, (int)MathF.Round(length * rate), crossfade > 0f ? (int)MathF.Round(crossfade * rate) : 0, target, rate);
    }

    /// <summary>Fades the last n samples into the first n and drops them, so the end runs on into the start.</summary>
    static float[] Fold(float[] mix, int n)
    {
        int keep = mix.Length - n;
        var result = new float[keep];
        Array.Copy(mix, result, keep);
        for (int i = 0; i < n; i++)
        {
            float w = (float)i / n;
            result[i] = result[i] * w + mix[keep + i] * (1f - w);
        }
        return result;
    }
}
