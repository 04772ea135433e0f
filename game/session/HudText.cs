using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Session;

/// <summary>Writes a label that is refreshed every frame: the words are composed on the stack and a new string is
/// made only when they differ from what the label already shows, so a steady counter makes no garbage.</summary>
public static class HudText
{
    // room for two numbers; longer words (names from content tables) are simply built as a string
    const int StackChars = 128;
    // the runtime keeps the strings of the numbers below this once each has been made
    const int RuntimeKeeps = 300;
    // counts against a target this small have their texts made ahead, from 0 to twice the target and a little over
    const int CountedTargets = 1000;
    const int CountsPast = 512;

    static HudText()
    {
        // a countdown or a counter then never makes the string of a small number in play
        for (int i = 0; i < RuntimeKeeps; i++) _ = i.ToString(CultureInfo.InvariantCulture);
    }

    // "3/10": the texts of every count against a small target, made together when the target is first shown
    static readonly Dictionary<int, string[]> counts = new();

    static string? CountText(int value, int of)
    {
        if (of < 0 || of > CountedTargets || value < 0) return null;
        string[]? texts;
        lock (counts)
            if (!counts.TryGetValue(of, out texts))
            {
                texts = new string[2 * of + CountsPast];
                for (int i = 0; i < texts.Length; i++)
                    texts[i] = i.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
                counts[of] = texts;
            }
        return value < texts.Length ? texts[value] : null;
    }

    /// <summary>A number, as "42".</summary>
    public static void Show(UiText label, int value)
    {
        Span<char> buffer = stackalloc char[StackChars];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        // the runtime keeps the strings of small numbers, so a countdown's new second usually costs nothing either
        if (!buffer[..n].SequenceEqual(label.text)) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A count against its target, as "3/10".</summary>
    public static void Show(UiText label, int value, int of)
    {
        if (CountText(value, of) is { } made)
        {
            if (!ReferenceEquals(made, label.text) && made != label.text) label.text = made;
            return;
        }
        // formatted by the numbers themselves: an interpolated write boxes them once the code is recompiled hot
        Span<char> buffer = stackalloc char[StackChars];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = '/';
        of.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
        Set(label, buffer[..(n + m)]);
    }

    /// <summary>Words joined as they stand, as "Gun: " + "Rifle".</summary>
    public static void Show(UiText label, string first, string second, string third = "")
    {
        int length = first.Length + second.Length + third.Length;
        if (length > StackChars)
        {
            var joined = string.Concat(first, second, third);
            if (joined != label.text) label.text = joined;
            return;
        }
        Span<char> buffer = stackalloc char[StackChars];
        first.CopyTo(buffer);
        second.CopyTo(buffer[first.Length..]);
        third.CopyTo(buffer[(first.Length + second.Length)..]);
        Set(label, buffer[..length]);
    }

    static void Set(UiText label, ReadOnlySpan<char> words)
    {
        if (!words.SequenceEqual(label.text)) label.text = new string(words);
    }
}
