/*
 * Feeds a hand-filled DeviceFrame through InputMapper into a headless host and checks what the
 * game side then sees: actions, look axes, button keys and hint texts. Frame plays one whole frame
 * in the order UI refresh, mapping, host step, then drops the one-frame presses. Bindings and look
 * options are changed on the host's current PlayerSettings, which the mapper is handed anew on
 * each call. The host keeps its data in a temporary folder, which lets a test restart it and find
 * its settings again.
 */
using System.Numerics;
using Featherfall.Desktop;
using Featherfall.Desktop.Input;
using Featherfall.Platform;
using Featherfall.Tests.Platform;

namespace Featherfall.Tests.Desktop;

/// <summary>The player's bindings, look sensitivity and inversion as the input layer uses them, from settings.json.</summary>
[Collection(SceneCollection.Name)]
public sealed class BoundInputTests : IDisposable
{
    readonly TempDir dir = new();
    readonly DeviceFrame device = new();
    readonly InputMapper mapper = new(ControlScheme.Mouse);
    /// <summary>
    /// Not readonly, because the restart test replaces it; Dispose closes whichever host is
    /// current.
    /// </summary>
    HeadlessHost host;

    public BoundInputTests() => host = Start();

    /// <summary>
    /// Called again after a dispose, this opens a host on the same folder, so it sees what the
    /// earlier one saved. The Canvas is made anew each time, for the tests that look it up by name.
    /// </summary>
    HeadlessHost Start()
    {
        var h = HeadlessHost.ForTests(dataDir: dir.Path);
        h.Engine.CreateObject("Canvas").AddComponent<UiCanvas>();
        return h;
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    PlayerSettings Settings => host.Engine.Settings.Current;
    UiSystem Ui => host.Engine.GetSystem<UiSystem>();

    /// <summary>
    /// KeysPressed and PrimaryPresses last one frame and are cleared here, after the step has used
    /// them. KeysDown and PrimaryDown stay as they are until the test changes them, so a key counts
    /// as held across calls.
    /// </summary>
    void Frame()
    {
        Ui.Refresh();
        mapper.Apply(device, host.Input, Ui, Settings);
        host.Step();
        device.KeysPressed.Clear();
        device.PrimaryPresses = 0;
    }

    [Fact]
    public void A_changed_binding_is_used_by_the_input_layer_and_survives_a_restart()
    {
        Assert.True(Settings.Bindings.TryBind("Reload", "T", out _));
        Assert.True(Settings.Bindings.TryBind("Fire1", "K", out _));
        // The old host is closed before the new one opens the same folder, and the assert after it
        // reads the binding from the new host's settings.
        host.Dispose();
        host = Start();
        Assert.Equal("T", Settings.Bindings.KeyOf("Reload"));

        device.KeysPressed.Add("R");
        Frame();
        Assert.False(host.Input.WasPressed("Reload"), "R is no longer Reload's key");
        device.KeysPressed.Add("T");
        device.KeysDown.Add("T");
        Frame();
        Assert.True(host.Input.WasPressed("Reload"));
        Assert.True(host.Input.IsHeld("Reload"));
        // The press was already cleared by Frame, so taking T out of KeysDown is what makes the
        // next frame a release.
        device.KeysDown.Remove("T");
        Frame();
        Assert.True(host.Input.WasReleased("Reload"));

        // the gun fires from its new key, and the left button no longer fires in play
        host.Input.CursorLocked = true;
        device.PrimaryDown = true;
        Frame();
        Assert.False(host.Input.IsHeld("Fire1"));
        device.PrimaryDown = false;
        device.KeysDown.Add("K");
        Frame();
        Assert.True(host.Input.IsHeld("Fire1"));
    }

    [Fact]
    public void The_pause_key_follows_its_binding()
    {
        Assert.True(Settings.Bindings.TryBind(InputBindings.Pause, "P", out _));
        // Escape is tried first and must do nothing, which shows that binding P replaces the old
        // pause key rather than adding a second one.
        device.KeysPressed.Add(KeyNames.Escape);
        Frame();
        Assert.False(host.Input.EscapePressed);
        device.KeysPressed.Add("P");
        Frame();
        Assert.True(host.Input.EscapePressed);
    }

    [Fact]
    public void The_dog_button_shows_and_answers_to_the_bound_key()
    {
        var o = UiKit.Widget(World.Find("Canvas")!, "DogUnleashed", new Vector2(300, 600), new Vector2(80, 80));
        var button = o.AddComponent<UiButton>();
        o.AddComponent<UiBoundKey>().input = InputBindings.Dog;
        int sent = 0;
        button.Clicked += () => sent++;
        // The widget's key is filled in by a step, not when input is assigned, so each check of
        // button.key follows one.
        host.Step();
        Assert.Equal("F", button.key);

        Assert.True(Settings.Bindings.TryBind(InputBindings.Dog, "Q", out _));
        host.Step();
        Assert.Equal("Q", button.key);
        host.Input.CursorLocked = true;
        // F is the key the button showed before the change; sent staying at 0 shows that the old
        // key no longer clicks it.
        device.KeysPressed.Add("F");
        Frame();
        Assert.Equal(0, sent);
        device.KeysPressed.Add("Q");
        Frame();
        Assert.Equal(1, sent);
    }

    /// <summary>
    /// The device delta is (10, -5), and moving up counts as positive look. At sensitivity 0.5 with
    /// invert on, x is 10 * 0.5 = 5 and y is 5 * 0.5 = 2.5, turned over to -2.5; both are then
    /// multiplied by MouseLookScale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 10f, 5f)]
    [InlineData(2f, false, 20f, 10f)]
    [InlineData(0.5f, true, 5f, -2.5f)]
    public void Mouse_looks_are_scaled_by_the_sensitivity_and_turned_over_by_invert(float sensitivity, bool invert, float x, float y)
    {
        Settings.Sensitivity = sensitivity;
        Settings.InvertY = invert;
        host.Input.CursorLocked = true;
        for (int i = 0; i < 3; i++) { mapper.Apply(device, host.Input, Ui, Settings); } // the capture's settling frames
        // Set only after the settling frames, so that they run with no movement. The axes are read
        // straight after Apply, with no host step between.
        device.MouseDelta = new Vector2(10, -5);
        mapper.Apply(device, host.Input, Ui, Settings);
        Assert.Equal(x * InputMapper.MouseLookScale, host.Input.Axis("Mouse X"), 4);
        Assert.Equal(y * InputMapper.MouseLookScale, host.Input.Axis("Mouse Y"), 4);
    }

    [Fact]
    public void While_a_key_is_awaited_it_reaches_the_waiting_screen_and_nothing_else()
    {
        host.Input.CapturingKey = true;
        device.KeysPressed.Add("R");
        device.KeysDown.Add("R");
        // Escape is pressed in the same frame to show that it does not pause while a key is
        // awaited; R, added first, is the key reported.
        device.KeysPressed.Add(KeyNames.Escape);
        Frame();
        Assert.Equal("R", host.Input.KeyPressed);
        Assert.False(host.Input.WasPressed("Reload") || host.Input.IsHeld("Reload"));
        Assert.False(host.Input.EscapePressed);
    }

    [Fact]
    public void A_hint_for_the_mouse_scheme_names_the_key_bound_now()
    {
        var o = World.Find("Canvas")!.Engine!.CreateObject("Hint", World.Find("Canvas")!.Transform);
        var text = o.AddComponent<UiText>();
        var hint = o.AddComponent<UiSchemeText>();
        hint.mouse = "Press {Dog} to send your dog, {Reload} to reload";
        hint.touch = "Tap the dog button";
        // The scheme is chosen by this flag alone, and the same hint object swaps its text on the
        // next step after it changes.
        host.Input.TouchControls = false;
        host.Step();
        Assert.Equal("Press F to send your dog, R to reload", text.text);
        Assert.True(Settings.Bindings.TryBind(InputBindings.Dog, KeyNames.MouseMiddle, out _));
        host.Step();
        Assert.Equal("Press Mouse Middle to send your dog, R to reload", text.text);
        host.Input.TouchControls = true;
        host.Step();
        Assert.Equal("Tap the dog button", text.text);
    }

    /// <summary>
    /// A name in braces that is no action, and a brace that is never closed, are left in the text
    /// as written.
    /// </summary>
    [Theory]
    [InlineData("Press {Dog} to send the dog", "Press F to send the dog")]
    [InlineData("{Reload} reloads, {Pause} pauses", "R reloads, Escape pauses")]
    [InlineData("{Nothing} and {", "{Nothing} and {")]
    public void A_hint_names_the_bound_keys(string template, string shown) =>
        Assert.Equal(shown, UiBoundKey.Fill(template, new InputBindings()));
}
