using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A screen-space canvas: its widgets are laid out at a reference resolution and scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, between blends them.</summary>
    public float match = 0.5f;
    /// <summary>Scales so the whole reference rectangle fits in the window whatever its shape (by the smaller of the
    /// width and height ratios), instead of by <see cref="match"/>: a menu laid out side by side never overlaps on a
    /// square window, and the extra room goes to the edges.</summary>
    public bool fitInside;
    /// <summary>Canvases draw and take touches in this order, highest on top.</summary>
    public int sortOrder;

    // the interface system lays out and routes touches for the canvases that are switched on
    protected internal override void OnEnabled() => Engine.GetSystem<UiSystem>().AddCanvas(this);
    protected internal override void OnDisabled() => Engine.FindSystem<UiSystem>()?.RemoveCanvas(this);
}
