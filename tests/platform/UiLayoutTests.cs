/*
 * Checks how widget rectangles become screen pixels and which widgets are then drawn, touched or
 * focused. Each test builds a small tree on a canvas and asks UiSystem for rectangles, hits or the
 * draw list, with no pointer events involved. Expected numbers come from anchors, pivot, size,
 * canvas scale and the transform's local scale, with y growing downward. Group alpha and touch
 * blocking carry down the tree, and the tests keep the two apart, because an invisible group can
 * still take touches.
 */
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class UiLayoutTests
{
    // a 100×50 widget pinned 10 units in from the top-right corner of a 1280×720 reference canvas
    [Theory]
    [InlineData(1280, 720, 0.5f, 1170, 10, 100, 50)]
    [InlineData(2560, 1440, 0.5f, 2340, 20, 200, 100)]   // twice the size: everything doubles
    [InlineData(1280, 1440, 1f, 1060, 20, 200, 100)]     // matching height: scale 2, canvas 640 wide
    [InlineData(1280, 1440, 0f, 1170, 10, 100, 50)]      // matching width: scale 1, canvas 1440 tall
    [InlineData(2560, 360, 0.5f, 2450, 10, 100, 50)]     // width ×2 and height ×½ blend to scale 1
    public void Canvas_scales_from_its_reference_resolution(float w, float h, float match, float x, float y, float rw, float rh)
    {
        // The blend works on ratios: width ×2 and height ×½ at match 0.5 give √(2 × 0.5) = 1,
        // where a plain average would give 1.25. In the row of scale 2 with a canvas 640 wide, the
        // left edge is (640 - 10 - 100) × 2 = 1060.
        var (host, ui, canvas) = UiKit.Canvas(new Vector2(w, h), match);
        using var _ = host;
        // Anchor and pivot are both the top-right corner, so the offset (-10, 10) means 10 left
        // and 10 down. Widget reuses anchorMin for the missing anchorMax, which pins the widget to
        // a point instead of stretching it.
        var corner = UiKit.Widget(canvas, "Corner", new Vector2(-10, 10), new Vector2(100, 50),
            anchorMin: new Vector2(1, 0), pivot: new Vector2(1, 0));
        AssertRect(new ScreenRect(x, y, rw, rh), ui.ScreenRectOf(corner)!.Value);
    }

    [Theory]
    [InlineData(800, 600, 0.625f)]    // a square-ish window: the width decides, the reference fits across
    [InlineData(2560, 1080, 1.5f)]    // a wide one: the height decides
    [InlineData(1280, 720, 1f)]
    public void A_canvas_that_fits_inside_keeps_the_whole_reference_rectangle_on_screen(float w, float h, float scale)
    {
        var (host, ui, canvas) = UiKit.Canvas(new Vector2(w, h));
        using var _ = host;
        var c = canvas.GetComponent<UiCanvas>()!;
        c.fitInside = true;
        // The smaller ratio wins: 800 / 1280 = 0.625 against 600 / 720 = 0.833. The canvas keeps
        // its match of 0.5, which would blend to about 0.72 and push the reference past the sides.
        Assert.Equal(scale, ui.ScaleOf(c), 4);
        Assert.True(1280 * ui.ScaleOf(c) <= w + 0.01f && 720 * ui.ScaleOf(c) <= h + 0.01f);
    }

    [Fact]
    public void Stretched_anchors_nest_and_a_scale_shrinks_the_subtree_about_its_pivot()
    {
        var (host, ui, canvas) = UiKit.Canvas();
        using var _ = host;
        // With stretched anchors the size is added to the anchored span, so -20 makes the panel 20
        // smaller than the canvas, 10 on each side.
        var panel = UiKit.Widget(canvas, "Panel", Vector2.Zero, new Vector2(-20, -20), Vector2.Zero, Vector2.One);
        // Pinned by its bottom-left corner to that of the panel: x = 10 + 5 = 15, and the bottom
        // is at 710 - 5 = 705, which puts the top at 655.
        var badge = UiKit.Widget(panel, "Badge", new Vector2(5, -5), new Vector2(50, 50),
            anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        AssertRect(new ScreenRect(10, 10, 1260, 700), ui.ScreenRectOf(panel)!.Value);
        AssertRect(new ScreenRect(15, 655, 50, 50), ui.ScreenRectOf(badge)!.Value);

        // a panel animated to half size: the centre stays, the child follows it in
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new ScreenRect(325, 185, 630, 350), ui.ScreenRectOf(panel)!.Value);
        // The size in canvas units ignores the transform's scale; only the screen rectangle
        // shrinks.
        Assert.Equal(new Vector2(1260, 700), ui.SizeOf(panel.GetComponent<UiRect>()!));
        // Each distance to the panel's centre (640, 360) is halved: 640 - 625 / 2 = 327.5 and 360
        // + 295 / 2 = 507.5.
        AssertRect(new ScreenRect(327.5f, 507.5f, 25, 25), ui.ScreenRectOf(badge)!.Value);
        Assert.Same(badge, ui.WidgetAt(new Vector2(340, 520)));
        Assert.Same(panel, ui.WidgetAt(new Vector2(400, 300)));
        Assert.Null(ui.WidgetAt(new Vector2(20, 660)));   // where the badge sat before shrinking
        badge.Transform.LocalScale = new Vector3(2, 2, 1);  // grows up and right from its bottom-left pivot
        AssertRect(new ScreenRect(327.5f, 482.5f, 50, 50), ui.ScreenRectOf(badge)!.Value);
        // Back to the panel's scale of 0.5 alone, on which the conversions below depend.
        badge.Transform.LocalScale = Vector3.One;

        // the widget's own pivot is where a screen point is measured from
        var pivotToPoint = ui.ScreenToLocal(badge.GetComponent<UiRect>()!, new Vector2(337.5f, 522.5f));
        Assert.Equal(new Vector2(20, -20), pivotToPoint);
        var rect = badge.GetComponent<UiRect>()!;
        rect.position = ui.ScreenToPosition(rect, new Vector2(640, 360));
        // The converted position puts the pivot on the given point. The badge is 25 pixels tall
        // here, so its bottom-left pivot is Min plus 25 down.
        Assert.Equal(new Vector2(640, 360), ui.ScreenRectOf(badge)!.Value.Min + new Vector2(0, 25));
    }

    [Fact]
    public void Draw_list_runs_in_canvas_then_tree_order_with_group_alpha_and_hides_what_is_off()
    {
        var (host, ui, hud) = UiKit.Canvas(new Vector2(2560, 1440));
        using var _ = host;
        // The first canvas made gets the higher sort order, so the list shows that sorting beats
        // creation order: Top comes last.
        hud.GetComponent<UiCanvas>()!.sortOrder = 1;
        var top = UiKit.Widget(hud, "Top", Vector2.Zero, new Vector2(10, 10));

        var menu = host.Engine.CreateObject("Menu");
        menu.AddComponent<UiCanvas>();
        var panel = UiKit.Cover(menu, "Panel");
        panel.AddComponent<UiGroup>().alpha = 0.5f;
        var label = UiKit.Widget(panel, "Label", Vector2.Zero, new Vector2(200, 40), image: false);
        label.AddComponent<UiText>().text = "Paused";
        var inner = UiKit.Widget(panel, "Inner", Vector2.Zero, new Vector2(100, 100));
        inner.AddComponent<UiGroup>().alpha = 0.5f;
        var button = UiKit.Widget(inner, "Button", Vector2.Zero, new Vector2(80, 30));
        button.AddComponent<UiButton>();
        UiKit.Widget(panel, "Hidden", Vector2.Zero, new Vector2(5, 5)).SetActive(false);
        var faded = UiKit.Widget(panel, "Faded", Vector2.Zero, new Vector2(5, 5));
        faded.AddComponent<UiGroup>().alpha = 0f;

        var list = ui.DrawList.Select(d => (d.Widget.Owner.Name, d.Widget.GetType().Name, d.Alpha)).ToList();
        // Alphas multiply down the tree: Inner and Button get 0.5 × 0.5 = 0.25. Button appears
        // twice, once for its image and once for the button component, while the inactive and the
        // fully faded widget are missing.
        Assert.Equal(new[]
        {
            ("Panel", "UiImage", 0.5f), ("Label", "UiText", 0.5f), ("Inner", "UiImage", 0.25f),
            ("Button", "UiImage", 0.25f), ("Button", "UiButton", 0.25f), ("Top", "UiImage", 1f),
        }, list);
        var text = ui.DrawList.Single(d => d.Widget is UiText);
        Assert.Equal(new Vector2(2), text.Scale);
        // In canvas units the label starts at (640 - 100, 360 - 20) = (540, 340); the scale of 2
        // doubles both position and size.
        AssertRect(new ScreenRect(1080, 680, 400, 80), text.Screen);
    }

    [Fact]
    public void Touches_find_the_topmost_widget_and_pass_through_text_and_see_through_groups()
    {
        var (host, ui, canvas) = UiKit.Canvas();
        using var _ = host;
        var back = UiKit.Widget(canvas, "Back", Vector2.Zero, new Vector2(400, 400));
        var front = UiKit.Widget(canvas, "Front", Vector2.Zero, new Vector2(100, 100));
        var caption = UiKit.Widget(canvas, "Caption", new Vector2(0, -150), new Vector2(400, 40), image: false);
        caption.AddComponent<UiText>();
        // The ghost is added last and covers the whole screen, so each lookup below has to pass
        // through it first.
        var ghost = UiKit.Cover(canvas, "Ghost");
        ghost.AddComponent<UiGroup>().blocksTouches = false;

        var centre = new Vector2(640, 360);
        Assert.Same(front, ui.WidgetAt(centre));
        // The point (790, 360) is inside Back, which spans 440 to 840, but outside Front, which
        // ends at 690.
        Assert.Same(back, ui.WidgetAt(centre + new Vector2(150, 0)));
        Assert.Same(back, ui.WidgetAt(centre + new Vector2(0, -150)));   // under the caption
        Assert.False(ui.IsOverWidget(new Vector2(10, 10)));              // only the see-through cover there
        front.SetActive(false);
        Assert.Same(back, ui.WidgetAt(centre));
    }

    [Fact]
    public void A_closed_panel_shows_and_takes_nothing_below_it_until_it_opens_yet_a_faded_panel_that_blocks_swallows_touches()
    {
        var (host, ui, canvas) = UiKit.Canvas();
        using var _ = host;
        var back = UiKit.Widget(canvas, "Back", Vector2.Zero, new Vector2(400, 400));
        var panel = UiKit.Cover(canvas, "Panel");
        var group = panel.AddComponent<UiGroup>();
        group.alpha = 0f;
        group.blocksTouches = false;
        // an opaque, blocking group inside cannot bring back what its panel faded out or lets through
        var inner = UiKit.Widget(panel, "Inner", Vector2.Zero, new Vector2(100, 100));
        inner.AddComponent<UiGroup>();
        var button = UiKit.Widget(inner, "Button", Vector2.Zero, new Vector2(80, 30));
        button.AddComponent<UiButton>();
        var centre = new Vector2(640, 360);

        // Alpha 0 on the outer group removes the whole subtree from drawing, touch and focus,
        // although Inner's own group has its defaults.
        Assert.Equal(new[] { "Back" }, ui.DrawList.Select(d => d.Widget.Owner.Name));
        Assert.Same(back, ui.WidgetAt(centre));
        Assert.False(ui.Navigate(UiNav.Next));

        group.blocksTouches = true;
        // The touch goes to the innermost widget on top even though it is not drawn. Focus does
        // not follow: it needs the button to be visible, so Navigate still returns false.
        Assert.Same(button, ui.WidgetAt(centre));
        Assert.Equal(new[] { "Back" }, ui.DrawList.Select(d => d.Widget.Owner.Name));
        Assert.False(ui.Navigate(UiNav.Next));

        group.alpha = 1f;
        Assert.Equal(new[] { "Back", "Panel", "Inner", "Button", "Button" }, ui.DrawList.Select(d => d.Widget.Owner.Name));
        Assert.True(ui.Navigate(UiNav.Next));
        Assert.Same(button.GetComponent<UiButton>(), ui.Focused);
    }

    [Fact]
    public void A_panel_opened_by_its_animator_fades_in_and_grows_to_full_size_about_its_centre()
    {
        using var host = HeadlessHost.ForTests(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var ui = host.Engine.GetSystem<UiSystem>();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var panel = UiKit.Widget(canvas, "Pause", Vector2.Zero, new Vector2(400, 200));
        panel.AddComponent<UiGroup>();
        var animator = panel.AddComponent<StateAnimator>();
        animator.graph = AnimatorGraph.Load("panel");
        animator.realTime = true;
        var resume = UiKit.Widget(panel, "Resume", new Vector2(0, 50), new Vector2(100, 40));
        // One frame lets the animator apply its closed state before the panel is checked for being
        // absent.
        host.Step();
        Assert.DoesNotContain(ui.DrawList, d => d.Widget.Owner == resume);

        // Game time is all but stopped, so the panel can open only if the animator really runs on
        // real time.
        Clock.Scale = 0.00001f;
        animator.SetBool("isOpen", true);
        host.StepSeconds(0.1);
        var midway = ui.DrawList.Single(d => d.Widget.Owner == resume);
        Assert.InRange(midway.Alpha, 0.05f, 0.95f);
        // Ranges are used because the exact point of the animation is not what matters. Resume is
        // 100 wide at full size and sits 50 below the panel's centre, so a panel still growing
        // shows it narrower and with its centre above 410.
        Assert.InRange(midway.Screen.Width, 81f, 99f);
        Assert.InRange(midway.Screen.Center.Y, 361f, 409f);

        host.StepSeconds(1.0);
        var open = ui.DrawList.Single(d => d.Widget.Owner == resume);
        Assert.Equal(1f, open.Alpha, 3);
        AssertRect(new ScreenRect(590, 390, 100, 40), open.Screen);
    }

    /// <summary>
    /// Compares to three decimals per component, since scaling leaves small float errors, and a
    /// failure then points at the single value that is off.
    /// </summary>
    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
