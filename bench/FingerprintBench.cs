using Featherfall.Game.Autoplay;
using Featherfall.Game.Birds;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>One line per headless frame of a level played by the automatic player: the flying birds' count and the
/// sums of their positions, shots, hits, releases and the view's turn and place, printed exactly. Two builds that print the
/// same lines played the same game (the same birds, draws and scores); diff them to find the first frame that
/// differs.</summary>
/// <remarks>FINGERPRINT_LEVEL (default Level6), FINGERPRINT_SEED (3) and FINGERPRINT_FRAMES (6000) pick the run;
/// FINGERPRINT_FROM names a scene played for a second before the level (a level entered from the main menu);
/// FINGERPRINT_BIRDS fills the sky to that many birds once the level has begun (as the frames bench does). The
/// sums do not depend on the order the birds are found in.</remarks>
public static class FingerprintBench
{
    [Bench("fingerprint")]
    public static void Run()
    {
        var level = Environment.GetEnvironmentVariable("FINGERPRINT_LEVEL") ?? "Level6";
        int seed = int.TryParse(Environment.GetEnvironmentVariable("FINGERPRINT_SEED"), out var s) ? s : 3;
        int frames = int.TryParse(Environment.GetEnvironmentVariable("FINGERPRINT_FRAMES"), out var f) ? f : 6000;
        using var host = HeadlessHost.ForTests(seed: seed);
        host.Engine.Log.Enabled = false;
        var player = new AutoPlayer(host.Input);
        Prefs.SetInt(PrefKeys.LevelsCleared, 20);
        Prefs.SetInt(PrefKeys.MissionSelected, int.Parse(level["Level".Length..]) - 1);
        // FINGERPRINT_FROM=MainMenu plays that scene a while first: the level then comes in after it, as from the menu
        if (Environment.GetEnvironmentVariable("FINGERPRINT_FROM") is { Length: > 0 } from)
        {
            host.Load(from);
            host.StepFrames(60);
        }
        host.Load(level);
        if (int.TryParse(Environment.GetEnvironmentVariable("FINGERPRINT_BIRDS"), out var crowd) && crowd > 0)
        {
            host.Step();
            var spawner = BirdController.instance ?? throw new InvalidOperationException($"{level} has no BirdController");
            for (int i = spawner.noOfBirdsOnSight; i < crowd; i++) spawner.InsBirdNow();
        }
        var birds = new List<SceneObject>();
        var line = new System.Text.StringBuilder();
        for (int frame = 0; frame < frames; frame++)
        {
            player.BeforeFrame();
            host.Step();
            birds.Clear();
            World.FindAllWithTag("Bird", birds);
            // exact sums of exact floats: the same set of poses gives the same sums in any order
            decimal x = 0, y = 0, z = 0;
            foreach (var b in birds)
            {
                var p = b.Transform.Position;
                x += (decimal)(double)p.X;
                y += (decimal)(double)p.Y;
                z += (decimal)(double)p.Z;
            }
            var results = LevelResults.instance;
            var view = ViewCamera.Main?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
            var eye = ViewCamera.Main?.Transform.Position ?? System.Numerics.Vector3.Zero;
            line.Clear().Append(frame).Append(" birds ").Append(birds.Count).Append(' ').Append(x).Append(' ').Append(y).Append(' ').Append(z)
                .Append(" shots ").Append(results?.shots).Append(" hits ").Append(results?.hits)
                .Append(" releases ").Append(BirdController.instance?.Releases)
                .Append(" view ").Append(view.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(' ').Append(view.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(' ').Append(view.W.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(" eye ").Append(eye.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(' ').Append(eye.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(' ').Append(eye.Z.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(line);
        }
    }
}
