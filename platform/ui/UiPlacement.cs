using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Where a widget lands: its rectangle in its own layout units and the mapping from those units to screen pixels.</summary>
/// <remarks>A widget's scale acts about its pivot and carries down to its children, so each widget keeps its own mapping.</remarks>
readonly struct UiPlacement
{
    public readonly ScreenRect Layout;
    /// <summary>The pivot point in layout units; scaling leaves it in place.</summary>
    public readonly Vector2 Pivot;
    /// <summary>Layout units to screen: screen = Scale * p + Offset.</summary>
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;

    public UiPlacement(ScreenRect layout, Vector2 pivot, Vector2 scale, Vector2 offset)
    {
        Layout = layout;
        Pivot = pivot;
        Scale = scale;
        Offset = offset;
    }

    public ScreenRect Screen => ScreenRect.FromCorners(ToScreen(Layout.Min), ToScreen(Layout.Max));
    public Vector2 ToScreen(Vector2 p) => Scale * p + Offset;
    public Vector2 FromScreen(Vector2 s) => new(Divide(s.X - Offset.X, Scale.X), Divide(s.Y - Offset.Y, Scale.Y));

    static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>A canvas covers the whole screen: its layout size is the screen size in canvas units.</summary>
    public static UiPlacement ForCanvas(Vector2 screenSize, float scaleFactor)
    {
        var layout = new ScreenRect(0, 0, screenSize.X / scaleFactor, screenSize.Y / scaleFactor);
        return new UiPlacement(layout, layout.Center, new Vector2(scaleFactor), Vector2.Zero);
    }

    /// <summary>The point under the parent's rectangle that a widget's pivot is measured from.</summary>
    public static Vector2 AnchorReference(ScreenRect parent, UiRect rect)
    {
        var (amin, amax) = Anchors(parent, rect);
        return amin + (amax - amin) * rect.pivot;
    }

    static (Vector2 min, Vector2 max) Anchors(ScreenRect parent, UiRect rect) =>
        (parent.Min + parent.Size * rect.anchorMin, parent.Min + parent.Size * rect.anchorMax);

    /// <summary>Lays out a child object under this placement. An object without a rectangle fills its parent.</summary>
    public UiPlacement Child(SceneObject o) => Child(o, o.GetComponent<UiRect>());

    /// <summary>The same with the child's rectangle already found.</summary>
    public UiPlacement Child(SceneObject o, UiRect? rect)
    {
        ScreenRect layout;
        Vector2 pivot;
        if (rect is not null)
        {
            var (amin, amax) = Anchors(Layout, rect);
            var size = amax - amin + rect.size;
            pivot = amin + (amax - amin) * rect.pivot + rect.position;
            var min = pivot - size * rect.pivot;
            layout = new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
        else
        {
            layout = Layout;
            pivot = Layout.Center;
        }
        var own = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
        return new UiPlacement(layout, pivot, Scale * own, Scale * (pivot - own * pivot) + Offset);
    }
}
