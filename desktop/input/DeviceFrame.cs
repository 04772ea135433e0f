using System.Numerics;

namespace Featherfall.Desktop.Input;

/// <summary>What the devices said this frame, read once from Raylib so the mapping to named inputs runs without a window.</summary>
public sealed class DeviceFrame
{
    public bool Escape, ToggleFullscreen, DogKey;
    public bool Reload, Grenade, Melee, Jump, Crouch, Run;
    public bool Left, Right, Forward, Back;
    /// <summary>Left mouse button, or a finger on a touch screen.</summary>
    public bool PrimaryDown;
    public bool SecondaryDown;
    public Vector2 Pointer;
    public Vector2 MouseDelta;
    public bool Focused = true;
    public int ScreenHeight = 720;
}
