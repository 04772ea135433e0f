using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A screen-space canvas: its widgets are laid out at a reference resolution and scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, between blends them.</summary>
    public float match = 0.5f;
    /// <summary>Canvases draw and take touches in this order, highest on top.</summary>
    public int sortOrder;
}
