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
    /// <summary>The bindings of a player who changed nothing.</summary>
    static readonly PlayerSettings Defaults = new();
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

    /// <summary>The cursor was captured again by the window (it jumps to the centre): the next frames' motion is no look.</summary>
    public void Recapture() => settle = SettleFrames;

    public InputMapper(ControlScheme scheme) => this.scheme = scheme;

    /// <summary>The cursor is held by the window for mouse look (the game asked for it, the window has focus and no
    /// panel is up).</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Feeds one frame to the engine's input and to the interface <paramref name="ui"/> (its keyboard focus,
    /// its buttons' keys, and whether a panel or a widget under the pointer takes the click), with the player's key
    /// bindings, look sensitivity and vertical inversion from <paramref name="settings"/> (the defaults when null).</summary>
    public void Apply(DeviceFrame f, InputState input, UiSystem ui, PlayerSettings? settings = null)
    {
        settings ??= Defaults;
        var bindings = settings.Bindings;
        string pauseKey = bindings.KeyOf(InputBindings.Pause);
        // the first key or button of the frame, for a screen that waits for a key to bind
        if (f.KeysPressed.Count > 0) input.PressKey(f.KeysPressed[0]);
        else if (f.PrimaryPresses > 0 || (f.PrimaryDown && !input.PointerDown)) input.PressKey(KeyNames.MouseLeft);
        if (input.CapturingKey)
        {
            // the key being bound does nothing else: no control, no pause, no button of the interface
            ReleaseAll(input);
            CursorCaptured = false;
            input.CursorCaptured = false;
            input.SetPointer(f.Pointer, f.PrimaryDown || f.PrimaryPresses > 0);
            if (!f.PrimaryDown && f.PrimaryPresses > 0) input.SetPointer(f.Pointer, false);
            return;
        }
        bool panel = ui.PanelUp;
        bool capture = scheme == ControlScheme.Mouse && input.CursorLocked && f.Focused && !panel;
        if (capture && !CursorCaptured) settle = SettleFrames;
        CursorCaptured = capture;
        input.CursorCaptured = capture;
        input.TouchControls = scheme == ControlScheme.Touch;
        if (f.WasPressed(pauseKey)) input.PressEscape();
        // a dialog takes the keys too; a hint over play only the mouse
        bool keysHeld = panel && ui.TopPanel is { holdsKeys: true };
        Keys(f, ui, pauseKey);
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
            else if (CursorCaptured) Look(input, f.MouseDelta * MouseLookScale, settings);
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
                Look(input, delta * k, settings);
            }
            if (!f.PrimaryDown) dragTurns = false;
            lastPointer = f.Pointer;
        }

        for (int i = 0; i < Buttons.Length; i++)
        {
            var key = bindings.KeyOf(Buttons[i]);
            bool mouse = key.StartsWith("Mouse ", StringComparison.Ordinal);
            bool left = key == KeyNames.MouseLeft;
            // the left button is the gun's only where it points at no widget; the other buttons never reach widgets
            now[i] = left ? fire : f.IsDown(key);
            if (!mouse && taken.Contains(key)) spent[i] = true;
            else if (!now[i]) spent[i] = false;
            bool held = mouse ? panel : keysHeld || spent[i];
            tapped[i] = !now[i] && !previous[i] && !held && (left ? fireTap : !mouse && f.WasPressed(key));
            if (held) now[i] = false;
            if (now[i] && !previous[i]) input.Hold(Buttons[i]);
            else if (!now[i] && previous[i]) input.Release(Buttons[i]);
            else if (tapped[i]) input.Tap(Buttons[i]);
            previous[i] = now[i];
        }
    }

    /// <summary>A look of so many units across and down the screen, times the player's sensitivity; moving up looks up
    /// ("Mouse Y" positive) unless the player inverted it.</summary>
    static void Look(InputState input, Vector2 units, PlayerSettings settings)
    {
        float k = settings.Sensitivity;
        input.SetAxis("Mouse X", units.X * k);
        input.SetAxis("Mouse Y", (settings.InvertY ? units.Y : -units.Y) * k);
    }

    void ReleaseAll(InputState input)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (previous[i]) input.Release(Buttons[i]);
            previous[i] = false;
        }
    }

    // Tab, arrows and Enter move and press the keyboard focus while the cursor is free; other keys press the button
    // in reach that shows them (F sends the dog, R replays on a result panel), and such a key does not also play
    void Keys(DeviceFrame f, UiSystem ui, string pauseKey)
    {
        taken.Clear();
        for (int i = 0; i < f.KeysPressed.Count; i++)
        {
            var key = f.KeysPressed[i];
            if (key == pauseKey) continue;
            if (!CursorCaptured)
            {
                UiNav? nav = key switch
                {
                    "Tab" => f.Shift ? UiNav.Previous : UiNav.Next,
                    "Left" => UiNav.Left, "Right" => UiNav.Right, "Up" => UiNav.Up, "Down" => UiNav.Down,
                    _ => null,
                };
                if (nav is { } n) { ui.Navigate(n); continue; }
                // Alt+Enter is the window's
                if (key == "Enter") { if (!f.Alt) ui.Submit(); continue; }
            }
            if (ui.PressKey(key)) taken.Add(key);
        }
    }
}
