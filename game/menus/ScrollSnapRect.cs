/*
 * Lays the content's children out as pages one viewport wide or high and moves the content from
 * page to page. Begin measures and fills _pagePositions, jumps to the starting page and only then
 * wires the buttons; if it gives up early, _container stays null or _pageCount 0, and the methods
 * that move the content test for that. Buttons, the end of a drag and a change of focus lead to
 * LerpToPage, which only sets the target; Step does the moving, a part each frame. A new drag
 * cancels a running snap.
 */
using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The mission scroller: a scroll view whose content holds one page per child, laid out side by side
/// (or one under another), snapping to the nearest page after a slow drag and to the next one after a fast swipe,
/// with previous and next buttons, a page-change sound and page-indicator icons.</summary>
/// <remarks>Its warnings name broken scene data, so they stay in the log when the menu switches diagnostics off.
/// Works in the content's own units, y down: a vertical scroller's pages run downwards and dragging the
/// content up (its y falling) leads to the next page.</remarks>
public sealed class ScrollSnapRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const float SnapDoneSquared = 0.25f;

    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    public string unselectedPage = "";
    public string selectedPage = "";
    public Transform? pageSelectionIcons;
    public SoundSource? changeSound;

    UiScroll? _scrollRectComponent;
    UiRect? _scrollRectRect;
    UiRect? _container;
    bool _horizontal;
    int _pageCount;
    int _currentPage;
    bool _lerp;
    Vector2 _lerpTo;
    /// <summary>
    /// Where the content must stand to show each page, by child index; each is the negative of that
    /// page's own position.
    /// </summary>
    readonly List<Vector2> _pagePositions = new();
    int _fastSwipeThresholdMaxLimit;
    bool _dragging;
    float _timeStamp;
    Vector2 _startPosition;
    bool _showPageSelection;
    int _previousPageSelectionIndex = -1;
    readonly List<UiImage?> _pageSelectionImages = new();
    UiButton? _lastFocused;

    /// <summary>The page shown, or being snapped to.</summary>
    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;
    public bool IsSnapping => _lerp;

    protected override void Begin()
    {
        // A stored mission of 0 or more outranks the scene's page: mission 13 gives page 2, which
        // SetPage later limits to the pages there are.
        startingPage = StartingPageFor(Prefs.GetInt(PrefKeys.MissionSelected), startingPage);
        _scrollRectComponent = GetComponent<UiScroll>();
        if (_scrollRectComponent?.content is not { } content)
        {
            Log.Warn($"{Owner.Path}: the scroller needs a UiScroll with content on the same object; it stays still");
            return;
        }
        _container = content;
        _scrollRectRect = _scrollRectComponent.viewport ?? GetComponent<UiRect>();
        _pageCount = content.Transform.ChildCount;

        if (_scrollRectComponent.horizontal && !_scrollRectComponent.vertical) _horizontal = true;
        else if (!_scrollRectComponent.horizontal && _scrollRectComponent.vertical) _horizontal = false;
        else
        {
            Log.Warn("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }
        if (_pageCount == 0)
        {
            Log.Warn($"{Owner.Path}: the scroller's content has no pages; there is nothing to snap to");
            return;
        }
        // The order matters: SetPage reads the positions, and SetPageSelection needs the images
        // and the flag from InitPageSelection.
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(_currentPage);
        if (nextButton?.GetComponent<UiButton>() is { } next) next.Clicked += NextScreen;
        if (prevButton?.GetComponent<UiButton>() is { } prev) prev.Clicked += PreviousScreen;
    }

    /// <summary>The starting page for the stored mission; below 0 keeps the scene's page.</summary>
    public static int StartingPageFor(int mission, int scenePage) => mission switch
    {
        < 0 => scenePage,
        <= 4 => 0,
        <= 12 => 1,
        <= 20 => 2,
        <= 27 => 3,
        <= 34 => 4,
        _ => 5,
    };

    void SetPagePositions()
    {
        var ui = Engine.GetSystem<UiSystem>();
        var view = _scrollRectRect is not null && ui.CanvasOf(_scrollRectRect.Owner) is not null ? ui.SizeOf(_scrollRectRect) : Vector2.Zero;
        int width = (int)view.X, height = (int)view.Y;
        int page = _horizontal ? width : height;
        int whole = _pageCount * page;
        _fastSwipeThresholdMaxLimit = page;
        _container!.size = _horizontal ? new Vector2(whole, 0) : new Vector2(0, whole);
        _container.position = _horizontal ? new Vector2(whole / 2, 0) : new Vector2(0, whole / 2);
        _pagePositions.Clear();
        for (int i = 0; i < _pageCount; i++)
        {
            // Pages are spread evenly round 0: three pages of 800 make whole 2400, so they sit at
            // -800, 0 and 800, and the content goes to 800, 0 and -800 to show them.
            int at = page / 2 - whole / 2 + i * page;
            if (_container.Transform.GetChild(i).Owner.GetComponent<UiRect>() is { } rect)
                rect.position = _horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            // Added even for a child without a UiRect, so that list index and child index stay
            // equal.
            _pagePositions.Add(_horizontal ? new Vector2(-at, 0) : new Vector2(0, -at));
        }
    }

    void SetPage(int page)
    {
        // Needs at least one page: Math.Clamp throws when the upper limit is -1. Begin returns
        // before this for empty content.
        page = Math.Clamp(page, 0, _pageCount - 1);
        _container!.position = _pagePositions[page];
        _currentPage = page;
    }

    void InitPageSelection()
    {
        _showPageSelection = unselectedPage.Length > 0 && selectedPage.Length > 0;
        if (!_showPageSelection) return;
        if (pageSelectionIcons is null || pageSelectionIcons.ChildCount != _pageCount)
        {
            _showPageSelection = false;
            Log.Warn("Different count of pages and selection icons - will not show page selection");
            return;
        }
        _pageSelectionImages.Clear();
        for (int i = 0; i < pageSelectionIcons.ChildCount; i++)
        {
            var image = pageSelectionIcons.GetChild(i).Owner.GetComponent<UiImage>();
            if (image is null) Log.Warn("Page selection icon at position " + i + " is missing Image component");
            // A missing image is kept as null, so that icon i still belongs to page i.
            _pageSelectionImages.Add(image);
        }
    }

    protected override void Step()
    {
        FollowFocus();
        if (!_lerp || _container is null) return;
        // real time: the menu's pages snap at whatever time scale a level left behind
        float t = Math.Clamp(Math.Min(decelerationRate * Clock.RealDelta, 1f), 0f, 1f);
        var position = _container.position;
        // Covers the share t of what is left: at rate 10 and a frame of 0.02 s, t is 0.2 and a
        // distance of 800 shrinks to 640, then 512. The steps get ever smaller, so the check below
        // ends the snap.
        _container.position = position + t * (_lerpTo - position);
        if (Vector2.DistanceSquared(_container.position, _lerpTo) < SnapDoneSquared)
        {
            _container.position = _lerpTo;
            _lerp = false;
            if (_scrollRectComponent is not null) _scrollRectComponent.Velocity = Vector2.Zero;
        }
        // Lights the page being passed, not the target, so a snap over several pages runs through
        // their icons.
        if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    // a keyboard player moving the focus onto a mission of another page brings that page in
    void FollowFocus()
    {
        if (_container is null || _pageCount == 0) return;
        var focused = Engine.GetSystem<UiSystem>().Focused;
        // Acts only when the focus changes; otherwise the focused mission would pull the view back
        // after the player pages away with the buttons.
        if (focused == _lastFocused) return;
        _lastFocused = focused;
        int page = PageOf(focused);
        if (page >= 0 && page != _currentPage) LerpToPage(page);
    }

    int PageOf(UiButton? button)
    {
        // Climbs from the button to the direct child of the content that holds it; that child's
        // sibling index is the page. No button, or one outside the content, gives -1.
        for (var t = button?.Transform; t is not null; t = t.Parent)
            if (t.Parent == _container!.Transform) return t.SiblingIndex;
        return -1;
    }

    void LerpToPage(int page)
    {
        changeSound?.Play();
        if (_pageCount == 0 || _container is null) return;
        // No wrapping: Next on the last page snaps to that same page.
        page = Math.Clamp(page, 0, _pageCount - 1);
        _lerpTo = _pagePositions[page];
        _lerp = true;
        // Set at once, not on arrival, so a second press during the snap goes one page further.
        _currentPage = page;
    }

    void SetPageSelection(int page)
    {
        // Step calls this on every frame of a snap, so an unchanged page leaves the sprites alone.
        // A previous index of -1 means no icon has been switched yet.
        if (!_showPageSelection || page == _previousPageSelectionIndex) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count
            && _pageSelectionImages[_previousPageSelectionIndex] is { } old)
        {
            old.sprite = unselectedPage;
            old.SetNativeSize();
        }
        if (page >= 0 && page < _pageSelectionImages.Count && _pageSelectionImages[page] is { } now)
        {
            now.sprite = selectedPage;
            now.SetNativeSize();
        }
        _previousPageSelectionIndex = page;
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    int GetNearestPage()
    {
        var at = _container!.position;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, _pagePositions[i]);
            if (d < best) { best = d; nearest = i; }
        }
        return nearest;
    }

    // ---- dragging (the scroll view on the same object moves the content)

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        // Otherwise Step would keep pulling the content to the old target during the drag.
        _lerp = false;
        _dragging = false;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (_container is null) return;
        if (!_dragging)
        {
            // The swipe's time and start are taken at the first OnDrag, which OnBeginDrag prepares
            // by clearing the flag.
            _dragging = true;
            _timeStamp = Clock.RealTime;
            _startPosition = _container.position;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e)
    {
        if (_container is null || _pageCount == 0) return;
        var position = _container.position;
        float d = _horizontal ? _startPosition.X - position.X : _startPosition.Y - position.Y;
        float magnitude = MathF.Abs(d);
        // A swipe must be quick, longer than the threshold and shorter than one page. With the
        // default thresholds and pages of 800, content going from 0 to -150 in 0.2 s gives d = 150
        // and the page after _currentPage; the same drag in a second goes to the nearest page,
        // back at 0.
        if (Clock.RealTime - _timeStamp < fastSwipeThresholdTime && fastSwipeThresholdDistance < magnitude && magnitude < _fastSwipeThresholdMaxLimit)
        {
            if (d > 0) NextScreen();
            else PreviousScreen();
        }
        else LerpToPage(GetNearestPage());
        _dragging = false;
    }
}
