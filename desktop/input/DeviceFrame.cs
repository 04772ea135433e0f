using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Desktop.Input;

/// <summary>What the devices said this frame, read once from Raylib so the mapping to named inputs runs without a window.</summary>
public sealed class DeviceFrame
{
    /// <summary>Walking keys held down now (WASD or the arrows).</summary>
    public bool Left, Right, Forward, Back;
    /// <summary>Keyboard keys and the mouse's other buttons ("Mouse Middle", ...) held down now, by their names in
    /// <see cref="KeyNames"/>; the left and right buttons are <see cref="PrimaryDown"/> and <see cref="SecondaryDown"/>.</summary>
    public readonly HashSet<string> KeysDown = new(StringComparer.Ordinal);
    /// <summary>Keys and mouse buttons pressed since the last frame, by name ("Escape", "Enter", "Tab", "Left", "F",
    /// "R", "Space", "F11", "Mouse Middle"), also those already let go again: a quick tap is a press all the same.
    /// The left button's presses are <see cref="PrimaryPresses"/>.</summary>
    public readonly List<string> KeysPressed = new();
    /// <summary>Left mouse button, or a finger on a touch screen.</summary>
    public bool PrimaryDown;
    /// <summary>Presses of the left button since the last frame, from the window system's events (a press let go
    /// again before this frame does not show in <see cref="PrimaryDown"/>).</summary>
    public int PrimaryPresses;
    public bool SecondaryDown;
    public Vector2 Pointer;
    public Vector2 MouseDelta;
    public bool Focused = true;
    public int ScreenHeight = 720;

    public bool WasPressed(string key)
    {
        for (int i = 0; i < KeysPressed.Count; i++) if (KeysPressed[i] == key) return true;
        return false;
    }

    /// <summary>A key or mouse button held now, by name.</summary>
    public bool IsDown(string key) => key switch
    {
        KeyNames.MouseLeft => PrimaryDown,
        KeyNames.MouseRight => SecondaryDown,
        _ => KeysDown.Contains(key),
    };

    public bool Shift => KeysDown.Contains("Left Shift") || KeysDown.Contains("Right Shift");
    public bool Alt => KeysDown.Contains("Left Alt") || KeysDown.Contains("Right Alt");
}
