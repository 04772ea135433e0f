/*
 * Plays Level2 with the autoplayer from a balance 47 coins below int.MaxValue and checks that
 * payments stop at that limit.
 */
using Featherfall.Game.Autoplay;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Robust;

[Collection(SceneCollection.Name)]
public sealed class CoinLimitTests
{
    [Fact]
    public void A_balance_near_the_integer_limit_stops_there_when_a_bird_pays()
    {
        using var host = HeadlessHost.ForTests(7, null, Path.Combine(AppContext.BaseDirectory, "content"));
        const int start = 2_147_483_600;
        Prefs.SetInt(PrefKeys.TotalCoins, start);
        Prefs.SetInt(PrefKeys.LevelsCleared, 1);
        Prefs.SetInt(PrefKeys.MissionSelected, 1);
        host.Load("Level2");
        var player = new AutoPlayer(host.Input);
        // Ends at the first payment, or after 7200 frames without one.
        for (int i = 0; i < 60 * 120 && Prefs.GetInt(PrefKeys.TotalCoins) == start; i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        // a bird pays 10 to 49 coins: 47 and more would wrap round without the limit
        Assert.True(GamePlayController.instance!.pointsScored > 0, "no bird was hit");
        // A first payment of 10 to 46 coins leaves the balance short of the limit, so 1200 more
        // frames give later hits time to reach it.
        for (int i = 0; i < 60 * 20; i++) { player.BeforeFrame(); host.Step(); }
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.TotalCoins));
    }
}
