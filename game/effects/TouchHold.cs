using System.Globalization;
using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>A handle the player presses and drags: it follows the pointer with the grabbed spot kept under it, and
/// pushes a 3D marker left or right by the half of the screen the pointer is on. Released, the handle goes back to
/// its rest place and the marker to the centre of its parent.</summary>
public sealed class TouchHold : Component, IPointerPressHandler, IDragHandler, IPointerReleaseHandler, IBeginDragHandler, IEndDragHandler
{
    const float Reach = 0.12f;

    /// <summary>The 3D marker the drag moves.</summary>
    public SceneObject? cube;
    /// <summary>The handle's rest place: its pivot and position are copied back on release.</summary>
    public UiRect? rectReference;
    /// <summary>Where the handle was grabbed, from the press (0..1 per axis).</summary>
    public Vector2 normalizedPoint;
    /// <summary>The pivot used while dragging: (1, 1) minus <see cref="normalizedPoint"/>.</summary>
    public Vector2 normalizedPointScreen;
    /// <summary>Signed horizontal pointer position of the last drag, in pixels.</summary>
    public float relMousePosition;
    /// <summary>The marker's horizontal offset.</summary>
    public float relX;

    UiRect? rect;
    UiSystem Ui => Engine.GetSystem<UiSystem>();

    protected override void Begin() => rect = GetComponent<UiRect>();

    public void OnPointerPress(PointerEvent e)
    {
        if (rect is null) return;
        var ui = Ui;
        var l = ui.ScreenToLocal(rect, Controls.Pointer);
        var size = ui.SizeOf(rect);
        // the point opposite the press, measured from the rectangle's first corner
        var min = -rect.pivot * size;
        normalizedPoint = new Vector2(Fraction(-l.X - min.X, size.X), Fraction(-l.Y - min.Y, size.Y));
        normalizedPointScreen = new Vector2(1f - normalizedPoint.X, 1f - normalizedPoint.Y);
    }

    public void OnDrag(PointerEvent e)
    {
        if (rect is null) return;
        rect.pivot = normalizedPointScreen;
        rect.position = Ui.ScreenToPosition(rect, e.Position);

        float width = Ui.ScreenSize.X;
        float x = Math.Clamp(Controls.Pointer.X, 0f, width);
        int half = (int)width / 2;
        relMousePosition = x == half ? 0f : x < half ? -x : x;
        Log.Write(relMousePosition.ToString(CultureInfo.InvariantCulture));
        relX = Math.Clamp(relMousePosition, -Reach, Reach);
        if (cube is not null)
        {
            var p = cube.Transform.LocalPosition;
            cube.Transform.LocalPosition = new Vector3(relX, p.Y, p.Z);
        }
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (rect is not null && rectReference is not null)
        {
            rect.pivot = rectReference.pivot;
            rect.position = rectReference.position;
        }
        if (cube is not null) cube.Transform.LocalPosition = Vector3.Zero;
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnEndDrag(PointerEvent e) { }

    static float Fraction(float along, float length) => length <= 0f ? 0f : Math.Clamp(along / length, 0f, 1f);
}
