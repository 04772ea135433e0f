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
    /// <remarks>Read every frame by aiming code and every bird's voice: the scene's cameras are kept in the order a
    /// depth-first walk of the scene meets them (found again only when the tree changes around a camera), and each
    /// look asks of them what the walk would: reached through switched-on, live objects, active, not offscreen.</remarks>
    public static ViewCamera? Main
    {
        get
        {
            ViewCamera? first = null;
            var cameras = Engine.Current.CamerasInTreeOrder();
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!Counts(c)) continue;
                if (c.isMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    // drawn to the screen, active and enabled, and reached by a walk from the roots, which goes into live,
    // switched-on objects only: one climb to the root answers all of it
    static bool Counts(ViewCamera c)
    {
        if (c.offscreen || !c.Enabled || c.IsDestroyed) return false;
        for (var t = c.Owner.Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (o.IsDestroyed || !o.ActiveSelf || o.IsTemplate) return false;
        }
        return true;
    }
}
