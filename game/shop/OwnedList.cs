using System.Globalization;
using Featherfall.Platform;

namespace Featherfall.Game.Shop;

/// <summary>The stored list of owned item indices ("0,3,1"): the first item is owned from the start, each purchase
/// appends "," and its index.</summary>
public static class OwnedList
{
    /// <summary>Reads one entry; false for a piece that is not a decimal index of one of <paramref name="count"/> items.</summary>
    public static bool TryEntry(string piece, int count, out int index) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index) && index >= 0 && index < count;

    /// <summary>Whether the list names <paramref name="index"/>; damaged pieces are passed over.</summary>
    public static bool Contains(string list, int index)
    {
        foreach (var piece in list.Split(','))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) && k == index) return true;
        return false;
    }

    /// <summary>The list after buying <paramref name="index"/>.</summary>
    public static string Append(string list, int index) => list + "," + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Names the key and the piece of a damaged list; the rest of the list still counts.</summary>
    public static void WarnDamaged(SceneObject where, string key, string piece, int count) =>
        Log.Warn($"{where.Path}: \"{key}\" holds \"{piece}\", which is not the index of one of its {count} items; the entry is skipped");
}
