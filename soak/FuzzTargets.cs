using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>What the fuzzer feeds: the store reader and the scene reader, each given raw bytes. The store must never
/// throw (a file it cannot read is set aside) and must save and read back what it read; the scene reader may refuse
/// a scene only with a <see cref="ContentException"/> naming the problem. Anything else is a crash the fuzzer keeps.</summary>
public static class FuzzTargets
{
    static readonly string StoreFolder = Path.GetFullPath("/simulated/fuzz");
    static readonly string StorePath = Path.Combine(StoreFolder, PrefStore.FileName);
    const string SceneName = "Fuzz";
    static string? sceneRoot;

    /// <summary>args: "store" or "scene", then nothing (run under afl-fuzz) or "replay DIR" (every file in DIR once).</summary>
    public static int Run(string[] args)
    {
        Action<byte[]> target = args[0] switch
        {
            "store" => Store,
            "scene" => Scene,
            _ => throw new ArgumentException($"no fuzz target '{args[0]}' (store or scene)"),
        };
        if (args.Length >= 3 && args[1] == "replay")
        {
            int n = 0;
            foreach (var file in Directory.GetFiles(args[2]).Order(StringComparer.Ordinal)) { target(File.ReadAllBytes(file)); n++; }
            Console.WriteLine($"replayed {n} inputs of {args[0]} without a crash");
            return 0;
        }
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            target(bytes.ToArray());
        });
        return 0;
    }

    public static void Store(byte[] bytes)
    {
        var disk = new SimulatedDisk(StoreFolder);
        disk.PutFile(StorePath, bytes);
        var log = new DiagnosticLog(null);
        var store = new PrefStore(StorePath, log, null, disk);
        if (log.Warnings.Count > 0)
        {
            if (!disk.AllNames.Any(n => n.Contains(".damaged-", StringComparison.Ordinal) && disk.Contents(n)!.AsSpan().SequenceEqual(bytes)))
                throw new InvalidOperationException("a damaged store was not set aside as it was");
            return;
        }
        // what was read is saved and read back the same
        var keys = store.Keys.Order(StringComparer.Ordinal).ToList();
        store.SetInt("\u0001fuzz", 1);
        if (!store.Flush()) throw new InvalidOperationException("a store that was read could not be saved");
        var again = new PrefStore(StorePath, log, null, disk);
        foreach (var k in keys)
            if (again.GetInt(k) != store.GetInt(k) || again.GetString(k) != store.GetString(k))
                throw new InvalidOperationException($"key '{k}' did not survive a save");
    }

    public static void Scene(byte[] bytes)
    {
        var root = SceneRoot();
        File.WriteAllBytes(Path.Combine(root, "scenes", SceneName + ".json"), bytes);
        using var host = new HeadlessHost(new EngineOptions { Seed = 1, Strict = true, ContentRoot = root });
        try { host.Load(SceneName); }
        catch (ContentException) { }
    }

    /// <summary>The game's content copied once to a scratch folder, with the fuzzed scene beside the real ones.</summary>
    static string SceneRoot()
    {
        if (sceneRoot is not null) return sceneRoot;
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var root = Directory.CreateTempSubdirectory("ff-fuzz-content-").FullName;
        var from = Monkey.ContentRoot;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(root, Path.GetRelativePath(from, file)));
        return sceneRoot = root;
    }
}
