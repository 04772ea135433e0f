using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A widget's rectangle under its parent rectangle: anchors, pivot, size and position, in canvas units (y down).</summary>
public sealed class UiRect : Component
{
    /// <summary>Anchors as fractions of the parent rectangle, (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at its position, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point.</summary>
    public Vector2 position;
    /// <summary>Size added to the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 size = new(100, 30);
}
