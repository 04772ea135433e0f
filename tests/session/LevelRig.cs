/*
 * Loads a level into a headless host and leaves it one frame in, ready for a test to drive.
 * Panels, texts and buttons are looked up by path at each call, so they reflect the world as it is
 * at that moment. AtLevel plays from a temporary copy of the content, which the rig then owns and
 * deletes on Dispose.
 */
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>A level scene from content/ running headless, with short ways to its panels, texts and the session.</summary>
public sealed class LevelRig : IDisposable
{
    /// <summary>
    /// The clock scale expected under a level's menu: ten seconds there move the countdown by
    /// 0.0001 s.
    /// </summary>
    public const float MenuScale = 0.00001f;
    public static string RealContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Null when the rig plays from content it does not own, which Dispose must leave in place.
    /// </summary>
    readonly string? scratch;

    public LevelRig(string scene, string? contentRoot = null, bool strict = true, string? scratchToDelete = null)
    {
        scratch = scratchToDelete;
        // Both hosts use seed 7, so strict changes the kind of host and not the seed.
        Host = strict
            ? HeadlessHost.ForTests(seed: 7, contentRoot: contentRoot ?? RealContent)
            : new HeadlessHost(new EngineOptions { Seed = 7, ContentRoot = contentRoot ?? RealContent });
        Host.Load(scene);
        Host.Step();
    }

    /// <summary>A copy of content/ with extra level scenes made from Level2, so any scene index can be played.</summary>
    public static LevelRig AtLevel(int index, bool strict = true, params int[] alsoMake)
    {
        var root = Path.Combine(Path.GetTempPath(), "featherfall-levels-" + Guid.NewGuid().ToString("N"));
        Copy(RealContent, root);
        var level2 = File.ReadAllText(Path.Combine(root, "scenes", "Level2.json"));
        foreach (var i in alsoMake.Append(index))
        {
            var path = Path.Combine(root, "scenes", $"Level{i}.json");
            // Levels already in the content, or listed twice, keep their file. The name is matched
            // by exact text, spacing included.
            if (!File.Exists(path)) File.WriteAllText(path, level2.Replace("\"name\": \"Level2\"", $"\"name\": \"Level{i}\""));
        }
        return new LevelRig($"Level{index}", root, strict, root);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy throws on an existing target, so the destination has to be a new folder.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// An inactive object counts as missing and throws here, while RigActive and StandbyActive turn
    /// the same null into false.
    /// </summary>
    public SceneObject Object(string path) =>
        World.Find("/Level/" + path) ?? throw new InvalidOperationException($"no active object /Level/{path}");
    public Menu1 Menu(string name) => Object("Canvas/" + name).GetComponent<Menu1>()!;
    public string Text(string path) => Object(path).GetComponent<UiText>()!.text;
    public UiButton Button(string path) => Object(path).GetComponent<UiButton>()!;

    public Menu1 PauseMenu => Menu("PauseMenu");
    public Menu1 ClearMenu => Menu("LevelClearMenu");
    public Menu1 OverMenu => Menu("GameOverMenu");
    public Menu1 PlayMenu => Menu("GamePlayMenu");
    public bool RigActive => World.Find("/Level/HunterRig") is not null;
    public bool StandbyActive => World.Find("/Level/StandbyCamera") is not null;

    public IReadOnlyList<string> Events => Engine.Analytics.Events;
    public int CountLog(string line) => Engine.Log.Count(line);

    /// <summary>Meets both targets and runs the frames up to the handled clear.</summary>
    public void Clear()
    {
        var score = GamePlayController.instance!;
        // Passing the targets themselves as the running totals is just enough to clear.
        score.UpdateInfo(score.huntedBirds, score.totalPoints);
        Host.StepFrames(3);
    }

    public void Dispose()
    {
        // The host goes first so that it holds no file in the folder being deleted; an IOException
        // there leaves the folder behind without failing the test.
        Host.Dispose();
        if (scratch is not null) try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }
}
