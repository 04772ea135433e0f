namespace Featherfall.Desktop.Canvas;

/// <summary>Kinds of widget the canvas can leave out, so a benchmark can tell what each one costs.</summary>
/// <remarks>The game always draws everything; only the render benchmark switches parts off on chosen frames.</remarks>
public sealed class CanvasParts
{
    /// <summary>Rounded panels and buttons, and plain coloured rectangles.</summary>
    public bool Shapes = true;
    /// <summary>Images with a picture: icons, the crosshair, the menus' pictures.</summary>
    public bool Pictures = true;
    public bool Texts = true;
    /// <summary>The dark outline round outlined texts.</summary>
    public bool Outlines = true;

    public bool Shows(string sprite) => sprite is "" or "panel" or "button" ? Shapes : Pictures;
}
