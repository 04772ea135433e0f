using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The dog catalogue: one coat per item, in the order of the dog's coats; the item buttons equip, the lock
/// overlays buy.</summary>
public sealed class DogModels : LoadoutCatalogue
{
    const float Highlight = 1.2f;

    /// <summary>The label naming the equipped dog.</summary>
    public SceneObject? nameText;

    /// <summary>The dog whose model is (to be) shown.</summary>
    public int dogActive => active;

    protected override string EquippedKey => PrefKeys.DogSelected;
    protected override string NameKey => PrefKeys.DogName;
    protected override string OwnedKey => PrefKeys.LockedDogs;

    /// <summary>Equips dog <paramref name="birdModel"/>.</summary>
    public void SelectionDog(int birdModel) => Equip(birdModel);

    /// <summary>Shows and stores the equipped dog's display name.</summary>
    public void NameSelection(string name)
    {
        SetLabel(nameText, "Name:\n" + name);
        StoreName(name);
    }

    /// <summary>Buys dog <paramref name="selectedBird"/>.</summary>
    public void Buydog(int selectedBird) => Buy(selectedBird);

    /// <summary>Hides every dog model (the not-enough-coins screen is up); the value is not used.</summary>
    public void HideBirds(int value) => HideModels();

    /// <summary>Shows the equipped dog's model again (the not-enough-coins screen closed).</summary>
    public void UnHideBirds() => ShowActive();

    protected override void OnEmptyOwnedList() => Log.Write("I am here in the prefs");

    protected override void StartEquipped(int i)
    {
        Look(i, Highlight, Color.Yellow);
        SetLabel(nameText, Item(i).Name);
    }

    protected override void StartOther(int i)
    {
        Look(i, 1f, Color.White);
        Item(i).SetActive(false);
    }

    protected override void AfterStart(string owned) => Log.Write(owned + "Locked Dogs Player Prefs");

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

    protected override void OnAppending(string owned) => Log.Write(owned);

    protected override void NameBought(string name) => NameSelection(name);
}
