using System.Numerics;
using Featherfall.Desktop;
using Featherfall.Desktop.Input;
using Featherfall.Platform;

namespace Featherfall.Tests.Desktop;

/// <summary>Device state to named inputs, frame by frame, through a running engine (no window needed).</summary>
[Collection(SceneCollection.Name)]
public sealed class InputMapperTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.ForTests();
    readonly DeviceFrame device = new();
    InputMapper mapper = new(ControlScheme.Mouse);
    Func<Vector2, bool> overWidget = _ => false;

    public void Dispose() => host.Dispose();

    InputState Input => host.Input;

    void Frame()
    {
        mapper.Apply(device, Input, overWidget);
        host.Step();
    }

    [Fact]
    public void A_key_held_over_frames_presses_once_and_releases_when_let_go()
    {
        var pressed = new List<bool>();
        device.Reload = true;
        for (int i = 0; i < 4; i++) { Frame(); pressed.Add(Input.WasPressed("Reload")); Assert.True(Input.IsHeld("Reload")); }
        device.Reload = false;
        Frame();

        Assert.Equal(new[] { true, false, false, false }, pressed);
        Assert.True(Input.WasReleased("Reload"));
        Assert.False(Input.IsHeld("Reload"));
    }

    [Fact]
    public void An_idle_key_does_not_let_go_of_a_button_an_on_screen_control_holds()
    {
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
        Input.CursorLocked = locked;
        device.Focused = focused;
        overWidget = _ => onWidget;
        device.PrimaryDown = true;
        Frame();

        Assert.Equal(fires, Input.IsHeld("Fire1"));
        Assert.Equal(locked && focused, mapper.CursorCaptured);
    }

    [Fact]
    public void Mouse_motion_looks_only_while_the_cursor_is_captured()
    {
        device.MouseDelta = new Vector2(10, -5);
        mapper.Apply(device, Input, overWidget);
        Assert.Equal((0f, 0f), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));

        // capturing moves the cursor to the window's centre: that jump is not a look
        Input.CursorLocked = true;
        device.MouseDelta = new Vector2(640, 360);
        for (int i = 0; i < 2; i++)
        {
            mapper.Apply(device, Input, overWidget);
            Assert.Equal((0f, 0f), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));
        }
        device.MouseDelta = new Vector2(10, -5);
        mapper.Apply(device, Input, overWidget);
        // moving the mouse up looks up: "Mouse Y" is positive
        Assert.Equal((10f * InputMapper.MouseLookScale, 5f * InputMapper.MouseLookScale), (Input.Axis("Mouse X"), Input.Axis("Mouse Y")));
    }

    [Theory]
    [InlineData(false, 40f * InputMapper.TouchLookScale)]
    [InlineData(true, 0f)]
    public void A_drag_turns_the_view_only_when_it_starts_off_the_interface(bool startsOnWidget, float expectedX)
    {
        mapper = new InputMapper(ControlScheme.Touch);
        overWidget = p => startsOnWidget && p.X < 120;
        device.PrimaryDown = true;
        device.Pointer = new Vector2(100, 300);
        Frame();
        device.Pointer = new Vector2(140, 280);
        mapper.Apply(device, Input, overWidget);

        Assert.Equal(expectedX, Input.Axis("Mouse X"), 4);
        Assert.Equal(startsOnWidget ? 0f : 20f * InputMapper.TouchLookScale, Input.Axis("Mouse Y"), 4);
        Assert.False(Input.IsHeld("Fire1"), "in the touch scheme the view is not a fire button");
    }

    [Fact]
    public void Keys_drive_the_movement_axes_and_escape()
    {
        device.Forward = true;
        device.Left = true;
        device.Escape = true;
        Frame();

        Assert.Equal((-1f, 1f), (Input.Axis("Horizontal"), Input.Axis("Vertical")));
        Assert.True(Input.EscapePressed);
    }
}
