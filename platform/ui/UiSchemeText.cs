namespace Featherfall.Platform;

/// <summary>A text that names the controls of the scheme in use: <see cref="mouse"/> with the keyboard and mouse
/// ("Press {Dog} to send the dog", each "{Control}" written as the player's key for it, see <see cref="UiBoundKey"/>),
/// <see cref="touch"/> with the on-screen controls ("Tap the dog button"). It sets the <see cref="UiText"/> on its
/// object, and again when the scheme or a binding changes.</summary>
public sealed class UiSchemeText : Component
{
    public string mouse = "";
    public string touch = "";

    UiText? text;
    bool? shownTouch;
    int shownBindings = int.MinValue;

    protected internal override void Wake() => text = GetComponent<UiText>();

    protected internal override void OnEnabled() => shownTouch = null;

    protected internal override void Step()
    {
        bool touchNow = Engine.Input.TouchControls;
        var bindings = Engine.Settings.Current.Bindings;
        if (text is null || (shownTouch == touchNow && shownBindings == bindings.Revision)) return;
        shownTouch = touchNow;
        shownBindings = bindings.Revision;
        text.text = UiBoundKey.Fill(touchNow ? touch : mouse, bindings);
    }
}
