using System.Numerics;

namespace Featherfall.Platform;

/// <summary>What a pointer event tells a widget: where the pointer is, how far it moved and where the press began.</summary>
/// <remarks>Positions are screen pixels (y down); the Canvas… values are the same in the units of the widget's canvas.</remarks>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, float CanvasScale, SceneObject Target)
{
    public Vector2 CanvasPosition => Position / CanvasScale;
    public Vector2 CanvasDelta => Delta / CanvasScale;
    public Vector2 CanvasPressPosition => PressPosition / CanvasScale;
}
