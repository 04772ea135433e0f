using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Plays its sound source's clip each time the panel above it opens: the level-cleared fanfare, the
/// game-over sting. The source should run on real time, since a cleared level's clock all but stops.</summary>
public sealed class PanelStinger : Component
{
    Menu1? panel;
    SoundSource? source;
    bool wasOpen;

    protected override void Begin()
    {
        panel = GetComponentInParent<Menu1>();
        source = GetComponent<SoundSource>();
        wasOpen = panel?.isOpen ?? false;
    }

    protected override void Step()
    {
        bool open = panel is not null && panel.isOpen;
        if (open && !wasOpen && source is { IsActiveAndEnabled: true } && source.clip is not null) source.Play();
        wasOpen = open;
    }
}
