using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The title's loading bar, following the load that the tap starts.</summary>
public sealed class LoadingPercentage1 : LoadingBar
{
    protected override SceneLoadOperation? Watched => TaptoContinue.async1;
}
