using System.Runtime;
using System.Runtime.CompilerServices;
using Featherfall.Game.Session;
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
    protected override void OnDestroyed() => Journal.Add($"destroyed {Owner.Name}");
}

/// <summary>A component whose steps are whatever the test hands it.</summary>
public sealed class Hook : Component
{
    public Action<Hook>? OnBegin;
    public Action<Hook>? OnStep;

    protected override void Begin() => OnBegin?.Invoke(this);
    protected override void Step() => OnStep?.Invoke(this);

    public Action<Hook>? OnGone;
    protected override void OnDestroyed() => OnGone?.Invoke(this);

    /// <summary>An operation for delayed calls and messages.</summary>
    public Action? OnPing;
    public void Ping() => OnPing?.Invoke();

    public static Hook On(string name, Action<Hook>? step = null)
    {
        var h = World.Create(name).AddComponent<Hook>();
        h.OnStep = step;
        return h;
    }
}

public static class Fixtures
{
    /// <summary>Every host in the tests runs the game's components and the tests' own probes; the engine finds
    /// them in the assemblies registered here, before any test starts.</summary>
#pragma warning disable CA2255 // the test assembly is the host here, so it registers what it runs on load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterComponents() =>
        ComponentTypes.Register(typeof(GameManager).Assembly, typeof(Fixtures).Assembly);

    public static string Content => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public static HeadlessHost Host(int seed = 1, string? dataDir = null) =>
        HeadlessHost.ForTests(seed, dataDir, Content);

    /// <summary>A host as the player runs it: component errors are logged, not thrown.</summary>
    public static HeadlessHost LenientHost(string? dataDir = null) =>
        new(new EngineOptions { Seed = 1, Strict = false, DataDir = dataDir, ContentRoot = Content });

    static readonly object Quiet = new();

    /// <summary>The managed bytes this thread allocates while <paramref name="act"/> runs, with no collection in
    /// flight: the thread's count moves by the unused part of its allocation buffer (up to 8 KB, without anything
    /// being made) when a background collection starts or ends meanwhile, which tests in parallel set off at random.
    /// So it waits for the heap to settle and holds collections off over the span; one that still came (others used
    /// up the room) is named in the failure.</summary>
    public static long BytesMadeBy(Action act)
    {
        lock (Quiet)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            bool held = HoldCollections(), kept;
            long before = GC.GetAllocatedBytesForCurrentThread(), made;
            try { act(); }
            finally
            {
                made = GC.GetAllocatedBytesForCurrentThread() - before;
                kept = held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                if (kept) GC.EndNoGCRegion();
            }
            if (made != 0 && !kept)
                throw new Xunit.Sdk.XunitException($"{made} B made while "
                    + (held ? "a collection came in the measured span" : "collections could not be held off")
                    + "; up to 8 KB of it may be the thread's allocation buffer, not the code under test");
            return made;
        }
    }

    // room other threads may allocate in over a measured span before a collection must come; a heap held to a
    // small limit (a container's) may not grant that much, so less is asked for before going without
    static bool HoldCollections()
    {
        for (long room = 64L << 20; room >= 4L << 20; room /= 4)
        {
            try { return GC.TryStartNoGCRegion(room); }
            catch (ArgumentOutOfRangeException) { }
        }
        return false;
    }
}

/// <summary>A scratch folder removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("featherfall-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}
