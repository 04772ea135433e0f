using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Desktop.Input;

/// <summary>Turns a frame of device state into the engine's named inputs, for the mouse or the touch scheme.</summary>
/// <remarks>Buttons are pressed and released on their edges only: pressing every frame would re-trigger them, and
/// releasing every idle frame would let go of a button that an on-screen control holds.</remarks>
public sealed class InputMapper
{
    /// <summary>Look units per pixel of mouse motion while the cursor is captured. At the look components' 6
    /// degrees a unit this is 0.15 degrees a count: a 30-pixel bird can be held with a steady hand, and a
    /// full turn is a few hand-widths of mouse travel.</summary>
    public const float MouseLookScale = 0.025f;
    /// <summary>Look units per pixel of a drag, on a 720-pixel-high window (scaled with the height).</summary>
    public const float TouchLookScale = 0.035f;

    static readonly string[] Buttons = { "Reload", "ThrowGrenade", "Melee", "Jump", "Crouch", "Fire2", "Fire1", "Aim" };

    readonly ControlScheme scheme;
    readonly bool[] previous = new bool[Buttons.Length];
    readonly bool[] now = new bool[Buttons.Length];
    /// <summary>Frames after the cursor is captured whose motion is the jump to the window's centre, not a look.</summary>
    const int SettleFrames = 2;

    bool dragTurns;
    int settle;
    Vector2 lastPointer;

    public InputMapper(ControlScheme scheme) => this.scheme = scheme;

    /// <summary>The cursor is held by the window for mouse look (the game asked for it and the window has focus).</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Feeds one frame; <paramref name="isOverWidget"/> tells whether a screen point lies on the interface.</summary>
    public void Apply(DeviceFrame f, InputState input, Func<Vector2, bool> isOverWidget)
    {
        bool capture = scheme == ControlScheme.Mouse && input.CursorLocked && f.Focused;
        if (capture && !CursorCaptured) settle = SettleFrames;
        CursorCaptured = capture;
        if (f.Escape) input.PressEscape();
        input.SetAxis("Horizontal", (f.Right ? 1f : 0f) - (f.Left ? 1f : 0f));
        input.SetAxis("Vertical", (f.Forward ? 1f : 0f) - (f.Back ? 1f : 0f));

        bool pointerWasDown = input.PointerDown;
        input.SetPointer(f.Pointer, f.PrimaryDown);
        bool fire = false;
        if (scheme == ControlScheme.Mouse)
        {
            if (CursorCaptured && settle > 0) settle--;
            else if (CursorCaptured)
            {
                input.SetAxis("Mouse X", f.MouseDelta.X * MouseLookScale);
                input.SetAxis("Mouse Y", -f.MouseDelta.Y * MouseLookScale);
            }
            // with a free cursor the left button belongs to the widget under it
            fire = f.PrimaryDown && (CursorCaptured || !isOverWidget(f.Pointer));
        }
        else
        {
            // a drag that starts on open view turns it; on-screen buttons act through the interface
            if (f.PrimaryDown && !pointerWasDown) dragTurns = !isOverWidget(f.Pointer);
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
            if (now[i] && !previous[i]) input.Hold(Buttons[i]);
            else if (!now[i] && previous[i]) input.Release(Buttons[i]);
            previous[i] = now[i];
        }
    }
}
