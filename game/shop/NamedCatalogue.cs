using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>A catalogue with a name label over its showcase (dogs and bird types): the equipped item is drawn at 1.2 in
/// yellow, the others at 1 in white, and only the equipped item's model shows.</summary>
public abstract class NamedCatalogue : LoadoutCatalogue
{
    const float Highlight = 1.2f;

    /// <summary>The label naming the chosen item.</summary>
    public SceneObject? nameText;

    /// <summary>Shows and stores the chosen item's display name.</summary>
    public void NameSelection(string name)
    {
        SetLabel(nameText, "Name:\n" + name);
        StoreName(name);
    }

    protected override void StartEquipped(int i)
    {
        Look(i, Highlight, Color.Yellow);
        SetLabel(nameText, Item(i).Name);
    }

    protected override void EquipChosen(int i)
    {
        Look(i, Highlight, Color.Yellow);
        Item(i).SetActive(true);
        SetLabel(nameText, Item(i).Name);
    }

    protected override void EquipOther(int i)
    {
        Look(i, 1f, Color.White);
        Item(i).SetActive(false);
    }

    protected override void NameBought(string name) => NameSelection(name);
}
