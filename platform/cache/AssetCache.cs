using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Featherfall.Platform;

/// <summary>Things the game makes for itself (painted pictures, built meshes, a font's atlas) kept in the data folder
/// so the next start reads them instead of making them again. Each entry is one file per name, written atomically,
/// and carries the hash of what it was made from: an entry of other content, of another format, or damaged is
/// ignored with a log line and made again (the new one replaces it). Any thread may read and write; nothing here
/// throws for a file it cannot read or write.</summary>
/// <remarks>File layout: "FFASSET\n", the format version (int32), the content hash (uint64), the payload's length
/// (int64), the payload's checksum (uint64), the payload. Little-endian.</remarks>
public sealed class AssetCache
{
    /// <summary>The layout of the entry files; an entry of another version is made again.</summary>
    public const int FormatVersion = 1;
    /// <summary>The folder under the data folder that holds the entries.</summary>
    public const string FolderName = "cache";
    const string Extension = ".asset";
    static readonly byte[] Magic = "FFASSET\n"u8.ToArray();
    const int HeaderBytes = 8 + 4 + 8 + 8 + 8;

    readonly FileLayer files;
    readonly ConcurrentQueue<string> lines = new();
    int writeFailures;

    /// <param name="folder">Where the entries live (made on the first write).</param>
    public AssetCache(string folder, FileLayer? files = null)
    {
        Folder = folder;
        this.files = files ?? FileLayer.Disk;
    }

    public string Folder { get; }

    /// <summary>The cache in a data folder.</summary>
    public static AssetCache InDataFolder(string dataDir) => new(Path.Combine(dataDir, FolderName));

    /// <summary>The file of an entry.</summary>
    public string PathOf(string kind, string name) => Path.Combine(Folder, kind + "." + SafeName(name) + Extension);

    /// <summary>The payload kept for an entry made from content of this hash, or null when there is none, or it is
    /// stale or damaged (said in a log line).</summary>
    public byte[]? Read(string kind, string name, ulong contentHash)
    {
        var path = PathOf(kind, name);
        byte[] bytes;
        try
        {
            if (files.KindOf(path) != EntryKind.File) return null;
            bytes = files.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(path, $"could not be read ({e.Message})");
            return null;
        }
        var problem = Check(bytes, contentHash, out var payload);
        if (problem is null) return payload;
        Say(path, problem);
        return null;
    }

    static string? Check(byte[] bytes, ulong contentHash, out byte[]? payload)
    {
        payload = null;
        var span = bytes.AsSpan();
        if (span.Length < HeaderBytes || !span[..8].SequenceEqual(Magic)) return "is not a cache entry (damaged)";
        int version = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (version != FormatVersion) return $"is of format {version}, not {FormatVersion} (stale)";
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(span[12..]);
        if (hash != contentHash) return "was made from other content (stale)";
        long length = BinaryPrimitives.ReadInt64LittleEndian(span[20..]);
        if (length != span.Length - HeaderBytes) return $"holds {span.Length - HeaderBytes} bytes where its header says {length} (damaged)";
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(span[28..]);
        var body = span[HeaderBytes..];
        if (Checksum(body) != sum) return "does not match its checksum (damaged)";
        payload = body.ToArray();
        return null;
    }

    /// <summary>Keeps a payload for an entry, replacing what was there; a failure is logged (the first few) and the
    /// game goes on without the entry.</summary>
    public void Write(string kind, string name, ulong contentHash, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(kind, name);
        var bytes = new byte[HeaderBytes + payload.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(span[12..], contentHash);
        BinaryPrimitives.WriteInt64LittleEndian(span[20..], payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(span[28..], Checksum(payload));
        payload.CopyTo(span[HeaderBytes..]);
        try
        {
            AtomicFile.RemoveLeftovers(path, files);
            AtomicFile.Write(path, bytes, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref writeFailures) <= 3) lines.Enqueue($"cache: could not keep {path}: {e.Message}");
        }
    }

    void Say(string path, string problem) => lines.Enqueue($"cache: {path} {problem}; making it again");

    /// <summary>Takes the next line to log (the cache is used from other threads; the log is the main thread's).</summary>
    public bool TryTakeLine(out string line) => lines.TryDequeue(out line!);

    /// <summary>Moves the waiting lines into a log.</summary>
    public void DrainInto(DiagnosticLog log)
    {
        while (lines.TryDequeue(out var line)) log.Write(line);
    }

    static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        // names that differ only in the characters replaced keep files of their own
        if (sb.ToString() != name) sb.Append('-').Append(Hash(name).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // ---- hashes (stable across runs and machines, unlike string.GetHashCode)

    /// <summary>A 64-bit hash of some text, for content keys.</summary>
    public static ulong Hash(string text) => Checksum(MemoryMarshal.AsBytes(text.AsSpan()));

    /// <summary>Two hashes combined into one, for keys of several parts.</summary>
    public static ulong Combine(ulong a, ulong b) => Mix(a ^ Mix(b + 0x9E3779B97F4A7C15UL));

    /// <summary>A fast 64-bit checksum of bytes; it finds damage, not tampering.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 0xCBF29CE484222325UL ^ (ulong)bytes.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = BitOperations.RotateLeft(h ^ (w * 0x87C37B91114253D5UL), 31) * 0x4CF5AD432745937FUL;
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 0x100000001B3UL;
        return Mix(h);
    }

    static ulong Mix(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 33);
    }
}
