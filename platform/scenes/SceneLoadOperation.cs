namespace Featherfall.Platform;

/// <summary>A scene loading over several frames; progress rises from 0 to 1 and the scene replaces the old one at the end of a frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index, string name, bool behindScreen)
    {
        Index = index;
        Name = name;
        BehindLoadingScreen = behindScreen;
    }

    public int Index { get; }
    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Shown behind the scene-loading service's own loading screen.</summary>
    public bool BehindLoadingScreen { get; }
    /// <summary>Set when the data was wrong; the old scene stays.</summary>
    public string? Error { get; internal set; }
    internal int Stage { get; set; }
    internal System.Text.Json.JsonElement Document { get; set; }
}
