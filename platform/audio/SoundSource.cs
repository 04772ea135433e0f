namespace Featherfall.Platform;

/// <summary>Plays sounds on its object: its own clip (looping or not) and one-shot sounds over it.</summary>
/// <remarks>A paused source is silent (not playing) until it is unpaused, when it carries on where it was; switching
/// the component or its object off stops it, and a switched-off source cannot play. Playing time follows game time unless <see cref="realTime"/> is set.</remarks>
public sealed class SoundSource : Component
{
    public SoundClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Plays <see cref="clip"/> whenever the component is switched on.</summary>
    public bool playOnWake;
    /// <summary>Counts playing time in real time, so menu sounds and music run on while the game is paused.</summary>
    public bool realTime;
    /// <summary>Music follows the master volume only; every other sound follows the effects volume as well.</summary>
    public bool music;

    // the voice of its own clip, and that voice's id: an ended voice is kept for other sounds under new ids
    SoundVoice? main;
    int mainId;
    bool warnedSilent;

    SoundSystem System => Engine.GetSystem<SoundSystem>();

    /// <summary>Something of this source is sounding (its clip or a one-shot) and it is not paused.</summary>
    public bool IsPlaying => Owner.Engine?.FindSystem<SoundSystem>()?.AnyPlaying(this) ?? false;

    /// <summary>The source's own clip is playing and not paused.</summary>
    public bool IsClipPlaying => Main is { Paused: false };

    SoundVoice? Main => main is { Ended: false } v && v.Id == mainId ? v : null;

    // counted once while it exists (a kept copy that comes back is the same source), so the sound system has
    // voices ready for every source of the scene before play
    bool counted;

    protected internal override void Wake()
    {
        if (counted) return;
        counted = true;
        System.SourceAdded();
    }

    protected internal override void OnDestroyed()
    {
        if (!counted) return;
        counted = false;
        Owner.Engine?.FindSystem<SoundSystem>()?.SourceRemoved();
    }

    protected internal override void OnEnabled()
    {
        if (playOnWake && clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnReuse()
    {
        main = null;
        warnedSilent = false;
    }

    /// <summary>Plays <see cref="clip"/> from its start, replacing what the clip was playing; does nothing without a clip.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var system = System;
        if (Main is { } playing) system.End(playing);
        main = null;
        if (clip is null) return;
        system.PauseAll(this, false);
        main = system.Start(this, clip, 1f, oneShot: false);
        mainId = main.Id;
    }

    /// <summary>Plays a sound once over whatever this source plays, at its volume times the scale.</summary>
    public void PlayOnce(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        System.Start(this, clip, volumeScale, oneShot: true);
    }

    /// <summary>A source that is switched off (or on an inactive object) stays silent; it says so once.</summary>
    bool CanPlay()
    {
        if (IsActiveAndEnabled && Owner.Engine is not null) return true;
        if (!warnedSilent && Owner.Engine is { } e)
        {
            warnedSilent = true;
            e.Log.Warn($"{Owner.Path}: SoundSource is switched off and cannot play");
        }
        return false;
    }

    public void Stop()
    {
        main = null;
        Owner.Engine?.FindSystem<SoundSystem>()?.EndAll(this);
    }

    public void Pause() => Owner.Engine?.FindSystem<SoundSystem>()?.PauseAll(this, true);

    public void UnPause() => Owner.Engine?.FindSystem<SoundSystem>()?.PauseAll(this, false);
}
