using System.Numerics;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The mission scroller on a small fixture: pages 1000 units wide on a canvas at one pixel per unit.</summary>
[Collection(SceneCollection.Name)]
public sealed class ScrollSnapRectTests
{
    const int PageWidth = 1000;

    sealed class Scroller
    {
        public required ScrollSnapRect Snap;
        public required UiScroll Scroll;
        public required UiRect Content;
        public required SoundSource Sound;
        public required SceneObject Icons;
    }

    /// <summary>A horizontal scroller with the given pages and, when asked, one indicator icon per page.</summary>
    static Scroller Build(int pages, int icons = -1, bool horizontal = true, bool vertical = false, float viewportWidth = PageWidth)
    {
        var canvas = World.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var view = World.Create("Scroll", canvas.Transform);
        var rect = view.AddComponent<UiRect>();
        (rect.anchorMin, rect.anchorMax, rect.pivot, rect.size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(viewportWidth, 400));
        view.AddComponent<UiImage>();
        // the snapper comes first, so a drag's first event sees the content where the press left it
        var snap = view.AddComponent<ScrollSnapRect>();
        var scroll = view.AddComponent<UiScroll>();
        var content = World.Create("Content", view.Transform).AddComponent<UiRect>();
        (content.anchorMin, content.anchorMax) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        for (int i = 0; i < pages; i++)
        {
            var page = World.Create("Page" + i, content.Transform).AddComponent<UiRect>();
            (page.anchorMin, page.anchorMax, page.size) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(PageWidth, 0));
        }
        (scroll.content, scroll.horizontal, scroll.vertical, scroll.inertia) = (content, horizontal, vertical, false);
        var sound = World.Create("Sound").AddComponent<SoundSource>();
        sound.clip = SoundClip.FromSamples("page", new float[2205]);
        var iconRoot = World.Create("Icons", canvas.Transform);
        for (int i = 0; i < (icons < 0 ? pages : icons); i++)
        {
            var iconObject = World.Create("Icon" + i, iconRoot.Transform);
            iconObject.AddComponent<UiRect>();
            var icon = iconObject.AddComponent<UiImage>();
            (icon.sprite, icon.raycastTarget) = ("pip", false);
        }
        (snap.changeSound, snap.pageSelectionIcons, snap.unselectedPage, snap.selectedPage) = (sound, iconRoot.Transform, "pip", "pip.on");
        return new Scroller { Snap = snap, Scroll = scroll, Content = content, Sound = sound, Icons = iconRoot };
    }

    static float SnapX(int page, int pages) => -(PageWidth / 2 - pages * PageWidth / 2 + page * PageWidth);

    [Theory]
    [InlineData(-1, 4)]  // below 0: the scene's page stands
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(12, 1)]
    [InlineData(13, 2)]
    [InlineData(20, 2)]
    [InlineData(21, 3)]
    [InlineData(27, 3)]
    [InlineData(28, 4)]
    [InlineData(34, 4)]
    [InlineData(35, 5)]
    [InlineData(60, 5)]
    public void The_starting_page_follows_the_stored_mission(int mission, int page) =>
        Assert.Equal(page, ScrollSnapRect.StartingPageFor(mission, scenePage: 4));

    [Theory]
    [InlineData(0, 6, 0)]
    [InlineData(7, 6, 1)]
    [InlineData(35, 6, 5)]
    [InlineData(60, 4, 3)]   // fewer pages than the table: the last one
    [InlineData(-2, 4, 2)]   // the scene's page
    public void The_scroller_opens_on_its_starting_page_laid_out_one_page_width_apart(int mission, int pages, int expected)
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MissionSelected, mission);
        var s = Build(pages, viewportWidth: PageWidth + 0.7f);
        s.Snap.startingPage = 2;
        host.Step();
        Assert.Equal(expected, s.Snap.CurrentPage);
        Assert.Equal(new Vector2(SnapX(expected, pages), 0), s.Content.position);
        // the viewport's width is truncated to whole units before the pages are laid out
        Assert.Equal(new Vector2(pages * PageWidth, 0), s.Content.size);
        Assert.Equal(PageWidth / 2 - pages * PageWidth / 2 + PageWidth, s.Content.Transform.GetChild(1).Owner.GetComponent<UiRect>()!.position.X);
    }

    /// <summary>Presses in the viewport, moves the pointer by dx in even steps over the given frames, releases.</summary>
    static void Drag(HeadlessHost host, float dx, int frames)
    {
        var at = new Vector2(500, 200);
        host.PointerAt(at, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerAt(at + new Vector2(dx * i / frames, 0), true);
            host.Step();
        }
        host.PointerAt(at + new Vector2(dx, 0), false);
        host.Step();
    }

    [Theory]
    [InlineData(-150, 11, 1, 2)]   // 150 units left within 0.2 s: a fast swipe to the next page
    [InlineData(-150, 24, 1, 1)]   // the same over 0.4 s: back to the nearest page
    [InlineData(150, 11, 1, 0)]    // a fast swipe the other way
    [InlineData(-90, 6, 1, 1)]     // too short to count as a swipe
    [InlineData(-620, 24, 1, 2)]   // a slow drag past half a page: the nearest is the next one
    [InlineData(-1100, 11, 1, 2)]  // a page or more is not a swipe either: the nearest page
    public void A_drag_ends_on_the_next_page_only_when_fast_and_far_enough_else_on_the_nearest(float dx, int frames, int from, int expected)
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MissionSelected, from == 1 ? 5 : 0);
        var s = Build(pages: 4);
        host.Step();
        Assert.Equal(from, s.Snap.CurrentPage);
        Drag(host, dx, frames);
        Assert.Equal(expected, s.Snap.CurrentPage);
        Assert.True(host.StepUntil(() => !s.Snap.IsSnapping, 120));
        Assert.Equal(new Vector2(SnapX(expected, 4), 0), s.Content.position);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Theory]
    [InlineData(-150, 11, 2)]   // content dragged up fast: the page below comes in
    [InlineData(150, 11, 0)]    // dragged down fast: back up from page 1 to page 0
    [InlineData(-150, 24, 1)]   // slowly: the nearest page, where it started
    public void A_vertical_scroller_runs_its_pages_downwards(float dy, int frames, int expected)
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MissionSelected, 5);
        var s = Build(pages: 3, horizontal: false, vertical: true);
        foreach (var page in s.Content.Owner.GetComponentsInChildren<UiRect>()) if (page != s.Content) page.size = new Vector2(0, 400);
        (s.Content.anchorMin, s.Content.anchorMax) = (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        host.Step();
        Assert.Equal((1, new Vector2(0, -(200 - 600 + 400))), (s.Snap.CurrentPage, s.Content.position));
        var at = new System.Numerics.Vector2(500, 200);
        host.PointerAt(at, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerAt(at + new Vector2(0, dy * i / frames), true);
            host.Step();
        }
        host.PointerAt(at + new Vector2(0, dy), false);
        host.Step();
        Assert.Equal(expected, s.Snap.CurrentPage);
    }

    [Fact]
    public void The_next_button_on_the_last_page_plays_the_sound_and_stays()
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MissionSelected, 13);
        var s = Build(pages: 3);
        var next = World.Create("Next").AddComponent<UiButton>();
        s.Snap.nextButton = next.Owner;
        host.Step();
        Assert.Equal(2, s.Snap.CurrentPage);
        Assert.False(s.Sound.IsPlaying);
        next.Click();
        Assert.True(s.Sound.IsPlaying);
        host.StepFrames(30);
        Assert.Equal((2, new Vector2(SnapX(2, 3), 0)), (s.Snap.CurrentPage, s.Content.position));
    }

    [Fact]
    public void The_indicator_marks_the_page_shown_and_follows_a_page_change()
    {
        using var host = Fixtures.Host();
        var s = Build(pages: 3);
        host.Step();
        string[] Sprites() => Enumerable.Range(0, 3).Select(i => s.Icons.Transform.GetChild(i).Owner.GetComponent<UiImage>()!.sprite).ToArray();
        Assert.Equal(new[] { "pip.on", "pip", "pip" }, Sprites());
        Assert.Equal(UiSprites.NativeSize("pip.on"), s.Icons.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.size);
        s.Snap.NextScreen();
        host.StepFrames(60);
        Assert.Equal(new[] { "pip", "pip.on", "pip" }, Sprites());
    }

    [Fact]
    public void Miswired_scrollers_say_what_is_wrong_and_carry_on()
    {
        using var host = Fixtures.Host();
        var icons = Build(pages: 3, icons: 2);
        host.Step();
        Assert.Contains("Different count of pages and selection icons - will not show page selection", host.Engine.Log.Warnings);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal("pip", icons.Icons.Transform.GetChild(i).Owner.GetComponent<UiImage>()!.sprite));

        using var both = Fixtures.Host();
        var b = Build(pages: 2, horizontal: true, vertical: true);
        both.Step();
        Assert.Contains("Confusing setting of horizontal/vertical direction. Default set to horizontal.", both.Engine.Log.Warnings);
        b.Snap.NextScreen();
        both.StepFrames(60);
        Assert.Equal(new Vector2(SnapX(1, 2), 0), b.Content.position);

        using var empty = Fixtures.Host();
        var e = Build(pages: 0);
        empty.Step();
        e.Snap.NextScreen();
        e.Snap.PreviousScreen();
        Drag(empty, -300, 5);
        empty.StepFrames(5);
        Assert.Single(empty.Engine.Log.Warnings, w => w.Contains("has no pages"));
    }
}
