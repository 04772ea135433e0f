using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Dog;

/// <summary>Dresses the dog's model in the coat equipped in the shop.</summary>
public sealed class DogSkinSelection : Component
{
    /// <summary>One coat per dog of the catalogue, in catalogue order.</summary>
    public string[] dogTex = Array.Empty<string>();

    protected override void Begin()
    {
        int selected = Prefs.GetInt(PrefKeys.DogSelected);
        var model = GetComponent<SkinnedRenderer>();
        for (int i = 0; i < dogTex.Length; i++)
            if (i == selected && model is not null) model.mainTexture = dogTex[i];
    }
}
