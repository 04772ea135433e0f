using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Desktop.Input;

/// <summary>Turns a frame of device state into the engine's named inputs and the interface's keys, for the mouse or
/// the touch scheme.</summary>
/// <remarks>Buttons are pressed and released on their edges only: pressing every frame would re-trigger them, and
/// releasing every idle frame would let go of a button that an on-screen control holds. A press that was let go again
/// before the frame (a quick tap of a key or the mouse) is a tap: pressed for one frame. While a panel is up the cursor
/// is free, the left button and the keys are the interface's, and nothing reaches the gun.</remarks>
public sealed class InputMapper
{
    /// <summary>Look units per pixel of mouse motion while the cursor is captured. At the look components' 6
    /// degrees a unit this is 0.15 degrees a count: a 30-pixel bird can be held with a steady hand, and a
    /// full turn is a few hand-widths of mouse travel.</summary>
    public const float MouseLookScale = 0.025f;
    /// <summary>Look units per pixel of a drag, on a 720-pixel-high window (scaled with the height).</summary>
    public const float TouchLookScale = 0.035f;

    static readonly string[] Buttons = { "Reload", "ThrowGrenade", "Melee", "Jump", "Crouch", "Fire2", "Fire1", "Aim" };
    // the keys of the buttons above ("" for the mouse's)
    static readonly string[] ButtonKeys = { "R", "G", "V", "Space", "C", "", "", "" };
    readonly ControlScheme scheme;
    readonly bool[] previous = new bool[Buttons.Length];
    readonly bool[] now = new bool[Buttons.Length];
    readonly bool[] tapped = new bool[Buttons.Length];
    // a key that pressed a button stays out of play until it is let go
    readonly bool[] spent = new bool[Buttons.Length];
    // keys that pressed a button this frame
    readonly HashSet<string> taken = new(StringComparer.Ordinal);
    /// <summary>Frames after the cursor is captured whose motion is the jump to the window's centre, not a look.</summary>
    const int SettleFrames = 2;

    bool dragTurns;
    int settle;
    Vector2 lastPointer;

    public InputMapper(ControlScheme scheme) => this.scheme = scheme;

    /// <summary>The cursor is held by the window for mouse look (the game asked for it, the window has focus and no
    /// panel is up).</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Feeds one frame to the engine's input and to the interface <paramref name="ui"/> (its keyboard focus,
    /// its buttons' keys, and whether a panel or a widget under the pointer takes the click).</summary>
    public void Apply(DeviceFrame f, InputState input, UiSystem ui)
    {
        bool panel = ui.PanelUp;
        bool capture = scheme == ControlScheme.Mouse && input.CursorLocked && f.Focused && !panel;
        if (capture && !CursorCaptured) settle = SettleFrames;
        CursorCaptured = capture;
        input.CursorCaptured = capture;
        input.TouchControls = scheme == ControlScheme.Touch;
        if (f.WasPressed("Escape")) input.PressEscape();
        // a dialog takes the keys too; a hint over play only the mouse
        bool keysHeld = panel && ui.TopPanel is { holdsKeys: true };
        Keys(f, ui);
        input.SetAxis("Horizontal", (f.Right ? 1f : 0f) - (f.Left ? 1f : 0f));
        input.SetAxis("Vertical", (f.Forward ? 1f : 0f) - (f.Back ? 1f : 0f));

        bool pointerWasDown = input.PointerDown;
        // a press let go before this frame: the interface gets a press and a release, the gun a tap
        bool quickClick = f.PrimaryPresses > 0 && !f.PrimaryDown;
        // a captured cursor points nowhere: its button is the gun's alone
        bool toInterface = !CursorCaptured;
        input.SetPointer(f.Pointer, toInterface && (f.PrimaryDown || quickClick));
        if (quickClick) input.SetPointer(f.Pointer, false);
        bool fire = false, fireTap = false;
        if (scheme == ControlScheme.Mouse)
        {
            if (CursorCaptured && settle > 0) settle--;
            else if (CursorCaptured)
            {
                input.SetAxis("Mouse X", f.MouseDelta.X * MouseLookScale);
                input.SetAxis("Mouse Y", -f.MouseDelta.Y * MouseLookScale);
            }
            // with a free cursor the left button belongs to the widget under it; with a panel up, always
            bool gun = !panel && (CursorCaptured || !ui.IsOverWidget(f.Pointer));
            fire = f.PrimaryDown && gun;
            fireTap = quickClick && gun;
        }
        else
        {
            // a drag that starts on open view turns it; on-screen buttons act through the interface
            if (f.PrimaryDown && !pointerWasDown) dragTurns = !ui.IsOverWidget(f.Pointer);
            if (f.PrimaryDown && pointerWasDown && dragTurns)
            {
                var delta = f.Pointer - lastPointer;
                float k = TouchLookScale * 720f / Math.Max(1, f.ScreenHeight);
                input.SetAxis("Mouse X", delta.X * k);
                input.SetAxis("Mouse Y", -delta.Y * k);
            }
            if (!f.PrimaryDown) dragTurns = false;
            lastPointer = f.Pointer;
        }

        now[0] = f.Reload; now[1] = f.Grenade; now[2] = f.Melee; now[3] = f.Jump; now[4] = f.Crouch; now[5] = f.Run;
        now[6] = fire; now[7] = f.SecondaryDown;
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (ButtonKeys[i].Length > 0 && taken.Contains(ButtonKeys[i])) spent[i] = true;
            else if (!now[i]) spent[i] = false;
            bool held = ButtonKeys[i].Length > 0 ? keysHeld || spent[i] : panel;
            tapped[i] = !now[i] && !previous[i] && !held &&
                        (ButtonKeys[i].Length > 0 ? f.WasPressed(ButtonKeys[i]) : i == 6 && fireTap);
            if (held) now[i] = false;
            if (now[i] && !previous[i]) input.Hold(Buttons[i]);
            else if (!now[i] && previous[i]) input.Release(Buttons[i]);
            else if (tapped[i]) input.Tap(Buttons[i]);
            previous[i] = now[i];
        }
    }

    // Tab, arrows and Enter move and press the keyboard focus while the cursor is free; other keys press the button
    // in reach that shows them (F sends the dog, R replays on a result panel), and such a key does not also play
    void Keys(DeviceFrame f, UiSystem ui)
    {
        taken.Clear();
        for (int i = 0; i < f.KeysPressed.Count; i++)
        {
            var key = f.KeysPressed[i];
            if (key == "Escape") continue;
            if (!CursorCaptured)
            {
                UiNav? nav = key switch
                {
                    "Tab" => f.Run ? UiNav.Previous : UiNav.Next,
                    "Left" => UiNav.Left, "Right" => UiNav.Right, "Up" => UiNav.Up, "Down" => UiNav.Down,
                    _ => null,
                };
                if (nav is { } n) { ui.Navigate(n); continue; }
                if (key == "Enter") { ui.Submit(); continue; }
            }
            if (ui.PressKey(key)) taken.Add(key);
        }
    }
}
