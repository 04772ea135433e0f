namespace Featherfall.Platform;

/// <summary>Marks a panel or hint that sits over the view (a pause or result dialog, a tutorial hint). While it shows
/// a button that can be pressed, the panel holds the pointer: the cursor is free and visible, clicks and keys go to
/// the interface and never to the game behind it, and keyboard focus stays inside it.</summary>
public sealed class UiPanel : Component
{
    /// <summary>The button Enter presses when no button has the focus (Resume, Next, Replay, "Got it").</summary>
    public UiButton? defaultButton;
    /// <summary>On (a dialog): the game's keys are held too while the panel is up. Off (a hint over play): only the
    /// mouse is the panel's; a key that one of its buttons shows presses that button, the other keys still play.</summary>
    public bool holdsKeys = true;
}
