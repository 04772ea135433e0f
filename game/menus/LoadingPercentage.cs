using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The main menu's loading bar; it follows <see cref="MenuManger.async2"/>, which the menu never fills
/// (levels load behind the scene-loading service's own screen), and logs each reading.</summary>
public sealed class LoadingPercentage : LoadingBar
{
    protected override SceneLoadOperation? Watched => MenuManger.async2;

    protected override void Updated() => Log.Write("Fill: " + Fill_Amount.ToString(CultureInfo.InvariantCulture));
}
