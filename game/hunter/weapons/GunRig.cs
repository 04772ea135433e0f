using Featherfall.Platform;

namespace Featherfall.Game.Hunter.Weapons;

/// <summary>Finds the parts of the hunter's rig a gun works with.</summary>
static class GunRig
{
    /// <summary>The camera that draws the gun: the nearest non-main camera above it, else the first one below the rig.</summary>
    public static ViewCamera? WeaponCamera(SceneObject gun)
    {
        for (var o = gun; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<ViewCamera>();
            if (c is not null && !c.isMain) return c;
        }
        var root = gun.Transform.Root.Owner;
        foreach (var c in root.GetComponentsInChildren<ViewCamera>(includeInactive: true))
            if (!c.isMain) return c;
        return null;
    }
}
