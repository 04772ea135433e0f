using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The music volume control: applies <see cref="musicVolume"/> to the music every frame; the volume
/// slider sets it. Nothing is saved: each scene starts from its own value.</summary>
public sealed class Settings : Component
{
    public SoundSource? musicSource;
    public float musicVolume = 1f;

    protected override void Begin()
    {
        var music = Music();
        // music that plays on from an earlier scene carries on where it is
        if (music is not null && !music.IsClipPlaying) music.Play();
    }

    protected override void Step()
    {
        if (Music() is { } music) music.volume = musicVolume;
    }

    /// <summary>The volume slider's new value, heard from the next frame.</summary>
    public void updateVolume(float volume) => musicVolume = volume;

    /// <summary>The scene's music source, or the kept music object's once the scene's own copy has removed itself.</summary>
    SoundSource? Music()
    {
        if (musicSource is { IsDestroyed: false }) return musicSource;
        musicSource = MusicDontDestroy.Kept?.Source;
        return musicSource is { IsDestroyed: false } ? musicSource : null;
    }
}
