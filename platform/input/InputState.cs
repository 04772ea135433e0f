using System.Numerics;

namespace Featherfall.Platform;

/// <summary>The touch-input layer: named buttons and axes, Escape, the pointer and the cursor, fed by the host.</summary>
/// <remarks>The host sets what is held and pressed before a frame; pressed-this-frame clears after it.</remarks>
public sealed class InputState
{
    /// <summary>A button read as an axis counts as held above this value.</summary>
    public const float AxisThreshold = 0.1f;

    public static readonly string[] ButtonNames =
        { "Fire1", "Fire2", "Aim", "Reload", "ThrowGrenade", "Melee", "Jump", "Crouch" };
    public static readonly string[] AxisNames = { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };

    readonly HashSet<string> held = new();
    readonly HashSet<string> pressed = new();
    readonly HashSet<string> released = new();
    readonly HashSet<string> pendingPress = new();
    readonly HashSet<string> pendingRelease = new();
    readonly Dictionary<string, float> axes = new();
    bool escapePending;

    public bool EscapePressed { get; private set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    bool pointerPending, pointerReleasePending;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    // ---- fed by the host, between frames

    /// <summary>Presses and holds a button; it reads pressed in the next frame.</summary>
    public void Press(string button)
    {
        if (held.Add(button) || !pressed.Contains(button)) pendingPress.Add(button);
    }

    public void Release(string button)
    {
        if (held.Remove(button)) pendingRelease.Add(button);
    }

    /// <summary>Presses for exactly one frame.</summary>
    public void Tap(string button)
    {
        pendingPress.Add(button);
        pendingRelease.Add(button);
        held.Add(button);
    }

    public void SetAxis(string axis, float value) => axes[axis] = value;
    public void PressEscape() => escapePending = true;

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
        foreach (var b in pendingPress) pressed.Add(b);
        pendingPress.Clear();
        EscapePressed = escapePending;
        escapePending = false;
        PointerPressed = pointerPending;
        pointerPending = false;
        PointerReleased = pointerReleasePending;
        if (pointerReleasePending) PointerDown = false;
        pointerReleasePending = false;
    }

    internal void EndFrame()
    {
        foreach (var b in pendingRelease) { if (!pendingPress.Contains(b)) held.Remove(b); released.Add(b); }
        pendingRelease.Clear();
        // look deltas are per frame
        if (axes.ContainsKey("Mouse X")) axes["Mouse X"] = 0f;
        if (axes.ContainsKey("Mouse Y")) axes["Mouse Y"] = 0f;
    }

    // ---- read by the game

    public bool IsHeld(string button) => held.Contains(button) || pressed.Contains(button);
    public bool WasPressed(string button) => pressed.Contains(button);
    public bool WasReleased(string button) => released.Contains(button);

    /// <summary>An axis value; a button read as an axis is 1 while held.</summary>
    public float Axis(string name)
    {
        if (axes.TryGetValue(name, out var v)) return v;
        return IsHeld(name) ? 1f : 0f;
    }

    public void ClearAll()
    {
        held.Clear(); pressed.Clear(); released.Clear(); pendingPress.Clear(); pendingRelease.Clear(); axes.Clear();
        escapePending = false; EscapePressed = false;
    }
}
