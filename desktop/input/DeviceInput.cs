using System.Numerics;
using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Input;

/// <summary>Reads the keyboard, mouse and touch screen before each frame and feeds them to the engine through
/// <see cref="InputMapper"/>; owns the cursor (captured for mouse look, hidden when the game asks) and the
/// window keys (F11 fullscreen, F the dog button).</summary>
public sealed class DeviceInput
{
    const string DogButton = "DogUnleashed";

    readonly DeviceFrame frame = new();
    readonly InputMapper mapper;
    readonly Func<Vector2, bool> isOverWidget;
    bool captured;
    bool hidden;

    /// <param name="isOverWidget">Whether a screen point lies on an interface widget.</param>
    public DeviceInput(ControlScheme scheme, Func<Vector2, bool> isOverWidget)
    {
        mapper = new InputMapper(scheme);
        this.isOverWidget = isOverWidget;
    }

    public void Feed(Engine engine)
    {
        Read(frame);
        engine.Input.Focused = frame.Focused;
        mapper.Apply(frame, engine.Input, isOverWidget);
        ApplyCursor(engine.Input);
        // the window follows the option (and keeps it for the next run)
        if (frame.ToggleFullscreen)
        {
            var settings = engine.Settings.Current;
            settings.WindowMode = settings.WindowMode == WindowMode.Fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen;
        }
        if (frame.DogKey) ClickDogButton(engine);
    }

    static void Read(DeviceFrame f)
    {
        f.Escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        f.ToggleFullscreen = Raylib.IsKeyPressed(KeyboardKey.F11)
            || ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter));
        f.DogKey = Raylib.IsKeyPressed(KeyboardKey.F);
        f.Reload = Raylib.IsKeyDown(KeyboardKey.R);
        f.Grenade = Raylib.IsKeyDown(KeyboardKey.G);
        f.Melee = Raylib.IsKeyDown(KeyboardKey.V);
        f.Jump = Raylib.IsKeyDown(KeyboardKey.Space);
        f.Crouch = Raylib.IsKeyDown(KeyboardKey.C);
        f.Run = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        f.Left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        f.Right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        f.Forward = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        f.Back = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);
        bool touching = Raylib.GetTouchPointCount() > 0;
        f.Pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        f.PrimaryDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        f.SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        f.MouseDelta = Raylib.GetMouseDelta();
        f.Focused = Raylib.IsWindowFocused();
        f.ScreenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Captures the cursor while the mapper looks with the mouse, and hides it when the game asks.</summary>
    void ApplyCursor(InputState input)
    {
        if (mapper.CursorCaptured != captured)
        {
            if (mapper.CursorCaptured) Raylib.DisableCursor(); else Raylib.EnableCursor();
            captured = mapper.CursorCaptured;
            hidden = captured;
        }
        if (captured) return;
        bool hide = !input.CursorVisible;
        if (hide == hidden) return;
        if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        hidden = hide;
    }

    static void ClickDogButton(Engine engine)
    {
        var button = engine.Find(DogButton)?.GetComponent<UiButton>();
        if (button is null) return;
        try { button.Click(); }
        catch (Exception e) { engine.Log.Warn($"the dog button failed: {e.GetType().Name}: {e.Message}"); }
    }
}
