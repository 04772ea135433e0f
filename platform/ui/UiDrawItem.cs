using System.Numerics;

namespace Featherfall.Platform;

/// <summary>One widget for the desktop renderer to draw: the component (<see cref="UiImage"/>, <see cref="UiText"/>,
/// <see cref="UiButton"/>, <see cref="UiSlider"/> or <see cref="UiCameraView"/>), where it lands on the screen and how faded and scaled it is.</summary>
/// <param name="Scale">Screen pixels per canvas unit along each axis (canvas scale times the widgets' own scales); text sizes multiply by it.</param>
/// <param name="Clip">When set, only the part inside this rectangle is drawn (the viewport of a scroll view).</param>
/// <param name="Pressed">The pointer (or the keyboard) is holding this widget down.</param>
/// <param name="Look">How a button on this object looks now: hovered, focused, the panel's default.</param>
public readonly record struct UiDrawItem(Component Widget, ScreenRect Screen, float Alpha, Vector2 Scale, ScreenRect? Clip, bool Pressed,
    UiLook Look = default);

/// <summary>The interaction looks of a button's widgets.</summary>
[Flags]
public enum UiLook { None = 0, Hovered = 1, Focused = 2, Default = 4 }
