/*
 * Drives the interface with a scripted pointer and checks which widgets hear about it, in what
 * order and with what values. Each test builds a canvas, places widgets at known pixels, feeds
 * pointer states to the host and steps frames so that they are processed. UiRecorder components
 * serve as listeners: their journals hold the events and handler calls that arrived. Handlers
 * reach their target by operation name, whether they are built in code or read from scene data.
 * Expected positions follow from the screen size, the canvas scale and the widget's anchors.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class UiEventTests
{
    /// <summary>
    /// The middle of the 1280×720 screen that UiKit.Canvas sets by default, and so the middle of a
    /// widget with default anchors and a zero position.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_handler_found_once_calls_its_operation_again_without_garbage()
    {
        var (host, _, _) = UiKit.Canvas();
        using var __ = host;
        var receiver = host.Engine.CreateObject("Receiver").AddComponent<UiRecorder>();
        // The operation is looked up by its name, so nameof keeps this string in step if Ping is
        // renamed.
        var handler = new UiHandler { target = receiver, call = nameof(UiRecorder.Ping) };
        // the runtime makes its own faster caller after the first few calls
        for (int i = 0; i < 5; i++) handler.Invoke();
        Assert.Equal(0, Fixtures.BytesMadeBy(() =>
        {
            for (int i = 0; i < 100; i++) handler.Invoke();
        }));
        // 5 warm-up calls plus 100 measured ones. The count proves that the calls which allocated
        // nothing still reached the receiver.
        Assert.Equal(105, receiver.Pings);
    }

    /// <summary>
    /// The columns are picks received, clicks on the cover, and whether the button's object saw the
    /// press. A button that is itself not interactable still lets its object hear the press, while
    /// a non-interactable group stops it. A non-interactable cover swallows the touch without
    /// getting a click itself.
    /// </summary>
    [Theory]
    [InlineData("plain", 1, 0, true)]
    [InlineData("release elsewhere", 0, 0, true)]
    [InlineData("button not interactable", 0, 0, true)]
    [InlineData("inside a non-interactable group", 0, 0, false)]
    [InlineData("covered by a blocking group", 0, 1, false)]
    [InlineData("covered by a non-interactable group", 0, 0, false)]
    [InlineData("covered by a see-through group", 1, 0, true)]
    public void A_tap_clicks_the_button_through_its_scene_handler_unless_something_takes_or_swallows_it(
        string layout, int picks, int coverClicks, bool buttonPressed)
    {
        var (host, _, canvas) = UiKit.Canvas();
        using var __ = host;
        var menu = UiKit.Cover(canvas, "Menu");
        var group = menu.AddComponent<UiGroup>();
        var receiver = host.Engine.CreateObject("Receiver").AddComponent<UiRecorder>();
        var buttonObject = UiKit.Widget(menu, "Mission3", Vector2.Zero, new Vector2(160, 48));
        var button = buttonObject.AddComponent<UiButton>();
        // This recorder shares the button's object, so it shows whether the press arrived there
        // even when the button makes no call.
        var onButton = buttonObject.AddComponent<UiRecorder>();
        button.onClick = new[] { new UiHandler { target = receiver, call = "Pick", argument = "3" } };
        UiRecorder? cover = null;
        // The cover is made after the menu under the same canvas and so lies above it. Its flags
        // come from the wording of the layout name: "covered by a blocking group" contains neither
        // phrase, so both stay true. Renaming a row can change its setup.
        if (layout.StartsWith("covered"))
        {
            var coverObject = UiKit.Cover(canvas, "Dialog");
            cover = coverObject.AddComponent<UiRecorder>();
            var g = coverObject.AddComponent<UiGroup>();
            g.interactable = !layout.Contains("non-interactable");
            g.blocksTouches = !layout.Contains("see-through");
        }
        if (layout == "button not interactable") button.interactable = false;
        if (layout == "inside a non-interactable group") group.interactable = false;

        // The button is 160 wide and ends at x = 720, so a release at 940 is well outside it: the
        // press counts but no click follows.
        if (layout == "release elsewhere") host.Drag(Centre, Centre + new Vector2(300, 0), 3);
        else host.Tap(Centre);

        Assert.Equal(picks, receiver.Journal.Count(j => j == "pick 3"));
        Assert.Equal(coverClicks, cover?.Journal.Count(j => j == "click") ?? 0);
        Assert.Equal(buttonPressed, onButton.Journal.Contains("press"));
    }

    [Fact]
    public void Handlers_written_in_scene_data_call_their_operation_with_the_argument_or_the_slider_value()
    {
        var root = Directory.CreateTempSubdirectory("featherfall-ui-").FullName;
        try
        {
            // The content has to be on disk before the host is made, because the host is given
            // this folder as its root and then loads the scene by name.
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [\"Menu\"] }");
            File.WriteAllText(Path.Combine(root, "scenes", "Menu.json"), """
                { "name": "Menu", "objects": [
                  { "name": "Receiver", "components": { "UiRecorder": { } } },
                  { "name": "Canvas", "components": { "UiCanvas": { "referenceResolution": [640, 360] } }, "children": [
                    { "name": "Mission7", "components": {
                        "UiRect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [100, 50] },
                        "UiImage": { "sprite": "button" },
                        "UiButton": { "onClick": [ { "target": "/Receiver:UiRecorder", "call": "Pick", "argument": "7" } ] } } },
                    { "name": "Volume", "components": {
                        "UiRect": { "position": [0, 100], "size": [200, 20] }, "UiImage": { },
                        "UiSlider": { "maxValue": 1, "onValueChanged": [ { "target": "/Receiver:UiRecorder", "call": "Volume" } ] } } } ] } ] }
                """);
            // The host is declared inside the try block, so it is disposed when that block ends,
            // before the finally clause deletes the folder.
            using var host = HeadlessHost.ForTests(contentRoot: root);
            host.Load("Menu");
            // The point also tests the scaling: without the factor of 2 the button would end at
            // (100, 50) and this tap would miss it.
            host.Tap(new Vector2(150, 60));           // canvas scale 2: the button spans 0..200 × 0..100
            // At scale 2 the slider is 400 pixels wide and spans 440 to 840, so (740 - 440) / 400
            // = 0.75. Its offset of 100 units puts it 200 pixels below the middle, at y = 560.
            host.Tap(new Vector2(740, 560));          // three quarters along the slider
            var journal = World.Find("Receiver")!.GetComponent<UiRecorder>()!.Journal;
            Assert.Equal(new[] { "pick 7", "volume 0.75" }, journal);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Press_drag_and_release_arrive_in_order_after_the_drag_threshold_in_pixels_and_canvas_units()
    {
        // Twice the reference size in both directions gives a canvas scale of 2, so pixel and
        // canvas values differ and cannot be mixed up unnoticed.
        var (host, ui, canvas) = UiKit.Canvas(new Vector2(2560, 1440));
        using var _ = host;
        var pad = UiKit.Widget(canvas, "Pad", Vector2.Zero, new Vector2(400, 400)).AddComponent<UiRecorder>();
        var press = new Vector2(1280, 720);

        host.PointerAt(press, true); host.Step();
        Assert.True(ui.PointerOnWidget);
        host.PointerAt(press + new Vector2(3, 0), true); host.Step();     // a wobble, not a drag
        host.PointerAt(press + new Vector2(20, 0), true); host.Step();
        host.PointerAt(press + new Vector2(20, 30), true); host.Step();
        host.PointerAt(press + new Vector2(20, 30), false); host.Step();

        // The 3-pixel wobble adds no entry. The move to 20 pixels yields both "begin" and the
        // first "drag", and the next move the second. The release still counts as a click, since
        // it lands on the pad and nothing else took over the drag.
        Assert.Equal(new[] { "press", "begin", "drag", "drag", "end", "release", "click" }, pad.Journal);
        // Index 3 is the second drag. Its delta is measured from the previous frame, not from the
        // press: 30 pixels down, or 15 canvas units. The canvas position is (1300, 750) / 2 =
        // (650, 375).
        var drag = pad.Events[3];
        Assert.Equal(press + new Vector2(20, 30), drag.Position);
        Assert.Equal(new Vector2(0, 30), drag.Delta);
        Assert.Equal(new Vector2(0, 15), drag.CanvasDelta);
        Assert.Equal(press, drag.PressPosition);
        Assert.Equal(new Vector2(650, 375), drag.CanvasPosition);
        Assert.False(ui.PointerOnWidget);
    }

    [Fact]
    public void A_press_on_open_view_reaches_no_widget()
    {
        var (host, ui, canvas) = UiKit.Canvas();
        using var _ = host;
        var pad = UiKit.Widget(canvas, "Pad", Vector2.Zero, new Vector2(100, 100)).AddComponent<UiRecorder>();
        // The pad spans 590 to 690 across and 310 to 410 down, so this press meets nothing. What a
        // press belongs to is settled here, which is why the later release over the pad brings no
        // click either.
        host.PointerAt(new Vector2(10, 10), true); host.Step();
        Assert.False(ui.PointerOnWidget);
        host.PointerAt(Centre, true); host.Step();      // sliding onto a widget does not press it
        host.PointerAt(Centre, false); host.Step();
        Assert.Empty(pad.Journal);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_cancels_the_button_under_the_finger_and_coasts_on_real_time()
    {
        var (host, ui, canvas) = UiKit.Canvas();
        using var _ = host;
        var view = UiKit.Widget(canvas, "Missions", Vector2.Zero, new Vector2(400, 300));
        // The content hangs from the view's left edge by its own left edge, so its X is 0 at the
        // start and goes negative as it scrolls. It can travel 1200 - 400 = 800 units.
        var content = UiKit.Widget(view, "Content", Vector2.Zero, new Vector2(1200, 300),
            anchorMin: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f), image: false).GetComponent<UiRect>()!;
        var scroll = view.AddComponent<UiScroll>();
        scroll.content = content;
        scroll.vertical = false;
        var listener = view.AddComponent<UiRecorder>();
        var receiver = host.Engine.CreateObject("Receiver").AddComponent<UiRecorder>();
        // The button's centre is 200 units into the content, at 440 + 200 = 640 on screen, so the
        // drags from Centre begin on top of it.
        var button = UiKit.Widget(content.Owner, "Mission0", new Vector2(200, 0), new Vector2(180, 100),
            anchorMin: new Vector2(0, 0.5f)).AddComponent<UiButton>();
        button.onClick = new[] { new UiHandler { target = receiver, call = "Pick", argument = "0" } };

        // Without inertia the content rests exactly where the drag left it, which allows an exact
        // comparison.
        scroll.inertia = false;
        host.Drag(Centre, Centre + new Vector2(-200, 40), 20);
        // The full 200 units are travelled, so the drag threshold costs no distance, and the 40
        // units of vertical movement are dropped because vertical scrolling is off.
        Assert.Equal(new Vector2(-200, 0), content.position);
        // The content moved along with the finger, so the release is still over the button; it is
        // the drag, not the distance, that cancels the click.
        Assert.Empty(receiver.Journal);
        Assert.Equal(new[] { "begin", "drag" }, listener.Journal.Take(2));
        Assert.Equal("end", listener.Journal[^1]);

        scroll.inertia = true;
        host.Engine.Clock.Scale = 0f;   // a paused game still scrolls its lists
        host.Drag(Centre, Centre + new Vector2(-200, 0), 20);
        Assert.True(scroll.Velocity.X < -300f, $"velocity {scroll.Velocity}");
        host.StepSeconds(0.25);
        // The drag itself ends at -400, so going past -480 needs at least 80 units of coasting
        // after the release.
        Assert.True(content.position.X < -480f, $"coasted to {content.position}");
        host.StepSeconds(6);
        // The speed must reach exactly zero rather than fade forever; the five further frames
        // below confirm that the content no longer creeps.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.position.X;
        Assert.InRange(rest, -800f, -480f);
        host.StepFrames(5);
        Assert.Equal(rest, content.position.X);

        // the content stops at its edge: at most 800 units of travel in a 400-wide view
        host.Drag(Centre, Centre + new Vector2(-1500, 0), 10);
        Assert.Equal(-800f, content.position.X, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.X, 3);
        // Dragging back to the start also sets up the next check, whose screen position assumes an
        // unscrolled content.
        host.Drag(Centre, Centre + new Vector2(3000, 0), 10);
        Assert.Equal(0f, content.position.X, 3);

        // a button scrolled out of the viewport is clipped away and takes no touches
        var beyond = UiKit.Widget(content.Owner, "Mission3", new Vector2(700, 0), new Vector2(180, 100),
            anchorMin: new Vector2(0, 0.5f));
        // The widget's centre is at 440 + 700 = 1140, beyond the view's right edge at 840. It
        // remains in the draw list, where its clip is the view's rectangle.
        Assert.Null(ui.WidgetAt(new Vector2(1140, 360)));
        var item = ui.DrawList.First(d => d.Widget.Owner == beyond);
        Assert.Equal(new ScreenRect(440, 210, 400, 300), item.Clip);
    }

    [Fact]
    public void A_slider_jumps_to_the_press_follows_the_drag_and_calls_its_handlers_with_the_value()
    {
        var (host, _, canvas) = UiKit.Canvas();
        using var _ = host;
        var receiver = host.Engine.CreateObject("Receiver").AddComponent<UiRecorder>();
        var slider = UiKit.Widget(canvas, "Volume", Vector2.Zero, new Vector2(200, 20)).AddComponent<UiSlider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.onValueChanged = new[] { new UiHandler { target = receiver, call = "Volume" } };
        float seen = -1;
        slider.ValueChanged += v => seen = v;

        // The slider spans 540 to 740, so (600 - 540) / 200 = 0.3 of 10 gives 3. The next point
        // gives 8, and 900 is held at the end value of 10.
        host.PointerAt(new Vector2(600, 360), true); host.Step();    // 30 % along
        host.PointerAt(new Vector2(700, 365), true); host.Step();
        host.PointerAt(new Vector2(900, 365), true); host.Step();    // past the end
        host.PointerAt(new Vector2(900, 365), false); host.Step();
        // Three calls for four pointer states: the release leaves the value unchanged and so adds
        // none.
        Assert.Equal(new[] { "volume 3", "volume 8", "volume 10" }, receiver.Journal);
        Assert.Equal(10f, seen);

        slider.interactable = false;
        // On a working slider this point would set the value to 1, so a value still at 10 shows
        // that the tap was refused.
        host.Tap(new Vector2(560, 360));
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void An_on_screen_control_holds_its_named_input_until_released_or_switched_off()
    {
        var (host, _, canvas) = UiKit.Canvas();
        using var _ = host;
        var fire = UiKit.Widget(canvas, "Fire", new Vector2(-300, 0), new Vector2(120, 120));
        fire.AddComponent<UiInputButton>().button = "Fire1";
        var reload = UiKit.Widget(canvas, "Reload", new Vector2(300, 0), new Vector2(120, 120));
        reload.AddComponent<UiInputButton>().button = "Reload";
        var input = host.Input;

        host.PointerAt(new Vector2(340, 360), true); host.Step();
        Assert.True(input.IsHeld("Fire1"));
        // The control spans 280 to 400 across and 300 to 420 down, so the finger is now clearly
        // outside it.
        host.PointerAt(new Vector2(640, 100), true); host.StepFrames(3);   // the finger wanders off: still firing
        Assert.True(input.IsHeld("Fire1"));
        host.PointerAt(new Vector2(640, 100), false); host.Step();
        Assert.False(input.IsHeld("Fire1"));

        host.PointerAt(new Vector2(340, 360), true); host.StepFrames(2);
        // The finger is still down when the control is switched off, so the input has to be let go
        // without any release event.
        fire.SetActive(false); host.Step();
        Assert.False(input.IsHeld("Fire1"));
        // Lifts the finger so that the next press counts as a new one.
        host.PointerAt(new Vector2(340, 360), false); host.Step();

        // a tap inside one frame still reads as one press
        host.PointerAt(new Vector2(940, 360), true);
        host.PointerAt(new Vector2(940, 360), false);
        int pressedFrames = 0;
        for (int i = 0; i < 4; i++) { host.Step(); if (input.WasPressed("Reload")) pressedFrames++; }
        Assert.Equal(1, pressedFrames);
        Assert.False(input.IsHeld("Reload"));
    }
}
