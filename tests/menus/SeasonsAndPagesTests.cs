using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>Which level-selection page the menu opens on, and when the season covers come off.</summary>
[Collection(SceneCollection.Name)]
public sealed class SeasonsAndPagesTests
{
    [Theory]
    [InlineData(0, 1, false)]   // a fresh store: the page set in the scene
    [InlineData(1, 0, true)]
    [InlineData(10, 0, true)]
    [InlineData(11, 1, false)]
    [InlineData(20, 1, false)]
    [InlineData(21, 2, false)]
    [InlineData(30, 2, false)]
    [InlineData(31, 1, false)]  // beyond the table: the scene's page again
    [InlineData(-4, 1, false)]
    public void The_page_follows_the_level_last_left(int levelNumber, int page, bool reported)
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.MyLevelNumber, levelNumber);
        var pages = new SceneObject?[] { World.Create("P0"), World.Create("P1"), World.Create("P2") };
        var selection = World.Create("Pages").AddComponent<PageSelection>();
        (selection.pageSelection, selection.pageNumber) = (pages, 1);
        host.Step();
        Assert.Equal(page, selection.pageNumber);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), pages.Select(p => p!.ActiveSelf));
        Assert.Equal(reported, host.Engine.Analytics.Events.Contains("Level Selection Panel"));
    }

    [Theory]
    [InlineData(0, 5, 10, true, true)]
    [InlineData(5, 5, 10, false, true)]
    [InlineData(12, 5, 10, false, false)]
    [InlineData(7, 10, 5, true, false)]   // each cover on its own threshold
    [InlineData(0, 0, -1, false, false)]  // thresholds of 0 or less open at once
    public void A_season_cover_comes_off_once_the_stars_reach_its_threshold(int stars, int first, int second, bool firstStays, bool secondStays)
    {
        using var host = Fixtures.Host();
        Prefs.SetInt(PrefKeys.TotalStars, stars);
        var (a, b) = (World.Create("CoverA"), World.Create("CoverB"));
        var season = World.Create("Season").AddComponent<UnlockingSeason>();
        (season.lockedImage, season.lockedImage2, season.starsUnlocked1, season.starsUnlocked) = (a, b, first, second);
        host.Step();
        Assert.Equal((firstStays, secondStays), (a.ActiveSelf, b.ActiveSelf));
        // the covers are never put back in this scene, whatever the stars do
        Prefs.SetInt(PrefKeys.TotalStars, 0);
        host.StepFrames(3);
        Assert.Equal((firstStays, secondStays), (a.ActiveSelf, b.ActiveSelf));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(10, false)]
    [InlineData(19, false)]
    public void The_autumn_season_is_open_by_the_time_mission_11_is(int cleared, bool covered)
    {
        // every first clear adds its three stars, so clearing levels 1..n leaves 3n stars
        using var rig = new MenuRig("MainMenu", p => { p.SetInt(PrefKeys.LevelsCleared, cleared); p.SetInt(PrefKeys.TotalStars, 3 * cleared); });
        Assert.False(rig.Shown("/Canvas/Missions/Content/Page1/SeasonCover"));
        Assert.Equal(covered, rig.Shown("/Canvas/Missions/Content/Page3/SeasonCover"));
        // mission 11 (number 10) opens when levels 1..10 are cleared: its season must not stand in the way
        if (!Game.Menus.Missions.IsLocked(10)) Assert.False(covered);
        var line = rig.Text("/Canvas/Missions/Content/Page3/SeasonCover/Label1/Needed");
        Assert.Contains("Earn " + rig.Get<UnlockingSeason>("/Menu").starsUnlocked + " stars", line);
        Assert.EndsWith("you have " + 3 * cleared, line);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(12, false, true)]
    public void The_menu_shows_the_season_of_the_level_last_left_behind_it(int levelNumber, bool summer, bool autumn)
    {
        using var rig = new MenuRig("MainMenu", p => p.SetInt(PrefKeys.MyLevelNumber, levelNumber));
        Assert.Equal((summer, autumn), (rig.Shown("/Summer"), rig.Shown("/Autumn")));
    }
}
