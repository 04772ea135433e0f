/*
 * Drives the options screen through its buttons, sliders and key presses, and checks the stored
 * settings against the text in the rows. Start builds a host on the shared temporary directory,
 * puts the options template on a canvas and opens it. The constructor calls it for each test, and
 * the restart test calls it again to read back what the first run saved. Click and PressKey run a
 * frame after their input, so the rows have caught up when a test reads them.
 */
using System.Numerics;
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The options screen from content/ on a bare canvas: each row sets its option, a key button takes the next
/// key and refuses one that is taken, and the card fits a small window.</summary>
[Collection(SceneCollection.Name)]
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists when Start asks
    /// for its path.
    /// </summary>
    readonly TempDir dir = new();
    HeadlessHost host;
    OptionsScreen screen = null!;

    public OptionsScreenTests() => host = Start();

    HeadlessHost Start()
    {
        var h = HeadlessHost.ForTests(dataDir: dir.Path);
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var options = World.Instantiate(h.Engine.Scenes.Library.Template(h.Engine, "options"), canvas.Transform);
        screen = options.GetComponent<OptionsScreen>()!;
        h.Step();
        screen.Open();
        h.StepSeconds(0.5);
        return h;
    }

    PlayerSettings Settings => host.Engine.Settings.Current;
    /// <summary>
    /// Looks in the left column and then the right, so a test need not know where a row sits; a
    /// wrong label throws with its name.
    /// </summary>
    SceneObject Row(string label) => World.Find("Canvas/Options/Card/Left/" + label) ?? World.Find("Canvas/Options/Card/Right/" + label)
        ?? throw new InvalidOperationException($"no options row '{label}'");
    string Value(string label) => Row(label).Find("Value")!.GetComponent<UiText>()!.text;
    string Key(string label) => Row(label).Find("Key/Label")!.GetComponent<UiText>()!.text;
    void Click(string label, string button) { Row(label).Find(button)!.GetComponent<UiButton>()!.Click(); host.Step(); }
    string Message => World.Find("Canvas/Options/Card/Message")!.GetComponent<UiText>()!.text;

    void PressKey(string name)
    {
        host.Input.PressKey(name);
        host.Step();
    }

    /// <summary>
    /// The host goes first because it keeps its data in the directory.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void Every_option_has_its_row_showing_the_current_value()
    {
        Assert.True(screen.IsOpen);
        Assert.Equal("Windowed", Value("Window"));
        Assert.Equal("On", Value("Vertical sync"));
        Assert.Equal("Off", Value("Frame cap"));
        Assert.Equal("65°", Value("Field of view"));
        Assert.Equal("1.0×", Value("Mouse sensitivity"));
        Assert.Equal("Off", Value("Invert vertical look"));
        Assert.Equal("100%", Value("Interface scale"));
        Assert.Equal("100%", Value("Master volume"));
        Assert.Equal("100%", Value("Effects volume"));
        foreach (var a in InputBindings.Actions) Assert.Equal(a.DefaultKey, Key(a.Label));
    }

    [Fact]
    public void The_arrows_and_steps_change_the_options_and_the_rows_follow()
    {
        Click("Window", "Next");
        Click("Frame cap", "Prev");
        Click("Invert vertical look", "Next");
        Click("Mouse sensitivity", "Plus");
        // Two clicks of 0.05 each take the volume from 1 to 0.9. The asserts round to three
        // decimals because such steps are not exact in float.
        Click("Master volume", "Minus");
        Click("Master volume", "Minus");
        Assert.Equal((WindowMode.Fullscreen, 240, true), (Settings.WindowMode, Settings.FrameCap, Settings.InvertY));
        Assert.Equal(1.1f, Settings.Sensitivity, 3);
        Assert.Equal(0.9f, Settings.MasterVolume, 3);
        Assert.Equal(("Fullscreen", "240", "On", "1.1×", "90%"),
            (Value("Window"), Value("Frame cap"), Value("Invert vertical look"), Value("Mouse sensitivity"), Value("Master volume")));

        // a drag of the slider sets the option too
        var slider = Row("Field of view").Find("Slider")!.GetComponent<UiSlider>()!;
        slider.SetValue(90f);
        host.Step();
        Assert.Equal(90f, Settings.FieldOfView);
        Assert.Equal("90°", Value("Field of view"));
    }

    [Fact]
    public void A_key_button_takes_the_next_key_but_not_the_press_that_opened_it()
    {
        // a quick tap on the button: press, release and the button's key all land in one frame
        var at = host.Engine.GetSystem<UiSystem>().ScreenRectOf(Row("Reload").Find("Key")!)!.Value.Center;
        host.PointerAt(at, true);
        host.PointerAt(at, false);
        host.Input.PressKey(KeyNames.MouseLeft);
        host.Step();
        // The left button's own key press arrived in the same frame as the click that began the
        // wait, so it must not be taken as the new key for Reload.
        Assert.Equal("Reload", screen.ListeningFor);
        Assert.True(Controls.CapturingKey);
        Assert.Equal(BindRowWaiting, Key("Reload"));

        PressKey("T");
        Assert.Null(screen.ListeningFor);
        Assert.False(Controls.CapturingKey);
        Assert.Equal("T", Settings.Bindings.KeyOf("Reload"));
        Assert.Equal("T", Key("Reload"));
        Assert.Equal("Reload: T", Message);
    }

    const string BindRowWaiting = "Press a key";

    /// <summary>
    /// Three ways to be turned down: G belongs to another action, F11 to the window, and Backspace
    /// gives up the wait. Each ends the listening, so another try needs a new click.
    /// </summary>
    [Theory]
    [InlineData("G", "G is already bound to Grenade")]
    [InlineData("F11", "F11 switches fullscreen")]
    [InlineData("Backspace", "Reload keeps R")]
    public void A_taken_or_kept_key_is_refused_with_the_reason_and_the_binding_stays(string key, string said)
    {
        Click("Reload", "Key");
        PressKey(key);
        Assert.Equal("R", Settings.Bindings.KeyOf("Reload"));
        Assert.Equal("R", Key("Reload"));
        Assert.Equal(said, Message);
        Assert.Null(screen.ListeningFor);
    }

    [Fact]
    public void Reset_keys_and_defaults_put_everything_back_and_the_changes_survive_a_restart()
    {
        Click("Pause", "Key");
        PressKey("P");
        // Escape is free for Fire because Pause has just moved to P; a key still bound to another
        // action is refused. While the screen waits for a key, Escape is bound like any other and
        // does not close it.
        Click("Fire", "Key");
        PressKey(KeyNames.Escape);
        Assert.Equal(("P", KeyNames.Escape), (Settings.Bindings.KeyOf(InputBindings.Pause), Settings.Bindings.KeyOf("Fire1")));
        Click("Invert vertical look", "Next");
        host.StepSeconds(1);

        // written soon after the change, read back by the next run
        host.Dispose();
        // The new host reads the same directory. Assigning it to the field makes the helpers and
        // Dispose use this run and not the one just closed.
        host = Start();
        Assert.Equal("P", Key("Pause"));
        Assert.Equal(KeyNames.Escape, Key("Fire"));
        Assert.True(Settings.InvertY);

        World.Find("Canvas/Options/Card/ResetKeysButton")!.GetComponent<UiButton>()!.Click();
        host.Step();
        foreach (var a in InputBindings.Actions) Assert.Equal(a.DefaultKey, Key(a.Label));
        // Resetting the keys leaves this option alone; the Defaults button below is what turns it
        // off.
        Assert.True(Settings.InvertY);
        World.Find("Canvas/Options/Card/DefaultsButton")!.GetComponent<UiButton>()!.Click();
        host.Step();
        Assert.False(Settings.InvertY);
        Assert.Equal("Off", Value("Invert vertical look"));
    }

    [Fact]
    public void The_pause_key_or_back_closes_the_screen_and_a_wait_for_a_key_ends_with_it()
    {
        // Leaves the row waiting, so that closing the screen has to end the capture and put R back
        // in place of the prompt.
        Click("Reload", "Key");
        World.Find("Canvas/Options/Card/BackButton")!.GetComponent<UiButton>()!.Click();
        host.Step();
        Assert.False(screen.IsOpen);
        Assert.False(Controls.CapturingKey);
        Assert.Equal("R", Key("Reload"));
        screen.Open();
        host.StepSeconds(0.5);
        host.PressEscape();
        host.Step();
        Assert.False(screen.IsOpen);
    }

    /// <summary>
    /// In the last case the card cancels the interface scale: 1 / 1.25 = 0.8. At 2560 by 1440 the
    /// window is twice as large as in the first case, yet the scale stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 1f)]
    [InlineData(900, 500, 1f, 1f)]
    [InlineData(800, 720, 1f, 0.83f)]
    [InlineData(1280, 720, 1.25f, 0.8f)]
    public void The_card_shrinks_to_fit_the_window_and_never_grows(int width, int height, float uiScale, float expected)
    {
        host.Engine.GetSystem<UiSystem>().ScreenSize = new Vector2(width, height);
        Settings.UiScale = uiScale;
        host.Step();
        var card = World.Find("Canvas/Options/Card")!;
        Assert.Equal(expected, card.Transform.LocalScale.X, 2);
        // The scale alone does not prove the fit, so the card's rectangle on screen is checked
        // against the four window edges.
        var rect = host.Engine.GetSystem<UiSystem>().ScreenRectOf(card)!.Value;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= width && rect.Y + rect.Height <= height, $"{rect} on {width}x{height}");
    }
}
