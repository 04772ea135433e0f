using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The title's tap control: starts loading the first level (the tutorial) and opens the loading panel.</summary>
public sealed class TaptoContinue : Component
{
    const int FirstLevelIndex = 1;

    /// <summary>The load the tap started; kept for the rest of the run.</summary>
    public static SceneLoadOperation? async1;

    public Menu1? LoadingScreen;

    protected override void Begin()
    {
        // the title is where every run starts and where the in-level home buttons lead: play runs at full speed here
        Clock.Scale = 1f;
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
    }

    /// <summary>The tap. A second tap while a load is under way starts nothing.</summary>
    public void LoadMenu()
    {
        if (TitleLoads.Busy) return;
        async1 = Scenes.LoadAsync(FirstLevelIndex);
        if (LoadingScreen is not null) LoadingScreen.isOpen = true;
    }
}
