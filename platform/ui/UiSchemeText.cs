namespace Featherfall.Platform;

/// <summary>A text that names the controls of the scheme in use: <see cref="mouse"/> with the keyboard and mouse
/// ("Press F to send the dog"), <see cref="touch"/> with the on-screen controls ("Tap the dog button"). It sets the
/// <see cref="UiText"/> on its object, and again when the scheme changes.</summary>
public sealed class UiSchemeText : Component
{
    public string mouse = "";
    public string touch = "";

    UiText? text;
    bool? shownTouch;

    protected internal override void Wake() => text = GetComponent<UiText>();

    protected internal override void OnEnabled() => shownTouch = null;

    protected internal override void Step()
    {
        bool touchNow = Engine.Input.TouchControls;
        if (text is null || shownTouch == touchNow) return;
        shownTouch = touchNow;
        text.text = touchNow ? touch : mouse;
    }
}
