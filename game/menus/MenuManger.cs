using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The main menu's mission selection: the highlight over the picked mission, its lock, starting it, the
/// store and privacy links, the shop, the way back to the title and quitting. Its operations are the buttons'.</summary>
public sealed class MenuManger : Component
{
    public const string MainMenuScene = "MainMenu";
    const int TitleSceneIndex = 0;

    /// <summary>The menu never starts a load of its own (levels load behind the scene-loading service's screen).</summary>
    public static SceneLoadOperation? async2;

    public bool isDebug = true;
    /// <summary>One highlight per mission button, by mission number.</summary>
    public SceneObject?[] Selector = Array.Empty<SceneObject?>();
    public SceneObject? LockImage;
    public SceneObject? AcceptBtn;
    /// <summary>One entry per mission button; its length is how many missions the highlight covers.</summary>
    public SceneObject?[] GraphicArray = Array.Empty<SceneObject?>();
    public int levelSelected;
    /// <summary>The shop's panel group, opened by <see cref="OpenShop"/>; the shop button hides when there is none.</summary>
    public string shopObject = "Shop";
    public SceneObject? shopButton;

    bool warnedSelector;
    SceneObject? shop;

    protected override void Begin()
    {
        if (!isDebug) Log.Enabled = false;
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
        if (Selector.Length < GraphicArray.Length && !warnedSelector)
        {
            warnedSelector = true;
            Log.Warn($"{Owner.Path}: Selector has {Selector.Length} entries for {GraphicArray.Length} mission buttons; the missions past it get no highlight");
        }
        // the stored mission may run ahead of progress (each replayed clear adds one): its lock is shown from the start
        int stored = Prefs.GetInt(PrefKeys.MissionSelected);
        levelSelected = stored;
        ApplySelection(stored);
        if (ObjectivesPanel.instance is { } briefing && stored >= 0 && stored < briefing.condition.Length)
            briefing.MissionObjective(stored);
        shop = FindShop();
        shopButton?.SetActive(shop is not null);
        shop?.SetActive(false);
    }

    /// <summary>A mission button was pressed.</summary>
    public void Level_selected(int selected)
    {
        Services.Event("Level Selected: " + selected.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(PrefKeys.MissionSelected, selected);
        levelSelected = selected;
        ApplySelection(selected);
    }

    /// <summary>Highlights the picked mission and shows the start button or the lock. An empty button list leaves both as they are.</summary>
    void ApplySelection(int mission)
    {
        if (GraphicArray.Length == 0) return;
        for (int i = 0; i < GraphicArray.Length && i < Selector.Length; i++) Selector[i]?.SetActive(i == mission);
        bool open = Missions.CanStart(mission);
        AcceptBtn?.SetActive(open);
        LockImage?.SetActive(!open);
    }

    /// <summary>The start button: loads the picked mission behind the loading screen, if it is open and in the build.</summary>
    public void Load_Level1()
    {
        int mission = Prefs.GetInt(PrefKeys.MissionSelected);
        if (!Missions.CanStart(mission))
        {
            // the button should not have been there; it goes, and nothing starts
            Log.Warn($"mission {mission} cannot start: {(Missions.IsInBuild(mission) ? "it is still locked" : "its scene is not in the build list")}");
            ApplySelection(mission);
            return;
        }
        string number = (mission + 1).ToString(CultureInfo.InvariantCulture);
        Scenes.LoadWithScreen(Missions.SceneName(mission));
        Services.Event("Level Selected" + number);
        Services.RequestAdvert(AdvertKind.AppOpen);
    }

    public void Quit()
    {
        Services.Event("Quit Button Pressed");
        Services.Quit();
    }

    public void MoreApps()
    {
        Services.Event("More Apps Button Pressed");
        Services.OpenLink(Services.Config("moreAppsUrl"));
    }

    public void RateUs()
    {
        Services.Event("RateUs Button Pressed");
        Services.OpenLink(Services.Config("storeUrl"));
    }

    public void PrivacyPolicy()
    {
        Services.Event("Privacy Policy Button Pressed");
        Services.OpenLink(Services.Config("privacyUrl"));
    }

    public void Ads()
    {
        Services.RequestAdvert(AdvertKind.FullScreen);
        Log.Write("Ads");
    }

    /// <summary>Back to the title screen.</summary>
    public void Title() => Scenes.Load(TitleSceneIndex);

    // ---- the shop's panel group

    /// <summary>Opens the shop's panels (an object named "Shop" under the menu's canvas or at the scene's root).</summary>
    public void OpenShop()
    {
        shop ??= FindShop();
        if (shop is null) return;
        Services.Event("Shop Button Pressed");
        shop.SetActive(true);
        if (shop.GetComponent<Menu1>() is { } panel) panel.isOpen = true;
    }

    /// <summary>Closes the shop again; the shop's own back button calls it.</summary>
    public void CloseShop()
    {
        if (shop is null) return;
        if (shop.GetComponent<Menu1>() is { } panel) panel.isOpen = false;
        else shop.SetActive(false);
    }

    SceneObject? FindShop()
    {
        foreach (var root in Engine.Roots)
        {
            if (root.Name == shopObject) return root;
            if (root.Find(shopObject) is { } child) return child;
        }
        return null;
    }
}
