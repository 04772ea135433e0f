using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The bird-type catalogue: one item per bird template of the spawner, in its order. A balance equal to the
/// price buys here.</summary>
public sealed class BirdSelection : LoadoutCatalogue
{
    const float Highlight = 1.2f;

    /// <summary>The label naming the chosen bird type.</summary>
    public SceneObject? nameText;

    /// <summary>The bird type whose model is (to be) shown.</summary>
    public int birdActive => active;

    protected override string EquippedKey => PrefKeys.BirdSelected;
    protected override string NameKey => PrefKeys.BirdName;
    protected override string OwnedKey => PrefKeys.LockedBirds;

    /// <summary>Chooses bird type <paramref name="birdModel"/>.</summary>
    public void SelectionBird(int birdModel) => Equip(birdModel);

    /// <summary>Shows and stores the chosen bird type's display name.</summary>
    public void NameSelection(string name)
    {
        SetLabel(nameText, "Name:\n" + name);
        StoreName(name);
    }

    /// <summary>Buys bird type <paramref name="selectedBird"/>.</summary>
    public void BuyBird(int selectedBird) => Buy(selectedBird);

    public void HideBirds(int value) => HideModels();

    public void UnHideBirds() => ShowActive();

    protected override bool Refuses(int price, int balance) => price > balance;

    protected override void StartEquipped(int i)
    {
        Look(i, Highlight, Color.Yellow);
        SetLabel(nameText, Item(i).Name);
    }

    // the other buttons keep the look the scene gave them
    protected override void StartOther(int i) => Item(i).SetActive(false);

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
