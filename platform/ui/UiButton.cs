namespace Featherfall.Platform;

/// <summary>A button: a click calls its handlers while it is interactable.</summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    public bool interactable = true;
    public UiHandler[] onClick = Array.Empty<UiHandler>();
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
