using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A slider: dragging sets a value in a range and calls the change handlers with it.</summary>
public sealed class UiSlider : Component, IPointerPressHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public UiHandler[] onValueChanged = Array.Empty<UiHandler>();
    public float value;

    public event Action<float>? ValueChanged;

    /// <summary>Sets the value (clamped, rounded for whole numbers) and calls the handlers when it changed.</summary>
    public void SetValue(float v)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        foreach (var h in onValueChanged) h.Invoke(v);
        ValueChanged?.Invoke(v);
    }

    /// <summary>Where the value sits in the range, 0 to 1.</summary>
    public float Normalized => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    // a press jumps to the touched point and a drag follows the finger, left to right across the slider
    void IPointerPressHandler.OnPointerPress(PointerEvent e) => Follow(e.Position);
    void IDragHandler.OnDrag(PointerEvent e) => Follow(e.Position);

    void Follow(Vector2 screenPoint)
    {
        if (!interactable || Engine.GetSystem<UiSystem>().ScreenRectOf(Owner) is not { Width: > 0f } r) return;
        float t = Math.Clamp((screenPoint.X - r.X) / r.Width, 0f, 1f);
        SetValue(minValue + (maxValue - minValue) * t);
    }
}
