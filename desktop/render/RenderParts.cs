namespace Featherfall.Desktop.Render;

/// <summary>Parts of the world pass that can be left out, so a benchmark can tell what each one costs.</summary>
/// <remarks>The game always draws everything; only the render benchmark switches parts off on chosen frames.</remarks>
public sealed class RenderParts
{
    public bool Sky = true;
    public bool Textures = true;
    public bool Lighting = true;
    /// <summary>The weapon camera's separation from the world (without it the gun may sink into near scenery).</summary>
    public bool WeaponSeparation = true;
    public bool Particles = true;
    /// <summary>Models whose colour is not fully opaque (drawn after the solid world).</summary>
    public bool SeeThrough = true;
    /// <summary>Copies of one look drawn in one call (otherwise one call each).</summary>
    public bool Instancing = true;
    /// <summary>Only the ground's patches in view are drawn (otherwise all of it).</summary>
    public bool GroundInView = true;
}
