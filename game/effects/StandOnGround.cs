using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Sets its object on the terrain when the scene starts, so scenery data need not know the ground's heights.</summary>
public sealed class StandOnGround : Component
{
    /// <summary>Height of the object's origin above the ground (half the height of a centred model).</summary>
    public float offset;

    protected override void Begin()
    {
        var terrain = Terrain.First(Engine);
        if (terrain is null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, terrain.HeightAt(p.X, p.Z) + offset, p.Z);
    }
}
