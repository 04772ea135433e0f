using System.Numerics;

namespace Featherfall.Platform;

/// <summary>A uniform grid of the bodies kept outside the simulation (kinematic bodies moved by their transforms):
/// each is listed in every cell its bounds touch, and moves between cells only when its bounds cross a cell edge.</summary>
/// <remarks>A cell is a chain of links taken from one pool shared by all cells, and leaves the map when it empties.
/// The pool and the map are given room for the most cells each entry can touch when the entry comes in, so a flock
/// that crowds into a few cells or spreads over many makes nothing while it flies. Queries stamp the entries they
/// have looked at, so an entry in several cells is tested once per query.</remarks>
internal sealed class MovedGrid
{
    public const float CellSize = 8f;
    const float InvCell = 1f / CellSize;
    // a ray walks at most this many cells; past them it tests every entry instead
    const int MaxWalk = 4096;

    // A cell's entries in the order an array would hold them: a new one at the end, a removed one replaced by the
    // last (so queries visit them in the same order as ever). Head and Tail are links; the cell is empty at Count 0.
    struct Cell
    {
        public int Head, Tail, Count;
    }

    // the links: the entry each holds and the links before and after it in its cell (free links chain by Next)
    PhysicsEntry?[] linkEntry = Array.Empty<PhysicsEntry>();
    int[] linkNext = Array.Empty<int>(), linkPrev = Array.Empty<int>();
    int usedLinks, freeLinks = -1;
    // the links the entries in the grid could need at most, each as many as the cells its bounds can touch
    int reserved;
    const int RoomAhead = 4096;

    readonly Dictionary<long, Cell> cells = new(RoomAhead);
    readonly List<PhysicsEntry> all = new();
    readonly List<PhysicsEntry> huge = new();
    const int MaxCellsPerEntry = 512;
    int stamp;
    // grows to take in every entry placed so far; a ray is clipped to it
    Vector3 boundsMin = new(float.MaxValue), boundsMax = new(float.MinValue);

    public MovedGrid() => Room(RoomAhead);

    // an entry's bounds keep their size as it turns (a sphere about it), so the cells it can touch are known at once
    static int MostCells(PhysicsEntry e)
    {
        float size = MathF.Max(e.BoundsMax.X - e.BoundsMin.X, MathF.Max(e.BoundsMax.Y - e.BoundsMin.Y, e.BoundsMax.Z - e.BoundsMin.Z));
        if (!(size >= 0f)) return 0;
        float perAxis = MathF.Floor(size * InvCell) + 2f;
        float most = perAxis * perAxis * perAxis;
        return most > MaxCellsPerEntry ? 0 : (int)most;
    }

    void Room(int links)
    {
        if (links <= linkEntry.Length) return;
        // a quarter more than asked, so a sky that grows by a few birds does not grow these each time
        int size = Math.Max(links, linkEntry.Length + linkEntry.Length / 4);
        Array.Resize(ref linkEntry, size);
        Array.Resize(ref linkNext, size);
        Array.Resize(ref linkPrev, size);
        cells.EnsureCapacity(size);
    }

    int NewLink(PhysicsEntry e)
    {
        int link = freeLinks;
        if (link >= 0) freeLinks = linkNext[link];
        else
        {
            // only a body whose bounds grew since it came in can get here
            if (usedLinks == linkEntry.Length) Room(usedLinks * 2);
            link = usedLinks++;
        }
        linkEntry[link] = e;
        return link;
    }

    void FreeLink(int link)
    {
        linkEntry[link] = null;
        linkNext[link] = freeLinks;
        freeLinks = link;
    }

    int Enter(int x, int y, int z, PhysicsEntry e)
    {
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, y, z), out _);
        int link = NewLink(e);
        linkNext[link] = -1;
        if (c.Count == 0)
        {
            c.Head = link;
            linkPrev[link] = -1;
        }
        else
        {
            linkNext[c.Tail] = link;
            linkPrev[link] = c.Tail;
        }
        c.Tail = link;
        c.Count++;
        return link;
    }

    /// <param name="slot">The cell's place among the cells of the entry's bounds, where its link is kept.</param>
    void Leave(int x, int y, int z, PhysicsEntry e, int slot)
    {
        long key = Key(x, y, z);
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(cells, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref c)) return;
        int link = e.GridLinks[slot];
        if (link < 0 || link >= linkEntry.Length || linkEntry[link] != e)
            for (link = c.Head; link >= 0 && linkEntry[link] != e; link = linkNext[link]) { }
        if (link < 0) return;
        // the last entry takes its place (and keeps where it is now), and the last link goes
        int last = c.Tail;
        if (link != last)
        {
            var moved = linkEntry[last]!;
            linkEntry[link] = moved;
            moved.GridLinks[SlotOf(moved, x, y, z)] = link;
        }
        int before = linkPrev[last];
        if (before >= 0) linkNext[before] = -1;
        c.Tail = before;
        FreeLink(last);
        if (--c.Count == 0) cells.Remove(key);
    }

    // a cell's place among the cells of an entry's bounds, in the order Place visits them
    static int SlotOf(PhysicsEntry e, int x, int y, int z) =>
        ((x - e.CellMin.X) * (e.CellMax.Y - e.CellMin.Y + 1) + (y - e.CellMin.Y)) * (e.CellMax.Z - e.CellMin.Z + 1) + (z - e.CellMin.Z);

    public int Count => all.Count;

    public IReadOnlyList<PhysicsEntry> Entries => all;

    static int Floor(float v) => (int)MathF.Floor(v * InvCell);

    static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    public void Add(PhysicsEntry e)
    {
        e.GridIndex = all.Count;
        all.Add(e);
        e.GridReserve = MostCells(e);
        // kept with the entry, so a body that comes back makes none
        if (e.GridLinks.Length < e.GridReserve) e.GridLinks = new int[e.GridReserve];
        reserved += e.GridReserve;
        Room(reserved);
        e.CellMin = new Int3(Floor(e.BoundsMin.X), Floor(e.BoundsMin.Y), Floor(e.BoundsMin.Z));
        e.CellMax = new Int3(Floor(e.BoundsMax.X), Floor(e.BoundsMax.Y), Floor(e.BoundsMax.Z));
        Place(e, add: true);
        Grow(e);
    }

    public void Remove(PhysicsEntry e)
    {
        if (e.GridIndex < 0) return;
        Place(e, add: false);
        int last = all.Count - 1;
        var moved = all[last];
        all[e.GridIndex] = moved;
        moved.GridIndex = e.GridIndex;
        all.RemoveAt(last);
        e.GridIndex = -1;
        reserved -= e.GridReserve;
        e.GridReserve = 0;
        if (all.Count == 0) { boundsMin = new Vector3(float.MaxValue); boundsMax = new Vector3(float.MinValue); }
    }

    /// <summary>The entry's bounds changed: it changes cells only when they crossed a cell edge.</summary>
    public void Moved(PhysicsEntry e)
    {
        var lo = new Int3(Floor(e.BoundsMin.X), Floor(e.BoundsMin.Y), Floor(e.BoundsMin.Z));
        var hi = new Int3(Floor(e.BoundsMax.X), Floor(e.BoundsMax.Y), Floor(e.BoundsMax.Z));
        Grow(e);
        if (lo == e.CellMin && hi == e.CellMax) return;
        Place(e, add: false);
        e.CellMin = lo;
        e.CellMax = hi;
        Place(e, add: true);
    }

    void Grow(PhysicsEntry e)
    {
        if (Vector3.Max(e.BoundsMax - e.BoundsMin, Vector3.Zero).Length() > MaxCellsPerEntry * CellSize) return;
        boundsMin = Vector3.Min(boundsMin, e.BoundsMin);
        boundsMax = Vector3.Max(boundsMax, e.BoundsMax);
    }

    void Place(PhysicsEntry e, bool add)
    {
        long span = ((long)e.CellMax.X - e.CellMin.X + 1) * ((long)e.CellMax.Y - e.CellMin.Y + 1) * ((long)e.CellMax.Z - e.CellMin.Z + 1);
        if (span > MaxCellsPerEntry)
        {
            // bounds of a size no cell list can hold: every query looks at it
            if (add) huge.Add(e); else huge.Remove(e);
            return;
        }
        // only bounds grown since the entry came in can need more room than it was given
        if (add && e.GridLinks.Length < span) Array.Resize(ref e.GridLinks, (int)span);
        int slot = 0;
        for (int x = e.CellMin.X; x <= e.CellMax.X; x++)
            for (int y = e.CellMin.Y; y <= e.CellMax.Y; y++)
                for (int z = e.CellMin.Z; z <= e.CellMax.Z; z++, slot++)
                {
                    if (add) e.GridLinks[slot] = Enter(x, y, z, e);
                    else Leave(x, y, z, e, slot);
                }
    }

    /// <summary>Every entry whose bounds overlap a box, each once, into a list.</summary>
    public void Query(Vector3 min, Vector3 max, List<PhysicsEntry> into)
    {
        int s = ++stamp;
        int x0 = Floor(min.X), y0 = Floor(min.Y), z0 = Floor(min.Z);
        int x1 = Floor(max.X), y1 = Floor(max.Y), z1 = Floor(max.Z);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > all.Count)
        {
            // a box wider than the crowd: looking at each entry is cheaper than at each cell
            foreach (var e in all) if (Overlaps(e, min, max)) into.Add(e);
            return;
        }
        foreach (var e in huge)
        {
            e.GridStamp = s;
            if (Overlaps(e, min, max)) into.Add(e);
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var c)) continue;
                    for (int link = c.Head, n = 0; n < c.Count; link = linkNext[link], n++)
                    {
                        var e = linkEntry[link]!;
                        if (e.GridStamp == s) continue;
                        e.GridStamp = s;
                        if (Overlaps(e, min, max)) into.Add(e);
                    }
                }
    }

    static bool Overlaps(PhysicsEntry e, Vector3 min, Vector3 max) =>
        e.BoundsMin.X <= max.X && e.BoundsMax.X >= min.X &&
        e.BoundsMin.Y <= max.Y && e.BoundsMax.Y >= min.Y &&
        e.BoundsMin.Z <= max.Z && e.BoundsMax.Z >= min.Z;

    /// <summary>Tests the entries a ray passes, nearest cells first, until a hit nearer than the next cell is known.</summary>
    /// <param name="test">Tests one entry; returns the ray length of its hit, or infinity. Called once per entry.</param>
    /// <returns>The nearest hit's length below <paramref name="maxLength"/>, or infinity.</returns>
    public float Ray(Vector3 origin, Vector3 dir, float maxLength, Func<PhysicsEntry, float> test, out PhysicsEntry? hit)
    {
        hit = null;
        float best = maxLength;
        if (all.Count == 0) return float.PositiveInfinity;
        int s = ++stamp;
        foreach (var e in huge)
        {
            e.GridStamp = s;
            if (!Clip(origin, dir, e.BoundsMin, e.BoundsMax, out float enter, out _) || enter >= best) continue;
            float l = test(e);
            if (l < best) { best = l; hit = e; }
        }
        // clip to the space the entries have used
        if (!Clip(origin, dir, boundsMin, boundsMax, out float t0, out float t1) || t0 >= best) return hit is null ? float.PositiveInfinity : best;
        t1 = MathF.Min(t1, best);

        var p = origin + dir * t0;
        int x = Floor(p.X), y = Floor(p.Y), z = Floor(p.Z);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        // the ray length at which the next cell edge along each axis is crossed, and between edges
        float nextX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * CellSize - origin.X) / dir.X;
        float nextY = stepY == 0 ? float.PositiveInfinity : ((y + (stepY > 0 ? 1 : 0)) * CellSize - origin.Y) / dir.Y;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((z + (stepZ > 0 ? 1 : 0)) * CellSize - origin.Z) / dir.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Y);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Z);

        for (int walked = 0; walked < MaxWalk; walked++)
        {
            if (cells.TryGetValue(Key(x, y, z), out var c))
                for (int link = c.Head, n = 0; n < c.Count; link = linkNext[link], n++)
                {
                    var e = linkEntry[link]!;
                    if (e.GridStamp == s) continue;
                    e.GridStamp = s;
                    if (!Clip(origin, dir, e.BoundsMin, e.BoundsMax, out float enter, out _) || enter >= best) continue;
                    float l = test(e);
                    if (l < best) { best = l; hit = e; }
                }
            // everything past the next edge lies further than the best hit (or the end of the ray)
            float edge = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (edge >= best || edge > t1) return hit is null ? float.PositiveInfinity : best;
            if (nextX <= nextY && nextX <= nextZ) { x += stepX; nextX += deltaX; }
            else if (nextY <= nextZ) { y += stepY; nextY += deltaY; }
            else { z += stepZ; nextZ += deltaZ; }
        }
        // a walk this long (a ray grazing a huge space): finish with every entry not yet seen
        foreach (var e in all)
        {
            if (e.GridStamp == s) continue;
            e.GridStamp = s;
            if (!Clip(origin, dir, e.BoundsMin, e.BoundsMax, out float enter, out _) || enter >= best) continue;
            float l = test(e);
            if (l < best) { best = l; hit = e; }
        }
        return hit is null ? float.PositiveInfinity : best;
    }

    /// <summary>The stretch of a ray (from length 0 on) inside a box.</summary>
    static bool Clip(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float enter, out float exit)
    {
        enter = 0f;
        exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (d == 0f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > enter) enter = a;
            if (b < exit) exit = b;
            if (enter > exit) return false;
        }
        return true;
    }
}

/// <summary>A grid cell's coordinates.</summary>
internal readonly record struct Int3(int X, int Y, int Z);
