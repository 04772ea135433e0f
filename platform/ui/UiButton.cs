namespace Featherfall.Platform;

/// <summary>A button: a click calls its handlers while it is interactable. It can be focused and pressed from the
/// keyboard (see <see cref="UiSystem.Submit"/>), and <see cref="key"/> names a key that presses it and is shown on it.</summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    public bool interactable = true;
    public UiHandler[] onClick = Array.Empty<UiHandler>();
    /// <summary>The key that presses this button while it can be seen ("F", "R", "Enter"; "Escape" is shown only:
    /// the game reads Escape itself), drawn as a small label on the button. Empty: no key of its own (the default
    /// button of a panel still shows "Enter").</summary>
    public string key = "";
    /// <summary>Called from code as well as by the handlers written in scene data.</summary>
    public event Action? Clicked;

    /// <summary>Presses the button as a touch would; nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var h in onClick) h.Invoke();
        Clicked?.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();
}
