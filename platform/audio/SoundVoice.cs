namespace Featherfall.Platform;

/// <summary>One sound playing now: what the desktop mixes. The engine advances it; the desktop only reads it.</summary>
public sealed class SoundVoice
{
    internal SoundVoice(int id, SoundClip clip, SoundSource? source, float volumeScale, bool oneShot)
    {
        Id = id;
        Clip = clip;
        Source = source;
        VolumeScale = volumeScale;
        OneShot = oneShot;
    }

    public int Id { get; }
    public SoundClip Clip { get; }
    /// <summary>Effective volume: the source's volume × the play's volume scale × the master volume.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>The source that plays it; null for a sound played without one.</summary>
    public SoundSource? Source { get; }
    /// <summary>Seconds into the clip (at pitch 1), where the desktop should be playing.</summary>
    public float Time { get; internal set; }
    /// <summary>A one-shot play of a source: it never loops and does not replace the source's own sound.</summary>
    public bool OneShot { get; }

    internal float VolumeScale { get; }
    internal bool Ended { get; set; }

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Time:0.###} s{(Loop ? ", loop" : "")}{(Paused ? ", paused" : "")}";
}
