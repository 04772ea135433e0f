using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Shrinks its widget (never enlarges it) so the whole rectangle stays on its canvas, whatever the window's
/// shape and the player's interface scale: a dialog card is never cut off.</summary>
public sealed class UiFit : Component
{
    /// <summary>Canvas units kept free on every side.</summary>
    public float margin = 16f;
    /// <summary>The least it shrinks to, so a tiny window still shows something legible.</summary>
    public float smallest = 0.3f;

    UiRect? rect;

    protected internal override void Wake() => rect = GetComponent<UiRect>();

    protected internal override void LateStep()
    {
        if (rect is null) return;
        var ui = Engine.GetSystem<UiSystem>();
        if (ui.CanvasOf(Owner) is not { } canvas) return;
        float scale = ui.ScaleOf(canvas);
        if (scale <= 0f) return;
        var room = ui.ScreenSize / scale - new Vector2(margin * 2f);
        float fit = Math.Min(1f, Math.Min(room.X / Math.Max(1f, rect.size.X), room.Y / Math.Max(1f, rect.size.Y)));
        fit = Math.Max(smallest, fit);
        var want = new Vector3(fit, fit, 1f);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }
}
