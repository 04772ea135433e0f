using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>Gives the models under its object a level's own mix of kinds and colours when the scene starts, so one
/// grove of placed trees reads differently from level to level. The same seed always gives the same mix.</summary>
public sealed class GroveMix : Component
{
    /// <summary>Model names to choose from; a name listed twice comes up twice as often. Empty keeps each model.</summary>
    public string[] models = Array.Empty<string>();
    /// <summary>Colours to choose from, the same way. Empty keeps each colour.</summary>
    public Color[] colors = Array.Empty<Color>();
    public int seed;

    protected override void Begin()
    {
        // a source of its own: the level's shared random draws stay as they were
        var dice = new RandomSource(seed);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var renderer = t.GetChild(i).Owner.GetComponent<ModelRenderer>();
            if (renderer is null) continue;
            if (models.Length > 0) renderer.model = models[dice.Range(0, models.Length)];
            if (colors.Length > 0) renderer.color = colors[dice.Range(0, colors.Length)];
        }
    }
}
