using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The level's session controller: turns the raised session flags into menus, time scale, saved progress and reports.</summary>
public sealed class GameManager : Component
{
    const float MenuTimeScale = 0.00001f;

    // session flags, shared by every component of the level and lowered when a level scene starts
    public static bool GameOver;
    public static bool LevelCleared;
    public static bool GamePaused;
    public static GameManager? instance;

    public SceneObject? LevelCompPnael;
    public Menu1? Levelclear_menu;
    public Menu1? Pause_Menu;
    public Menu1? GameOver_Menu;
    public Menu1? gameplaymenu;
    public gamplaymanager? Manager;
    public UiText? BirdsHunted;
    public UiText? Scorepoints;
    /// <summary>The game-over card's line saying why the level was lost; the scene's own words are the timeout's.</summary>
    public UiText? GameOverReason;
    public SceneObject? playercontroller;
    public SceneObject? camera;
    public bool adshowonce;
    public bool adshow;

    bool LevelClearedOnce;
    // the level-clear menu is up for good once the clear has been handled
    bool clearHandled;
    bool GameOverOnce;
    readonly SceneObject?[] gameOverText = new SceneObject?[3];
    string timeoutReason = "";
    // stars of the pending clear, handed over by LevelClearBGInfo; a first clear adds them to the saved total
    int clearedStars;

    bool InPlay => !GameOver && !LevelCleared && !GamePaused && !clearHandled;

    static string Index => Scenes.CurrentIndex.ToString(CultureInfo.InvariantCulture);

    // published early too, so that start steps running before this one can reach the controller; the session
    // flags are lowered here, as the scene loads: a level lost before this one (in this run or an earlier engine
    // of the same process) must not end this one before its first frame has run
    protected override void Wake()
    {
        instance = this;
        GameOver = false;
        GamePaused = false;
        LevelCleared = false;
    }

    protected override void Begin()
    {
        Clock.Scale = 1f;
        if (BirdsHunted is not null) BirdsHunted.Owner.Name = "BirdsHuntedLevelCleared";
        if (Scorepoints is not null) Scorepoints.Owner.Name = "ScorePointsLevelCleared";
        Prefs.SetInt(PrefKeys.Pause, 0);
        Prefs.SetInt(PrefKeys.LevelClear, 0);
        Prefs.SetInt(PrefKeys.GameOver, 0);
        Prefs.SetInt(PrefKeys.RewardVideo, 0);
        Prefs.SetInt(PrefKeys.Load, 0);
        LevelClearedOnce = true;
        GameOverOnce = true;
        instance = this;
        gameOverText[0] = World.Find("HuntsText");
        gameOverText[1] = World.Find("Fetched");
        gameOverText[2] = World.Find("CoinsText");
        if (GameOverReason is not null) timeoutReason = GameOverReason.text;
    }

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step()
    {
        // a player who leaves the window finds the level paused, as Escape pauses it; a menu already up stays as it is
        if (Controls.EscapePressed || (Controls.FocusLost && InPlay))
        {
            Clock.Scale = MenuTimeScale;
            GamePaused = true;
        }

        if (GameOver)
        {
            if (!GameOverOnce) return;
            Services.Event("Level Fail : " + Index);
            Manager?.OtherMenuopen(GameOver_Menu);
            Manager?.OtherMenu(gameplaymenu);
            Log.Write("gameisover");
            GameOverOnce = false;
            Prefs.SetInt(PrefKeys.GameOver, 1);
        }
        else if (LevelCleared && LevelClearedOnce)
        {
            HandleClear();
        }
        else if (GamePaused)
        {
            HandOverToStandbyCamera();
            ReleasePointer();
            Manager?.OtherMenuopen(Pause_Menu);
            Manager?.OtherMenu(gameplaymenu);
            Clock.Scale = MenuTimeScale;
        }
    }

    void HandleClear()
    {
        Services.Event("Level Clear : " + Index);
        HandOverToStandbyCamera();
        int index = Scenes.CurrentIndex;
        if (Prefs.GetInt(PrefKeys.LevelsCleared) < index)
        {
            Prefs.SetInt(PrefKeys.LevelsCleared, index);
            Prefs.SetInt(PrefKeys.LevelClear, 1);
            // only the clear that opens new ground earns stars, so replays cannot farm seasons open
            Prefs.SetInt(PrefKeys.TotalStars, Prefs.GetInt(PrefKeys.TotalStars) + clearedStars);
        }
        clearedStars = 0;
        ReleasePointer();
        Manager?.OtherMenuopen(Levelclear_menu);
        LevelCompPnael?.SetActive(true);
        Clock.Scale = 1f;
        Manager?.OtherMenu(gameplaymenu);
        Prefs.SetInt(PrefKeys.MissionSelected, Prefs.GetInt(PrefKeys.MissionSelected) + 1);
        Clock.Scale = MenuTimeScale;
        LevelCleared = false;
        clearHandled = true;
    }

    void HandOverToStandbyCamera()
    {
        playercontroller?.SetActive(false);
        camera?.SetActive(true);
    }

    static void ReleasePointer()
    {
        Controls.CursorVisible = true;
        Controls.CursorLocked = false;
    }

    /// <summary>The level's pause control.</summary>
    public void gamepause()
    {
        HandOverToStandbyCamera();
        GamePaused = true;
    }

    public void Load()
    {
        Services.Busy.Show(BusyStyle.Large);
        Services.Busy.Start();
    }

    /// <summary>Called on resume; nothing to restore yet.</summary>
    public void ResumeCondition() { }

    /// <summary>Fills the level-complete panel; the scoring controller calls it when the targets are met.</summary>
    public void LevelClearBGInfo(int huntedBirds, int pointsScored, int totalStars)
    {
        Services.Event("Level Cleared : " + Index);
        LevelCompPnael?.SetActive(true);
        Clock.Scale = 0f;
        Log.Write("levelclear");
        if (!adshowonce) adsInter();
        if (BirdsHunted is not null) BirdsHunted.text = huntedBirds.ToString(CultureInfo.InvariantCulture);
        if (Scorepoints is not null) Scorepoints.text = pointsScored.ToString(CultureInfo.InvariantCulture);
        LevelResults.instance?.ShowCleared(pointsScored);
        clearedStars = totalStars;
        for (int i = 0; i < totalStars; i++)
            if (!adshow) Log.Write("levelclearads");
    }

    /// <summary>Fills the game-over texts and reports the failure; the scoring controller calls it when the timer ends short,
    /// or with its own <paramref name="reason"/> when something else decided the level.</summary>
    public void GameOverBGInfo(int huntedBirds, int pointsScored, string? reason = null)
    {
        if (GameOverReason is { IsDestroyed: false }) GameOverReason.text = reason ?? timeoutReason;
        Services.Event("Level Failed : " + Index);
        SetText(gameOverText[0], huntedBirds);
        SetText(gameOverText[2], pointsScored);
        Log.Write("GameOverBGInfo");
        Services.Progression("fail", "LevelFail: " + Index);
        Services.RequestAdvert(AdvertKind.FullScreen);
    }

    static void SetText(SceneObject? holder, int value)
    {
        if (holder is null || holder.IsDestroyed) return;
        if (holder.GetComponent<UiText>() is { } text) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void adsInter()
    {
        Log.Write("Call unter ads");
        adshowonce = true;
    }
}
