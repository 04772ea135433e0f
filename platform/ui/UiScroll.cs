using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A scroll view: dragging it moves its content inside the viewport, and the content coasts on after release.</summary>
/// <remarks>Runs on real time, so lists still scroll while the game is paused. Other components on the same object
/// receive the same begin-drag, drag and end-drag events.</remarks>
public sealed class UiScroll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Coasting below this speed (content units a second) stops.</summary>
    const float StopSpeed = 1f;
    /// <summary>How quickly the measured drag speed follows the finger.</summary>
    const float VelocitySmoothing = 10f;

    /// <summary>The rectangle that moves.</summary>
    public UiRect? content;
    /// <summary>The visible window; its own rectangle when not set. Content outside it is neither drawn nor touched.</summary>
    public UiRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movement = ScrollMovement.Clamped;
    public bool inertia = true;
    /// <summary>The share of its speed that coasting content keeps after one second.</summary>
    public float decelerationRate = 0.135f;

    Vector2 lastPosition;

    /// <summary>Content units a second; set it to 0 to stop coasting.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    UiSystem Ui => Engine.GetSystem<UiSystem>();

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        if (content is null) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        lastPosition = content.position;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (IsDragging) MoveBy(e.Delta);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e) => IsDragging = false;

    protected internal override void OnDisabled() => IsDragging = false;

    protected internal override void Step()
    {
        if (content is null || content.IsDestroyed) return;
        float dt = Engine.Clock.RealDelta;
        if (dt <= 0f) return;
        if (IsDragging)
        {
            var measured = (content.position - lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, Math.Min(1f, dt * VelocitySmoothing));
        }
        else if (!inertia) Velocity = Vector2.Zero;
        else if (Velocity != Vector2.Zero)
        {
            Velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
            if (Velocity.Length() < StopSpeed) Velocity = Vector2.Zero;
            else
            {
                var wanted = Velocity * dt * Ui.PositionScale(content);
                var moved = MoveBy(wanted);
                // coasting into an edge stops on that axis
                Velocity = new Vector2(moved.X == wanted.X ? Velocity.X : 0f, moved.Y == wanted.Y ? Velocity.Y : 0f);
            }
        }
        lastPosition = content.position;
    }

    /// <summary>Moves the content by a screen distance along the allowed axes; returns the distance it really moved.</summary>
    public Vector2 MoveBy(Vector2 screenDelta)
    {
        if (content is null) return Vector2.Zero;
        var d = new Vector2(horizontal ? screenDelta.X : 0f, vertical ? screenDelta.Y : 0f);
        if (movement == ScrollMovement.Clamped && Rects() is var (c, v))
            d = new Vector2(ClampAxis(d.X, c.X, c.Width, v.X, v.Width), ClampAxis(d.Y, c.Y, c.Height, v.Y, v.Height));
        var s = Ui.PositionScale(content);
        content.position += new Vector2(s.X == 0f ? 0f : d.X / s.X, s.Y == 0f ? 0f : d.Y / s.Y);
        return d;
    }

    /// <summary>Where the content stands in its travel, 0 to 1 per axis: 0 shows its left or top edge, 1 its right or bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Rects() is not var (c, v)) return Vector2.Zero;
            return new Vector2(Normalized(c.X, c.Width, v.X, v.Width), Normalized(c.Y, c.Height, v.Y, v.Height));
        }
        set
        {
            if (content is null || Rects() is not var (c, v)) return;
            float dx = c.Width > v.Width ? v.X - Math.Clamp(value.X, 0f, 1f) * (c.Width - v.Width) - c.X : 0f;
            float dy = c.Height > v.Height ? v.Y - Math.Clamp(value.Y, 0f, 1f) * (c.Height - v.Height) - c.Y : 0f;
            var s = Ui.PositionScale(content);
            content.position += new Vector2(s.X == 0f ? 0f : dx / s.X, s.Y == 0f ? 0f : dy / s.Y);
        }
    }

    static float Normalized(float cMin, float cSize, float vMin, float vSize) =>
        cSize > vSize ? Math.Clamp((vMin - cMin) / (cSize - vSize), 0f, 1f) : 0f;

    (ScreenRect content, ScreenRect view)? Rects()
    {
        if (content is null) return null;
        var ui = Ui;
        var c = ui.ScreenRectOf(content);
        var v = viewport is not null ? ui.ScreenRectOf(viewport) : ui.ScreenRectOf(Owner);
        return c is { } cr && v is { } vr ? (cr, vr) : null;
    }

    /// <summary>Limits a move so the content goes no further past the viewport's edges; content already past them is not pushed back.</summary>
    static float ClampAxis(float d, float cMin, float cSize, float vMin, float vSize)
    {
        float lo, hi;
        if (cSize >= vSize) { lo = vMin + vSize - (cMin + cSize); hi = vMin - cMin; }
        else { lo = vMin - cMin; hi = vMin + vSize - (cMin + cSize); }
        return Math.Clamp(d, Math.Min(lo, 0f), Math.Max(hi, 0f));
    }
}
