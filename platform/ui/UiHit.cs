namespace Featherfall.Platform;

/// <summary>A widget that takes touches, as laid out this frame.</summary>
readonly record struct UiHit(SceneObject Object, ScreenRect Rect, ScreenRect? Clip, bool Interactable, bool Blocks, float CanvasScale);
