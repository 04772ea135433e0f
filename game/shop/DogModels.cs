using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The dog catalogue: one coat per item, in the order of the dog's coats; the item buttons equip, the lock
/// overlays buy.</summary>
public sealed class DogModels : NamedCatalogue
{
    /// <summary>The dog whose model is (to be) shown.</summary>
    public int dogActive => active;

    protected override string EquippedKey => PrefKeys.DogSelected;
    protected override string NameKey => PrefKeys.DogName;
    protected override string OwnedKey => PrefKeys.LockedDogs;

    /// <summary>Equips dog <paramref name="birdModel"/>.</summary>
    public void SelectionDog(int birdModel) => Equip(birdModel);

    /// <summary>Buys dog <paramref name="selectedBird"/>.</summary>
    public void Buydog(int selectedBird) => Buy(selectedBird);

    protected override void OnEmptyOwnedList() => Log.Write("I am here in the prefs");

    protected override void StartOther(int i)
    {
        Look(i, 1f, Color.White);
        Item(i).SetActive(false);
    }

    protected override void AfterStart(string owned) => Log.Write(owned + "Locked Dogs Player Prefs");

    protected override void OnAppending(string owned) => Log.Write(owned);
}
