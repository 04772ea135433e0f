using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The gun catalogue: the hunter's guns in the inventory's order. Equipping marks the gun and shows its
/// extra showcase model; the models and buttons of guns equipped earlier in the visit are left as they are.</summary>
public sealed class GunSelection : LoadoutCatalogue
{
    const float Highlight = 1.1f;

    /// <summary>One selection marker per gun.</summary>
    public SceneObject[] GunSelector = Array.Empty<SceneObject>();
    /// <summary>One extra showcase model per gun.</summary>
    public SceneObject[] GunModel = Array.Empty<SceneObject>();
    /// <summary>Leads on from the gun catalogue; shown once a gun is equipped.</summary>
    public SceneObject? NextBtn;
    /// <summary>Kept hidden once a gun is equipped.</summary>
    public SceneObject? LockBtn;

    /// <summary>The gun whose model is (to be) shown.</summary>
    public int gunActive => active;

    protected override string EquippedKey => PrefKeys.GunSelected;
    protected override string NameKey => PrefKeys.GunName;
    protected override string OwnedKey => PrefKeys.LockedGuns;

    protected override void Wake()
    {
        if (ItemCount > 0) Item(0).SetActive(true);
    }

    /// <summary>Equips gun <paramref name="birdModel"/>.</summary>
    public void SelectionDog(int birdModel) => Equip(birdModel);

    /// <summary>Stores the equipped gun's display name (the gun panel has no name label of its own).</summary>
    public void NameSelection(string name) => StoreName(name);

    /// <summary>Buys gun <paramref name="selectedBird"/>.</summary>
    public void Buydog(int selectedBird) => Buy(selectedBird);

    protected override void StartEquipped(int i) => Look(i, Highlight, Color.Yellow);

    protected override void StartOther(int i)
    {
        Look(i, 1f, Color.White);
        Item(i).SetActive(false);
    }

    protected override void AfterStart(string owned) => Log.Write(owned + "    GunPrefValues");

    protected override void EquipChosen(int i)
    {
        Look(i, Highlight, null);
        At(GunSelector, i)?.SetActive(true);
        At(GunModel, i)?.SetActive(true);
        Item(i).SetActive(true);
    }

    protected override void EquipOther(int i)
    {
        At(GunSelector, i)?.SetActive(false);
        At(GunModel, i)?.SetActive(false);
    }

    protected override void AfterEquip()
    {
        NextBtn?.SetActive(true);
        LockBtn?.SetActive(false);
    }

    protected override void OnBuying(int balance) => Log.Write(balance.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnAppending(string owned) => Log.Write(owned);

    protected override void OnBuyVisit(int i) => Log.Write("I am here");

    protected override void NameBought(string name) => NameSelection(name);

    static SceneObject? At(SceneObject[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
