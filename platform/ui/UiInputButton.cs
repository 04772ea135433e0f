namespace Featherfall.Platform;

/// <summary>An on-screen control of the touch scheme: holds a named input (such as "Fire1") while it is pressed.</summary>
public sealed class UiInputButton : Component, IPointerPressHandler, IPointerReleaseHandler
{
    public string button = "";

    bool holding;

    public bool IsHolding => holding;

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (holding || button.Length == 0) return;
        holding = true;
        Engine.Input.Hold(button);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => LetGo();

    // a control switched off or destroyed under the finger must not leave its input held
    protected internal override void OnDisabled() => LetGo();
    protected internal override void OnDestroyed() => LetGo();

    void LetGo()
    {
        if (!holding) return;
        holding = false;
        Engine.Input.Release(button);
    }
}
