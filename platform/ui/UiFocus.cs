using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Keyboard focus over the buttons that can be pressed now: Tab and Shift+Tab go round them in reading
/// order, arrows move to the nearest one in that direction, Enter presses the focused button or the panel's default,
/// a button's own key presses it.</summary>
/// <remarks>While a panel (<see cref="UiPanel"/>) is up, only its buttons are in reach; otherwise every button that is
/// not on a panel. A focused button that leaves the reach loses the focus.</remarks>
sealed class UiFocus
{
    /// <summary>A button drawn this frame: where it lies, the panel it is on, and whether it takes presses now.</summary>
    internal readonly record struct Entry(UiButton Button, ScreenRect Rect, UiPanel? Panel, bool Pressable);

    readonly List<Entry> seen = new();
    readonly List<Entry> reach = new();
    readonly List<Entry> order = new();
    readonly Comparison<Entry> readingOrder;
    float rowHeight = 1f;

    public UiFocus() => readingOrder = ReadingOrder;

    public UiButton? Focused { get; private set; }
    /// <summary>The topmost panel showing a button that can be pressed (even one still opening), or null.</summary>
    public UiPanel? Panel { get; private set; }

    internal void Begin() => seen.Clear();

    internal void Add(UiButton b, ScreenRect rect, UiPanel? panel, bool pressable) => seen.Add(new Entry(b, rect, panel, pressable));

    /// <summary>Picks the topmost panel that is up and the buttons in reach.</summary>
    internal void End()
    {
        Panel = null;
        for (int i = seen.Count - 1; i >= 0; i--)
            if (seen[i].Panel is { } p && seen[i].Button.interactable) { Panel = p; break; }
        reach.Clear();
        foreach (var e in seen)
            if (e.Panel == Panel && e.Pressable && e.Button.interactable) reach.Add(e);
        if (Focused is not null && IndexOf(Focused) < 0) Focused = null;
    }

    internal bool InReach(UiButton b) => IndexOf(b) >= 0;

    int IndexOf(UiButton b)
    {
        for (int i = 0; i < reach.Count; i++) if (reach[i].Button == b) return i;
        return -1;
    }

    public void Clear() => Focused = null;

    public bool Focus(UiButton? b)
    {
        if (b is null || !InReach(b)) return false;
        Focused = b;
        return true;
    }

    public bool Move(UiNav nav)
    {
        if (reach.Count == 0) return false;
        if (Focused is null)
        {
            var start = Panel?.defaultButton is { } d && InReach(d) ? d : null;
            if (start is null)
            {
                SortReadingOrder();
                start = (nav == UiNav.Previous ? order[^1] : order[0]).Button;
            }
            Focused = start;
            return true;
        }
        if (nav is UiNav.Next or UiNav.Previous)
        {
            SortReadingOrder();
            int i = 0;
            while (order[i].Button != Focused) i++;
            int step = nav == UiNav.Next ? 1 : -1;
            Focused = order[(i + step + order.Count) % order.Count].Button;
            return true;
        }
        var best = Nearest(nav);
        if (best is not null) Focused = best;
        return best is not null;
    }

    /// <summary>The closest button whose centre lies in the direction, favouring those straight ahead.</summary>
    UiButton? Nearest(UiNav nav)
    {
        var from = reach[IndexOf(Focused!)].Rect.Center;
        var dir = nav switch { UiNav.Left => -Vector2.UnitX, UiNav.Right => Vector2.UnitX, UiNav.Up => -Vector2.UnitY, _ => Vector2.UnitY };
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in reach)
        {
            if (e.Button == Focused) continue;
            var d = e.Rect.Center - from;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 0.5f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + side * 2f;
            if (score < bestScore) { bestScore = score; best = e.Button; }
        }
        return best;
    }

    // top to bottom in rows of half the smallest button's height, then left to right
    void SortReadingOrder()
    {
        order.Clear();
        order.AddRange(reach);
        rowHeight = float.MaxValue;
        foreach (var e in reach) rowHeight = MathF.Min(rowHeight, e.Rect.Height * 0.5f);
        rowHeight = MathF.Max(1f, rowHeight);
        order.Sort(readingOrder);
    }

    int ReadingOrder(Entry a, Entry b)
    {
        var ca = a.Rect.Center; var cb = b.Rect.Center;
        int rowA = (int)MathF.Round(ca.Y / rowHeight), rowB = (int)MathF.Round(cb.Y / rowHeight);
        return rowA != rowB ? rowA.CompareTo(rowB) : ca.X.CompareTo(cb.X);
    }

    /// <summary>The button Enter presses now: the focused one, else the panel's default when it can be pressed.</summary>
    public UiButton? SubmitTarget =>
        Focused ?? (Panel?.defaultButton is { } d && InReach(d) ? d : null);

    /// <summary>A button in reach whose key is this one; under a hint that leaves the keys to play, a button off the
    /// panels too (F still sends the dog while a hint is up).</summary>
    public UiButton? WithKey(string key)
    {
        foreach (var e in reach)
            if (HasKey(e, key)) return e.Button;
        if (Panel is { holdsKeys: false })
            foreach (var e in seen)
                if (e.Panel is null && e.Pressable && e.Button.interactable && HasKey(e, key)) return e.Button;
        return null;
    }

    static bool HasKey(in Entry e, string key) =>
        e.Button.key.Length > 0 && string.Equals(e.Button.key, key, StringComparison.OrdinalIgnoreCase);
}
