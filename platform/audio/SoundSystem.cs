namespace Featherfall.Platform;

/// <summary>Keeps the list of sounds playing and advances them with game time (scaled by pitch), whether or not a
/// sound device exists; a sound that does not loop ends after its length. The desktop plays <see cref="Voices"/>.</summary>
public sealed class SoundSystem : EngineSystem
{
    readonly List<SoundVoice> voices = new();
    // ended voices, kept for the next sounds: a shot, a call or a bark each play one
    readonly Stack<SoundVoice> spare = new();
    int nextId = 1;

    public override int Order => 20;

    /// <summary>What is sounding now, oldest first.</summary>
    public IReadOnlyList<SoundVoice> Voices => voices;

    /// <summary>The player's master volume (kept with the desktop options); every sound is scaled by it.</summary>
    public float MasterVolume
    {
        get => Engine.Settings.Current.MasterVolume;
        set => Engine.Settings.Current.MasterVolume = value;
    }

    /// <summary>Plays a sound that belongs to no source (it follows game time and ends after its length).</summary>
    public SoundVoice Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = New(clip, null, volume, oneShot: true);
        v.Pitch = pitch;
        Refresh(v);
        voices.Add(v);
        return v;
    }

    internal SoundVoice Start(SoundSource source, SoundClip clip, float volumeScale, bool oneShot)
    {
        var v = New(clip, source, volumeScale, oneShot);
        Refresh(v);
        voices.Add(v);
        return v;
    }

    SoundVoice New(SoundClip clip, SoundSource? source, float volumeScale, bool oneShot)
    {
        if (!spare.TryPop(out var v))
        {
            voicesMade++;
            return new SoundVoice(nextId++, clip, source, volumeScale, oneShot);
        }
        v.Reset(nextId++, clip, source, volumeScale, oneShot);
        return v;
    }

    // Voices kept ready for the sources the scene has: two each (a bird's call and its wings sound together) and a
    // few for sounds of no source. Made as sources come (while a scene loads, or a new copy is made), never in play;
    // the store of voices only grows, so a scene that has had as many sources before makes none.
    const int VoicesPerSource = 2, VoicesOfNoSource = 16;
    int sources, voicesMade;
    static readonly SoundClip Blank = SoundClip.FromSamples("(none)", Array.Empty<float>());

    internal void SourceAdded()
    {
        sources++;
        int wanted = sources * VoicesPerSource + VoicesOfNoSource;
        if (voicesMade >= wanted) return;
        voices.EnsureCapacity(wanted);
        spare.EnsureCapacity(wanted);
        while (voicesMade < wanted)
        {
            var v = new SoundVoice(0, Blank, null, 0f, oneShot: true) { Ended = true };
            spare.Push(v);
            voicesMade++;
        }
    }

    internal void SourceRemoved() => sources--;

    void Ended(SoundVoice v)
    {
        v.Ended = true;
        spare.Push(v);
    }

    internal void End(SoundVoice v)
    {
        if (v.Ended || !voices.Remove(v)) return;
        Ended(v);
    }

    /// <summary>Ends every voice of a source.</summary>
    internal void EndAll(SoundSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Source == source) { Ended(voices[i]); voices.RemoveAt(i); }
    }

    internal void PauseAll(SoundSource source, bool paused)
    {
        foreach (var v in voices) if (v.Source == source) v.Paused = paused;
    }

    internal bool AnyPlaying(SoundSource source)
    {
        foreach (var v in voices) if (v.Source == source && !v.Paused) return true;
        return false;
    }

    protected internal override void AfterStep()
    {
        var clock = Engine.Clock;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            Refresh(v);
            if (v.Paused) continue;
            float dt = v.Source is { realTime: true } ? clock.RealDelta : clock.Delta;
            float length = v.Clip.Length;
            float time = v.Time + dt * MathF.Abs(v.Pitch);
            if (time >= length)
            {
                if (v.Loop && length > 0f) time %= length;
                else
                {
                    Ended(v);
                    voices.RemoveAt(i--);
                    continue;
                }
            }
            v.Time = time;
        }
    }

    /// <summary>Takes the source's current volume, pitch and loop switch, so changes apply to what is playing.</summary>
    void Refresh(SoundVoice v)
    {
        var s = v.Source;
        float volume = s is null ? 1f : Math.Clamp(s.volume, 0f, 1f);
        // the player's volumes (the music is not an effect), and nothing sounds while the player is in another window
        var settings = Engine.Settings.Current;
        float channel = s is { music: true } ? 1f : settings.EffectsVolume;
        float mute = Engine.Input.Focused ? 1f : 0f;
        v.Volume = volume * Math.Max(0f, v.VolumeScale) * settings.MasterVolume * channel * mute;
        if (s is not null)
        {
            v.Pitch = float.IsFinite(s.pitch) ? s.pitch : 1f;
            v.Loop = !v.OneShot && s.loop;
        }
    }

    protected internal override void ComponentRemoved(Component c)
    {
        if (c is SoundSource s) EndAll(s);
    }
}
