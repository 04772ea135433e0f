/*
 * Clicks through the shop's gun, dog and bird catalogues and checks what each click leaves in the
 * preferences, on the buttons, among the visible models and in the log. Every test builds its own
 * ShopRig and seeds coins or owned items in the callback that runs before the scene loads, so the
 * catalogues start from them. The gun panel is up at the start, while dogs and birds need their
 * tab pressed before a click, because the rig rejects a widget that is inactive or covered. Prices
 * and names come from the game content unless a test overwrites them.
 */
using Featherfall.Game.Session;
using Featherfall.Game.Shop;
using Featherfall.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The three catalogues of the shop scene, pressed through their buttons and lock overlays.</summary>
[Collection(SceneCollection.Name)]
public sealed class CatalogueTests
{
    /// <summary>
    /// Any name other than the two listed falls through to the birds, so a misspelt panel is not
    /// reported here.
    /// </summary>
    static LoadoutCatalogue Catalogue(ShopRig shop, string panel) => panel switch
    {
        "GunPanel" => shop.Guns,
        "DogPanel" => shop.Dogs,
        _ => shop.Birds,
    };

    static readonly Dictionary<string, int> TabOf = new() { ["GunPanel"] = 0, ["DogPanel"] = 1, ["BirdPanel"] = 2 };

    [Theory]
    [InlineData("GunPanel", "LockedGuns", "GunSelected2", "GunName", 1.1f)]
    [InlineData("DogPanel", "LockedDogs", "DogSelected", "DogName", 1.2f)]
    [InlineData("BirdPanel", "LockedBirds", "BirdSelected", "BirdName", 1.2f)]
    public void A_first_visit_owns_and_shows_the_first_item_and_writes_nothing_else(string panel, string ownedKey, string indexKey, string nameKey, float highlight)
    {
        using var shop = new ShopRig();
        var c = Catalogue(shop, panel);

        Assert.Equal("0", Prefs.GetString(ownedKey));
        Assert.Equal(new[] { 0 }, ShopRig.Shown(c));
        Assert.Equal(highlight, ShopRig.Scale(shop.Button(panel, 0)));
        Assert.Equal(Color.Yellow, ShopRig.Colour(shop.Button(panel, 0)));
        Assert.False(shop.Locked(panel, 0));
        for (int i = 1; i < c.ItemCount; i++) Assert.True(shop.Locked(panel, i), $"item {i} should be locked");
        // HasKey tells a missing key from a stored 0, which reading the value could not: item 0 is
        // displayed as equipped although no choice has been saved.
        Assert.False(shop.Engine.Prefs.HasKey(indexKey), $"{indexKey} was written before anything was chosen");
        Assert.Equal("", Prefs.GetString(nameKey));
        Assert.Equal(1, shop.Engine.Log.Count("I am here in the prefs"));
    }

    /// <summary>Guns and dogs want more coins than the price, bird types take a balance equal to it; nothing is
    /// stored when refused, and closing the not-enough-coins screen shows the equipped model again.</summary>
    [Theory]
    [InlineData("DogPanel", 2, 500, false)]
    [InlineData("DogPanel", 2, 501, true)]
    [InlineData("GunPanel", 1, 750, false)]
    [InlineData("BirdPanel", 1, 400, true)]
    [InlineData("BirdPanel", 1, 399, false)]
    public void A_purchase_at_the_price_boundary(string panel, int item, int balance, bool bought)
    {
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.TotalCoins, balance));
        shop.Tab(TabOf[panel]);
        var c = Catalogue(shop, panel);
        // The price is read from the item, but the rows only sit on the boundary while the content
        // prices hold. Dog 2 costs 500, so 500 is refused and 501 leaves 1 coin, whereas bird 1 at
        // 400 is sold for exactly 400 and leaves 0.
        int price = c.Item(item).GetComponent<ModelSpecs>()!.Worth;
        // Taken before the click so that the refused branch can prove the owned list is unchanged.
        var owned = Prefs.GetString(c is GunSelection ? "LockedGuns" : c is DogModels ? "LockedDogs" : "LockedBirds");

        shop.Buy(panel, item);
        // Copied into a list at once, so both branches judge the sounds of this purchase and not
        // whatever plays later.
        var sounding = shop.Engine.GetSystem<SoundSystem>().Voices.Select(v => v.Clip.Name).ToList();

        if (bought)
        {
            Assert.Contains("shop.buy", sounding);
            Assert.Equal(balance - price, Prefs.GetInt(PrefKeys.TotalCoins));
            Assert.False(shop.Locked(panel, item));
            Assert.False(shop.BuyScreenUp);
            Assert.Equal(new[] { item }, ShopRig.Shown(c));
            return;
        }
        Assert.True(shop.BuyScreenUp);
        Assert.Contains("shop.refuse", sounding);
        Assert.DoesNotContain("shop.buy", sounding);
        // No model is visible behind the dialog, which is what gives the check after Close its
        // meaning: item 0 has to be switched on again.
        Assert.Empty(ShopRig.Shown(c));
        Assert.Equal(balance, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.True(shop.Locked(panel, item));
        Assert.Equal(owned, Prefs.GetString(c is GunSelection ? "LockedGuns" : c is DogModels ? "LockedDogs" : "LockedBirds"));

        shop.Click("BuyScreen/Box/Close");
        Assert.False(shop.BuyScreenUp);
        Assert.Equal(new[] { 0 }, ShopRig.Shown(c));
    }

    [Fact]
    public void Buying_a_dog_charges_it_unlocks_it_and_equips_what_the_levels_will_use()
    {
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.TotalCoins, 1000));
        shop.Tab(1);
        var dogs = shop.Dogs;
        // Overwriting the price on the live item fixes the sum whatever the content says: 1000 -
        // 400 leaves 600.
        dogs.Item(3).GetComponent<ModelSpecs>()!.Worth = 400;

        shop.Buy("DogPanel", 3);
        shop.Host.Step();

        Assert.Equal("0,3", Prefs.GetString(PrefKeys.LockedDogs));
        Assert.Equal(600, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal("600", shop.Text("Coins/Value"));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.DogSelected));
        Assert.False(shop.Locked("DogPanel", 3));
        // the shop shows and names the dog the next level plays with, not the one before
        Assert.Equal(3, dogs.dogActive);
        Assert.Equal(new[] { 3 }, ShopRig.Shown(dogs));
        Assert.Equal("Snowy", Prefs.GetString(PrefKeys.DogName));
        Assert.Equal("Name:\nSnowy", shop.Text("DogPanel/Name"));
        Assert.Equal(1.2f, ShopRig.Scale(shop.Button("DogPanel", 3)));
        Assert.Equal(1f, ShopRig.Scale(shop.Button("DogPanel", 0)));
        Assert.Equal(Color.White, ShopRig.Colour(shop.Button("DogPanel", 0)));
        Assert.Contains("0", shop.Engine.Log.Lines);
    }

    [Fact]
    public void Equipping_gun_2_after_gun_1_leaves_gun_1s_look_but_moves_its_marker_and_extra_model()
    {
        // Owning all three guns up front removes their locks. Equip clicks the item button itself,
        // and the rig would fail if a lock still lay over it.
        using var shop = new ShopRig(() => Prefs.SetString(PrefKeys.LockedGuns, "0,1,2"));
        var guns = shop.Guns;
        Assert.False(shop.Ui_("GunPanel/Next").ActiveSelf);

        shop.Equip("GunPanel", 1);
        shop.Equip("GunPanel", 2);

        Assert.Equal(2, Prefs.GetInt(PrefKeys.GunSelected));
        Assert.Equal("Bow", Prefs.GetString(PrefKeys.GunName));
        Assert.Equal(2, guns.gunActive);
        // Guns differ from dogs here: the earlier button keeps its 1.1 scale after another gun is
        // equipped, while a dog's earlier button returns to 1. Only the selector and the extra
        // model move from gun 1 to gun 2.
        Assert.Equal(1.1f, ShopRig.Scale(shop.Button("GunPanel", 1)));
        Assert.Equal(1.1f, ShopRig.Scale(shop.Button("GunPanel", 2)));
        Assert.True(guns.Item(1).ActiveSelf, "gun 1's item model stays shown");
        Assert.False(guns.GunSelector[1].ActiveSelf);
        Assert.False(guns.GunModel[1].ActiveSelf);
        Assert.True(guns.GunSelector[2].ActiveSelf);
        // ActiveInHierarchy also requires every parent to be on, so this is stricter than the
        // ActiveSelf checks around it.
        Assert.True(guns.GunModel[2].ActiveInHierarchy);
        Assert.True(shop.Ui_("GunPanel/Next").ActiveSelf);
        Assert.False(shop.Ui_("GunPanel/Locked").ActiveSelf);
        Assert.Equal("Bow", shop.Text("GunPanel/Name"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_dog_outside_the_catalogue_shows_no_dog_and_highlights_no_button(int stored)
    {
        // One value lies past the last item and one below zero, so both ends of the range check
        // are exercised.
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.DogSelected, stored));
        Assert.Empty(ShopRig.Shown(shop.Dogs));
        for (int i = 0; i < shop.Dogs.ItemCount; i++)
        {
            Assert.Equal(1f, ShopRig.Scale(shop.Button("DogPanel", i)));
            Assert.Equal(Color.White, ShopRig.Colour(shop.Button("DogPanel", i)));
        }
    }

    /// <summary>A repeated index unlocks once; an entry that is no item's index is skipped with a warning naming the
    /// key, and the rest of the list still counts.</summary>
    [Theory]
    [InlineData("0,2,2", new[] { 0, 2 }, 0)]
    [InlineData("0,x,9,-1,,2", new[] { 0, 2 }, 4)]
    [InlineData("zero", new int[0], 1)]
    public void The_owned_list_unlocks_its_entries_and_skips_damaged_ones(string stored, int[] unlocked, int warnings)
    {
        // In the second row x, 9, -1 and the empty entry between two commas give one warning each,
        // 4 in all, while 0 and 2 still unlock. In the last row nothing is valid, and item 0 is
        // not unlocked as a fallback.
        using var shop = new ShopRig(() => Prefs.SetString(PrefKeys.LockedDogs, stored));
        var open = Enumerable.Range(0, shop.Dogs.ItemCount).Where(i => !shop.Locked("DogPanel", i)).ToArray();
        Assert.Equal(unlocked, open);
        var named = shop.Engine.Log.Warnings.Where(w => w.Contains("\"LockedDogs\"")).ToList();
        Assert.Equal(warnings, named.Count);
        // Loading must not rewrite the list, so damaged entries stay in the store as they were.
        Assert.Equal(stored, Prefs.GetString(PrefKeys.LockedDogs));
    }

    [Fact]
    public void A_locked_item_cannot_be_equipped_from_its_button_without_buying_it()
    {
        // With 5000 coins a lack of money cannot be the reason that nothing is equipped. The click
        // goes straight to the button component below, since the rig's pointer click would fail on
        // a covered widget.
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.TotalCoins, 5000));
        shop.Tab(2);
        // what a keyboard press on the covered button would do
        shop.Button("BirdPanel", 2).GetComponent<UiButton>()!.Click();
        Assert.False(shop.Engine.Prefs.HasKey("BirdSelected"));
        Assert.Equal(new[] { 0 }, ShopRig.Shown(shop.Birds));
        Assert.Equal(5000, Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void A_negative_balance_buys_nothing_even_at_no_price()
    {
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.TotalCoins, -30));
        shop.Tab(2);
        // By price alone this sale would pass, as -30 is more than -40, and it would raise the
        // balance to -30 + 40 = 10. The refusal therefore has to come from a rule other than the
        // price comparison.
        shop.Birds.Item(1).GetComponent<ModelSpecs>()!.Worth = -40;
        shop.Buy("BirdPanel", 1);
        Assert.True(shop.BuyScreenUp);
        Assert.Equal(-30, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal("0", Prefs.GetString(PrefKeys.LockedBirds));
    }
}
