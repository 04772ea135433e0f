using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Tests.Menus;

/// <summary>A menu scene of the real content running headless, with short ways to its objects (inactive ones too).</summary>
public sealed class MenuRig : IDisposable
{
    public MenuRig(string scene, Action<PrefStore>? prefs = null, string? dataDir = null)
    {
        Host = HeadlessHost.ForTests(seed: 3, dataDir: dataDir, contentRoot: Session.LevelRig.RealContent);
        prefs?.Invoke(Host.Engine.Prefs);
        Host.Load(scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string Scene => Engine.Scenes.CurrentName;

    /// <summary>An object by its path from the scene root, switched on or off.</summary>
    public SceneObject Object(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var root in Engine.Roots)
        {
            if (root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found is not null) return found;
        }
        throw new InvalidOperationException($"no object {path} in {Scene}");
    }

    public T Get<T>(string path) where T : Component => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");
    public bool Shown(string path) => Object(path).ActiveInHierarchy;
    public string Text(string path) => Get<UiText>(path).text;
    public void Click(string path) => Get<UiButton>(path).Click();

    /// <summary>Presses and releases the pointer over the middle of a widget, as a player's click.</summary>
    public void Tap(string path)
    {
        var rect = Engine.GetSystem<UiSystem>().ScreenRectOf(Object(path)) ?? throw new InvalidOperationException($"{path} is not on a canvas");
        Host.PointerAt(rect.Center, true);
        Host.Step();
        Host.PointerAt(rect.Center, false);
        Host.Step();
    }

    /// <summary>Steps until the scene-loading service has finished what it is loading.</summary>
    public void FinishLoading(int maxFrames = 20) => Assert.True(Host.StepUntil(() => Engine.Scenes.Loading is null, maxFrames));

    public void Dispose() => Host.Dispose();
}
