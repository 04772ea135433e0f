namespace Featherfall.Platform;

/// <summary>A camera: the desktop draws the scene from every active one, lowest depth first.</summary>
public sealed class ViewCamera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.1f;
    public float far = 1000f;
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int layerMask = -1;
    public int depth;
    /// <summary>Only clears depth before drawing, so it draws over the cameras before it (the weapon pass).</summary>
    public bool clearDepthOnly;
    /// <summary>The main camera gives the view that shots and pointer rays come from.</summary>
    public bool isMain;
    /// <summary>Drawn only into the widgets that show it (<see cref="UiCameraView"/>), not onto the screen.</summary>
    public bool offscreen;
    public Color background = new(0.55f, 0.72f, 0.9f);

    /// <summary>The active main camera of the scene, or the first active camera.</summary>
    /// <remarks>Read every frame by aiming code: walks the scene in order without allocating.</remarks>
    public static ViewCamera? Main
    {
        get
        {
            ViewCamera? first = null;
            var roots = Engine.Current.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = Search(roots[i], ref first);
                if (found is not null) return found;
            }
            return first;
        }
    }

    // depth first in child order, skipping switched-off branches; returns a main camera, notes the first active one
    static ViewCamera? Search(SceneObject o, ref ViewCamera? first)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ViewCamera c || !c.IsActiveAndEnabled || c.offscreen) continue;
            if (c.isMain) return c;
            first ??= c;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Search(t.GetChild(i).Owner, ref first);
            if (found is not null) return found;
        }
        return null;
    }
}
