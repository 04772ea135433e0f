namespace Featherfall.Platform;

/// <summary>One sound playing now: what the desktop mixes. The engine advances it; the desktop only reads it.</summary>
/// <remarks>An ended voice is kept for a later sound under a new <see cref="Id"/>: hold on to the id, not the voice,
/// to follow one sound.</remarks>
public sealed class SoundVoice
{
    internal SoundVoice(int id, SoundClip clip, SoundSource? source, float volumeScale, bool oneShot)
    {
        Clip = clip;
        Reset(id, clip, source, volumeScale, oneShot);
    }

    internal void Reset(int id, SoundClip clip, SoundSource? source, float volumeScale, bool oneShot)
    {
        Id = id;
        Clip = clip;
        Source = source;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Volume = 0f;
        Pitch = 1f;
        Loop = false;
        Paused = false;
        Time = 0f;
        Ended = false;
    }

    public int Id { get; private set; }
    public SoundClip Clip { get; private set; }
    /// <summary>Effective volume: the source's volume × the play's volume scale × the master volume.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>The source that plays it; null for a sound played without one.</summary>
    public SoundSource? Source { get; private set; }
    /// <summary>Seconds into the clip (at pitch 1), where the desktop should be playing.</summary>
    public float Time { get; internal set; }
    /// <summary>A one-shot play of a source: it never loops and does not replace the source's own sound.</summary>
    public bool OneShot { get; private set; }

    internal float VolumeScale { get; private set; }
    internal bool Ended { get; set; }

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Time:0.###} s{(Loop ? ", loop" : "")}{(Paused ? ", paused" : "")}";
}
