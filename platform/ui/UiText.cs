namespace Featherfall.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text in its rectangle.</summary>
public sealed class UiText : Component
{
    public string text = "";
    public float fontSize = 24f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Draws a dark outline behind the letters so they read over the sky.</summary>
    public bool outline = true;
    /// <summary>Takes touches (hit tests) when set; text lets them through by default.</summary>
    public bool raycastTarget;
}
