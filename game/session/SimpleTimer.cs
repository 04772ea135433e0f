using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>The level's countdown on its own text widget; running out has the scoring controller decide the level.</summary>
public sealed class SimpleTimer : Component
{
    public static SimpleTimer? instance;

    public float targetTime = 60f;

    bool running;
    UiText? label;

    protected override void Begin()
    {
        instance = this;
        running = true;
        label = GetComponent<UiText>();
    }

    // a scene after this one may lack its own; it must not reach this one's remains
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Step()
    {
        if (!running) return;
        targetTime -= Clock.Delta;
        if (label is not null) HudText.Show(label, (int)MathF.Floor(targetTime));
        if (targetTime < 1f)
        {
            timerEnded();
            running = false;
        }
    }

    public void timerEnded() => GamePlayController.instance?.LevelClear();
}
