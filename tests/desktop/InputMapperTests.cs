/*
 * Fills a DeviceFrame by hand, runs it through InputMapper and checks the held, pressed and
 * released buttons, the axes, cursor capture and widget clicks that result. Tests share one path:
 * set the device, call Frame, then read Input, the mapper or a click counter. Frame refreshes the
 * interface, applies the device to it and steps the engine, so a press can reach either play or a
 * widget. What a test puts in KeysDown, PrimaryDown, Pointer or MouseDelta stays until the test
 * changes it, while taps last one frame. Tests of look motion call the mapper directly and read
 * the axes without stepping the engine.
 */
using System.Numerics;
using Featherfall.Desktop;
using Featherfall.Desktop.Input;
using Featherfall.Platform;
using Featherfall.Tests.Platform;

namespace Featherfall.Tests.Desktop;

/// <summary>Device state to named inputs and interface keys, frame by frame, through a running engine (no window needed).</summary>
[Collection(SceneCollection.Name)]
public sealed class InputMapperTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.ForTests();
    readonly DeviceFrame device = new();
    readonly SceneObject canvas;
    /// <summary>
    /// Not readonly, because the drag test swaps in a mapper for the touch scheme before its first
    /// frame.
    /// </summary>
    InputMapper mapper = new(ControlScheme.Mouse);

    /// <summary>
    /// xUnit builds a new instance for each test case, so held buttons, capture state and widgets
    /// do not carry over from one case to the next.
    /// </summary>
    public InputMapperTests()
    {
        canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
    }

    public void Dispose() => host.Dispose();

    InputState Input => host.Input;
    UiSystem Ui => host.Engine.GetSystem<UiSystem>();

    /// <summary>
    /// The order matters: the mapper consults the interface, so that is refreshed first, and the
    /// engine steps only after the input is in place.
    /// </summary>
    void Frame()
    {
        Ui.Refresh();
        mapper.Apply(device, Input, Ui);
        host.Step();
        // Taps are events, not states: left in place, the same tap would count again in the next
        // frame. KeysDown and PrimaryDown are kept, so a test must let go of them itself.
        device.KeysPressed.Clear();
        device.PrimaryPresses = 0;
    }

    /// <summary>A button at a screen point, counting its clicks; on a panel (with it as the default) when asked.</summary>
    (UiButton button, Func<int> clicks) Button(string name, Vector2 at, bool onPanel = false, string key = "")
    {
        var parent = canvas;
        if (onPanel)
        {
            // Zero offset and size with anchors from zero to one stretch the panel over its
            // parent, so points beside its button still lie on the panel.
            parent = UiKit.Widget(canvas, name + "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, image: false);
            parent.AddComponent<UiPanel>();
        }
        // The pivot of one half centres the widget on the point: at (640, 360) a 100 by 50 button
        // spans 590 to 690 across and 335 to 385 down. A pointer set to the same point therefore
        // hits it.
        var o = UiKit.Widget(parent, name, at, new Vector2(100, 50), Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        var b = o.AddComponent<UiButton>();
        b.key = key;
        if (onPanel) parent.GetComponent<UiPanel>()!.defaultButton = b;
        // The handler and the returned function capture the same variable, so a test reads the
        // current count by calling the function after later frames.
        int n = 0;
        b.Clicked += () => n++;
        return (b, () => n);
    }

    [Fact]
    public void A_key_held_over_frames_presses_once_and_releases_when_let_go()
    {
        var pressed = new List<bool>();
        device.KeysDown.Add("R");
        // The key stays in KeysDown for all four frames, so the press must come from the change
        // between frames and not from the key being down.
        for (int i = 0; i < 4; i++) { Frame(); pressed.Add(Input.WasPressed("Reload")); Assert.True(Input.IsHeld("Reload")); }
        device.KeysDown.Remove("R");
        Frame();

        Assert.Equal(new[] { true, false, false, false }, pressed);
        Assert.True(Input.WasReleased("Reload"));
        Assert.False(Input.IsHeld("Reload"));
    }

    [Fact]
    public void An_idle_key_does_not_let_go_of_a_button_an_on_screen_control_holds()
    {
        // The hold is set on the input state directly, while the device reports nothing down. The
        // mapper may release only on a change it saw itself; releasing whenever the mouse button
        // is up would drop this hold.
        Input.Hold("Fire1");
        Frame();
        Frame();
        Assert.True(Input.IsHeld("Fire1"));
    }

    [Theory]
    [InlineData(true, true, false, true)]   // captured cursor: the button always fires
    [InlineData(false, true, true, false)]  // free cursor on a widget: the widget's click, not a shot
    [InlineData(false, true, false, true)]  // free cursor on open view: a shot
    [InlineData(true, false, true, false)]  // locked, but the window lost focus: a free cursor again, on a widget
    public void The_left_button_fires_unless_a_free_cursor_is_on_a_widget(bool locked, bool focused, bool onWidget, bool fires)
    {
        if (onWidget) UiKit.Cover(canvas, "Cover");
        Input.CursorLocked = locked;
        device.Focused = focused;
        device.PrimaryDown = true;
        device.Pointer = new Vector2(640, 360);
        Frame();

        Assert.Equal(fires, Input.IsHeld("Fire1"));
        // Capture needs both the request and the focus: the last row has locked true and focused
        // false, so the cursor is free and the widget under it takes the press.
        Assert.Equal(locked && focused, mapper.CursorCaptured);
    }

    [Fact]
    public void Mouse_motion_looks_only_while_the_cursor_is_captured()
    {
        device.MouseDelta = new Vector2(10, -5);
        // The mapper is applied without an engine step here, so the axes are read just as it left
        // them.
        mapper.Apply(device, Input, Ui);
        Assert.Equal((0f, 0f), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));

        // capturing moves the cursor to the window's centre: that jump is not a look
        Input.CursorLocked = true;
        device.MouseDelta = new Vector2(640, 360);
        // Motion is dropped for two applications after the lock is asked for, not one; the third,
        // below, is the first that turns the view.
        for (int i = 0; i < 2; i++)
        {
            mapper.Apply(device, Input, Ui);
            Assert.Equal((0f, 0f), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));
        }
        device.MouseDelta = new Vector2(10, -5);
        mapper.Apply(device, Input, Ui);
        // moving the mouse up looks up: "Mouse Y" is positive
        Assert.Equal((10f * InputMapper.MouseLookScale, 5f * InputMapper.MouseLookScale), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));
    }

    [Theory]
    [InlineData(false, 40f * InputMapper.TouchLookScale)]
    [InlineData(true, 0f)]
    public void A_drag_turns_the_view_only_when_it_starts_off_the_interface(bool startsOnWidget, float expectedX)
    {
        mapper = new InputMapper(ControlScheme.Touch);
        if (startsOnWidget) UiKit.Widget(canvas, "Strip", Vector2.Zero, new Vector2(120, 720), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        device.PrimaryDown = true;
        device.Pointer = new Vector2(100, 300);
        Frame();
        // The pointer moves 40 right and 20 up (300 to 280, as screen y grows downward), giving
        // the expected 40 and 20 times the scale. In the widget case it also leaves the 120 wide
        // strip, yet the view must stay still: where the drag began decides.
        device.Pointer = new Vector2(140, 280);
        mapper.Apply(device, Input, Ui);

        Assert.Equal(expectedX, Input.Axis("Mouse X"), 4);
        Assert.Equal(startsOnWidget ? 0f : 20f * InputMapper.TouchLookScale, Input.Axis("Mouse Y"), 4);
        Assert.False(Input.IsHeld("Fire1"), "in the touch scheme the view is not a fire button");
    }

    [Fact]
    public void Keys_drive_the_movement_axes_and_escape()
    {
        device.Forward = true;
        device.Left = true;
        device.KeysPressed.Add("Escape");
        Frame();

        Assert.Equal((-1f, 1f), (Input.Axis("Horizontal"), Input.Axis("Vertical")));
        Assert.True(Input.EscapePressed);
    }

    [Fact]
    public void A_panel_frees_the_cursor_and_its_click_never_reaches_the_gun()
    {
        var (button, clicks) = Button("Replay", new Vector2(640, 360), onPanel: true);
        var panel = button.Owner.Parent!;
        // Closed before the first frame, so that play can capture the cursor and the later opening
        // is a real change.
        panel.SetActive(false);
        Input.CursorLocked = true;
        Frame();
        Assert.True(mapper.CursorCaptured);

        // the game keeps asking for the lock (its look rotation runs under a result panel): the panel wins
        panel.SetActive(true);
        device.Pointer = new Vector2(640, 360);
        device.PrimaryDown = true;
        Frame();
        Assert.False(mapper.CursorCaptured);
        Assert.False(Input.CursorCaptured);
        Assert.False(Input.IsHeld("Fire1"));
        // The click is counted on letting go, so the button must be released over the widget
        // before the count is read.
        device.PrimaryDown = false;
        Frame();
        Assert.Equal(1, clicks());
        Assert.False(Input.WasPressed("Fire1") || Input.IsHeld("Fire1"));

        // a click beside the panel's button is not a shot either
        device.Pointer = new Vector2(100, 600);
        device.PrimaryDown = true;
        Frame();
        Assert.False(Input.IsHeld("Fire1"));
        device.PrimaryDown = false;
        Frame();

        // CursorLocked has stayed true all along, so closing the panel is enough to capture the
        // cursor again, with no new request.
        panel.SetActive(false);
        Frame();
        Assert.True(mapper.CursorCaptured, "play takes the cursor again when the panel closes");
    }

    [Fact]
    public void A_panel_opening_lets_go_of_a_held_trigger_and_keys_reach_it_instead_of_play()
    {
        // R is also the key for Reload, so one key has two possible receivers and the open panel
        // must decide between them.
        var (button, clicks) = Button("Replay", new Vector2(640, 360), onPanel: true, key: "R");
        var panel = button.Owner.Parent!;
        panel.SetActive(false);
        Input.CursorLocked = true;
        device.PrimaryDown = true;
        Frame();
        Assert.True(Input.IsHeld("Fire1"));

        // PrimaryDown is still true when the panel opens: the trigger has to be released by the
        // panel and not by the mouse button.
        panel.SetActive(true);
        Frame();
        Assert.False(Input.IsHeld("Fire1"));
        device.PrimaryDown = false;
        device.KeysPressed.Add("R");
        Frame();
        Assert.Equal(1, clicks());
        Assert.False(Input.WasPressed("Reload"), "R pressed the panel's button, it did not reload");
    }

    [Fact]
    public void A_click_let_go_before_the_frame_registers_once()
    {
        var (_, clicks) = Button("Menu", new Vector2(200, 100));
        // on a button with a free cursor: the button's click
        device.Pointer = new Vector2(200, 100);
        // PrimaryDown stays false throughout this test; the press count alone carries a click that
        // began and ended between two frames.
        device.PrimaryPresses = 1;
        Frame();
        Frame();
        Assert.Equal(1, clicks());
        Assert.False(Input.IsHeld("Fire1"));

        // captured: one shot, pressed for one frame and let go in the next
        Input.CursorLocked = true;
        // This frame lets the capture take effect before the tap, which would otherwise meet a
        // cursor that is still free over the button.
        Frame();
        var seen = new List<(bool pressed, bool held, bool released)>();
        device.PrimaryPresses = 1;
        for (int i = 0; i < 3; i++)
        {
            Frame();
            seen.Add((Input.WasPressed("Fire1"), Input.IsHeld("Fire1"), Input.WasReleased("Fire1")));
        }
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
        // The pointer still rests on the Menu button, so an unchanged count shows that a captured
        // cursor does not click widgets.
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData("R", "Reload")]
    [InlineData("G", "ThrowGrenade")]
    [InlineData("V", "Melee")]
    [InlineData("Space", "Jump")]
    public void A_key_tapped_between_frames_presses_its_button_once(string key, string button)
    {
        // The key is never added to KeysDown, so the press has to come from the tap list and the
        // release must follow in the next frame by itself.
        device.KeysPressed.Add(key);
        Frame();
        Assert.True(Input.WasPressed(button));
        Frame();
        Assert.True(Input.WasReleased(button));
        Frame();
        Assert.False(Input.WasPressed(button) || Input.IsHeld(button));
    }

    [Fact]
    public void A_key_shown_on_a_button_presses_it_in_play_even_as_a_quick_tap()
    {
        // The button is not on a panel, so it leaves the cursor captured and its key has to work
        // during play.
        var (_, dog) = Button("DogUnleashed", new Vector2(300, 600), key: "F");
        Input.CursorLocked = true;
        device.KeysPressed.Add("F");
        Frame();
        Assert.Equal(1, dog());
        Assert.True(mapper.CursorCaptured);
    }

    [Fact]
    public void Tab_arrows_and_enter_work_the_buttons_only_with_a_free_cursor()
    {
        var (left, leftClicks) = Button("Left", new Vector2(400, 360));
        var (right, rightClicks) = Button("Right", new Vector2(800, 360));
        device.KeysPressed.Add("Tab");
        Frame();
        Assert.Same(left, Ui.Focused);
        device.KeysPressed.Add("Right");
        Frame();
        Assert.Same(right, Ui.Focused);
        // Adding one to both sides checks that the axis is zero, to three decimals.
        Assert.Equal(1f, Input.Axis("Horizontal") + 1f, 3); // the arrow was a navigation, no held key
        device.KeysPressed.Add("Enter");
        Frame();
        Assert.Equal((0, 1), (leftClicks(), rightClicks()));

        // in play the arrows are the hunter's and Enter is nothing
        Input.CursorLocked = true;
        Frame();
        device.KeysPressed.Add("Left");
        device.KeysPressed.Add("Enter");
        Frame();
        // Left would have moved the focus back to the left button, and Enter would have raised the
        // right one's count to two.
        Assert.Same(right, Ui.Focused);
        Assert.Equal((0, 1), (leftClicks(), rightClicks()));
    }
}
