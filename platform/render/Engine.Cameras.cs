namespace Featherfall.Platform;

/// <summary>The engine's list of the scene's cameras in the order a depth-first walk of the scene meets them, so
/// that <see cref="ViewCamera.Main"/> looks at a few cameras instead of walking the scene on every call.</summary>
/// <remarks>The list holds every camera in the scene's tree, switched on or not; whether one counts is asked at each
/// look. It is found again only after a change that can reorder or replace cameras: a camera added or removed, or a
/// branch holding one put in, taken out or moved among the roots or under another parent.</remarks>
public sealed partial class Engine
{
    readonly List<ViewCamera> cameras = new();
    int cameraTreeVersion;
    int camerasFoundAt = -1;

    /// <summary>The scene's cameras in tree order (components in their order on each object).</summary>
    internal List<ViewCamera> CamerasInTreeOrder()
    {
        if (camerasFoundAt != cameraTreeVersion)
        {
            cameras.Clear();
            for (int i = 0; i < roots.Count; i++) CollectCameras(roots[i]);
            camerasFoundAt = cameraTreeVersion;
        }
        return cameras;
    }

    void CollectCameras(SceneObject o)
    {
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ViewCamera c) cameras.Add(c);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectCameras(t.GetChild(i).Owner);
    }

    /// <summary>A branch was put in, taken out or moved in the tree of this object's engine.</summary>
    internal static void BranchMoved(SceneObject branch, Transform? from = null, Transform? to = null)
    {
        if (!HoldsCamera(branch)) return;
        if (branch.Engine is { } engine) engine.cameraTreeVersion++;
        // a branch moved under an object of another engine changes that engine's tree too
        if (from?.Owner.Engine is { } a && a != branch.Engine) a.cameraTreeVersion++;
        if (to?.Owner.Engine is { } b && b != branch.Engine) b.cameraTreeVersion++;
    }

    /// <summary>A component was added to or removed from an object of this engine.</summary>
    internal void ComponentListChanged(Component c)
    {
        if (c is ViewCamera) cameraTreeVersion++;
    }

    /// <summary>Many roots at once (a scene unloading): the cameras are found again.</summary>
    void RootsReplaced() => cameraTreeVersion++;

    static bool HoldsCamera(SceneObject o)
    {
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ViewCamera) return true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (HoldsCamera(t.GetChild(i).Owner)) return true;
        return false;
    }
}
