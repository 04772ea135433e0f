using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>The tutorial's hint steps in the real Level1 scene, with their real-time waits and time scales.</summary>
[Collection(SceneCollection.Name)]
public sealed class TutorialTests
{
    static bool Shown(int step) => World.Find("/Tutorial/Hints/Hint" + step) is not null;
    static bool ControlShown(int step) => World.Find("/Tutorial/Hints/GotIt" + step) is not null;

    [Fact]
    public void The_lesson_opens_with_a_panel_naming_its_goal_its_controls_and_that_reloading_ends_it()
    {
        using var rig = new LevelRig("Level1");
        Assert.NotNull(TutorialLevel.instance);
        Assert.True(Shown(0) && ControlShown(0), "the opening panel is up");
        for (int step = 1; step < 4; step++) Assert.False(Shown(step) || ControlShown(step));
        var opening = World.Find("/Tutorial/Hints/Hint0/Text")!.GetComponent<UiText>()!.text;
        Assert.Contains("2 birds", opening);
        Assert.Contains("20 points", opening);
        Assert.Contains("Reloading ends the lesson", opening);

        // it holds the mouse until it is read: Enter presses its "Got it"
        var ui = rig.Engine.GetSystem<UiSystem>();
        Assert.True(ui.PanelUp);
        Assert.True(ui.Submit());
        rig.Host.Step();
        Assert.False(Shown(0) || ControlShown(0));
        Assert.False(ui.PanelUp);
        Assert.Equal(1f, Clock.Scale);
    }

    [Theory]
    [InlineData(false, "Press F to send your dog", "press R to reload")]
    [InlineData(true, "Tap the dog button", "tap reload")]
    public void The_hints_name_the_controls_of_the_scheme_in_use_and_none_praises_a_fetch_before_one(bool touch, string dogHint, string reloadHint)
    {
        using var rig = new LevelRig("Level1");
        rig.Host.Input.TouchControls = touch;
        string TextOf(int step)
        {
            TutorialLevel.instance!.PanelSelect(step, false);
            rig.Host.Step();
            return World.Find($"/Tutorial/Hints/Hint{step}/Text")!.GetComponent<UiText>()!.text;
        }
        Assert.Contains(dogHint, TextOf(1));
        // the dog's hint comes with the first press of the dog button, even with nothing to fetch
        var afterDog = TextOf(2);
        Assert.Contains(reloadHint, afterDog);
        Assert.DoesNotContain("Good dog", afterDog);
        Assert.Contains(touch ? "Drag" : "mouse", TextOf(0));
    }

    [Fact]
    public void A_kill_shows_step_one_after_a_second_and_a_half_at_double_speed_and_each_kill_repeats_it()
    {
        using var rig = new LevelRig("Level1");
        var tutorial = TutorialLevel.instance!;
        for (int kill = 0; kill < 2; kill++)
        {
            tutorial.TimeScaleIncrease(1, false);
            Assert.Equal(1f, Clock.Scale);
            rig.Host.StepSeconds(1.4);
            Assert.Equal(kill == 1, Shown(1));
            Assert.Equal(1f, Clock.Scale);
            rig.Host.StepSeconds(0.15);
            Assert.True(Shown(1));
            Assert.True(ControlShown(1));
            Assert.Equal(2f, Clock.Scale);
        }
        // no automatic turn-off: the hint stays up and nothing is decided
        rig.Host.StepSeconds(3);
        Assert.True(Shown(1));
        Assert.False(GameManager.GameOver || GameManager.LevelCleared);
    }

    [Fact]
    public void The_wait_counts_real_time_while_the_game_is_paused()
    {
        using var rig = new LevelRig("Level1");
        TutorialLevel.instance!.TimeScaleIncrease(1, false);
        rig.Host.PressEscape();
        rig.Host.Step();
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        rig.Host.StepSeconds(1.5);
        Assert.True(Shown(1));
    }

    [Fact]
    public void Reload_shows_step_three_and_has_the_level_decided_about_two_and_a_half_seconds_later()
    {
        using var rig = new LevelRig("Level1");
        float start = Clock.RealTime;
        TutorialLevel.instance!.TimeScaleIncrease(3, true);
        Assert.True(rig.Host.StepUntil(() => Shown(3), 200));
        Assert.InRange(Clock.RealTime - start, 1.5f, 1.55f);
        Assert.Equal(2f, Clock.Scale);
        Assert.True(ControlShown(3));

        Assert.True(rig.Host.StepUntil(() => GameManager.GameOver, 200));
        Assert.InRange(Clock.RealTime - start, 2.5f, 2.56f);
        Assert.Equal(1, rig.CountLog("in4"));
        // the tutorial's targets were not met
        Assert.Contains("Level Failed : 1", rig.Events);
        rig.Host.Step();
        Assert.True(rig.OverMenu.isOpen);
        // the hint goes with the lesson: the result panel is the only one up
        for (int step = 0; step < 4; step++) Assert.False(Shown(step) || ControlShown(step));
        rig.Host.Step();
        Assert.Equal("GameOverMenu", rig.Engine.GetSystem<UiSystem>().TopPanel?.Owner.Name);
    }

    const string ReasonPath = "Canvas/GameOverMenu/Card/GameOverDialogue/Reason";

    /// <summary>The game-over card says what decided the lesson: the reload's chain, a step past the last, or the timer.</summary>
    [Theory]
    [InlineData("reload", "Your reload ended the lesson before its targets were met.")]
    [InlineData("beyond", "The lesson ended before its targets were met.")]
    [InlineData("timer", "Time is up: the targets were not met.")]
    public void The_game_over_card_names_what_decided_the_lesson(string decider, string reason)
    {
        using var rig = new LevelRig("Level1");
        var tutor = TutorialLevel.instance!;
        if (decider == "reload") tutor.TimeScaleIncrease(3, true);
        else if (decider == "beyond") tutor.PanelSelect(8, false);
        else SimpleTimer.instance!.targetTime = 0.5f;
        Assert.True(rig.Host.StepUntil(() => GameManager.GameOver, 400));
        rig.Host.Step();
        Assert.True(rig.OverMenu.isOpen);
        Assert.Equal(reason, rig.Text(ReasonPath));
    }

    [Fact]
    public void A_lesson_cleared_while_a_hint_is_up_leaves_the_clear_card_as_the_only_panel()
    {
        using var rig = new LevelRig("Level1");
        TutorialLevel.instance!.TimeScaleIncrease(2, false);
        Assert.True(rig.Host.StepUntil(() => ControlShown(2), 200));
        // the gun reports its own totals every frame: lower the lesson's targets to what it has instead
        var score = GamePlayController.instance!;
        score.huntedBirds = 0;
        score.totalPoints = 0;
        Assert.True(rig.Host.StepUntil(() => rig.ClearMenu.isOpen, 200));
        rig.Host.StepSeconds(1);
        for (int step = 0; step < 4; step++) Assert.False(Shown(step) || ControlShown(step));
        Assert.Equal("LevelClearMenu", rig.Engine.GetSystem<UiSystem>().TopPanel?.Owner.Name);
    }

    [Fact]
    public void A_step_beyond_the_last_decides_on_the_next_frame_without_showing_anything()
    {
        using var rig = new LevelRig("Level1");
        Clock.Scale = 0.5f;
        TutorialLevel.instance!.PanelSelect(8, false);
        Assert.False(GameManager.GameOver);
        rig.Host.Step();
        Assert.True(GameManager.GameOver);
        Assert.Equal(0.5f, Clock.Scale);
        // the lesson's opening stays as it was; no step's hint shows
        Assert.True(Shown(0));
        for (int step = 1; step < 4; step++) Assert.False(Shown(step));
    }

    [Fact]
    public void The_automatic_chain_walks_steps_zero_to_two_and_then_decides()
    {
        using var rig = new LevelRig("Level1");
        TutorialLevel.instance!.PanelSelect(0, true);
        Assert.True(Shown(0));
        Assert.True(rig.Host.StepUntil(() => Shown(1), 200));
        Assert.False(Shown(0));
        Assert.True(rig.Host.StepUntil(() => Shown(2), 200));
        Assert.True(rig.Host.StepUntil(() => GameManager.GameOver, 200));
        Assert.Equal(3, rig.CountLog("in4"));
    }

    [Fact]
    public void A_hints_own_control_hides_it_and_restores_normal_speed()
    {
        using var rig = new LevelRig("Level1");
        TutorialLevel.instance!.TimeScaleIncrease(2, false);
        rig.Host.StepSeconds(1.6);
        Assert.True(Shown(2));
        // a real tap: the level's own canvas lies above the hints and must let it through
        var at = rig.Engine.GetSystem<UiSystem>().ScreenRectOf(World.Find("/Tutorial/Hints/GotIt2")!)!.Value.Center;
        rig.Host.PointerAt(at, true);
        rig.Host.Step();
        rig.Host.PointerAt(at, false);
        rig.Host.Step();
        Assert.False(Shown(2) || ControlShown(2));
        Assert.Equal(1f, Clock.Scale);
    }

    /// <summary>A bird's death and the dog call lead the lesson to their own hints through the one step they share:
    /// the dog's hint comes only at its first call, and outside the tutorial neither event counts as shown.</summary>
    [Theory]
    [InlineData("Level1", true)]
    [InlineData("Level2", false)]
    public void A_first_kill_and_a_first_dog_call_lead_to_their_own_hints_only_in_the_tutorial(string scene, bool tutorial)
    {
        using var rig = new LevelRig(scene);
        rig.Host.StepSeconds(1);
        var bird = World.FindFirst<BirdsMoving>() ?? throw new InvalidOperationException($"no bird in {scene}");
        var dog = DogAI.instance!;

        bird.DieBird();
        Assert.Equal(tutorial, bird.oneTime3);
        rig.Host.StepSeconds(1.6);
        Assert.Equal(tutorial, Shown(1));

        dog.StartMoving();
        Assert.Equal(tutorial, dog.oneTime3);
        rig.Host.StepSeconds(1.6);
        Assert.Equal(tutorial, Shown(2));
        Assert.False(Shown(1));
        if (!tutorial) return;

        // a second call finds the flag up: the hint, once hidden, stays hidden
        TutorialLevel.instance!.HidePanel(2);
        dog.StartMoving();
        rig.Host.StepSeconds(1.6);
        Assert.False(Shown(2));
    }
}
