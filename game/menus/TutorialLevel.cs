using System.Collections;
using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The tutorial's hint panels: shown on the player's first kill, dog call and reload, with the time scale sped up around them.</summary>
public sealed class TutorialLevel : Component
{
    const float NextPanelWait = 1.5f;
    const float TurnOffWait = 1f;
    const float HintTimeScale = 2f;
    // any step from here on means the lesson is over
    const int FinishStep = 7;
    // from this step on the automatic chain ends the lesson instead of going on
    const int LastChainedStep = 2;
    // the lesson ends after the reload hint's chain, or when a step beyond the last is asked for
    public const string ReloadEndReason = "Your reload ended the lesson before its targets were met.";
    public const string EndReason = "The lesson ended before its targets were met.";

    /// <summary>The scene that is the tutorial.</summary>
    public const string SceneName = "Level1";

    public static TutorialLevel? instance;

    /// <summary>Whether the scene now playing is the tutorial.</summary>
    public static bool IsTutorial => Scenes.CurrentName == SceneName;

    /// <summary>The tutorial's step for a first event (the first kill, dog call or reload): in the tutorial, and only
    /// while the caller's <paramref name="shown"/> flag is down, moves the lesson to its hint and raises the flag.</summary>
    public static void HintOnce(ref bool shown, int nextPanel, bool nextPanelActive)
    {
        if (shown || !IsTutorial) return;
        // the lesson of this scene only (a test's earlier engine may have left another behind)
        if (instance is { IsDestroyed: false } tutor && tutor.Owner.Engine == Engine.Current)
            tutor.TimeScaleIncrease(nextPanel, nextPanelActive);
        shown = true;
    }

    public SceneObject?[] tutPanel = Array.Empty<SceneObject?>();
    public SceneObject?[] buttons = Array.Empty<SceneObject?>();
    /// <summary>Opens the lesson with step 0's panel and control (which no trigger shows): what the lesson asks, the
    /// controls, and that reloading ends it. The time scale is left as it is.</summary>
    public bool openingHint;

    protected override void Wake() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Begin()
    {
        foreach (var panel in tutPanel) panel?.SetActive(false);
        for (int i = 1; i < buttons.Length; i++) buttons[i]?.SetActive(false);
        if (!openingHint) return;
        if (tutPanel.Length > 0) tutPanel[0]?.SetActive(true);
        if (buttons.Length > 0) buttons[0]?.SetActive(true);
    }

    // once the lesson is decided its hints have nothing more to say: the result panel stands alone
    protected override void Step()
    {
        if (cleared || !(GameManager.GameOver || GameManager.LevelCleared)) return;
        cleared = true;
        foreach (var panel in tutPanel) panel?.SetActive(false);
        foreach (var control in buttons) control?.SetActive(false);
    }

    bool cleared;

    /// <summary>Called by the bird, the dog and the weapon at their first matching event in the tutorial.</summary>
    public void TimeScaleIncrease(int nextPanel, bool nextPanelActive)
    {
        Clock.Scale = 1f;
        RunSequence(NextPanel(nextPanel, nextPanelActive));
    }

    /// <summary>Shows one step's hint panel and its control; with auto set, the step turns itself off a second later.</summary>
    public void PanelSelect(int panelSelect, bool auto)
    {
        if (panelSelect >= FinishStep)
        {
            RunSequence(Finish(EndReason));
            return;
        }
        Clock.Scale = HintTimeScale;
        for (int i = 0; i < tutPanel.Length; i++)
        {
            if (i == panelSelect)
            {
                tutPanel[i]?.SetActive(true);
                if (panelSelect < buttons.Length) buttons[panelSelect]?.SetActive(true);
            }
            else tutPanel[i]?.SetActive(false);
        }
        if (auto) RunSequence(TurnOffPanel(panelSelect));
    }

    /// <summary>For the panels' controls: back to normal speed.</summary>
    public void ZeroTimeScale() => Clock.Scale = 1f;

    /// <summary>For a panel's own control: hides that step's panel and control and goes back to normal speed.</summary>
    public void HidePanel(int step)
    {
        if (step >= 0 && step < tutPanel.Length) tutPanel[step]?.SetActive(false);
        if (step >= 0 && step < buttons.Length) buttons[step]?.SetActive(false);
        Clock.Scale = 1f;
    }

    // scene controls may be wired to these; the lesson reacts to the triggers instead
    public void SwipeToMove() { }
    public void ClickOnShootButton() { }
    public void ClickOnDogFetchNow() { }
    public void CheckForScore() { }
    public void CheckingTimer() { }

    IEnumerator NextPanel(int nextPanel, bool nextPanelActive)
    {
        yield return Wait.RealSeconds(NextPanelWait);
        PanelSelect(nextPanel, nextPanelActive);
    }

    IEnumerator TurnOffPanel(int step)
    {
        yield return Wait.RealSeconds(TurnOffWait);
        Log.Write("in" + tutPanel.Length.ToString(CultureInfo.InvariantCulture));
        if (step >= LastChainedStep)
        {
            RunSequence(Finish(ReloadEndReason));
            yield break;
        }
        Clock.Scale = 1f;
        if (step >= 0 && step < tutPanel.Length) tutPanel[step]?.SetActive(false);
        TimeScaleIncrease(step + 1, true);
    }

    IEnumerator Finish(string reason)
    {
        yield return Wait.RealSeconds(0f);
        GamePlayController.instance?.LevelClear(reason);
    }
}
