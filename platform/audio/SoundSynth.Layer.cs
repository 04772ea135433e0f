/*
 * Turns one layer's JSON into checked fields, then adds the sound they describe to a shared mono
 * buffer. Read must run first: it fills in the defaults, rejects bad values and turns note names
 * into frequencies. RenderInto then walks the repeats, and the notes if there are any, and hands
 * each sounding stretch to RenderOne, which builds it sample by sample from oscillator or noise,
 * filters, envelope and tremolo. Rendering only reads the fields and keeps phase, filter and
 * random state in locals, so the same layer gives the same samples each time.
 */
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>One layer of a sound recipe: read from its JSON with its checks, and rendered into the mix.</summary>
static partial class SoundSynth
{
    internal sealed class Layer
    {
        Wave wave;
        /// <summary>
        /// Times are in seconds, counted from the start of the recipe for start and from the start
        /// of each tone for the envelope; freq and to are in hertz.
        /// </summary>
        float start, length, volume, freq, to, attack, decay, sustain, release, power;
        bool expSweep;
        (float t, float v)[]? points;
        /// <summary>
        /// A cutoff of 0 switches that filter off.
        /// </summary>
        float lowpass, lowpassTo, highpass;
        float vibratoRate, vibratoDepth, tremoloRate, tremoloDepth;
        int repeat;
        float every;
        (float start, float length, float freq)[]? notes;
        /// <summary>
        /// Entry h is the level of the wave at h + 1 times the pitch, so [1, 0.5] adds the octave
        /// at half level.
        /// </summary>
        float[] harmonics = [1f];
        uint seed;

        /// <summary>
        /// The second at which the last repeat falls silent. With start 0.5, length 0.2, repeat 3
        /// and every 0.25 it is 0.7 + 2 * 0.25 = 1.2. With notes, the note that ends last counts
        /// and the layer's own length does not.
        /// </summary>
        public float End
        {
            get
            {
                float one = notes is null ? start + length : notes.Max(n => start + n.start + n.length);
                return one + (repeat - 1) * every;
            }
        }

        public static Layer Read(JsonElement l, string where, AssetJson json, int index)
        {
            var w = json.String(l, "wave", "sine", where);
            // A fractional repeat is cut down to a whole number. The seed defaults to the layer's
            // index, so noise layers that name no seed still differ from each other.
            var layer = new Layer
            {
                wave = w switch
                {
                    "sine" => Wave.Sine,
                    "square" => Wave.Square,
                    "triangle" => Wave.Triangle,
                    "saw" => Wave.Saw,
                    "noise" => Wave.Noise,
                    _ => throw json.Error($"{where}.wave", $"unknown wave '{w}' (expected sine, square, triangle, saw or noise)"),
                },
                start = json.Number(l, "start", 0f, where, min: 0f),
                volume = json.Number(l, "volume", 1f, where, min: 0f),
                freq = json.Number(l, "freq", w == "noise" ? 0f : 440f, where, min: 0f),
                attack = json.Number(l, "attack", DefaultAttack, where, min: 0f),
                decay = json.Number(l, "decay", 0f, where, min: 0f),
                sustain = json.Number(l, "sustain", 1f, where, min: 0f),
                release = json.Number(l, "release", DefaultRelease, where, min: 0f),
                power = json.Number(l, "power", 1f, where, min: 0.1f),
                lowpass = json.Number(l, "lowpass", 0f, where, min: 0f),
                highpass = json.Number(l, "highpass", 0f, where, min: 0f),
                repeat = (int)json.Number(l, "repeat", 1f, where, min: 1f),
                every = json.Number(l, "every", 0f, where, min: 0f),
                seed = (uint)json.Number(l, "seed", index, where, min: 0f) * 2654435761u + 12345u,
            };
            // Read after the initializer because the defaults are values read there: without "to"
            // the pitch stays at freq, and without "lowpassTo" the cutoff stays put.
            layer.to = json.Number(l, "to", layer.freq, where, min: 0f);
            layer.lowpassTo = json.Number(l, "lowpassTo", layer.lowpass, where, min: 0f);
            var sweep = json.String(l, "sweep", "exp", where);
            if (sweep is not ("exp" or "linear")) throw json.Error($"{where}.sweep", "expected exp or linear");
            // An exponential sweep multiplies by a ratio of the two ends, which needs both above
            // 0; a sweep from or to 0 Hz runs linearly instead, whatever the recipe says.
            layer.expSweep = sweep == "exp" && layer.freq > 0f && layer.to > 0f;
            if (layer.repeat > 1 && layer.every <= 0f) throw json.Error(where, "'repeat' needs 'every' (seconds between repeats)");

            (layer.vibratoRate, layer.vibratoDepth) = Pair(l, "vibrato", where, json);
            (layer.tremoloRate, layer.tremoloDepth) = Pair(l, "tremolo", where, json);

            if (l.TryGetProperty("harmonics", out var h))
            {
                if (h.ValueKind != JsonValueKind.Array || h.GetArrayLength() == 0) throw json.Error($"{where}.harmonics", "expected an array of levels");
                layer.harmonics = h.EnumerateArray().Select((x, i) => json.Number(x, $"{where}.harmonics[{i}]", 0f)).ToArray();
            }
            if (l.TryGetProperty("envelope", out var e))
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2) throw json.Error($"{where}.envelope", "expected at least two [time, level] points");
                var pts = new List<(float, float)>();
                float last = 0f;
                foreach (var p in e.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) throw json.Error($"{where}.envelope", "expected [time, level] points");
                    float t = json.Number(p[0], $"{where}.envelope", 0f);
                    // Equal times pass on purpose of the format: two points at one time make the
                    // level jump there. Envelope's search relies on this order.
                    if (t < last) throw json.Error($"{where}.envelope", "point times must not go backwards");
                    last = t;
                    pts.Add((t, json.Number(p[1], $"{where}.envelope", 0f)));
                }
                layer.points = pts.ToArray();
            }
            if (l.TryGetProperty("notes", out var n))
            {
                if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() == 0) throw json.Error($"{where}.notes", "expected [[start, length, note], ...]");
                var list = new List<(float, float, float)>();
                int i = 0;
                foreach (var note in n.EnumerateArray())
                {
                    var nw = $"{where}.notes[{i++}]";
                    if (note.ValueKind != JsonValueKind.Array || note.GetArrayLength() != 3) throw json.Error(nw, "expected [start, length, note]");
                    list.Add((json.Number(note[0], nw, 0f), json.Number(note[1], nw, 0.001f), NoteFrequency(note[2], nw, json)));
                }
                layer.notes = list.ToArray();
            }

            // Needs the envelope already read: its last point sets the length when none is given.
            // Notes carry their own lengths, so only a layer without them must end up above 0.
            float defaultLength = layer.points is { } ps ? ps[^1].t : 0f;
            layer.length = json.Number(l, "length", defaultLength, where, min: 0f);
            if (layer.length <= 0f && layer.notes is null) throw json.Error(where, "a layer needs a 'length' above 0");
            return layer;
        }

        /// <summary>
        /// A missing key gives depth 0, which RenderOne takes as no effect.
        /// </summary>
        static (float, float) Pair(JsonElement l, string key, string where, AssetJson json)
        {
            if (!l.TryGetProperty(key, out var v)) return (0f, 0f);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw json.Error($"{where}.{key}", "expected [rate, depth]");
            return (json.Number(v[0], $"{where}.{key}", 0f), json.Number(v[1], $"{where}.{key}", 0f));
        }

        /// <summary>A note as a MIDI number or a name such as "A4", "F#3", "Bb2".</summary>
        static float NoteFrequency(JsonElement v, string where, AssetJson json)
        {
            float midi;
            if (v.ValueKind == JsonValueKind.Number) midi = v.GetSingle();
            else if (v.ValueKind == JsonValueKind.String && TryParseNote(v.GetString()!, out var m)) midi = m;
            else throw json.Error(where, "expected a note such as \"C4\", \"F#3\" or a MIDI number");
            // Note 69 is A4 at 440 Hz and 12 steps double it, so 57 gives 220. A number may be
            // fractional, for pitches between the keys.
            return 440f * MathF.Pow(2f, (midi - 69f) / 12f);
        }

        /// <summary>
        /// The letter gives the semitone, # or b shifts it, and the rest must be a whole octave
        /// number: "F#3" is (3 + 1) * 12 + 6 = 54. The letter may be in either case, but the flat
        /// sign must be a small b. "A#" fails because no octave is left to parse.
        /// </summary>
        static bool TryParseNote(string text, out int midi)
        {
            midi = 0;
            if (text.Length < 2) return false;
            int semitone = char.ToUpperInvariant(text[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
            if (semitone < 0) return false;
            int i = 1;
            if (text[i] == '#') { semitone++; i++; }
            else if (text[i] == 'b') { semitone--; i++; }
            if (!int.TryParse(text.AsSpan(i), out int octave)) return false;
            midi = (octave + 1) * 12 + semitone;
            return true;
        }

        /// <summary>
        /// Adds to what the mix already holds, so layers can be laid over each other in one buffer.
        /// </summary>
        public void RenderInto(float[] mix, int rate)
        {
            for (int r = 0; r < repeat; r++)
            {
                float offset = start + r * every;
                // Shifts the seed for each repeat so that repeated noise is not an exact copy; the
                // notes within a repeat draw on one running state.
                uint s = seed + (uint)r * 7919u;
                // Notes replace freq but keep the layer's sweep as a ratio: with freq 440 and to
                // 880, a note at 220 Hz rises to 440.
                if (notes is null) RenderOne(mix, rate, offset, length, freq, to, ref s);
                else
                    foreach (var n in notes)
                        RenderOne(mix, rate, offset + n.start, n.length, n.freq, n.freq * (to / Math.Max(freq, 1e-6f)), ref s);
            }
        }

        void RenderOne(float[] mix, int rate, float at, float len, float f0, float f1, ref uint rng)
        {
            int first = (int)MathF.Round(at * rate);
            int count = (int)MathF.Round(len * rate);
            // With freq 0 there is no ratio to sweep by, and the one passed in was divided by the
            // tiny floor, so the note holds its pitch.
            if (notes is not null && freq <= 0f) f1 = f0;
            double phase = 0;
            float lp1 = 0f, lp2 = 0f, hp1 = 0f, hp2 = 0f;
            // Held noise eases up from 0 to its first random value instead of starting with a
            // jump.
            float held = 0f, heldNext = Next(ref rng), heldPhase = 0f;
            for (int i = 0; i < count; i++)
            {
                int k = first + i;
                if (k >= mix.Length) break;
                float t = i / (float)rate;
                // Runs from 0 on the first sample to exactly 1 on the last; a single sample stays
                // at 0 rather than dividing by zero.
                float u = count > 1 ? i / (float)(count - 1) : 0f;
                // Halfway from 440 to 880 Hz the exponential sweep is at about 622, an even
                // musical step, and the linear one at 660.
                float f = expSweep ? f0 * MathF.Pow(f1 / f0, u) : f0 + (f1 - f0) * u;
                // Depth is in semitones each way: 12 swings the pitch an octave up and down.
                if (vibratoDepth > 0f) f *= MathF.Pow(2f, vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * vibratoRate * t));

                float x;
                if (wave == Wave.Noise)
                {
                    if (f <= 0f) x = Next(ref rng);
                    else
                    {
                        // held noise, eased between held values: a band-limited rumble at about f
                        heldPhase += f / rate;
                        // A loop, since a pitch above the sample rate passes more than one held
                        // value per sample.
                        while (heldPhase >= 1f) { heldPhase -= 1f; held = heldNext; heldNext = Next(ref rng); }
                        float sm = heldPhase * heldPhase * (3f - 2f * heldPhase);
                        x = held + (heldNext - held) * sm;
                    }
                }
                else
                {
                    x = 0f;
                    for (int h = 0; h < harmonics.Length; h++)
                        if (harmonics[h] != 0f) x += harmonics[h] * Shape(wave, (phase * (h + 1)) % 1.0);
                    // Adding up the phase, rather than computing it from f * t, keeps the wave
                    // unbroken while the pitch changes.
                    phase += f / rate;
                    // Drops whole cycles only, which leaves each harmonic where it was and keeps
                    // the fraction precise in long sounds.
                    if (phase > 1e6) phase %= 1.0;
                }

                // Two one-pole smoothers in a row give a steeper cut than one. The cutoff sweeps
                // by ratio: from 2000 to 500 Hz it is 1000 halfway.
                if (lowpass > 0f)
                {
                    float cut = lowpassTo != lowpass ? lowpass * MathF.Pow(lowpassTo / lowpass, u) : lowpass;
                    float a = 1f - MathF.Exp(-2f * MathF.PI * cut / rate);
                    lp1 += a * (x - lp1);
                    lp2 += a * (lp1 - lp2);
                    x = lp2;
                }
                // Each pass tracks the slow part of the signal and subtracts it, leaving what
                // changes faster than the cutoff.
                if (highpass > 0f)
                {
                    float a = 1f - MathF.Exp(-2f * MathF.PI * highpass / rate);
                    hp1 += a * (x - hp1);
                    float y = x - hp1;
                    hp2 += a * (y - hp2);
                    x = y - hp2;
                }
                float env = Envelope(t, len);
                // The gain swings between 1 and 1 - depth: depth 0.5 moves it between 1 and 0.5,
                // starting from 0.75.
                if (tremoloDepth > 0f) env *= 1f - tremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * tremoloRate * t));
                mix[k] += x * env * volume;
            }
        }

        /// <summary>
        /// The level at t seconds into one tone. Given points replace attack, decay, sustain and
        /// release altogether; power bends either kind.
        /// </summary>
        float Envelope(float t, float len)
        {
            float e;
            if (points is not null)
            {
                if (t <= points[0].t) e = points[0].v;
                else if (t >= points[^1].t) e = points[^1].v;
                else
                {
                    // Stops at the first point at or after t; the checks above ensure there is
                    // one, and that a point lies before it.
                    int hi = 1;
                    while (points[hi].t < t) hi++;
                    var (ta, va) = points[hi - 1];
                    var (tb, vb) = points[hi];
                    e = tb > ta ? va + (vb - va) * (t - ta) / (tb - ta) : vb;
                }
            }
            else
            {
                // An attack or decay of 0 fails its test, so neither division meets a zero.
                if (t < attack) e = t / attack;
                else if (t < attack + decay) e = 1f + (sustain - 1f) * (t - attack) / decay;
                else e = sustain;
                float untilEnd = len - t;
                // Multiplies the level instead of replacing it, so a tone shorter than its attack
                // still fades out: with release 0.05, 0.025 s before the end halves it.
                if (release > 0f && untilEnd < release) e *= MathF.Max(0f, untilEnd / release);
            }
            // Power 2 turns level 0.5 into 0.25. Levels below 0 are raised to 0 first, as a
            // fractional power of a negative number is not a number.
            return power == 1f ? e : MathF.Pow(MathF.Max(0f, e), power);
        }

        /// <summary>
        /// Expects p as a fraction of a cycle, from 0 up to 1. Saw takes the default arm; noise is
        /// made in RenderOne and does not come here.
        /// </summary>
        static float Shape(Wave w, double p) => w switch
        {
            Wave.Sine => MathF.Sin((float)(p * 2.0 * Math.PI)),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p),
            _ => (float)(2.0 * p - 1.0),
        };

        /// <summary>xorshift: white noise from -1 to 1, the same for the same seed.</summary>
        static float Next(ref uint state)
        {
            // Shifting and xoring 0 gives 0 for ever, which would come out as a constant -1, so a
            // zero state is replaced.
            if (state == 0) state = 0x9E3779B9u;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
