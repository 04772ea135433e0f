/*
 * Works the shop through UI navigation, submit and Escape instead of pointer clicks. TabRound
 * collects the paths that focus visits, and the tests compare that set before and after a purchase
 * or while the dialog is open.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The shop with the keyboard alone: Tab reaches every control a player can use and no locked item's
/// button, Enter buys and equips, Escape closes the dialog and then the shop.</summary>
[Collection(SceneCollection.Name)]
public sealed class KeyboardTests
{
    /// <summary>
    /// Forty presses have to cover a full round, so a shop with more focusable controls than that
    /// would need a higher count. Presses that leave nothing focused are ignored, and the set drops
    /// repeats.
    /// </summary>
    static HashSet<string> TabRound(ShopRig shop)
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            shop.Ui.Navigate(UiNav.Next);
            if (shop.Ui.Focused is { } f) seen.Add(f.Owner.Path);
        }
        return seen;
    }

    [Fact]
    public void Tab_reaches_the_shops_controls_but_not_a_locked_items_button_and_Enter_buys()
    {
        using var shop = new ShopRig(() => Prefs.SetInt(PrefKeys.TotalCoins, 5000));
        var reached = TabRound(shop);
        Assert.Contains("/Shop/Canvas/Body/Back", reached);
        Assert.Contains("/Shop/Canvas/Body/Tab3", reached);
        Assert.Contains("/Shop/Canvas/Body/GunPanel/Items/Item0", reached);
        Assert.Contains("/Shop/Canvas/Body/GunPanel/Items/Item2/Lock", reached);
        Assert.DoesNotContain("/Shop/Canvas/Body/GunPanel/Items/Item2", reached);
        Assert.DoesNotContain(reached, p => p.Contains("DogPanel"));

        // Focus reports whether it was accepted; without this check Submit could act on some other
        // control.
        Assert.True(shop.Ui.Focus(shop.Ui_("GunPanel/Items/Item2/Lock").GetComponent<UiButton>()!));
        shop.Ui.Submit();
        Assert.Equal(2, Prefs.GetInt(PrefKeys.GunSelected));
        Assert.Equal(3500, Prefs.GetInt(PrefKeys.TotalCoins));
        // With the lock gone, the item's own button joins the round.
        Assert.Contains("/Shop/Canvas/Body/GunPanel/Items/Item2", TabRound(shop));
    }

    [Fact]
    public void The_not_enough_coins_screen_holds_the_focus_and_Escape_closes_it_then_the_shop()
    {
        // The test relies on a fresh store holding too few coins for gun 1.
        using var shop = new ShopRig();
        shop.Buy("GunPanel", 1);
        Assert.True(shop.BuyScreenUp);
        Assert.Equal(new[] { "/Shop/Canvas/BuyScreen/Box/Close" }, TabRound(shop));

        shop.Host.PressEscape();
        shop.Host.Step();
        Assert.False(shop.BuyScreenUp);
        Assert.Equal(new[] { 0 }, ShopRig.Shown(shop.Guns));

        shop.Host.PressEscape();
        shop.Host.Step();
        // The second Escape changes the scene, so it is given one frame more than the first.
        shop.Host.Step();
        Assert.Equal("Title", shop.Engine.Scenes.CurrentName);
    }
}
