/*
 * Checks SelectionPaneling, which switches the shop's tabs, first on a small hand-built scene and
 * then in the real shop, along with the equipped-items cards, the Back button and the layout. The
 * hand-built scene allows broken set-ups, such as arrays of unequal length, that the shop's
 * content does not offer. Tests using it must dispose of the host they receive, while those on the
 * real shop leave that to ShopRig.
 */
using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Game.Shop;
using Featherfall.Platform;

namespace Featherfall.Tests.Shop;

/// <summary>The shop's tabs and the equipped-items panel.</summary>
[Collection(SceneCollection.Name)]
public sealed class PanelTests
{
    /// <summary>Three panels with their backgrounds, tab buttons and model holders, built in code.</summary>
    static (HeadlessHost host, SelectionPaneling tabs) ThreePanels(int backgrounds = 3)
    {
        // All panels and holders start switched on, so a later false proves that a tab press
        // turned them off. Passing a backgrounds count other than 3 makes the arrays unequal.
        var host = Fixtures.Host();
        var o = World.Create("Shop");
        var tabs = o.AddComponent<SelectionPaneling>();
        tabs.selectionPanel = Enumerable.Range(0, 3).Select(i => World.Create($"Panel{i}")).ToArray();
        tabs.modelsActivate = Enumerable.Range(0, 3).Select(i => World.Create($"Holder{i}")).ToArray();
        tabs.bgSelection = Enumerable.Range(0, backgrounds).Select(i => $"sprite{i}").ToArray();
        tabs.selectButtons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = World.Create($"Tab{i}");
            // Starting from yellow shows that the component itself paints the buttons white.
            b.AddComponent<UiImage>().color = Color.Yellow;
            return b.AddComponent<UiButton>();
        }).ToArray();
        tabs.bgObject = World.Create("Background");
        tabs.bgObject.AddComponent<UiImage>();
        // The component sets up its first look during this frame, so callers receive tab 0 already
        // enlarged.
        host.Step();
        return (host, tabs);
    }

    [Fact]
    public void Tab_0_is_drawn_larger_from_the_start_and_no_panel_is_switched()
    {
        var (host, tabs) = ThreePanels();
        using (host)
        {
            Assert.Equal(new Vector3(1.2f), tabs.selectButtons[0].Transform.LocalScale);
            Assert.Equal(Color.White, tabs.selectButtons[0].GetComponent<UiImage>()!.color);
            Assert.Equal(Vector3.One, tabs.selectButtons[1].Transform.LocalScale);
            Assert.All(tabs.selectionPanel, p => Assert.True(p.ActiveSelf));
            Assert.Empty(host.Engine.Analytics.Events);
        }
    }

    [Fact]
    public void Activating_panel_1_of_3_shows_only_it_and_its_holder_and_reports_once()
    {
        var (host, tabs) = ThreePanels();
        using (host)
        {
            tabs.ActivatingPanel(1);

            Assert.Equal(new[] { false, true, false }, tabs.selectionPanel.Select(p => p.ActiveSelf));
            Assert.Equal(new[] { false, true, false }, tabs.modelsActivate.Select(p => p.ActiveSelf));
            Assert.Equal(new[] { 1f, 1.2f, 1f }, tabs.selectButtons.Select(b => b.Transform.LocalScale.X));
            Assert.All(tabs.selectButtons, b => Assert.Equal(Color.White, b.GetComponent<UiImage>()!.color));
            Assert.Equal("sprite1", tabs.bgObject!.GetComponent<UiImage>()!.sprite);
            Assert.Single(host.Engine.Analytics.Events, e => e.Contains("Guns Panel Activated: 1"));
            // The line above finds one event with the expected text; this one rules out any
            // further event of another kind.
            Assert.Single(host.Engine.Analytics.Events);
            Assert.True(host.Engine.Log.Contains("activating panel 1"));
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 3)]
    [InlineData(1, 2)]
    public void An_unknown_panel_or_unequal_arrays_warn_and_change_nothing(int value, int backgrounds)
    {
        // Index 3 is one past the last panel and -1 is below the first. In the third row index 1
        // is valid, but 2 backgrounds against 3 panels must stop the switch as a whole.
        var (host, tabs) = ThreePanels(backgrounds);
        using (host)
        {
            tabs.ActivatingPanel(value);
            Assert.All(tabs.selectionPanel, p => Assert.True(p.ActiveSelf));
            // This is the look from the start, with tab 0 still at 1.2, so the rejected call did
            // not even reset the scales.
            Assert.Equal(new[] { 1.2f, 1f, 1f }, tabs.selectButtons.Select(b => b.Transform.LocalScale.X));
            Assert.Empty(host.Engine.Analytics.Events);
            Assert.Single(host.Engine.Log.Warnings);
        }
    }

    [Fact]
    public void The_shop_tabs_switch_panels_and_showcases_with_a_click_and_the_equipped_panel_names_all_three()
    {
        // Dog 4 is both owned and selected in the store, so its card must read Patch. Gun and bird
        // have no stored choice, and their cards fall back to the names of the first items.
        using var shop = new ShopRig(() =>
        {
            Prefs.SetString(PrefKeys.LockedDogs, "0,4");
            Prefs.SetInt(PrefKeys.DogSelected, 4);
        });
        shop.Tab(1);
        Assert.True(shop.Ui_("DogPanel").ActiveSelf);
        Assert.False(shop.Ui_("GunPanel").ActiveSelf);
        Assert.False(shop.Find(ShopRig.Stage + "Guns").ActiveSelf);
        Assert.Equal("backdrop.kennel", shop.Ui_("Background").GetComponent<UiImage>()!.sprite);

        shop.Tab(3);
        Assert.Equal("Patch", shop.Text("EquippedPanel/DogCard/Name"));
        Assert.Equal("Mallard", shop.Text("EquippedPanel/BirdCard/Name"));
        Assert.Equal("Rifle", shop.Text("EquippedPanel/GunCard/Name"));
        Assert.True(shop.Engine.Log.Contains("I am here"));
    }

    [Fact]
    public void Back_returns_to_the_menu_the_shop_covers()
    {
        using var shop = new ShopRig();
        var menu = World.Create("Menu");
        // Switched off first, so finding it active later proves that Back turned it on.
        menu.SetActive(false);
        shop.Find("/Shop").GetComponent<ShopPanel>()!.menu = menu;
        shop.Click("Back");
        Assert.True(menu.ActiveSelf);
        Assert.False(shop.Find("/Shop").ActiveSelf);
        // The rig's Find also returns inactive objects, which is why the closed shop can still be
        // reached and opened again.
        shop.Find("/Shop").GetComponent<ShopPanel>()!.Open();
        Assert.False(menu.ActiveSelf);
        Assert.True(shop.Find("/Shop").ActiveSelf);
    }

    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1600, 720, 1.25f)]
    [InlineData(1024, 1024, 0.75f)]
    public void Every_control_and_the_showcase_stay_on_screen_at_any_window_shape_and_interface_scale(int width, int height, float uiScale)
    {
        using var shop = new ShopRig();
        shop.Engine.Settings.Current.UiScale = uiScale;
        shop.Ui.ScreenSize = new Vector2(width, height);
        // Scale and window size change after the scene has loaded, so a frame has to pass before
        // the rectangles are measured.
        shop.Host.Step();
        var widgets = new[] { "Back", "Coins", "Tab0", "Tab3", "GunPanel/Frame", "GunPanel/Items/Item0", "GunPanel/Items/Item2", "GunPanel/Locked", "GunPanel/Handle" };
        foreach (var path in widgets)
        {
            var r = shop.Ui.ScreenRectOf(shop.Ui_(path))!.Value;
            // Right and bottom edges may overshoot by half a pixel for rounding, so 800.5 passes
            // on an 800 wide window. Left and top edges get no such allowance.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{path} lies at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0} on a {width}x{height} window");
        }
    }
}
