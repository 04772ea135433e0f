using System.Numerics;

namespace Featherfall.Platform;

/// <summary>The touch-input layer: named buttons and axes, Escape, the pointer and the cursor, fed by the host.</summary>
/// <remarks>The host holds, taps and releases buttons between frames; the game reads them in the next frame. Engine systems
/// (the on-screen controls) may hold during a frame, before the game's steps, and the game reads it at once.</remarks>
public sealed class InputState
{
    /// <summary>A button read as an axis counts as held above this value.</summary>
    public const float AxisThreshold = 0.1f;

    public static readonly string[] ButtonNames =
        { "Fire1", "Fire2", "Aim", "Reload", "ThrowGrenade", "Melee", "Jump", "Crouch" };
    public static readonly string[] AxisNames = { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };

    // what the host says is down now, and the edges since the last frame began
    readonly HashSet<string> down = new();
    readonly HashSet<string> downEdges = new();
    readonly HashSet<string> upEdges = new();
    readonly HashSet<string> taps = new();
    // what this frame reads
    readonly HashSet<string> held = new();
    readonly HashSet<string> pressed = new();
    readonly HashSet<string> released = new();
    readonly Dictionary<string, float> axes = new();
    bool escapePending;
    // engine systems (the on-screen controls) hold during a frame, before the game's steps read it
    bool inFrame;

    public bool EscapePressed { get; private set; }
    /// <summary>The name of a key or mouse button (see <see cref="KeyNames"/>) pressed since the last frame, or "".</summary>
    public string KeyPressed { get; private set; } = "";
    string keyPending = "";
    /// <summary>Set while a screen waits for a key to bind: the host feeds no named input meanwhile.</summary>
    public bool CapturingKey { get; set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    bool pointerPending, pointerReleasePending;
    /// <summary>The window has the keyboard and mouse; the host says so between frames.</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The window lost its focus since the last frame (true for that one frame).</summary>
    public bool FocusLost { get; private set; }
    // unknown before the first frame: a window that opens without the focus has not lost it
    bool? focusedLastFrame;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>The window holds the cursor for looking now (set by the host; a panel that is up frees it).</summary>
    public bool CursorCaptured { get; set; }
    /// <summary>What a panel over the view takes from play, set by the interface each frame: with
    /// <see cref="InterfaceHold.Pointer"/> the mouse's buttons ("Fire1", "Aim") read idle and the look axes 0, with
    /// <see cref="InterfaceHold.All"/> every button and axis. What the host holds shows again when it is lowered.</summary>
    public InterfaceHold HeldByInterface { get; internal set; }
    /// <summary>The player uses the on-screen controls (the touch scheme) rather than the keyboard and mouse.</summary>
    /// <remarks>On by default (the headless host); the desktop sets it from its control scheme. Off, the on-screen
    /// controls (<see cref="UiInputButton"/>) are neither drawn nor touched: the keys and the mouse do their work.</remarks>
    public bool TouchControls { get; set; } = true;

    // ---- fed by the host, between frames

    /// <summary>Puts a button down and keeps it down; it reads pressed in the next frame and held until released.</summary>
    public void Hold(string button)
    {
        if (!down.Add(button)) return;
        if (!inFrame) { downEdges.Add(button); return; }
        pressed.Add(button);
        held.Add(button);
    }

    /// <summary>Lets a button go; it reads released in the next frame. A press the game has not seen yet still counts once.</summary>
    public void Release(string button)
    {
        if (!down.Remove(button)) return;
        if (!inFrame) { if (downEdges.Contains(button)) taps.Add(button); else upEdges.Add(button); return; }
        // a press this frame still counts as held in it; the release shows in the next
        if (pressed.Contains(button)) { upEdges.Add(button); return; }
        held.Remove(button);
        released.Add(button);
    }

    /// <summary>Puts a button down for exactly one frame: pressed and held in the next frame, released in the one after.</summary>
    public void Tap(string button)
    {
        if (down.Contains(button)) return;
        if (!inFrame) { downEdges.Add(button); taps.Add(button); return; }
        pressed.Add(button);
        held.Add(button);
        upEdges.Add(button);
    }

    /// <summary>Sets an axis; a value that is not a finite number (a broken device, a hostile driver) reads 0, so
    /// one bad reading cannot turn the view into NaN for good.</summary>
    public void SetAxis(string axis, float value) => axes[axis] = float.IsFinite(value) ? value : 0f;
    public void PressEscape() => escapePending = true;

    /// <summary>Tells the game which key or button went down (the first of a frame counts).</summary>
    public void PressKey(string name)
    {
        if (keyPending.Length == 0) keyPending = name;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) pointerPending = true;
        if (!down && PointerDown) pointerReleasePending = true;
        if (down) PointerDown = true;
    }

    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        held.Clear();
        foreach (var b in upEdges) released.Add(b);
        upEdges.Clear();
        foreach (var b in downEdges) pressed.Add(b);
        downEdges.Clear();
        foreach (var b in down) held.Add(b);
        foreach (var b in pressed) held.Add(b);
        // a tap lets go after the frame that saw it
        foreach (var b in taps) if (!down.Contains(b)) upEdges.Add(b);
        taps.Clear();
        FocusLost = focusedLastFrame == true && !Focused;
        focusedLastFrame = Focused;
        EscapePressed = escapePending;
        escapePending = false;
        KeyPressed = keyPending;
        keyPending = "";
        PointerPressed = pointerPending;
        pointerPending = false;
        PointerReleased = pointerReleasePending;
        if (pointerReleasePending) PointerDown = false;
        pointerReleasePending = false;
        inFrame = true;
    }

    internal void EndFrame()
    {
        inFrame = false;
        // look deltas are per frame
        if (axes.ContainsKey("Mouse X")) axes["Mouse X"] = 0f;
        if (axes.ContainsKey("Mouse Y")) axes["Mouse Y"] = 0f;
    }

    // ---- read by the game

    public bool IsHeld(string button) => !Withheld(button) && held.Contains(button);
    public bool WasPressed(string button) => !Withheld(button) && pressed.Contains(button);
    public bool WasReleased(string button) => !Withheld(button) && released.Contains(button);

    bool Withheld(string name) => HeldByInterface switch
    {
        InterfaceHold.None => false,
        InterfaceHold.Pointer => name is "Fire1" or "Aim" or "Mouse X" or "Mouse Y",
        _ => true,
    };

    /// <summary>An axis value; a button read as an axis is 1 while held.</summary>
    public float Axis(string name)
    {
        if (Withheld(name)) return 0f;
        if (axes.TryGetValue(name, out var v)) return v;
        return IsHeld(name) ? 1f : 0f;
    }

    public void ClearAll()
    {
        down.Clear(); downEdges.Clear(); upEdges.Clear(); taps.Clear();
        held.Clear(); pressed.Clear(); released.Clear(); axes.Clear();
        escapePending = false; EscapePressed = false;
        keyPending = ""; KeyPressed = "";
    }
}

/// <summary>How much of play a panel that is up takes (see <see cref="InputState.HeldByInterface"/>).</summary>
public enum InterfaceHold { None, Pointer, All }
