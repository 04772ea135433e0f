/*
 * Runs the main menu headless and reads the outcome from object visibility, stored prefs, log
 * lines and the requests the engine has recorded. Where real content is wanted, a MenuRig writes
 * the prefs, loads the scene and steps one frame, so the menu has already read them when the test
 * body begins. The diagnostics test, the short-list test and part of the shop test use a bare host
 * instead and set the fields of a MenuManger by hand before its first step.
 */
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>The main menu's mission selection on the real MainMenu scene: highlight, lock rule, start, links, shop.</summary>
[Collection(SceneCollection.Name)]
public sealed class MainMenuTests
{
    const string Accept = "/Canvas/Briefing/AcceptBtn";
    const string Lock = "/Canvas/Briefing/LockImage";

    /// <summary>
    /// Missions sit five to a page and integer division picks the page: mission 6 is on Page1,
    /// mission 19 on Page3.
    /// </summary>
    static string MissionPath(int m) => $"/Canvas/Missions/Content/Page{m / 5}/Mission{m}";

    /// <summary>
    /// A mission is open once the cleared count has reached its own number: 3 cleared opens mission
    /// 3, while 2 cleared leaves it locked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]   // a fresh store: mission 0 is open
    [InlineData(0, 1, false)]  // and mission 1 locked
    [InlineData(1, 1, true)]   // clearing the tutorial (scene index 1) opens mission 1
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(20, 19, true)]
    public void Picking_a_mission_highlights_it_and_shows_the_start_button_only_when_it_is_open(int cleared, int mission, bool open)
    {
        // the stars of those clears open the seasons, as a real run through the missions does
        using var rig = new MenuRig("MainMenu", p => { p.SetInt(PrefKeys.LevelsCleared, cleared); p.SetInt(PrefKeys.TotalStars, 3 * cleared); });
        // Click runs no frame, so the asserts below see what the handler did at once. A locked
        // mission is stored as picked too: the lock stops the start, not the selection.
        rig.Click(MissionPath(mission));
        Assert.Equal(mission, rig.Engine.Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Contains("Level Selected: " + mission, rig.Engine.Analytics.Events);
        for (int m = 0; m < 20; m++) Assert.Equal(m == mission, rig.Shown(MissionPath(m) + "/Selector"));
        Assert.Equal((open, !open), (rig.Shown(Accept), rig.Shown(Lock)));
        Assert.Equal(!open, rig.Shown(MissionPath(mission) + "/Lock"));

        // Called for a locked mission as well, where the button is hidden, because the start step
        // has to apply the lock rule itself and leave no load pending.
        rig.Get<MenuManger>("/Menu").Load_Level1();
        var loading = rig.Engine.Scenes.Loading;
        Assert.Equal(open, loading is not null);
        if (!open) return;
        // Missions count from 0 and level scenes from 1, so mission 3 loads Level4. The start
        // event carries the same shifted number and no colon, unlike the pick event above.
        Assert.Equal(("Level" + (mission + 1), true), (loading!.Name, loading.BehindLoadingScreen));
        Assert.Equal("Level Selected" + (mission + 1), rig.Engine.Analytics.Events[^1]);
        Assert.Equal(AdvertKind.AppOpen, rig.Engine.Adverts.Requests[^1]);
    }

    /// <summary>
    /// Both 20 with 20 cleared and -3 with none would pass a bare comparison of mission against
    /// clears, so those cases hold only if the range is checked too. 5 with 2 cleared fails the
    /// comparison itself.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]    // replayed clears pushed the stored mission past what is open
    [InlineData(20, 20)]  // every mission cleared: the stored mission points at a level that does not exist
    [InlineData(-3, 0)]
    public void A_stored_mission_that_cannot_start_shows_its_lock_from_the_start_and_never_loads(int stored, int cleared)
    {
        using var rig = new MenuRig("MainMenu", p => { p.SetInt(PrefKeys.MissionSelected, stored); p.SetInt(PrefKeys.LevelsCleared, cleared); });
        Assert.Equal((false, true), (rig.Shown(Accept), rig.Shown(Lock)));

        // even with the button forced back on, the start step asks for nothing
        rig.Object(Accept).SetActive(true);
        rig.Get<MenuManger>("/Menu").Load_Level1();
        rig.Host.StepFrames(5);
        Assert.Equal(("MainMenu", false, true), (rig.Scene, rig.Shown(Accept), rig.Shown(Lock)));
        Assert.Contains(rig.Engine.Log.Warnings, w => w.Contains($"mission {stored} cannot start"));
    }

    [Fact]
    public void The_briefing_opens_on_the_stored_mission_with_the_targets_its_level_really_sets()
    {
        using var rig = new MenuRig("MainMenu", p => { p.SetInt(PrefKeys.MissionSelected, 4); p.SetInt(PrefKeys.LevelsCleared, 4); });
        var panel = rig.Get<ObjectivesPanel>("/Canvas/Briefing");
        Assert.Equal(20, panel.condition.Length);
        rig.Host.Step();
        Assert.Equal("Mission four Objective", rig.Text("/Canvas/Briefing/Objective"));

        // each mission's numbers are read from its level scene, so they cannot drift from what the level asks
        for (int m = 0; m < 20; m++)
        {
            // Each level gets its own host, disposed at the end of the pass, while panel still
            // belongs to the menu's host, so the two sides can be compared directly.
            using var level = HeadlessHost.ForTests(contentRoot: Session.LevelRig.RealContent);
            level.Load("Level" + (m + 1));
            var c = panel.condition[m];
            var score = level.Engine.FindFirst<GamePlayController>()!;
            var timer = level.Engine.FindFirst<SimpleTimer>()!;
            Assert.Equal((score.huntedBirds, score.totalPoints, (int)timer.targetTime), (c.hunt, c.points, c.time));
            if (level.Engine.FindFirst<Featherfall.Game.Dog.DogRetrieveBrid>() is { } fetch) Assert.Equal(fetch.dogBirdRetrieved, c.fetched);
        }
    }

    [Fact]
    public void Links_adverts_and_quit_go_to_their_services()
    {
        using var rig = new MenuRig("MainMenu");
        var menu = rig.Get<MenuManger>("/Menu");
        rig.Click("/Canvas/RateButton");
        rig.Click("/Canvas/MoreAppsButton");
        rig.Click("/Canvas/PrivacyButton");
        menu.Ads();
        var config = rig.Engine.Scenes;
        // The lists are compared in order, so they must follow the clicks above. Uri puts the
        // configured text into normal form, for example with a slash after a bare host name, to
        // match the opened links.
        Assert.Equal(new[] { config.Config("storeUrl"), config.Config("moreAppsUrl"), config.Config("privacyUrl") }.Select(a => new Uri(a).AbsoluteUri),
            rig.Engine.Links.Opened);
        // Quitting comes later in the test because its event has the same ending and would be a
        // fourth entry here.
        Assert.Equal(new[] { "RateUs Button Pressed", "More Apps Button Pressed", "Privacy Policy Button Pressed" },
            rig.Engine.Analytics.Events.Where(e => e.EndsWith("Button Pressed")));
        Assert.Equal(AdvertKind.FullScreen, rig.Engine.Adverts.Requests[^1]);
        Assert.True(rig.Engine.Log.Contains("Ads"));
        Assert.False(rig.Engine.QuitRequested);
        rig.Click("/Canvas/QuitButton");
        Assert.True(rig.Engine.QuitRequested);
        Assert.Equal("Quit Button Pressed", rig.Engine.Analytics.Events[^1]);
    }

    [Fact]
    public void The_home_button_asks_for_an_advert_and_goes_back_to_the_title()
    {
        using var rig = new MenuRig("MainMenu");
        // Tap sends the pointer to the button's place on screen, so the press has to find the
        // button there, which Click would not show. Single below also throws if a second advert
        // was requested.
        rig.Tap("/Canvas/HomeButton");
        rig.Host.Step();
        Assert.Equal(("Title", AdvertKind.FullScreen), (rig.Scene, rig.Engine.Adverts.Requests.Single()));
        Assert.True(rig.Engine.Log.Contains("Ads"));
        // the stand-in's note is a diagnostic line, not a warning on the player's terminal
        Assert.DoesNotContain(rig.Engine.Log.Warnings, w => w.Contains("advert"));
    }

    [Fact]
    public void The_menus_own_bar_stays_at_0_while_its_handle_is_empty_and_logs_each_reading_once_it_is_not()
    {
        using var rig = new MenuRig("MainMenu");
        const string Percent = "/Canvas/LoadingPanel/Percent";
        rig.Host.StepFrames(5);
        Assert.Equal("0%", rig.Text(Percent));
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.StartsWith("Fill: "));
        try
        {
            // async2 is static and outlives this rig, so the finally block clears it even when an
            // assert fails; otherwise a later menu would find this load still set.
            MenuManger.async2 = Scenes.LoadAsync("Level2");
            rig.Host.StepFrames(2);
            Assert.Equal("50%", rig.Text(Percent));
            Assert.Contains("Fill: 0.5", rig.Engine.Log.Lines);
        }
        finally { MenuManger.async2 = null; }
    }

    [Fact]
    public void Quitting_from_the_menu_writes_progress_at_once()
    {
        using var dir = new TempDir();
        using var rig = new MenuRig("MainMenu", dataDir: dir.Path);
        rig.Click(MissionPath(0));
        rig.Click("/Canvas/QuitButton");
        // Read while the rig is still alive, so the write must come from quitting and not from
        // disposing the host.
        Assert.Contains("\"MissionSelected\"", File.ReadAllText(dir.File(PrefStore.FileName)));
    }

    [Fact]
    public void The_shop_button_shows_only_when_the_scene_has_a_shop_and_opens_and_closes_it()
    {
        using (var real = new MenuRig("MainMenu")) Assert.Equal((true, false), (real.Shown("/Canvas/ShopButton"), real.Shown("/Shop")));
        using (var bare = Fixtures.Host())
        {
            var alone = World.Create("ShopButton");
            World.Create("Menu").AddComponent<MenuManger>().shopButton = alone;
            bare.Step();
            Assert.False(alone.ActiveSelf);
        }

        using var host = Fixtures.Host();
        var canvas = World.Create("Canvas");
        var shop = World.Create("Shop", canvas.Transform);
        var button = World.Create("ShopButton", canvas.Transform);
        // Starts hidden, so the first step has to switch it on; the same step must leave the shop
        // closed.
        button.SetActive(false);
        var menu = World.Create("Menu").AddComponent<MenuManger>();
        menu.shopButton = button;
        host.Step();
        Assert.Equal((true, false), (button.ActiveSelf, shop.ActiveSelf));
        menu.OpenShop();
        Assert.True(shop.ActiveSelf);
        Assert.Equal("Shop Button Pressed", host.Engine.Analytics.Events[^1]);
        menu.CloseShop();
        Assert.False(shop.ActiveSelf);
    }

    [Fact]
    public void Switching_diagnostics_off_silences_game_lines_for_the_rest_of_the_run_but_keeps_warnings()
    {
        using var host = Fixtures.Host();
        var menu = World.Create("Menu").AddComponent<MenuManger>();
        menu.isDebug = false;
        host.Step();
        Log.Write("Starting Moving");
        Log.Warn("Level7.json: a broken field");
        // Loading scene 0 leaves the menu behind, yet the game line written afterwards must still
        // be dropped: the switch outlasts the menu that set it.
        host.Load(0);
        host.Step();
        Log.Write("gameisover");
        Assert.Empty(host.Engine.Log.Lines);
        Assert.Contains("Level7.json: a broken field", host.Engine.Log.Warnings);
    }

    [Fact]
    public void An_empty_button_list_changes_neither_highlight_nor_lock_and_a_short_selector_list_is_named_once()
    {
        using var host = Fixtures.Host();
        var accept = World.Create("Accept");
        var locked = World.Create("Lock");
        locked.SetActive(false);
        var ring = World.Create("Ring");
        var menu = World.Create("Menu").AddComponent<MenuManger>();
        (menu.AcceptBtn, menu.LockImage, menu.Selector) = (accept, locked, new SceneObject?[] { ring });
        host.Step();
        // GraphicArray is left unset and the one ring has index 0, so mission 3 has no entry in
        // either list. The pick is still stored, while the three objects keep their starting
        // state.
        menu.Level_selected(3);
        Assert.Equal((true, false, true), (accept.ActiveSelf, locked.ActiveSelf, ring.ActiveSelf));
        Assert.Equal(3, host.Engine.Prefs.GetInt(PrefKeys.MissionSelected));

        using var other = Fixtures.Host();
        var buttons = new SceneObject?[] { World.Create("B0"), World.Create("B1"), World.Create("B2") };
        var only = World.Create("Ring0");
        var short_ = World.Create("Menu").AddComponent<MenuManger>();
        (short_.GraphicArray, short_.Selector) = (buttons, new SceneObject?[] { only });
        other.Step();
        // Index 2 has a button but no ring, index 0 has both. The first call must pass over the
        // gap, the second must leave the ring lit, and the two together may give one warning.
        short_.Level_selected(2);
        short_.Level_selected(0);
        Assert.True(only.ActiveSelf);
        Assert.Single(other.Engine.Log.Warnings, w => w.Contains("Selector has 1 entries for 3"));
    }
}
