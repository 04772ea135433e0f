/*
 * Drives a TouchHold handle through press, move and release, then reads the marker it pushes and
 * the handle's own rectangle. Rig builds the host, canvas, handle and marker for one test case,
 * and its pointer methods run a frame after setting the pointer, so results can be read straight
 * after a call. A drag has to start with a press on the handle, which covers 200..400 × 270..330.
 */
using System.Numerics;
using Featherfall.Game.Effects;
using Featherfall.Platform;
using Featherfall.Tests.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The drag handle under the showcase, driven by real pointer events on a screen of a given width.</summary>
[Collection(SceneCollection.Name)]
public sealed class TouchHoldTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly UiSystem Ui;
        public readonly TouchHold Hold;
        public readonly UiRect Rect;
        public readonly SceneObject Marker;

        public Rig(float width)
        {
            SceneObject canvas;
            (Host, Ui, canvas) = UiKit.Canvas(new Vector2(width, 720), match: 0f);
            // The reference width equals the screen width, so one canvas unit is one pixel and the
            // tests can compare both directly.
            canvas.GetComponent<UiCanvas>()!.referenceResolution = new Vector2(width, 720);
            canvas.AddComponent<UiRect>();
            // The resting twin has the handle's place and size and serves as the reference for the
            // pose the handle returns to.
            var rest = UiKit.Widget(canvas, "Rest", new Vector2(300, 300), new Vector2(200, 60), anchorMin: Vector2.Zero, image: false);
            var handle = UiKit.Widget(canvas, "Handle", new Vector2(300, 300), new Vector2(200, 60), anchorMin: Vector2.Zero);
            Marker = World.Create("Marker");
            // The starting X of 0.3 matches no expected value, so a marker that was never moved,
            // or moved by adding to its X, fails the tests.
            Marker.Transform.LocalPosition = new Vector3(0.3f, 1f, 2f);
            Hold = handle.AddComponent<TouchHold>();
            Hold.cube = Marker;
            Hold.rectReference = rest.GetComponent<UiRect>();
            Rect = handle.GetComponent<UiRect>()!;
            Host.Step();
        }

        public void Press(Vector2 at) { Host.PointerAt(at, true); Host.Step(); }
        public void Move(Vector2 to) { Host.PointerAt(to, true); Host.Step(); }
        public void Release(Vector2 at) { Host.PointerAt(at, false); Host.Step(); }
        /// <summary>
        /// Worked out anew on every read, so a rectangle taken during a drag must be read again
        /// after release.
        /// </summary>
        public ScreenRect Screen => Ui.ScreenRectOf(Rect)!.Value;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>Left half −0.12, right half +0.12, the middle column (width / 2, fraction dropped) and the left
    /// edge 0, and a sub-pixel pointer its own (negated) value.</summary>
    [Theory]
    [InlineData(1080f, 10f, -0.12f)]
    [InlineData(1080f, 700f, 0.12f)]
    [InlineData(1080f, 540f, 0f)]
    [InlineData(1080f, 541f, 0.12f)]
    [InlineData(1080f, 539f, -0.12f)]
    [InlineData(1081f, 540f, 0f)]
    [InlineData(1081f, 540.5f, 0.12f)]
    [InlineData(1080f, 0.05f, -0.05f)]
    [InlineData(1080f, 0f, 0f)]
    [InlineData(1080f, -40f, 0f)]
    [InlineData(1080f, 2000f, 0.12f)]
    public void A_drag_pushes_the_marker_by_the_half_of_the_screen_the_pointer_is_on(float width, float x, float expected)
    {
        using var rig = new Rig(width);
        rig.Press(new Vector2(300, 300));
        rig.Move(new Vector2(x, 330));

        Assert.Equal(expected, rig.Marker.Transform.LocalPosition.X, 5);
        Assert.Equal(new Vector3(0, 1, 2), rig.Marker.Transform.LocalPosition with { X = 0 });
        Assert.Equal(expected, rig.Hold.relX, 5);
    }

    [Fact]
    public void The_grabbed_spot_stays_under_the_pointer_and_release_puts_everything_back()
    {
        using var rig = new Rig(1280f);
        // pressed 10 pixels in from the right edge and at mid height
        rig.Press(new Vector2(390, 300));
        // X counts from the right edge: the press is 190 pixels into a width of 200, which leaves
        // 10 / 200 = 0.05.
        Assert.Equal(new Vector2(0.05f, 0.5f), rig.Hold.normalizedPoint);
        rig.Move(new Vector2(700, 420));
        rig.Move(new Vector2(760, 400));

        var r = rig.Screen;
        // 0.95 of the width from the left is the grabbed spot, so the left edge must now be at 760
        // - 190 = 570.
        Assert.Equal(760f, r.X + r.Width * 0.95f, 2);
        Assert.Equal(400f, r.Y + r.Height * 0.5f, 2);
        Assert.Equal(0.12f, rig.Marker.Transform.LocalPosition.X, 5);

        rig.Release(new Vector2(760, 400));
        Assert.Equal(rig.Hold.rectReference!.pivot, rig.Rect.pivot);
        Assert.Equal(new Vector2(300, 300), rig.Rect.position);
        // Release sets the marker to zero on all three axes, not back to the (0.3, 1, 2) it
        // started from.
        Assert.Equal(Vector3.Zero, rig.Marker.Transform.LocalPosition);
        var back = rig.Screen;
        // Position and pivot together decide where the handle shows, so the corner is checked too:
        // 300 - 100 and 300 - 30.
        Assert.Equal(new Vector2(200, 270), new Vector2(back.X, back.Y));
    }
}
