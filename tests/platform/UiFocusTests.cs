using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>Keyboard focus, Enter, button keys, and what a panel that is up takes from play.</summary>
[Collection(SceneCollection.Name)]
public sealed class UiFocusTests : IDisposable
{
    readonly HeadlessHost host;
    readonly UiSystem ui;
    readonly SceneObject canvas;
    readonly List<string> clicked = new();

    public UiFocusTests() => (host, ui, canvas) = UiKit.Canvas();

    public void Dispose() => host.Dispose();

    UiButton Button(SceneObject parent, string name, float x, float y, string key = "")
    {
        var b = UiKit.Widget(parent, name, new Vector2(x, y), new Vector2(120, 50), Vector2.Zero, Vector2.Zero).AddComponent<UiButton>();
        b.key = key;
        b.Clicked += () => clicked.Add(name);
        return b;
    }

    SceneObject Panel(string name, out UiPanel panel)
    {
        var o = UiKit.Widget(canvas, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, image: false);
        panel = o.AddComponent<UiPanel>();
        return o;
    }

    string? FocusedName => ui.Focused?.Owner.Name;

    [Fact]
    public void Tab_goes_round_in_reading_order_and_arrows_go_to_the_nearest_button_that_way()
    {
        // a 2 x 2 grid laid out out of order, with the lower row a few pixels uneven
        Button(canvas, "BottomRight", 500, 400);
        Button(canvas, "TopLeft", 100, 100);
        Button(canvas, "BottomLeft", 100, 406);
        Button(canvas, "TopRight", 500, 98);

        var tabs = new List<string?>();
        for (int i = 0; i < 5; i++) { ui.Navigate(UiNav.Next); tabs.Add(FocusedName); }
        Assert.Equal(new[] { "TopLeft", "TopRight", "BottomLeft", "BottomRight", "TopLeft" }, tabs);
        ui.Navigate(UiNav.Previous);
        Assert.Equal("BottomRight", FocusedName);

        var moves = new List<string?>();
        foreach (var nav in new[] { UiNav.Up, UiNav.Left, UiNav.Left, UiNav.Down, UiNav.Right })
        {
            ui.Navigate(nav);
            moves.Add(FocusedName);
        }
        // a move with nothing that way stays put
        Assert.Equal(new[] { "TopRight", "TopLeft", "TopLeft", "BottomLeft", "BottomRight" }, moves);
    }

    [Fact]
    public void Enter_presses_the_focus_else_the_panels_default_and_keys_press_their_button()
    {
        var dog = Button(canvas, "Dog", 20, 600, key: "F");
        var card = Panel("GameOver", out var panel);
        var replay = Button(card, "Replay", 400, 300, key: "R");
        Button(card, "Menu", 600, 300, key: "M");
        panel.defaultButton = replay;

        Assert.True(ui.Submit());
        Assert.Equal(new[] { "Replay" }, clicked);
        // the first move shows the focus on the default button, the next one leaves it
        ui.Navigate(UiNav.Right);
        Assert.Equal("Replay", FocusedName);
        ui.Navigate(UiNav.Right);
        Assert.Equal("Menu", FocusedName);
        ui.Submit();
        Assert.True(ui.PressKey("r"));
        // the button under the panel is out of reach, by key and by Tab
        Assert.False(ui.PressKey("F"));
        for (int i = 0; i < 3; i++) { ui.Navigate(UiNav.Next); Assert.NotEqual("Dog", FocusedName); }
        Assert.Equal(new[] { "Replay", "Menu", "Replay" }, clicked);

        // the panel closes: the focus it held goes, and the rest of the screen is in reach again
        card.SetActive(false);
        Assert.False(ui.Submit());
        Assert.Null(ui.Focused);
        Assert.True(ui.PressKey("F"));
        Assert.Equal("Dog", clicked[^1]);
        dog.interactable = false;
        Assert.False(ui.PressKey("F"));
    }

    [Theory]
    [InlineData(1f, true, true, true)]     // open and resting
    [InlineData(0.4f, false, true, false)] // still opening: up, but its buttons do not take presses yet
    [InlineData(0f, true, false, false)]   // closed (faded out)
    public void A_panel_is_up_while_it_shows_a_button_and_only_then_takes_play_from_the_game(float alpha, bool interactable, bool up, bool pressable)
    {
        var card = Panel("Pause", out var panel);
        var group = card.AddComponent<UiGroup>();
        group.alpha = alpha;
        group.interactable = interactable;
        panel.defaultButton = Button(card, "Resume", 500, 300);
        host.Hold("Fire1");
        host.SetAxis("Horizontal", 1f);
        host.Step();

        Assert.Equal(up, ui.PanelUp);
        Assert.Equal(!up, host.Input.IsHeld("Fire1"));
        Assert.Equal(up ? 0f : 1f, host.Input.Axis("Horizontal"));
        Assert.Equal(pressable, ui.Submit());

        // what the host still holds shows again once it is gone
        card.SetActive(false);
        host.Step();
        Assert.True(host.Input.IsHeld("Fire1"));
    }

    [Fact]
    public void A_free_cursor_lights_the_button_under_it_and_the_draw_list_carries_the_looks()
    {
        var card = Panel("Clear", out var panel);
        var next = Button(card, "Next", 300, 300);
        var replay = Button(card, "Replay", 500, 300);
        panel.defaultButton = next;
        host.Input.PointerPosition = new Vector2(540, 320);
        ui.Navigate(UiNav.Next);

        UiLook LookOf(UiButton b) => ui.DrawList.First(i => i.Widget == b).Look;
        Assert.Equal(UiLook.Focused | UiLook.Default, LookOf(next));
        Assert.Equal(UiLook.Hovered, LookOf(replay));
        Assert.Same(replay, ui.Hovered);

        host.Input.CursorCaptured = true;
        Assert.Equal(UiLook.None, LookOf(replay));
    }

    [Fact]
    public void Under_a_hint_a_key_still_reaches_the_screens_button_and_only_the_mouse_is_held()
    {
        Button(canvas, "Dog", 20, 600, key: "F");
        var hint = Panel("Hint", out var panel);
        panel.holdsKeys = false;
        panel.defaultButton = Button(hint, "GotIt", 500, 300);
        host.Hold("Fire1");
        host.Hold("Reload");
        host.Step();

        Assert.True(ui.PressKey("F"));
        Assert.Equal(new[] { "Dog" }, clicked);
        Assert.Equal((false, true), (host.Input.IsHeld("Fire1"), host.Input.IsHeld("Reload")));
        // within reach of Tab it is still the hint alone
        ui.Navigate(UiNav.Next);
        ui.Navigate(UiNav.Next);
        Assert.Equal("GotIt", FocusedName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_screen_controls_show_and_take_touches_only_in_the_touch_scheme(bool touch)
    {
        var fire = UiKit.Widget(canvas, "FireButton", new Vector2(600, 300), new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        fire.AddComponent<UiInputButton>().button = "Fire1";
        host.Input.TouchControls = touch;

        Assert.Equal(touch, ui.IsOverWidget(new Vector2(600, 300)));
        Assert.Equal(touch, ui.DrawList.Any(i => i.Widget.Owner == fire));
    }
}
