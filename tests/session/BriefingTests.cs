/*
 * Exercises the menu's mission, equipment and star texts and the plain pause panel on hand-made
 * objects. A test opens a host, sets preferences and adds components in the order its case needs,
 * steps the host so they run, then reads the UiText back. Preferences, clock and world are reached
 * through statics, so the host is opened first in each test, and the shared collection keeps these
 * tests from running beside others in it.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The main menu's briefing displays and the plain pause panel, on small objects built here.</summary>
[Collection(SceneCollection.Name)]
public sealed class BriefingTests
{
    static UiText Line(string name) => World.Create(name).AddComponent<UiText>();

    static T On<T>(string name) where T : Component, new()
    {
        // The text goes on before T, so it is already there whenever T looks for it on its own
        // object.
        var o = World.Create(name);
        o.AddComponent<UiText>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Missions 12 to 29 share one line; -1 and 30 lie just outside the range and must write
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "Mission zero Objective")]
    [InlineData(11, "Mission eleven Objective")]
    [InlineData(12, "Mission twelve Objective")]
    [InlineData(29, "Mission twelve Objective")]
    [InlineData(30, "unchanged")]
    [InlineData(-1, "unchanged")]
    public void The_objective_line_follows_the_selected_mission(int mission, string expected)
    {
        using var host = Fixtures.Host();
        var line = On<MissionObjectiveText>("Objective");
        // A marker text tells a line left alone from one written as empty.
        line.GetComponent<UiText>()!.text = "unchanged";
        Prefs.SetInt(PrefKeys.MissionSelected, mission);
        host.Step();
        Assert.Equal(expected, line.GetComponent<UiText>()!.text);
    }

    static ObjectivesPanel Panel()
    {
        var panel = World.Create("Objectives").AddComponent<ObjectivesPanel>();
        (panel.first, panel.second, panel.third, panel.fourth) = (Line("1"), Line("2"), Line("3"), Line("4"));
        (panel.equipped1, panel.equipped2, panel.equipped3) = (Line("Gun"), Line("Bird"), Line("Dog"));
        // Two rows make 0 and 1 the known missions. The second is a bonus level, whose own 9, 10,
        // 1 and 4 appear in no expected line.
        panel.condition = new[]
        {
            new myConditions { hunt = 5, time = 90, points = 120, fetched = 2 },
            new myConditions { hunt = 9, time = 10, points = 1, fetched = 4, bonusLevel = true },
        };
        panel.gunName = new[] { "Rifle", "Shotgun" };
        panel.birdName = new[] { "Mallard" };
        panel.dogName = new[] { "Goldie" };
        return panel;
    }

    /// <summary>
    /// Targets first, then gun, bird and dog: the slice from index 4 relies on this order.
    /// </summary>
    static string[] Lines(ObjectivesPanel p) =>
        new[] { p.first!, p.second!, p.third!, p.fourth!, p.equipped1!, p.equipped2!, p.equipped3! }.Select(t => t.text).ToArray();

    [Theory]
    [InlineData(0, "Hunt: 5", "Score: 120", "Fetched: 2", "Time: 90")]
    [InlineData(1, "Bonus Level:", "Kill as many ", " Birds", " in 200 Seconds")]
    public void A_briefing_shows_the_missions_targets_then_the_equipped_names_from_the_tables(int mission, string l1, string l2, string l3, string l4)
    {
        using var host = Fixtures.Host();
        Prefs.SetString(PrefKeys.GunName, "Old gun");
        Prefs.SetInt(PrefKeys.GunSelected, 1);
        var panel = Panel();
        host.Step();
        panel.MissionObjective(mission);
        Assert.Equal(new[] { l1, l2, l3, l4, "Gun: Old gun", "Bird: ", "Dog: " }, Lines(panel));
        // The first frame showed the saved names, empty for bird and dog. This one takes them from
        // the tables: gun selection 1 gives Shotgun, the unset selections give entry 0.
        host.Step();
        Assert.Equal(new[] { "Gun: Shotgun", "Bird: Mallard", "Dog: Goldie" }, Lines(panel)[4..]);
    }

    [Fact]
    public void Selections_outside_the_tables_and_unknown_missions_leave_the_lines_alone()
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MainMenu, 1);
        Prefs.SetString(PrefKeys.DogName, "Rex");
        // Index 4 is past the one-entry dog table, so the saved Rex must outlast the second frame,
        // when a valid selection would replace it.
        Prefs.SetInt(PrefKeys.DogSelected, 4);
        var panel = Panel();
        host.StepFrames(2);
        Assert.Equal("Dog: Rex", panel.equipped3!.text);
        panel.MissionObjective(7);
        // Asked twice for a mission beyond the two rows, the panel still logs a single warning.
        panel.MissionObjective(7);
        Assert.Equal("", panel.first!.text);
        Assert.Single(host.Engine.Log.Warnings, w => w.Contains("mission 7"));
    }

    [Fact]
    public void The_star_display_shows_the_saved_total_once()
    {
        using var host = Fixtures.Host();
        var fresh = On<TotalStars>("Fresh");
        host.Step();
        Assert.Equal("0", fresh.GetComponent<UiText>()!.text);
        // Saved after the first display has run: it must stay at 0 while one added later reads 12.
        Prefs.SetInt(PrefKeys.TotalStars, 12);
        var later = On<TotalStars>("Later");
        host.Step();
        Assert.Equal(("0", "12"), (fresh.GetComponent<UiText>()!.text, later.GetComponent<UiText>()!.text));
    }

    [Fact]
    public void The_plain_pause_panel_freezes_time_completely_and_leaves_the_session_flags()
    {
        using var host = Fixtures.Host();
        // The flag is static, so it is set here for the check that Pause leaves it false.
        GameManager.GamePaused = false;
        var panel = World.Create("PausePanel");
        panel.SetActive(false);
        var manager = World.Create("Panels").AddComponent<PanelManager>();
        manager.PausePanel = panel;
        manager.Pause();
        Assert.Equal((true, 0f, false), (panel.ActiveSelf, Clock.Scale, GameManager.GamePaused));
        manager.Resume();
        Assert.Equal((false, 1f), (panel.ActiveSelf, Clock.Scale));
    }

    [Fact]
    public void The_plain_panels_next_past_the_last_scene_is_reported_not_thrown()
    {
        using var host = Fixtures.Host();
        // Starts on the last index, so Next asks for one past the end of the build list.
        host.Load(host.Engine.Scenes.BuildList.Count - 1);
        World.Create("Panels").AddComponent<PanelManager>().Next();
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("cannot load scene"));
    }
}
