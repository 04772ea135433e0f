using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>Gives every button under its object the menu's click: the clip of the sound source on the same object.</summary>
public sealed class ButtonSounds : Component
{
    SoundSource? click;

    protected override void Begin()
    {
        click = GetComponent<SoundSource>();
        if (click?.clip is null) return;
        foreach (var button in Owner.GetComponentsInChildren<UiButton>(includeInactive: true)) button.Clicked += Play;
    }

    void Play()
    {
        if (click?.clip is { } clip && click.IsActiveAndEnabled) click.PlayOnce(clip);
    }
}
