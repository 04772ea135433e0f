using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>What happens behind a result panel: it holds the game's inputs, so nothing can fire or earn behind it.</summary>
[Collection(SceneCollection.Name)]
public sealed class ResultPanelTests
{
    [Fact]
    public void Behind_the_game_over_panel_the_trigger_fires_nothing_and_the_saved_coins_stay()
    {
        using var rig = new LevelRig("Level2");
        var host = rig.Host;
        host.StepSeconds(1.2);
        var rifle = World.FindFirst<genericShooter>()!;
        // in play the held trigger fires
        host.Hold("Fire1");
        Assert.True(host.StepUntil(() => rifle.currentammo < rifle.clipSize, 60));
        host.Release("Fire1");
        host.StepSeconds(0.5);

        GameManager.GameOver = true;
        var ui = host.Engine.GetSystem<UiSystem>();
        Assert.True(host.StepUntil(() => ui.PanelUp, 60), "the game-over panel never came up");
        int rounds = rifle.currentammo, coins = Prefs.GetInt(PrefKeys.TotalCoins);
        host.Hold("Fire1");
        host.Tap("ThrowGrenade");
        host.StepSeconds(2);
        Assert.Equal(rounds, rifle.currentammo);
        Assert.Equal(coins, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal("GameOverMenu", ui.TopPanel!.Owner.Name);
    }
}
