using System.Globalization;

namespace Featherfall.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text in its rectangle.</summary>
/// <remarks>A counter can show its figures without making a string for each new value: <see cref="SetChars"/> and
/// <see cref="SetNumber"/> copy them into characters the label keeps, and the canvas draws <see cref="Chars"/>.
/// <see cref="text"/> still reads the words shown; their string is made only when something reads it.</remarks>
public sealed class UiText : Component
{
    string? words = "";
    // the words when they were set as characters; `words` is then made from them when first read
    char[] figures = Array.Empty<char>();
    int figureCount;
    bool wordsStale;

    [SceneField]
    public string text
    {
        get
        {
            if (wordsStale)
            {
                words = new string(figures, 0, figureCount);
                wordsStale = false;
            }
            return words!;
        }
        set
        {
            words = value;
            wordsStale = false;
        }
    }

    /// <summary>The words shown, without making their string.</summary>
    public ReadOnlySpan<char> Chars => wordsStale ? figures.AsSpan(0, figureCount) : words.AsSpan();

    /// <summary>Shows these characters. Nothing changes when they are the words already shown; otherwise they are
    /// copied into the label's own characters, which grow only past the longest words it has shown.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        // a null text reads as empty: setting empty characters makes it ""
        if ((wordsStale || words is not null) && chars.SequenceEqual(Chars)) return;
        if (chars.Length > figures.Length) figures = new char[Math.Max(16, Math.Max(chars.Length, figures.Length * 2))];
        chars.CopyTo(figures);
        figureCount = chars.Length;
        wordsStale = true;
        words = null;
    }

    /// <summary>Shows a whole number, as "42".</summary>
    public void SetNumber(long value)
    {
        Span<char> buffer = stackalloc char[20];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        SetChars(buffer[..n]);
    }

    public float fontSize = 24f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Draws a dark outline behind the letters so they read over the sky.</summary>
    public bool outline = true;
    /// <summary>Takes touches (hit tests) when set; text lets them through by default.</summary>
    public bool raycastTarget;
}
