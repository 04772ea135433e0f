using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Where a ray first met a collider: its object, the collider, the point, the surface normal there and the distance from the origin.</summary>
public readonly record struct RayHit(SceneObject Object, Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
