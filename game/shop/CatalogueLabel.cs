using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>A label naming the item a catalogue shows as equipped (the gun panel, which has no name label of its own).</summary>
public sealed class CatalogueLabel : Component
{
    public LoadoutCatalogue? catalogue;
    public string prefix = "";

    UiText? label;

    protected override void Begin() => label = GetComponent<UiText>();

    // after the catalogues' own steps: rebuilt only when the name changes
    protected override void LateStep()
    {
        if (label is not null && catalogue is not null) HudText.Show(label, prefix, catalogue.ActiveName);
    }
}
