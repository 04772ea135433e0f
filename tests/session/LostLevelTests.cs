/*
 * Raises game over by hand in Level2, then reports both targets as met, and checks that the loss
 * stands: no stars, no cleared level, no clear menu.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

[Collection(SceneCollection.Name)]
public sealed class LostLevelTests
{
    [Fact]
    public void A_level_lost_to_the_dog_is_not_recorded_as_cleared_when_the_targets_are_met_later()
    {
        using var rig = new LevelRig("Level2");
        var scoring = GamePlayController.instance!;
        GameManager.GameOver = true; // the dog was shot
        // This frame lets the session handle the loss before the scores arrive, which is the order
        // under test.
        rig.Host.Step();
        scoring.UpdateInfo(scoring.huntedBirds, scoring.totalPoints);
        rig.Host.StepFrames(5);

        Assert.Equal("", Prefs.GetString(PrefKeys.Stars));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelsCleared));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.TotalStars));
        Assert.False(rig.ClearMenu.isOpen);
        Assert.True(rig.OverMenu.isOpen);
        Assert.Equal(0, rig.CountLog("levelclear"));
    }
}
