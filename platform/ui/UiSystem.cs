using System.Numerics;

namespace Featherfall.Platform;

/// <summary>The interface: lays out every canvas for the window, hit-tests the pointer, routes touches to widgets
/// and lists what the desktop draws.</summary>
/// <remarks>Widgets are drawn and take touches in canvas sort order, then in tree order: a parent under its children,
/// later siblings over earlier ones. Each frame the layout is rebuilt before the components step, and again when the
/// draw list is read, so both see the widgets as they are at that moment.</remarks>
public sealed partial class UiSystem : EngineSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    /// <summary>Runs before other systems so touches reach components ahead of their frame steps.</summary>
    public override int Order => -100;

    readonly List<(UiCanvas canvas, long seq)> canvases = new();
    // a canvas switched off and on keeps its place among canvases of the same sort order
    readonly Dictionary<UiCanvas, long> firstSeen = new();
    readonly List<(UiCanvas canvas, long seq)> sorted = new();
    readonly List<UiHit> hits = new();
    readonly List<UiDrawItem> drawItems = new();
    readonly UiEventRouter router;
    readonly UiFocus focus = new();
    long canvasSeq;
    bool drawing;
    bool touchControls = true;
    Vector2 screenSize = DefaultScreenSize;

    public UiSystem() => router = new UiEventRouter(this);

    /// <summary>The window's size in pixels; the host sets it when the window opens or changes.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
    }

    /// <summary>The object the pointer is holding down, if any (the press target).</summary>
    public SceneObject? PressedObject => router.PressObject;
    /// <summary>The current press began over a widget, so it is the interface's, not the view's.</summary>
    public bool PointerOnWidget => router.OnWidget;
    public bool Dragging => router.Dragging;

    /// <summary>A panel with a button that can be pressed is up (as laid out last): the cursor is free, clicks and
    /// keys are the interface's and the game's buttons read as idle.</summary>
    public bool PanelUp => focus.Panel is not null;
    /// <summary>The topmost panel that is up, whose buttons alone are in the keyboard's reach.</summary>
    public UiPanel? TopPanel => focus.Panel;
    /// <summary>The button the keyboard has focused (drawn with a ring); null until Tab or an arrow is pressed.</summary>
    public UiButton? Focused => focus.Focused;
    /// <summary>The button under a free cursor, drawn lit.</summary>
    public UiButton? Hovered { get; private set; }

    // ---- canvases

    internal void AddCanvas(UiCanvas c)
    {
        foreach (var (known, _) in canvases) if (known == c) return;
        if (!firstSeen.TryGetValue(c, out var seq)) firstSeen[c] = seq = canvasSeq++;
        canvases.Add((c, seq));
    }

    internal void RemoveCanvas(UiCanvas c) => canvases.RemoveAll(e => e.canvas == c);

    protected internal override void Attached()
    {
        foreach (var o in Engine.AllObjects())
            if (o.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true } c) AddCanvas(c);
    }

    protected internal override void ComponentRemoved(Component c)
    {
        if (c is not UiCanvas canvas) return;
        RemoveCanvas(canvas);
        firstSeen.Remove(canvas);
    }

    /// <summary>Screen pixels per canvas unit: the window against the reference resolution, blended between width
    /// and height by <c>match</c> (in log space, so halving one and doubling the other cancel out).</summary>
    public float ScaleOf(UiCanvas canvas)
    {
        var r = canvas.referenceResolution;
        if (r.X <= 0f || r.Y <= 0f) return 1f;
        float match = Math.Clamp(canvas.match, 0f, 1f);
        float logW = MathF.Log2(screenSize.X / r.X), logH = MathF.Log2(screenSize.Y / r.Y);
        if (canvas.fitInside) match = logW < logH ? 0f : 1f;
        // the player's interface scale enlarges or shrinks every canvas alike
        return MathF.Pow(2f, logW + (logH - logW) * match) * Engine.Settings.Current.UiScale;
    }

    // ---- single widgets (computed on the spot, so they see fields changed this frame)

    /// <summary>Where a widget's rectangle lies on the screen now; null when it is not under a canvas.</summary>
    public ScreenRect? ScreenRectOf(UiRect rect) => PlacementOf(rect.Owner)?.Screen;

    public ScreenRect? ScreenRectOf(SceneObject o) => PlacementOf(o)?.Screen;

    /// <summary>A screen point as an offset from the widget's pivot, in the widget's own (unscaled) units, y down.</summary>
    public Vector2 ScreenToLocal(UiRect rect, Vector2 screenPoint)
    {
        var p = PlacementOf(rect.Owner) ?? throw NotOnCanvas(rect);
        return p.FromScreen(screenPoint) - p.Pivot;
    }

    /// <summary>The <c>position</c> that would put the widget's pivot on a screen point.</summary>
    public Vector2 ScreenToPosition(UiRect rect, Vector2 screenPoint)
    {
        var parent = ParentPlacement(rect.Owner) ?? throw NotOnCanvas(rect);
        return parent.FromScreen(screenPoint) - UiPlacement.AnchorReference(parent.Layout, rect);
    }

    /// <summary>A widget's size in its own canvas units (before any scale), stretched anchors included.</summary>
    public Vector2 SizeOf(UiRect rect) => (PlacementOf(rect.Owner) ?? throw NotOnCanvas(rect)).Layout.Size;

    /// <summary>Screen pixels per unit of a widget's <c>position</c> (its parent's scale on the screen).</summary>
    public Vector2 PositionScale(UiRect rect) => (ParentPlacement(rect.Owner) ?? throw NotOnCanvas(rect)).Scale;

    public UiCanvas? CanvasOf(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x.GetComponent<UiCanvas>() is { } c) return c;
        return null;
    }

    static InvalidOperationException NotOnCanvas(UiRect rect) => new($"{rect.Owner.Path} is not under a canvas");

    internal UiPlacement? PlacementOf(SceneObject o)
    {
        if (o.GetComponent<UiCanvas>() is { } canvas) return UiPlacement.ForCanvas(screenSize, ScaleOf(canvas));
        return ParentPlacement(o)?.Child(o);
    }

    UiPlacement? ParentPlacement(SceneObject o) => o.Parent is { } parent ? PlacementOf(parent) : null;

    // ---- the whole interface: hit list and draw list

    /// <summary>What the desktop draws this frame, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get { Refresh(); return drawItems; }
    }

    /// <summary>Lays every active canvas out again.</summary>
    public void Refresh() => Layout(draw: true);

    // the touches, the focus and the panel that is up; with draw, also the list the desktop draws
    void Layout(bool draw)
    {
        drawing = draw;
        hits.Clear();
        drawItems.Clear();
        sorted.Clear();
        focus.Begin();
        touchControls = Engine?.Input.TouchControls ?? true;
        foreach (var e in canvases) if (e.canvas.IsActiveAndEnabled) sorted.Add(e);
        sorted.Sort(static (a, b) => a.canvas.sortOrder != b.canvas.sortOrder
            ? a.canvas.sortOrder.CompareTo(b.canvas.sortOrder) : a.seq.CompareTo(b.seq));
        foreach (var (canvas, _) in sorted)
        {
            float scale = ScaleOf(canvas);
            var state = new UiVisitState(1f, true, true, null, scale, null);
            Visit(canvas.Owner, UiPlacement.ForCanvas(screenSize, scale), state);
        }
        focus.End();
        MarkLooks();
    }

    readonly record struct UiVisitState(float Alpha, bool Interactable, bool Blocks, ScreenRect? Clip, float CanvasScale, UiPanel? Panel);

    void Visit(SceneObject o, in UiPlacement place, UiVisitState state)
    {
        bool target = false;
        UiScroll? scroll = null;
        var node = UiNode.Of(o);
        var shaping = node.Shaping;
        for (int i = 0; i < shaping.Length; i++)
        {
            var c = shaping[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case UiGroup g:
                    state = state with { Alpha = state.Alpha * Math.Clamp(g.alpha, 0f, 1f),
                                         Interactable = state.Interactable && g.interactable,
                                         Blocks = state.Blocks && g.blocksTouches };
                    break;
                case UiImage img: target |= img.raycastTarget; break;
                case UiText txt: target |= txt.raycastTarget; break;
                case UiScroll s: scroll = s; break;
                case UiPanel p: state = state with { Panel = p }; break;
            }
            if (c is IUiPointerHandler) target = true;
        }
        // faded out and letting touches through (a closed panel): nothing here or below is drawn, focused or touched,
        // since fading and letting through only multiply down the tree
        if (!(state.Alpha > 0f) && !state.Blocks) return;

        var screen = place.Screen;
        if (target) hits.Add(new UiHit(o, screen, state.Clip, state.Interactable, state.Blocks, state.CanvasScale));
        if (state.Alpha > 0f)
        {
            var scale = new Vector2(MathF.Abs(place.Scale.X), MathF.Abs(place.Scale.Y));
            bool pressed = router.PressObject == o;
            var drawn = node.Drawn;
            for (int i = 0; i < drawn.Length; i++)
            {
                var c = drawn[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                if (drawing) drawItems.Add(new UiDrawItem(c, screen, state.Alpha, scale, state.Clip, pressed));
                if (c is UiButton b) focus.Add(b, screen, state.Panel, state.Interactable && state.Blocks);
            }
        }

        if (scroll is not null)
        {
            var view = scroll.viewport is { } v && !v.IsDestroyed ? PlacementOf(v.Owner)?.Screen ?? screen : screen;
            state = state with { Clip = state.Clip is { } clip ? clip.Intersect(view) : view };
        }

        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childNode = UiNode.Of(child);
            if (childNode.HasCanvas(child)) continue;
            if (!touchControls && childNode.InputButton(child) is { Enabled: true }) continue;
            Visit(child, place.Child(child, childNode.Rect(child)), state);
        }
    }

    /// <summary>The topmost widget under a screen point that takes touches, or null when the point is on open view.</summary>
    /// <remarks>Widgets under a group that lets touches through are skipped; those under a non-interactable group
    /// are still found (they swallow the touch).</remarks>
    internal UiHit? HitTest(Vector2 screenPoint)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Blocks || !h.Rect.Contains(screenPoint)) continue;
            if (h.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            return h;
        }
        return null;
    }

    /// <summary>The topmost widget that would take a touch at this point (even one that ignores it).</summary>
    public SceneObject? WidgetAt(Vector2 screenPoint)
    {
        Refresh();
        return HitTest(screenPoint)?.Object;
    }

    /// <summary>A touch here belongs to the interface, not to the view behind it.</summary>
    public bool IsOverWidget(Vector2 screenPoint) => WidgetAt(screenPoint) is not null;

    // ---- the frame

    protected internal override void BeforeStep()
    {
        // what is drawn is laid out again when the desktop asks for it, after the frame's steps
        Layout(draw: false);
        Engine.Input.HeldByInterface = focus.Panel is not { } p ? InterfaceHold.None : p.holdsKeys ? InterfaceHold.All : InterfaceHold.Pointer;
        router.Update(Engine.Input);
    }

    protected internal override void SceneUnloading()
    {
        router.Reset();
        focus.Clear();
    }
}
