/*
 * Runs whole levels without a window, with AutoPlayer pressing the inputs, and checks the outcome
 * in the saved preferences, the scoring and the dog. Play is the shared loop: the player acts, the
 * host steps one frame, and this repeats until the level ends or the budget is spent. The tutorial
 * test has its own loop because it also collects hints, and the last test goes through the command
 * line and reads the save file. Hosts are seeded, and progress is written before the level loads.
 */
using System.Text.Json;
using Featherfall.Desktop;
using Featherfall.Game.Autoplay;
using Featherfall.Game.Dog;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.E2e;

/// <summary>Real levels from content/, played to the end by the autoplay player through the named inputs and the dog button only.</summary>
[Collection(SceneCollection.Name)]
public sealed class AutoplayTests
{
    /// <summary>
    /// Looked up beside the test assembly, so the build has to copy content/ there.
    /// </summary>
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    static HeadlessHost Host(int seed) => HeadlessHost.ForTests(seed, null, Content);

    /// <summary>Plays until the level is cleared or lost, or the frame budget runs out; gives the fastest turn of
    /// the view seen in one frame, in degrees per second of heading.</summary>
    static float Play(HeadlessHost host, AutoPlayer player, int maxFrames)
    {
        float fastest = 0f;
        float? lastYaw = null;
        ViewCamera? lastCamera = null;
        for (int i = 0; i < maxFrames; i++)
        {
            // The player has to act before the step, so that its inputs are there for the frame
            // about to run.
            player.BeforeFrame();
            host.Step();
            if (ViewCamera.Main is { } camera)
            {
                var f = camera.Transform.Forward;
                // Heading is 0 along +Z and 90 along +X. DeltaAngle takes the short way round, so
                // going from 179 to -179 counts as 2 degrees and not 358.
                float yaw = MathF.Atan2(f.X, f.Z) * Motion.Rad2Deg;
                // A change of camera is a cut and not a turn, so headings are compared only within
                // one camera.
                if (lastYaw is { } last && camera == lastCamera) fastest = MathF.Max(fastest, MathF.Abs(Motion.DeltaAngle(last, yaw)) / host.FrameSeconds);
                lastCamera = camera;
                lastYaw = yaw;
            }
            // && binds before ||: a loss ends the run by itself, while a win needs both a nearly
            // stopped clock and the LevelClear mark.
            if (GameManager.GameOver || Clock.Scale < 0.001f && Prefs.GetInt(PrefKeys.LevelClear) == 1) break;
        }
        return fastest;
    }

    // a summer level long enough for the dog to be sent, and an autumn one with red birds in its sky
    [Theory]
    [InlineData(5, 7)]
    [InlineData(5, 11)]
    [InlineData(12, 7)]
    public void The_autoplay_player_clears_a_level(int index, int seed)
    {
        using var host = Host(seed);
        // Progress is set up before Load as if the level before had just been cleared. The 100
        // coins and the "13," entry let the later checks show that the win adds to what was there:
        // level 5 must give "13,53,".
        Prefs.SetInt(PrefKeys.LevelsCleared, index - 1);
        Prefs.SetInt(PrefKeys.MissionSelected, index - 1);
        Prefs.SetInt(PrefKeys.TotalCoins, 100);
        Prefs.SetString(PrefKeys.Stars, "13,");
        host.Load("Level" + index);
        var player = new AutoPlayer(host.Input, seed);
        float fastestTurn = Play(host, player, 60 * 200);

        Assert.False(GameManager.GameOver, "the level was lost");
        Assert.True(fastestTurn <= player.MaxTurnSpeed * 1.05f, $"the view turned at {fastestTurn:0} degrees a second");
        Assert.Equal(index, Prefs.GetInt(PrefKeys.LevelsCleared));
        Assert.Equal($"13,{index}3,", Prefs.GetString(PrefKeys.Stars));
        Assert.Equal(index, Prefs.GetInt(PrefKeys.MissionSelected));
        var scoring = GamePlayController.instance!;
        Assert.True(scoring.huntedBirds > 0 && scoring.totalPoints > 0, "the level sets both targets");
        Assert.True(scoring.birdHunted >= scoring.huntedBirds && scoring.pointsScored >= scoring.totalPoints,
            $"cleared with {scoring.birdHunted}/{scoring.huntedBirds} birds and {scoring.pointsScored}/{scoring.totalPoints} points");
        Assert.Equal(100 + scoring.pointsScored, Prefs.GetInt(PrefKeys.TotalCoins));
        var dog = DogAI.instance!;
        Assert.Equal(scoring.birdHunted, dog.counterBird);
        // The level can end while the dog is still on its first trip, so being under way counts as
        // well as a finished trip.
        Assert.True(dog.startMoving || dog.counterDog > 0, "the dog was sent after the hits");
    }

    /// <summary>Halving the player's accuracy halves the share of shots that hit, and the same hunt takes longer.</summary>
    [Fact]
    public void Halved_accuracy_hits_about_half_as_often_and_takes_longer()
    {
        // three hunts each, so one lucky run does not decide it
        (float share, float seconds) Hunt(float accuracy)
        {
            int shots = 0, hits = 0;
            float seconds = 0f;
            foreach (int seed in new[] { 5, 6, 7 })
            {
                using var host = Host(seed);
                host.Load("Level5");
                var player = new AutoPlayer(host.Input, seed) { Accuracy = accuracy };
                // A hunt that uses up its frames without clearing the level still counts; only a
                // loss fails it.
                Play(host, player, 60 * 120);
                Assert.False(GameManager.GameOver, $"the level was lost at accuracy {accuracy}, seed {seed}");
                shots += player.Shots;
                hits += player.HitsSeen;
                // Read inside the loop, while this seed's host is still alive; the next pass loads
                // a new scene.
                seconds += Clock.SinceSceneLoad;
            }
            Assert.True(shots > 0, "the player fired");
            // Without the cast this would be integer division, and 8 hits from 10 shots would give
            // 0.
            return (hits / (float)shots, seconds);
        }
        var normal = Hunt(1f);
        var halved = Hunt(0.5f);
        Assert.InRange(normal.share, 0.7f, 1f);
        // Compares the two shares with each other: 0.8 against 0.4 gives 0.5, the middle of the
        // range.
        Assert.InRange(halved.share / normal.share, 0.35f, 0.65f);
        Assert.True(halved.seconds > normal.seconds * 1.2f, $"halved took {halved.seconds:0.0} s against {normal.seconds:0.0} s");
    }

    [Fact]
    public void The_autoplay_player_clears_the_tutorial_through_its_hints()
    {
        using var host = Host(3);
        host.Load("Level1");
        var player = new AutoPlayer(host.Input);
        var hints = new HashSet<string>();
        for (int i = 0; i < 60 * 240 && Prefs.GetInt(PrefKeys.LevelsCleared) < 1 && !GameManager.GameOver; i++)
        {
            player.BeforeFrame();
            host.Step();
            // Hints are looked for after each frame and kept in a set, since one may be gone again
            // by the end of the level.
            foreach (var n in new[] { "Hint1", "Hint2", "Hint3" })
                if (World.Find(n) is not null) hints.Add(n);
        }
        Assert.False(GameManager.GameOver, "the tutorial was lost");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelsCleared));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.MissionSelected));
        Assert.Contains("Hint1", hints);
        Assert.Contains("Hint2", hints);
        Assert.True(DogAI.instance!.counterDog >= 1, "the dog brought a bird back");
    }

    [Fact]
    public void The_programs_autoplay_option_clears_Level2_headless_and_saves_it()
    {
        // A fresh folder for each run, so no earlier progress can make the check on the saved
        // level pass.
        var folder = Path.Combine(Path.GetTempPath(), "featherfall-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Has to come before Run, which is given the --autoplay option.
            AutoplayDriver.Register();
            var output = new StringWriter();
            var error = new StringWriter();
            int code = DesktopCommand.Run(new[] { "--headless", "--scene", "Level2", "--autoplay", "--seed", "7", "--frames", "40000", "--data-dir", folder }, output, error);
            Assert.True(code == 0, error.ToString());
            using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "progress.json")));
            Assert.Equal(2, store.RootElement.GetProperty("ints").GetProperty("levelscleared").GetInt32());
            Assert.Contains("levelscleared=2", output.ToString());
        }
        finally
        {
            // The run may fail before it creates the folder, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
