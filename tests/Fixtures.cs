using Featherfall.Platform;

namespace Featherfall.Tests;

/// <summary>Scenes share process-wide state (the running engine, the game's published instances): run them one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "scenes";
}

/// <summary>A component that records what the engine did to it, for lifecycle tests.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public float speed;
    public int count;
    public string label = "";
    public SceneObject? target;
    public Probe? peer;
    public SceneObject? spawn;

    protected override void Wake() => Journal.Add($"wake {Owner.Name}");
    protected override void Begin() => Journal.Add($"start {Owner.Name}");
    protected override void Step() => Journal.Add($"step {Owner.Name}");
}

public static class Fixtures
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public static HeadlessHost Host(int seed = 1, string? dataDir = null) =>
        HeadlessHost.ForTests(seed, dataDir, Content);
}
