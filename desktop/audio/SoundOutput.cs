using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Audio;

/// <summary>Plays the engine's voices through the sound device: one device sound per voice id, following its
/// volume, pitch, loop and pause, stopped when the voice leaves the list. With no device it does nothing.</summary>
/// <remarks>Each clip's samples become one device sound, built on first use; voices play aliases of it, so one
/// clip can sound several times at once.</remarks>
public sealed class SoundOutput : IDisposable
{
    sealed class Playing
    {
        public Sound Sound;
        public long Seen;
        public bool Paused;
        public float Volume = -1f;
        public float Pitch = -1f;
    }

    readonly Dictionary<SoundClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Playing> playing = new();
    readonly List<int> ended = new();
    // the follow-ups of ended voices, kept for the next (a shot or a call each plays one)
    readonly Stack<Playing> spare = new();
    long frame;

    public bool Ready { get; }

    public SoundOutput(bool openDevice = true)
    {
        if (!openDevice) return;
        // a machine without a sound card is normal here: say so once, plainly, instead of Raylib's warning
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
    }

    public void Play(Engine engine)
    {
        frame++;
        if (!Ready) return;
        if (engine.FindSystem<SoundSystem>() is { } system)
        {
            var voices = system.Voices;
            for (int i = 0; i < voices.Count; i++) Follow(voices[i]);
        }
        foreach (var (id, p) in playing) if (p.Seen != frame) ended.Add(id);
        foreach (var id in ended)
        {
            var p = playing[id];
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
            playing.Remove(id);
            spare.Push(p);
        }
        ended.Clear();
    }

    void Follow(SoundVoice v)
    {
        if (!playing.TryGetValue(v.Id, out var p))
        {
            // a clip still being made on another core starts a frame or two late rather than holding up the frame
            if (!v.Clip.IsReady && !clips.ContainsKey(v.Clip)) return;
            var source = ClipSound(v.Clip);
            if (!Raylib.IsSoundValid(source)) return;
            p = spare.Count > 0 ? spare.Pop() : new Playing();
            p.Sound = Raylib.LoadSoundAlias(source);
            p.Seen = 0;
            p.Paused = false;
            p.Volume = -1f;
            p.Pitch = -1f;
            playing[v.Id] = p;
            Apply(p, v);
            if (!v.Paused) Raylib.PlaySound(p.Sound);
            p.Paused = v.Paused;
        }
        p.Seen = frame;
        Apply(p, v);
        if (v.Paused != p.Paused)
        {
            if (v.Paused) Raylib.PauseSound(p.Sound); else Raylib.ResumeSound(p.Sound);
            p.Paused = v.Paused;
        }
        // device sounds do not loop by themselves: start a looping voice again when it runs out
        if (!v.Paused && v.Loop && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound);
    }

    static void Apply(Playing p, SoundVoice v)
    {
        float volume = Math.Clamp(v.Volume, 0f, 1f);
        if (volume != p.Volume) { Raylib.SetSoundVolume(p.Sound, volume); p.Volume = volume; }
        // the device cannot play backwards; a negative pitch plays forwards at its speed
        float pitch = Math.Clamp(MathF.Abs(v.Pitch), 0.05f, 8f);
        if (pitch != p.Pitch) { Raylib.SetSoundPitch(p.Sound, pitch); p.Pitch = pitch; }
    }

    unsafe Sound ClipSound(SoundClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        if (samples.Length == 0) { clips[clip] = default; return default; }
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // the device copies the samples, so the managed array need not stay pinned
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var p in playing.Values) { Raylib.StopSound(p.Sound); Raylib.UnloadSoundAlias(p.Sound); }
        playing.Clear();
        foreach (var s in clips.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
