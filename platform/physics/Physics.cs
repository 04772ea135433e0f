using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Ray casts, ignored collider pairs and gravity of the running engine's physics world.</summary>
public static class Physics
{
    static PhysicsSystem S => Engine.Current.GetSystem<PhysicsSystem>();

    /// <summary>The nearest collider along a ray within a length, on the layers of a mask (bit n = layer n).</summary>
    /// <remarks>Triggers are not hit, nor colliders the ray starts inside.</remarks>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Stops (or, with false, restores) collisions and contact reports between two colliders.</summary>
    public static void IgnorePair(Collider a, Collider b, bool ignore = true) => S.IgnorePair(a, b, ignore);

    public static bool IsIgnored(Collider a, Collider b) => S.IsIgnored(a, b);

    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }
}
