using System.Numerics;

namespace Featherfall.Desktop.Input;

/// <summary>What the devices said this frame, read once from Raylib so the mapping to named inputs runs without a window.</summary>
public sealed class DeviceFrame
{
    /// <summary>Keys held down now.</summary>
    public bool Reload, Grenade, Melee, Jump, Crouch, Run;
    public bool Left, Right, Forward, Back;
    /// <summary>Keys pressed since the last frame, by name ("Escape", "Enter", "Tab", "Left", "F", "R", "Space", "F11"),
    /// also those already let go again: a quick tap is a press all the same.</summary>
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
}
