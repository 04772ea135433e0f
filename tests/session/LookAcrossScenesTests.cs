/*
 * Carries one host from Level2 through the main menu and the title to Level1, then measures how
 * far mouse input turns the hunter. Each move waits until the expected scene is current and no
 * load is pending, because the next lookup must find objects of the new scene. Click supplies the
 * real pointer tap on the result panel, and Heading reads the view before and after the mouse is
 * moved.
 */
using Featherfall.Game.Hunter;
using Featherfall.Game.Menus;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Session;

/// <summary>Mouse look after a run of scene loads: a level lost on time, its menu, the title, and the lesson.</summary>
[Collection(SceneCollection.Name)]
public sealed class LookAcrossScenesTests
{
    /// <summary>
    /// Taps the centre of the object's screen rectangle, with a frame after the press and another
    /// after the release so that the UI sees each state; a wrong path throws with its name.
    /// </summary>
    static void Click(HeadlessHost host, string path)
    {
        var ui = host.Engine.GetSystem<UiSystem>();
        var o = World.Find(path) ?? throw new InvalidOperationException($"no {path}");
        var at = ui.ScreenRectOf(o)!.Value.Center;
        host.PointerAt(at, true);
        host.Step();
        host.PointerAt(at, false);
        host.Step();
    }

    static float Heading() => playerrotate.instance!.Transform.EulerAngles.Y;

    [Fact]
    public void Look_works_in_the_lesson_after_a_timeout_the_menu_and_the_title()
    {
        using var rig = new LevelRig("Level2");
        var host = rig.Host;
        // Leaves a second and a half on the clock, so the loss comes from the timer itself and
        // well inside the 600 frames allowed.
        SimpleTimer.instance!.targetTime = 1.5f;
        Assert.True(host.StepUntil(() => GameManager.GameOver, 600));
        // the player frees the cursor with Escape on the result panel (as the look rotation allows), then clicks Menu
        host.PressEscape();
        host.StepSeconds(1);
        Click(host, "/Level/Canvas/GameOverMenu/Card/MenuButton");
        Assert.True(host.StepUntil(() => Scenes.CurrentName == "MainMenu" && host.Engine.Scenes.Loading is null, 600), Scenes.CurrentName);
        host.StepSeconds(1);
        World.FindFirst<MenuManger>()!.Title();
        Assert.True(host.StepUntil(() => Scenes.CurrentIndex == 0 && host.Engine.Scenes.Loading is null, 600));
        host.StepSeconds(1);
        World.FindFirst<TaptoContinue>()!.LoadMenu();
        Assert.True(host.StepUntil(() => Scenes.CurrentName == "Level1" && host.Engine.Scenes.Loading is null, 1200), Scenes.CurrentName);
        host.StepSeconds(1);
        Assert.True(host.Engine.GetSystem<UiSystem>().Submit(), "the lesson's opening panel");
        host.StepSeconds(0.5);

        Assert.True(Controls.CursorLocked, "play asks for the cursor again");
        Assert.Equal(1f, Clock.Scale);
        float before = Heading();
        for (int i = 0; i < 30; i++) { host.SetAxis("Mouse X", 1f); host.Step(); }
        // The absolute value accepts a turn to either side; only its size matters here.
        Assert.True(Math.Abs(Motion.DeltaAngle(before, Heading())) > 20f, $"the view turned {Motion.DeltaAngle(before, Heading())} degrees");
    }
}
