namespace Featherfall.Platform;

/// <summary>A type that scene data names by a string (a sound, a clip, an animator graph) and the engine loads.</summary>
public interface IContentAsset<TSelf> where TSelf : class
{
    /// <summary>Loads or finds the asset named by reference; throws with a clear message when it does not exist.</summary>
    static abstract TSelf FromContent(ContentContext context, string reference);
}

/// <summary>What an asset loader may use: the engine and the content folder.</summary>
public sealed class ContentContext(Engine engine, string root)
{
    public Engine Engine { get; } = engine;
    public string Root { get; } = root;
    readonly Dictionary<(Type, string), object> cache = new();

    /// <summary>Loads once per engine and caches by type and name.</summary>
    public T Cached<T>(string name, Func<T> load) where T : class
    {
        if (cache.TryGetValue((typeof(T), name), out var v)) return (T)v;
        var created = load();
        cache[(typeof(T), name)] = created;
        return created;
    }
}
