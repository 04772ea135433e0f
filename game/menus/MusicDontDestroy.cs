using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The one music object kept across scene loads: the first to start plays on through every later scene,
/// and copies placed in later scenes remove themselves before their first frame.</summary>
/// <remarks>A copy whose loop differs (a level of another season) hands its clip to the kept object, which changes
/// loop behind the loading screen; a copy with the same clip, or none, changes nothing, so the loop plays on unbroken.</remarks>
public sealed class MusicDontDestroy : Component
{
    public static MusicDontDestroy? instance;

    SoundSource? source;

    /// <summary>The kept music object of the running engine, if there is one.</summary>
    public static MusicDontDestroy? Kept =>
        instance is { IsDestroyed: false } kept && kept.Owner.Engine == Engine.CurrentOrNull ? kept : null;

    /// <summary>The kept music's player, for the volume control.</summary>
    public SoundSource? Source => source;

    protected override void Wake()
    {
        source = GetComponent<SoundSource>();
        // the music follows the player's master volume, not the effects volume
        if (source is not null) source.music = true;
        // a kept object from an engine that has ended (tests start many) is no longer there
        var kept = Kept;
        if (kept is null) instance = this;
        else if (kept != this)
        {
            kept.HandOver(source?.clip);
            World.Destroy(Owner);
        }
        World.KeepAcrossScenes(Owner);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    void HandOver(SoundClip? clip)
    {
        if (source is null || clip is null || clip.Name == source.clip?.Name) return;
        bool playing = source.IsClipPlaying;
        source.clip = clip;
        if (playing) source.Play();
    }
}
