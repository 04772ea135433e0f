/*
 * Switches a level's menu panels and answers their buttons. Begin closes the loading panel and
 * reopens CurrentMenu; after that ShowMenu swaps the tracked panel, while OtherMenu and
 * OtherMenuopen close or open a panel without changing which one is tracked. Replay and Next load
 * scenes named "Level" plus a build index, so scene names and build order must agree. Pause state,
 * the cleared flag and the clock scale are static, so the handlers set them explicitly around a
 * resume or a load.
 */
using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The level's menu switcher and the handlers of its menu buttons.</summary>
public sealed class gamplaymanager : Component
{
    const float NextLevelDelay = 0.01f;
    // from the last level play continues with the first level after the tutorial
    const int LastLevelIndex = 20;
    const string RestartLevelName = "Level2";

    /// <summary>The load the loading bar shows; nothing assigns it yet.</summary>
    public static SceneLoadOperation? async1;

    public Menu1? CurrentMenu;
    public Menu1? gamplaymenu;
    public Menu1? loadingmenu;

    static string Index => Scenes.CurrentIndex.ToString(CultureInfo.InvariantCulture);

    protected override void Begin()
    {
        async1 = null;
        if (loadingmenu is not null) loadingmenu.isOpen = false;
        // Passing the tracked panel to itself closes and then opens it, so it ends open.
        ShowMenu(CurrentMenu);
    }

    // ---- switching panels

    public void ShowMenu(Menu1? menu)
    {
        // Null is lasting: ShowMenu(null) closes the panel and clears CurrentMenu, and later calls
        // stop here until the field is assigned from outside.
        if (CurrentMenu is null) return;
        CurrentMenu.isOpen = false;
        CurrentMenu = menu;
        if (menu is not null) menu.isOpen = true;
    }

    public void Showothermenu(Menu1? menu)
    {
        if (CurrentMenu is null) return;
        // The earlier panel stays open but is no longer tracked, so closing it takes a separate
        // OtherMenu call.
        CurrentMenu = menu;
        if (menu is not null) menu.isOpen = true;
    }

    public void OtherMenu(Menu1? othermenu)
    {
        if (othermenu is not null) othermenu.isOpen = false;
    }

    public void OtherMenuopen(Menu1? othermenu)
    {
        if (othermenu is not null) othermenu.isOpen = true;
    }

    // ---- button handlers

    public void Resume(Menu1? current_menu)
    {
        Services.Event("Resume Button Pressed");
        OtherMenuopen(gamplaymenu);
        // Closing comes second, so if the gameplay panel itself were passed in it would end
        // closed.
        OtherMenu(current_menu);
        var session = GameManager.instance;
        session?.ResumeCondition();
        GameManager.GamePaused = false;
        Clock.Scale = 1f;
        session?.camera?.SetActive(false);
        session?.playercontroller?.SetActive(true);
    }

    public void Replay(Menu1? current_menu)
    {
        Services.Event("Level Restart : " + Index);
        LoadWithScreen("Level" + Index);
        GameManager.GamePaused = false;
        GameManager.LevelCleared = false;
        OtherMenu(current_menu);
    }

    public void Next(Menu1? current_menu)
    {
        Services.Event("Next Level Started : " + Index);
        GameManager.GamePaused = false;
        GameManager.LevelCleared = false;
        Clock.Scale = 1f;
        OtherMenu(current_menu);
        CallLater(nameof(loadnextlevel), NextLevelDelay);
        Clock.Scale = 1f;
    }

    public void loadnextlevel()
    {
        // Read when the delayed call runs, not when the button is pressed. Index 7 loads "Level8";
        // index 20 wraps to "Level2".
        int index = Scenes.CurrentIndex;
        LoadWithScreen(index == LastLevelIndex ? RestartLevelName : "Level" + (index + 1).ToString(CultureInfo.InvariantCulture));
    }

    public void Mainmenu(Menu1? current_menu)
    {
        LoadWithScreen("MainMenu");
        GameManager.GamePaused = false;
        GameManager.LevelCleared = false;
        Clock.Scale = 1f;
        Prefs.SetInt(PrefKeys.MyLevelNumber, Scenes.CurrentIndex + 1);
        Prefs.SetInt(PrefKeys.MainMenu, 0);
        OtherMenuopen(loadingmenu);
        OtherMenu(current_menu);
    }

    public void MainMenuNext()
    {
        // ObjectivesPanel reads this flag in its Begin, where 1 makes it show the saved gun, bird
        // and dog names, so it is stored before the load is requested.
        Prefs.SetInt(PrefKeys.MainMenu, 1);
        LoadWithScreen("MainMenu");
    }

    public void Menu()
    {
        Services.Event("Main Menu Button Pressed");
        Scenes.Load(0);
    }

    public void RateUs()
    {
        Services.Event("RateUs Button Pressed");
        Services.OpenLink(Services.Config("storeUrl"));
    }

    public void MoreApps()
    {
        Services.Event("More Apps Button Pressed");
        Services.OpenLink(Services.Config("moreAppsUrl"));
    }

    public void showAds() => Services.RequestAdvert(AdvertKind.FullScreen);

    // a scene the build does not have is reported and the level stays, rather than the button handler failing
    static void LoadWithScreen(string scene)
    {
        try { Scenes.LoadWithScreen(scene); }
        catch (ArgumentException e) { Log.Warn($"cannot load scene '{scene}': {e.Message}"); }
    }
}
