using Featherfall.Game.Hunter;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The look-sensitivity slider of the level's pause menu: sets the normal (not the aiming) sensitivity of
/// both look rotations when the scene starts and whenever the slider moves.</summary>
public sealed class SensitivityControl : Component
{
    /// <summary>The least sensitivity applied, whatever the slider's range: at 0 the view could not turn at all.</summary>
    public const float MinSensitivity = 0.1f;

    public UiSlider? sliderSens;

    // the look rotations publish themselves in their own start steps, which may come after this one
    bool pending;

    protected override void Begin()
    {
        if (sliderSens is not null && sliderSens.minValue < MinSensitivity)
        {
            Log.Warn($"{Owner.Path}: the sensitivity slider reaches {sliderSens.minValue}; it is held at {MinSensitivity} or more");
            sliderSens.minValue = MinSensitivity;
            if (sliderSens.value < MinSensitivity) sliderSens.value = MinSensitivity;
        }
        pending = !Apply();
    }

    protected override void Step()
    {
        if (pending) pending = !Apply();
    }

    public void ChangeOfValue()
    {
        if (!Apply()) pending = true;
    }

    // a published instance left over from an engine that has ended is not this scene's
    T? Here<T>(T? c) where T : Component => c is { IsDestroyed: false } && c.Owner.Engine == Owner.Engine ? c : null;

    /// <summary>True once both look rotations have the slider's value.</summary>
    bool Apply()
    {
        if (sliderSens is null) return true;
        float v = Math.Max(sliderSens.value, MinSensitivity);
        var pitch = Here(camerarotate.instance);
        var heading = Here(playerrotate.instance);
        if (pitch is not null) pitch.normalSens = v;
        if (heading is not null) heading.normalSens = v;
        return pitch is not null && heading is not null;
    }
}
