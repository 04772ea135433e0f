using System.Numerics;

namespace Featherfall.Platform;

/// <summary>One widget for the desktop renderer to draw: the component (<see cref="UiImage"/>, <see cref="UiText"/>,
/// <see cref="UiButton"/>, <see cref="UiSlider"/> or <see cref="UiCameraView"/>), where it lands on the screen and how faded and scaled it is.</summary>
/// <param name="Scale">Screen pixels per canvas unit along each axis (canvas scale times the widgets' own scales); text sizes multiply by it.</param>
/// <param name="Clip">When set, only the part inside this rectangle is drawn (the viewport of a scroll view).</param>
/// <param name="Pressed">The pointer is holding this widget down.</param>
public readonly record struct UiDrawItem(Component Widget, ScreenRect Screen, float Alpha, Vector2 Scale, ScreenRect? Clip, bool Pressed);
