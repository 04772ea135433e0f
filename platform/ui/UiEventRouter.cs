using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Turns the pointer of the input layer into press, drag, release and click events on widgets.</summary>
/// <remarks>A press goes to the nearest object (the hit widget or an ancestor) that handles presses or clicks; a drag
/// to the nearest that handles drags. When a drag starts on another object than the press (a list dragged by one of
/// its buttons), the press is let go and its click cancelled.</remarks>
sealed class UiEventRouter
{
    /// <summary>Screen pixels the pointer must travel from the press before a drag begins.</summary>
    public const float DragThreshold = 6f;

    readonly UiSystem ui;
    bool pressing;
    Vector2 pressPosition, lastPosition;
    float canvasScale = 1f;

    public UiEventRouter(UiSystem ui) => this.ui = ui;

    public SceneObject? PressObject { get; private set; }
    public SceneObject? DragObject { get; private set; }
    public bool Dragging { get; private set; }
    public bool OnWidget { get; private set; }

    public void Update(InputState input)
    {
        var pos = input.PointerPosition;
        if (input.PointerPressed) Press(pos);
        if (pressing && pos != lastPosition) Move(pos);
        if (input.PointerReleased && pressing) Release(pos);
    }

    public void Reset()
    {
        pressing = false;
        Dragging = false;
        OnWidget = false;
        PressObject = DragObject = null;
    }

    void Press(Vector2 pos)
    {
        if (pressing) Release(lastPosition);
        pressing = true;
        pressPosition = lastPosition = pos;
        var hit = ui.HitTest(pos);
        OnWidget = hit is not null;
        if (hit is not { Interactable: true } h) return;
        canvasScale = h.CanvasScale;
        PressObject = Nearest(h.Object, static c => c is IPointerPressHandler or IPointerReleaseHandler or IPointerClickHandler);
        DragObject = Nearest(h.Object, static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler);
        Send<IPointerPressHandler>(PressObject, pos, Vector2.Zero, static (x, e) => x.OnPointerPress(e));
    }

    void Move(Vector2 pos)
    {
        var delta = pos - lastPosition;
        lastPosition = pos;
        if (!Dragging && DragObject is not null && Vector2.Distance(pos, pressPosition) >= DragThreshold)
        {
            if (PressObject is not null && PressObject != DragObject)
            {
                Send<IPointerReleaseHandler>(PressObject, pos, delta, static (x, e) => x.OnPointerRelease(e));
                PressObject = null;
            }
            Dragging = true;
            Send<IBeginDragHandler>(DragObject, pos, delta, static (x, e) => x.OnBeginDrag(e));
        }
        if (Dragging) Send<IDragHandler>(DragObject, pos, delta, static (x, e) => x.OnDrag(e));
    }

    void Release(Vector2 pos)
    {
        var press = PressObject;
        var drag = Dragging ? DragObject : null;
        Reset();
        if (drag is not null) Send<IEndDragHandler>(drag, pos, Vector2.Zero, static (x, e) => x.OnEndDrag(e));
        if (press is null) return;
        Send<IPointerReleaseHandler>(press, pos, Vector2.Zero, static (x, e) => x.OnPointerRelease(e));
        // a click needs the release over the same widget, still taking touches
        ui.Refresh();
        if (ui.HitTest(pos) is { Interactable: true } h &&
            Nearest(h.Object, static c => c is IPointerPressHandler or IPointerReleaseHandler or IPointerClickHandler) == press)
            Send<IPointerClickHandler>(press, pos, Vector2.Zero, static (x, e) => x.OnPointerClick(e));
    }

    /// <summary>The hit object or its nearest ancestor on the same canvas with a component that passes the test.</summary>
    static SceneObject? Nearest(SceneObject from, Func<Component, bool> handles)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c.IsActiveAndEnabled && handles(c)) return o;
            if (o.GetComponent<UiCanvas>() is not null) break;
        }
        return null;
    }

    void Send<T>(SceneObject? target, Vector2 pos, Vector2 delta, Action<T, PointerEvent> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy) return;
        var e = new PointerEvent(pos, delta, pressPosition, canvasScale, target);
        var comps = target.Components.ToArray();
        foreach (var c in comps)
            if (c is T handler && c.IsActiveAndEnabled)
                c.Engine.Guard(c, () => call(handler, e));
    }
}
