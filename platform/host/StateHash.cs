using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Fingerprints of a run's state, to tell whether two runs played the same game: one of the saved
/// progress and one of the scene (every object's path, activity and pose, bit for bit, in tree order).</summary>
public static class StateHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static string Store(PrefStore prefs)
    {
        ulong h = Offset;
        foreach (var k in prefs.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            h = Add(h, k);
            h = Add(h, prefs.GetInt(k));
            h = Add(h, prefs.GetString(k));
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Scene(Engine engine)
    {
        ulong h = Offset;
        foreach (var o in engine.AllObjects())
        {
            h = Add(h, o.Name);
            h = Add(h, o.ActiveInHierarchy ? 1 : 0);
            h = Add(h, o.Transform.Position);
            var q = o.Transform.Rotation;
            h = Add(h, new Vector3(q.X, q.Y, q.Z));
            h = Add(h, BitConverter.SingleToInt32Bits(q.W));
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    static ulong Add(ulong h, int v)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= Prime; }
        return h;
    }

    static ulong Add(ulong h, string s)
    {
        foreach (char c in s) h = Add(h, c);
        return Add(h, s.Length);
    }

    static ulong Add(ulong h, Vector3 v) =>
        Add(Add(Add(h, BitConverter.SingleToInt32Bits(v.X)), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));
}
