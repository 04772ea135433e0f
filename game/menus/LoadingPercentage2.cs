using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The level's loading bar, following <see cref="gamplaymanager.async1"/> (cleared when a level starts).</summary>
public sealed class LoadingPercentage2 : LoadingBar
{
    protected override SceneLoadOperation? Watched => gamplaymanager.async1;
}
