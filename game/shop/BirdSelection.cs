using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The bird-type catalogue: one item per bird template of the spawner, in its order. A balance equal to the
/// price buys here.</summary>
public sealed class BirdSelection : NamedCatalogue
{
    /// <summary>The bird type whose model is (to be) shown.</summary>
    public int birdActive => active;

    protected override string EquippedKey => PrefKeys.BirdSelected;
    protected override string NameKey => PrefKeys.BirdName;
    protected override string OwnedKey => PrefKeys.LockedBirds;

    /// <summary>Chooses bird type <paramref name="birdModel"/>.</summary>
    public void SelectionBird(int birdModel) => Equip(birdModel);

    /// <summary>Buys bird type <paramref name="selectedBird"/>.</summary>
    public void BuyBird(int selectedBird) => Buy(selectedBird);

    protected override bool Refuses(int price, int balance) => price > balance;

    // the other buttons keep the look the scene gave them
    protected override void StartOther(int i) => Item(i).SetActive(false);
}
