using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The title's two ways on share one rule: once a scene is on its way, further taps start nothing.</summary>
public static class TitleLoads
{
    public static bool Busy => Engine.Current.Scenes.Loading is { IsDone: false };
}
