using System.Text.RegularExpressions;

namespace Featherfall.Soak;

/// <summary>Same seed, same game: the automatic player on every level, in separate processes of the game, twice
/// with one seed and once with another; equal seeds must end in equal states (the hash of the store and of the
/// scene's objects that a headless run prints), the other seed in a different one.</summary>
public static class SameSeedSuite
{
    public sealed record Level(string Scene, string Hash, string OtherSeedHash, int Runs, bool Same, bool OtherDiffers);
    public sealed record Result(IReadOnlyList<Level> Levels, IReadOnlyList<string> Failures);

    /// <param name="frames">0 plays each level until it is decided; otherwise stops after this many frames.</param>
    public static Result Run(IReadOnlyList<string> scenes, int seed, int repeats, int frames, int parallel, TextWriter report)
    {
        var failures = new List<string>();
        var levels = new Level[scenes.Count];
        Parallel.For(0, scenes.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            var scene = scenes[i];
            var hashes = new List<string>();
            for (int r = 0; r < repeats; r++) hashes.Add(Play(scene, seed, frames, failures));
            var other = Play(scene, seed + 1000, frames, failures);
            bool same = hashes.Distinct().Count() == 1;
            bool differs = !hashes.Contains(other);
            levels[i] = new Level(scene, hashes[0], other, repeats, same, differs);
            lock (failures)
            {
                if (!same) failures.Add($"{scene} seed {seed}: {repeats} runs ended in {hashes.Distinct().Count()} different states: {string.Join(", ", hashes)}");
                if (!differs) failures.Add($"{scene}: seed {seed + 1000} ended in the same state as seed {seed}");
            }
        });
        foreach (var l in levels)
            report.WriteLine($"  {l.Scene,-8} seed {seed}: {l.Runs} runs, {(l.Same ? "one state" : "DIFFERENT STATES")} {l.Hash}; seed {seed + 1000}: {l.OtherSeedHash}{(l.OtherDiffers ? "" : " (SAME)")}");
        return new Result(levels, failures);
    }

    static string Play(string scene, int seed, int frames, List<string> failures)
    {
        var data = Directory.CreateTempSubdirectory("ff-sameseed-").FullName;
        try
        {
            var args = new List<string> { "--headless", "--autoplay", "--scene", scene, "--seed", seed.ToString(), "--data-dir", data,
                                          "--frames", (frames > 0 ? frames : 60 * 600).ToString() };
            var run = ChildProcess.Run(ChildProcess.Game, args);
            var state = Regex.Match(run.Output, @"^state: (.*)$", RegexOptions.Multiline);
            var played = Regex.Match(run.Output, @"^frames: (\d+)", RegexOptions.Multiline);
            if (run.ExitCode != 0 || !state.Success)
            {
                lock (failures) failures.Add($"{scene} seed {seed}: exit {run.ExitCode}: {run.Error.Trim()}");
                return $"failed-{Guid.NewGuid():N}";
            }
            return $"{played.Groups[1].Value} frames, {state.Groups[1].Value}";
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
