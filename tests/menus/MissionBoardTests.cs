/*
 * Loads the menu with a given count of cleared levels and checks that MissionBoard opens a mission
 * once the count has reached its number, both on the buttons and in PlayMission.
 */
using Featherfall.Game.Menus;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

[Collection(SceneCollection.Name)]
public sealed class MissionBoardTests
{
    [Theory]
    [InlineData(0, 0, true)]   // fresh store: mission 0 is open
    [InlineData(0, 1, false)]  // and mission 1 locked
    [InlineData(1, 1, true)]   // clearing the tutorial (scene 1) opens mission 1
    [InlineData(1, 2, false)]
    public void Missions_open_one_after_another(int levelsCleared, int mission, bool opens)
    {
        using var host = HeadlessHost.ForTests();
        // Written before the load so that the board finds it when the scene starts.
        host.Engine.Prefs.SetInt("levelscleared", levelsCleared);
        host.Load("MainMenu");
        host.Step();
        var board = host.Engine.FindFirst<MissionBoard>()!;
        Assert.Equal(opens, board.missionButtons[mission].interactable);
        Assert.Equal(!opens, board.lockImages[mission].ActiveSelf);

        // Called directly, past the disabled button, so a locked mission must be refused by the
        // method itself.
        board.PlayMission(mission);
        var loading = host.Engine.Scenes.Loading;
        Assert.Equal(opens, loading is not null);
        if (opens)
        {
            Assert.Equal("Level" + (mission + 1), loading!.Name);
            Assert.True(loading.BehindLoadingScreen);
            Assert.Equal(mission, host.Engine.Prefs.GetInt("MissionSelected"));
        }
    }
}
