using Featherfall.Soak;

namespace Featherfall.Tests.Robust;

/// <summary>The inputs the fuzzer found that reach new code in the store reader and the scene reader, replayed:
/// the store never throws and keeps what it reads, the scene reader refuses only with a clear content error.</summary>
[Collection(SceneCollection.Name)]
public sealed class FuzzCorpusTests
{
    static string Corpus(string target) => Path.Combine(AppContext.BaseDirectory, "robust", "corpus", target);

    [Fact]
    public void The_store_corpus_opens_without_a_crash()
    {
        var files = Directory.GetFiles(Corpus("store"));
        Assert.NotEmpty(files);
        foreach (var f in files) Replay(f, FuzzTargets.Store);
    }

    [Fact]
    public void The_scene_corpus_loads_or_is_refused_with_a_content_error()
    {
        var files = Directory.GetFiles(Corpus("scene"));
        Assert.NotEmpty(files);
        foreach (var f in files) Replay(f, FuzzTargets.Scene);
    }

    static void Replay(string file, Action<byte[]> target)
    {
        try { target(File.ReadAllBytes(file)); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"{Path.GetFileName(file)}: {e}"); }
    }
}
