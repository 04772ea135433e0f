using System.Text;
using Featherfall.Platform;

namespace Featherfall.Soak;

/// <summary>A disk in memory under the file layer, for what a real one cannot be made to do on demand: lose power
/// after any step of a save, fill up, or refuse writes.</summary>
/// <remarks>As on a journalled Linux file system, written bytes reach the platter only when their file is
/// flushed, and new, renamed and removed names only when their folder is flushed. <see cref="PowerCut"/> keeps
/// only what reached it. Folders are flat: every path is a name in its one parent folder.</remarks>
public sealed class SimulatedDisk : FileLayer
{
    sealed class Node
    {
        public EntryKind Kind;
        public byte[] Cached = Array.Empty<byte>();
        public byte[] Durable = Array.Empty<byte>();
        public string LinkTarget = "";
    }

    /// <summary>Thrown by the step at which the power goes.</summary>
    public sealed class PowerLost : Exception
    {
        public PowerLost(string step) : base($"the power went before {step}") { }
    }

    Dictionary<string, Node> names = new(StringComparer.Ordinal);
    Dictionary<string, Node> durableNames = new(StringComparer.Ordinal);
    readonly HashSet<string> folders = new(StringComparer.Ordinal);

    /// <summary>Steps (create, write, flush, rename, folder flush, remove) taken so far.</summary>
    public int Steps { get; private set; }
    /// <summary>The power goes just before this step (counted from 1); 0 never.</summary>
    public int CutBeforeStep { get; set; }
    /// <summary>Bytes the disk can hold in files; writes past it fail as a full disk does.</summary>
    public long Capacity { get; set; } = long.MaxValue;
    /// <summary>Every write refused, as in a folder that cannot be written.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>The names of the steps, in order, for reports.</summary>
    public List<string> Journal { get; } = new();

    public SimulatedDisk(params string[] knownFolders)
    {
        foreach (var f in knownFolders) folders.Add(Norm(f));
    }

    static string Norm(string path) => Path.GetFullPath(path);

    void Step(string what)
    {
        Steps++;
        if (CutBeforeStep > 0 && Steps == CutBeforeStep) throw new PowerLost(what);
        Journal.Add(what);
    }

    void Writable(string path)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>The power goes now: only what was flushed is left, and the disk runs again.</summary>
    public void PowerCut()
    {
        names = new Dictionary<string, Node>(durableNames, StringComparer.Ordinal);
        foreach (var n in names.Values) n.Cached = n.Durable;
        CutBeforeStep = 0;
    }

    long Used => names.Values.Sum(n => (long)n.Cached.Length);

    // ---- set-up for tests

    public void PutFile(string path, byte[] contents)
    {
        var n = new Node { Kind = EntryKind.File, Cached = contents, Durable = contents };
        names[Norm(path)] = n;
        durableNames[Norm(path)] = n;
    }

    public void PutFile(string path, string contents) => PutFile(path, Encoding.UTF8.GetBytes(contents));

    public void PutLink(string path, string target)
    {
        var n = new Node { Kind = EntryKind.Link, LinkTarget = target };
        names[Norm(path)] = n;
        durableNames[Norm(path)] = n;
    }

    public void PutFolder(string path) => folders.Add(Norm(path));

    public byte[]? Contents(string path) => names.TryGetValue(Norm(path), out var n) && n.Kind == EntryKind.File ? n.Cached : null;

    public IReadOnlyList<string> AllNames => names.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    // ---- the layer

    public override EntryKind KindOf(string path)
    {
        var p = Norm(path);
        if (names.TryGetValue(p, out var n)) return n.Kind;
        return folders.Contains(p) ? EntryKind.Folder : EntryKind.Missing;
    }

    public override long LengthOf(string path) => Get(path).Cached.Length;

    public override byte[] ReadAll(string path)
    {
        var n = Get(path);
        if (n.Kind != EntryKind.File) throw new IOException($"'{path}' is not a file");
        return (byte[])n.Cached.Clone();
    }

    Node Get(string path) => names.TryGetValue(Norm(path), out var n) ? n : throw new FileNotFoundException($"Could not find file '{path}'.", path);

    public override IWrittenFile CreateNew(string path)
    {
        var p = Norm(path);
        Writable(p);
        if (!folders.Contains(Path.GetDirectoryName(p)!)) throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        if (names.ContainsKey(p) || folders.Contains(p)) throw new IOException($"The file '{path}' already exists.");
        Step("create " + Path.GetFileName(p));
        var n = new Node { Kind = EntryKind.File };
        names[p] = n;
        return new Written(this, n, Path.GetFileName(p));
    }

    sealed class Written(SimulatedDisk disk, Node node, string name) : IWrittenFile
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            disk.Step("write " + name);
            if (disk.Used + bytes.Length > disk.Capacity) throw new IOException("No space left on device");
            var joined = new byte[node.Cached.Length + bytes.Length];
            node.Cached.CopyTo(joined, 0);
            bytes.CopyTo(joined.AsSpan(node.Cached.Length));
            node.Cached = joined;
        }

        public void Flush()
        {
            disk.Step("flush " + name);
            node.Durable = node.Cached;
        }

        public void Dispose() { }
    }

    public override void Replace(string from, string to)
    {
        var (f, t) = (Norm(from), Norm(to));
        Writable(t);
        var n = Get(f);
        if (folders.Contains(t)) throw new IOException($"'{to}' is a folder");
        Step($"rename {Path.GetFileName(f)} to {Path.GetFileName(t)}");
        names.Remove(f);
        names[t] = n;
    }

    public override void MoveAside(string from, string to)
    {
        var (f, t) = (Norm(from), Norm(to));
        Writable(t);
        if (names.ContainsKey(t) || folders.Contains(t)) throw new IOException($"'{to}' already exists");
        Step($"move {Path.GetFileName(f)} aside");
        if (folders.Remove(f)) { folders.Add(t); return; }
        var n = Get(f);
        names.Remove(f);
        names[t] = n;
    }

    public override void FlushFolder(string folder)
    {
        var dir = Norm(folder);
        Step("flush folder");
        foreach (var k in durableNames.Keys.Where(k => Path.GetDirectoryName(k) == dir).ToList()) durableNames.Remove(k);
        foreach (var (k, n) in names) if (Path.GetDirectoryName(k) == dir) durableNames[k] = n;
    }

    public override void Delete(string path)
    {
        var p = Norm(path);
        Writable(p);
        if (!names.ContainsKey(p)) return;
        Step("remove " + Path.GetFileName(p));
        names.Remove(p);
    }

    public override void CreateFolder(string folder)
    {
        var p = Norm(folder);
        if (folders.Contains(p)) return;
        if (names.ContainsKey(p)) throw new IOException($"'{folder}' is a file, not a folder");
        Writable(p);
        folders.Add(p);
    }

    public override IReadOnlyList<string> Named(string folder, string prefix)
    {
        var dir = Norm(folder);
        return names.Keys.Where(k => Path.GetDirectoryName(k) == dir && Path.GetFileName(k).StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal).ToList();
    }
}
