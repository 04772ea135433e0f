namespace Featherfall.Platform;

/// <summary>The terrains woken in this engine's scene, so the ground is found without walking the scene
/// (see <see cref="Terrain.First"/>).</summary>
public sealed partial class Engine
{
    internal readonly List<Terrain> WokenTerrains = new();
}
