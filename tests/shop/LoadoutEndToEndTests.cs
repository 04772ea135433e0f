/*
 * Follows one loadout from purchase to play: buy in the shop opened from the main menu, read the
 * briefing, start the level and inspect weapon, dog and birds. The same data folder then serves a
 * separate program run and a second rig, which shows that the purchases were saved to disk. The
 * order matters, because each stage reads what the one before it stored.
 */
using Featherfall.Game.Birds;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;
using Featherfall.Tests.Desktop;

namespace Featherfall.Tests.Shop;

/// <summary>What is bought and equipped in the shop is what mission 1 plays with, in this run and the next.</summary>
[Collection(SceneCollection.Name)]
public sealed class LoadoutEndToEndTests : IDisposable
{
    /// <summary>
    /// Shared by both rigs and the program run, and removed only after the test, since xUnit calls
    /// Dispose once the test method has ended.
    /// </summary>
    readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_bow_the_third_coat_and_the_second_bird_type_bought_in_the_shop_play_in_mission_1_and_stay_bought()
    {
        // The block form disposes of this host before the program below opens the same folder.
        using (var shop = new ShopRig(() =>
        {
            Prefs.SetInt(PrefKeys.TotalCoins, 5000);
            Prefs.SetInt(PrefKeys.LevelsCleared, 1);
            Prefs.SetInt(PrefKeys.MissionSelected, 1);
        }, data.Path, scene: "MainMenu"))
        {
            Assert.False(shop.Find("/Shop").ActiveSelf);
            shop.ClickObject(shop.Find("/Canvas/ShopButton"));
            shop.Tab(0);
            shop.Buy("GunPanel", 2);
            shop.Tab(1);
            shop.Buy("DogPanel", 2);
            shop.Tab(2);
            shop.Buy("BirdPanel", 1);
            // 5000 - 1500 - 500 - 400 leaves 2600, the figure that the coin label and the later
            // run must also show.
            Assert.Equal(5000 - 1500 - 500 - 400, Prefs.GetInt(PrefKeys.TotalCoins));
            Assert.Equal(("Bow", "Rusty", "Pigeon"), (Prefs.GetString(PrefKeys.GunName), Prefs.GetString(PrefKeys.DogName), Prefs.GetString(PrefKeys.BirdName)));
            Assert.Equal("2600", shop.Text("Coins/Value"));

            shop.Click("Back");
            Assert.False(shop.Find("/Shop").ActiveSelf);
            var briefing = "/Canvas/Briefing/";
            Assert.Equal(("Gun: Bow", "Bird: Pigeon", "Dog: Rusty"),
                (Text(briefing + "Gun"), Text(briefing + "Bird"), Text(briefing + "Dog")));
            shop.ClickObject(shop.Find(briefing + "AcceptBtn"));
            // The name alone is not enough: Loading must be null too, or the searches below could
            // run on a level still being loaded. The wait gives up after 600 steps.
            Assert.True(shop.Host.StepUntil(() => shop.Engine.Scenes.CurrentName == "Level2" && shop.Engine.Scenes.Loading is null, 600));
            shop.Host.StepSeconds(2);

            var inventory = World.FindFirst<weaponselector>()!;
            Assert.Equal(new[] { false, false, true }, inventory.Weapons.Select(w => w.ActiveSelf));
            var bow = inventory.Weapons[2].GetComponent<bow>()!;
            Assert.True(bow.IsActiveAndEnabled);
            shop.Host.Hold("Fire1");
            // The button stays held until a projectile exists, for 180 steps at most. The result
            // is asserted only after the release.
            bool fired = shop.Host.StepUntil(() => World.FindAll<ProjectileFlight>().Count > 0, 180);
            shop.Host.Release("Fire1");
            Assert.True(fired, "the bow let no arrow fly");

            var dog = World.FindWithTag("Dog")!;
            // Distinct folds the dog's renderers into one entry, so a single part left with
            // another coat would fail the comparison.
            var coats = dog.GetComponentsInChildren<SkinnedRenderer>().Select(r => r.mainTexture).Distinct();
            Assert.Equal(new[] { "coat.brown" }, coats);

            var birds = World.FindAll<BirdsMoving>();
            // Needed because Assert.All passes on an empty collection.
            Assert.NotEmpty(birds);
            Assert.All(birds, b => Assert.Equal("pigeon", b.Owner.Name));

            string Text(string path) => shop.Find(path).GetComponent<UiText>()!.text;
        }

        // the program started again on the same data folder reads the purchase back
        var run = DesktopProgram.Run(new[] { "--headless", "--scene", "Level2", "--frames", "10", "--data-dir", data.Path });
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("TotalCoins=2600", run.Output);
        Assert.Contains("GunSelected2=2, DogSelected=2, BirdSelected=1", run.Output);
        // No seeding callback is given here, so the owned list and the visible bow can only come
        // from the data folder.
        using var again = new ShopRig(dataDir: data.Path);
        Assert.Equal("0,2", Prefs.GetString(PrefKeys.LockedGuns));
        Assert.False(again.Locked("GunPanel", 2));
        Assert.Equal(new[] { 2 }, ShopRig.Shown(again.Guns));
    }
}
