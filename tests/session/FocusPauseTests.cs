using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>Leaving the window: a level in play pauses as Escape pauses it, the countdown stands still while the
/// player is away, sound is silent until the window has the focus again, and a menu already up is left alone.</summary>
[Collection(SceneCollection.Name)]
public sealed class FocusPauseTests
{
    static SoundVoice Hum(LevelRig rig)
    {
        var speaker = World.Create("Hum").AddComponent<SoundSource>();
        speaker.clip = SoundClip.FromSamples("hum", new float[SoundClip.Rate]);
        speaker.loop = true;
        speaker.realTime = true;
        speaker.volume = 0.8f;
        speaker.Play();
        rig.Host.Step();
        return Assert.Single(rig.Engine.GetSystem<SoundSystem>().Voices, v => v.Source == speaker);
    }

    [Fact]
    public void Losing_focus_in_play_pauses_and_the_countdown_does_not_move_for_ten_seconds_away()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.StepSeconds(2);
        var hum = Hum(rig);
        Assert.Equal(0.8f, hum.Volume, 3);
        var timer = SimpleTimer.instance!;
        float before = timer.targetTime;
        string shown = rig.Text("Canvas/HUD/Timer/TimerText");

        rig.Host.Input.Focused = false;
        rig.Host.Step();
        // the frame that notices the loss is the last one played, as with Escape
        Assert.InRange(before - timer.targetTime, 0f, rig.Host.FrameSeconds + 1e-4f);
        before = timer.targetTime;
        Assert.True(GameManager.GamePaused);
        Assert.Equal(LevelRig.MenuScale, Clock.Scale);
        Assert.False(rig.RigActive);
        Assert.True(Controls.CursorVisible);
        Assert.Equal(0f, hum.Volume);

        rig.Host.StepSeconds(10);
        Assert.Equal(shown, rig.Text("Canvas/HUD/Timer/TimerText"));
        // 10 s at the pause's time scale is a tenth of a millisecond of countdown
        Assert.InRange(before - timer.targetTime, 0f, 0.001f);
        Assert.True(rig.PauseMenu.isOpen);
        Assert.Equal(0f, hum.Volume);

        // coming back brings the sound back and leaves the level paused until the player resumes it
        rig.Host.Input.Focused = true;
        rig.Host.StepSeconds(1);
        Assert.Equal(0.8f, hum.Volume, 3);
        Assert.True(GameManager.GamePaused);
        Assert.True(rig.PauseMenu.isOpen);
        Assert.InRange(before - timer.targetTime, 0f, 0.001f);
    }

    public static TheoryData<string> Menus => new() { "pause", "level clear", "game over" };

    [Theory]
    [MemberData(nameof(Menus))]
    public void Losing_focus_over_a_menu_changes_nothing_but_the_sound(string menu)
    {
        using var rig = new LevelRig("Level2");
        switch (menu)
        {
            case "pause": rig.Host.PressEscape(); rig.Host.Step(); break;
            case "level clear": rig.Clear(); break;
            case "game over": GameManager.GameOver = true; rig.Host.Step(); break;
        }
        rig.Host.StepSeconds(1);
        var hum = Hum(rig);
        var state = (GameManager.GamePaused, Clock.Scale, rig.PauseMenu.isOpen, rig.ClearMenu.isOpen, rig.OverMenu.isOpen);

        rig.Host.Input.Focused = false;
        rig.Host.StepSeconds(2);
        Assert.Equal(state, (GameManager.GamePaused, Clock.Scale, rig.PauseMenu.isOpen, rig.ClearMenu.isOpen, rig.OverMenu.isOpen));
        Assert.Equal(0f, hum.Volume);
        rig.Host.Input.Focused = true;
        rig.Host.Step();
        Assert.Equal(0.8f, hum.Volume, 3);
    }

    [Fact]
    public void Only_the_moment_of_leaving_pauses_so_a_resume_while_still_away_holds()
    {
        using var rig = new LevelRig("Level2");
        rig.Host.Input.Focused = false;
        rig.Host.Step();
        Assert.True(GameManager.GamePaused);
        rig.Button("Canvas/PauseMenu/Card/ResumeButton").Click();
        rig.Host.StepSeconds(1);
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, Clock.Scale);
    }
}
