using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Writes a label that is refreshed every frame: the words are composed on the stack and copied into the
/// label's own characters only when they differ from what it already shows, so a counter makes no garbage, however
/// many values it goes through (its string is made only if something reads <see cref="UiText.text"/>).</summary>
public static class HudText
{
    // room for two numbers; longer words (names from content tables) are joined as a string
    const int StackChars = 128;

    /// <summary>A number, as "42".</summary>
    public static void Show(UiText label, int value) => label.SetNumber(value);

    /// <summary>A count against its target, as "3/10".</summary>
    public static void Show(UiText label, int value, int of)
    {
        Span<char> buffer = stackalloc char[StackChars];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = '/';
        of.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
        label.SetChars(buffer[..(n + m)]);
    }

    /// <summary>Words joined as they stand, as "Gun: " + "Rifle".</summary>
    public static void Show(UiText label, string first, string second, string third = "")
    {
        int length = first.Length + second.Length + third.Length;
        if (length > StackChars)
        {
            label.SetChars(string.Concat(first, second, third));
            return;
        }
        Span<char> buffer = stackalloc char[StackChars];
        first.CopyTo(buffer);
        second.CopyTo(buffer[first.Length..]);
        third.CopyTo(buffer[(first.Length + second.Length)..]);
        label.SetChars(buffer[..length]);
    }
}
