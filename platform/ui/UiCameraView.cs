namespace Featherfall.Platform;

/// <summary>A widget that shows what a camera sees, drawn in its rectangle over whatever lies beneath (a turning
/// showcase inside a panel). Give the camera <see cref="ViewCamera.offscreen"/> so it draws only here.</summary>
public sealed class UiCameraView : Component
{
    public ViewCamera? camera;
    /// <summary>Tints the picture; its alpha fades it.</summary>
    public Color color = Color.White;
}
