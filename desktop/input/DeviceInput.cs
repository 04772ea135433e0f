using Featherfall.Platform;
using Raylib_cs;

namespace Featherfall.Desktop.Input;

/// <summary>Reads the keyboard, mouse and touch screen before each frame and feeds them to the engine through
/// <see cref="InputMapper"/>; owns the cursor (captured for mouse look, hidden when the game asks, always shown while
/// a panel is up) and the window key F11 (fullscreen).</summary>
public sealed class DeviceInput : IDisposable
{
    readonly DeviceFrame frame = new();
    readonly InputMapper mapper;
    readonly ClickLatch clicks = new();
    bool captured;
    bool hidden;
    double sinceLoad = double.MaxValue;
    bool wasFocused = true;

    public DeviceInput(ControlScheme scheme) => mapper = new InputMapper(scheme);

    public void Feed(Engine engine)
    {
        var ui = engine.GetSystem<UiSystem>();
        Read(frame);
        // raw presses are the whole display's: only those while the window has focus and the pointer is over it count
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool inside = frame.Pointer.X >= 0 && frame.Pointer.Y >= 0 && frame.Pointer.X < w && frame.Pointer.Y < h;
        int presses = clicks.TakePresses();
        frame.PrimaryPresses = frame.Focused && (inside || captured) ? presses : 0;
        engine.Input.Focused = frame.Focused;
        ui.Refresh();
        var settings = engine.Settings.Current;
        mapper.Apply(frame, engine.Input, ui, settings);
        // a scene load or a return of focus sets the cursor's mode again, whatever this side thinks it is: the
        // window system may have changed it meanwhile, and a cursor left free would freeze the look for a level
        bool reassert = engine.Clock.SinceSceneLoad < sinceLoad || (frame.Focused && !wasFocused);
        sinceLoad = engine.Clock.SinceSceneLoad;
        wasFocused = frame.Focused;
        ApplyCursor(engine.Input, ui.PanelUp, reassert);
        // F11 or Alt+Enter: the window follows the option, which is kept for the next run
        if (frame.WasPressed("F11") || (frame.Alt && frame.WasPressed("Enter")))
            settings.WindowMode = settings.WindowMode == WindowMode.Fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen;
    }

    static void Read(DeviceFrame f)
    {
        f.KeysPressed.Clear();
        // the key queue keeps presses that were let go again before this frame
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyTable.NameOf(k) is { } name) f.KeysPressed.Add(name);
        // every key a control can be bound to, so a new binding works at once
        f.KeysDown.Clear();
        foreach (var (name, key) in KeyTable.All)
        {
            if (key.Button is { } button)
            {
                if (button is MouseButton.Left or MouseButton.Right) continue;
                if (Raylib.IsMouseButtonDown(button)) f.KeysDown.Add(name);
                if (Raylib.IsMouseButtonPressed(button)) f.KeysPressed.Add(name);
            }
            else if (Raylib.IsKeyDown(key.Key)) f.KeysDown.Add(name);
        }
        f.Left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        f.Right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        f.Forward = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        f.Back = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);
        bool touching = Raylib.GetTouchPointCount() > 0;
        f.Pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        f.PrimaryDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        f.SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) f.KeysPressed.Add(KeyNames.MouseRight);
        f.MouseDelta = Raylib.GetMouseDelta();
        f.Focused = Raylib.IsWindowFocused();
        f.ScreenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Captures the cursor while the mapper looks with the mouse, and hides it when the game asks (never
    /// while a panel is up).</summary>
    void ApplyCursor(InputState input, bool panelUp, bool reassert)
    {
        if (mapper.CursorCaptured != captured || reassert)
        {
            if (mapper.CursorCaptured) { Raylib.DisableCursor(); mapper.Recapture(); } else Raylib.EnableCursor();
            captured = mapper.CursorCaptured;
            hidden = captured;
        }
        if (captured) return;
        bool hide = !input.CursorVisible && !panelUp;
        if (hide == hidden) return;
        if (hide) Raylib.HideCursor(); else Raylib.ShowCursor();
        hidden = hide;
    }

    public void Dispose() => clicks.Dispose();
}
