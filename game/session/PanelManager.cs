using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Button handlers for scenes with a plain pause panel: loads by build index and a full time freeze.</summary>
public sealed class PanelManager : Component
{
    public SceneObject? PausePanel;

    public void Home() => Load(0);

    public void Next()
    {
        Load(Scenes.CurrentIndex + 1);
        Clock.Scale = 1f;
    }

    public void Restart()
    {
        Load(Scenes.CurrentIndex);
        Clock.Scale = 1f;
    }

    public void Pause()
    {
        PausePanel?.SetActive(true);
        Clock.Scale = 0f;
    }

    public void Resume()
    {
        PausePanel?.SetActive(false);
        Clock.Scale = 1f;
    }

    public void Ads() => Services.RequestAdvert(AdvertKind.FullScreen);

    // past the end of the build list there is nothing to load: say so and stay
    static void Load(int index)
    {
        try { Scenes.Load(index); }
        catch (ArgumentOutOfRangeException e) { Log.Warn($"cannot load scene {index}: {e.Message}"); }
    }
}
