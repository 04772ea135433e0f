namespace Featherfall.Platform;

/// <summary>Draws a model: a primitive ("cube", "sphere", "cylinder", "capsule", "cone", "plane", "quad") or a
/// procedural model named in content ("tree", "rock", "bird.body", ...). The desktop builds each model once.</summary>
public class ModelRenderer : Component
{
    public string model = "cube";
    /// <summary>The material's own colour.</summary>
    public Color color = Color.White;
    /// <summary>A procedural texture name ("grass", "bark", "feathers", ...), or "" for none.</summary>
    public string texture = "";
    /// <summary>The material tint the game sets at run time (a red bird); multiplies the colour.</summary>
    public Color tint = Color.White;
    /// <summary>Lit by the sun and point lights; unlit draws flat colour (sky dome, muzzle flash).</summary>
    public bool lit = true;

    /// <summary>The colour the renderer draws with.</summary>
    public Color FinalColor => color * tint;
}
