using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Input;

/// <summary>Feeds the keyboard, mouse and touch screen into the engine's input layer before each frame.</summary>
/// <remarks>Buttons are pressed and released on their edges only (pressing every frame would re-trigger them).</remarks>
public sealed class DeviceInput
{
    /// <summary>Look units per pixel of mouse motion while the cursor is captured.</summary>
    public const float MouseLookScale = 0.1f;
    /// <summary>Look units per pixel of a drag, on a 720-pixel-high window (scaled with the height).</summary>
    public const float TouchLookScale = 0.035f;
    const string DogButton = "DogUnleashed";

    static readonly (KeyboardKey key, string button)[] Keys =
    {
        (KeyboardKey.R, "Reload"), (KeyboardKey.G, "ThrowGrenade"), (KeyboardKey.V, "Melee"), (KeyboardKey.Space, "Jump"),
        (KeyboardKey.C, "Crouch"), (KeyboardKey.LeftShift, "Fire2"), (KeyboardKey.RightShift, "Fire2"),
    };

    readonly ControlScheme scheme;
    readonly Dictionary<string, bool> down = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> previous = new(StringComparer.Ordinal);
    readonly Func<Vector2, bool> isOverWidget;
    bool cursorCaptured;
    bool cursorHidden;
    bool dragTurns;
    Vector2 lastPointer;

    /// <param name="isOverWidget">Whether a screen point lies on an interface widget (a drag there does not turn the view).</param>
    public DeviceInput(ControlScheme scheme, Func<Vector2, bool> isOverWidget)
    {
        this.scheme = scheme;
        this.isOverWidget = isOverWidget;
    }

    public void Feed(Engine engine)
    {
        var input = engine.Input;
        ApplyCursor(input);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressEscape();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F)) ClickDogButton(engine);

        // several keys can hold one button: it is down while any of them is
        foreach (var (_, button) in Keys) down[button] = false;
        foreach (var (key, button) in Keys) if (Raylib.IsKeyDown(key)) down[button] = true;

        float h = Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left);
        float v = Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);

        if (scheme == ControlScheme.Mouse) FeedMouse(input);
        else FeedTouch(input);

        foreach (var (button, isDown) in down) SetButton(input, button, isDown);
    }

    static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    void FeedMouse(InputState input)
    {
        var pointer = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(pointer, left);
        if (cursorCaptured)
        {
            var delta = Raylib.GetMouseDelta();
            input.SetAxis("Mouse X", delta.X * MouseLookScale);
            input.SetAxis("Mouse Y", -delta.Y * MouseLookScale);
        }
        // with a free cursor the left button belongs to the widget under it
        down["Fire1"] = left && (cursorCaptured || !isOverWidget(pointer));
        down["Aim"] = Raylib.IsMouseButtonDown(MouseButton.Right);
    }

    void FeedTouch(InputState input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        var pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool pressed = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool wasDown = input.PointerDown;
        input.SetPointer(pointer, pressed);
        if (pressed && !wasDown) dragTurns = !isOverWidget(pointer);
        if (pressed && dragTurns && wasDown)
        {
            var delta = pointer - lastPointer;
            float k = TouchLookScale * 720f / Math.Max(1, Raylib.GetScreenHeight());
            input.SetAxis("Mouse X", delta.X * k);
            input.SetAxis("Mouse Y", -delta.Y * k);
        }
        if (!pressed) dragTurns = false;
        lastPointer = pointer;
        down["Aim"] = Raylib.IsMouseButtonDown(MouseButton.Right);
    }

    /// <summary>Presses on the device's down edge and releases on its up edge only, so a button that an on-screen
    /// control holds is never let go by an idle key.</summary>
    void SetButton(InputState input, string button, bool isDown)
    {
        bool was = previous.TryGetValue(button, out var p) && p;
        if (isDown && !was) input.Press(button);
        else if (!isDown && was) input.Release(button);
        previous[button] = isDown;
    }

    /// <summary>Captures the cursor while the game asks for it (mouse look), and hides it when asked.</summary>
    void ApplyCursor(InputState input)
    {
        bool capture = scheme == ControlScheme.Mouse && input.CursorLocked && Raylib.IsWindowFocused();
        if (capture != cursorCaptured)
        {
            if (capture) Raylib.DisableCursor(); else Raylib.EnableCursor();
            cursorCaptured = capture;
            cursorHidden = capture;
        }
        if (!cursorCaptured)
        {
            bool hide = !input.CursorVisible;
            if (hide != cursorHidden)
            {
                if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
                cursorHidden = hide;
            }
        }
    }

    static void ClickDogButton(Engine engine)
    {
        var button = engine.Find(DogButton)?.GetComponent<UiButton>();
        if (button is null) return;
        try { button.Click(); }
        catch (Exception e) { engine.Log.Warn($"the dog button failed: {e.GetType().Name}: {e.Message}"); }
    }
}
