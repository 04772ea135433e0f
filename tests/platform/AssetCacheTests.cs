/*
 * Checks AssetCache against a real folder on disk. xUnit builds a new instance of the class for
 * each test, so each gets a temporary folder of its own, which Dispose deletes. The cache reports
 * trouble as queued text lines, so the tests pair a Read or Write with Lines(), which empties that
 * queue. Kind and name choose the entry's file, and the number given with them must match at
 * reading for the payload to come back.
 */
using System.Buffers.Binary;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>The data folder's cache of things the game makes for itself: what was kept comes back unchanged, and a
/// missing, stale or damaged entry is never handed out.</summary>
public sealed class AssetCacheTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("featherfall-cache-").FullName;
    readonly AssetCache cache;
    /// <summary>
    /// The cast wraps past 255, so i = 37 (259) gives 3.
    /// </summary>
    static readonly byte[] Payload = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public AssetCacheTests() => cache = new AssetCache(Path.Combine(folder, "cache"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Takes the lines out as it reads them, so a second call returns just what was said since the
    /// first.
    /// </summary>
    List<string> Lines()
    {
        var lines = new List<string>();
        while (cache.TryTakeLine(out var line)) lines.Add(line);
        return lines;
    }

    [Fact]
    public void A_kept_entry_comes_back_as_written_and_replaces_the_one_before_without_leaving_files_behind()
    {
        // An entry that was never written is an ordinary miss: null, and no line about it.
        Assert.Null(cache.Read("texture", "grass", 42));
        Assert.Empty(Lines());

        cache.Write("texture", "grass", 41, new byte[] { 1, 2, 3 });
        // a write cut short by a kill leaves its temporary file; the next write of that entry removes it
        var leftover = cache.PathOf("texture", "grass") + AtomicFile.TempMarker + "999-abc";
        File.WriteAllText(leftover, "half");
        cache.Write("texture", "grass", 42, Payload);

        Assert.Equal(Payload, cache.Read("texture", "grass", 42));
        Assert.Empty(Lines());
        // One file in the folder proves two things: the leftover is gone, and number 42 overwrote
        // number 41 instead of getting a file beside it.
        Assert.Equal(new[] { cache.PathOf("texture", "grass") }, Directory.GetFiles(cache.Folder));
        // names a file system would misread get files of their own
        cache.Write("picture", "../up", 1, Payload);
        // Written between the other entry's write and its read, so if both names led to one file
        // the read below would not give Payload.
        cache.Write("picture", "._up", 1, new byte[] { 9 });
        Assert.Equal(Payload, cache.Read("picture", "../up", 1));
        Assert.StartsWith(cache.Folder, Path.GetFullPath(cache.PathOf("picture", "../up")), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Spoilt => new()
    {
        { "truncated", "damaged" },
        { "payload byte flipped", "damaged" },
        { "header length changed", "damaged" },
        { "not an entry at all", "damaged" },
        { "empty file", "damaged" },
        { "made from other content", "stale" },
        { "another format", "stale" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_stale_or_damaged_entry_is_ignored_with_a_line_naming_it_and_the_next_write_mends_it(string how, string said)
    {
        cache.Write("sprite", "coin", 7, Payload);
        var path = cache.PathOf("sprite", "coin");
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated": bytes = bytes[..^10]; break;
            case "payload byte flipped": bytes[^500] ^= 0x10; break;
            // The length field is an Int64 at offset 20; it now says 999 while 1000 payload bytes
            // follow.
            case "header length changed": BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(20), Payload.Length - 1); break;
            case "not an entry at all": bytes = "{ \"grass\": true }"u8.ToArray(); break;
            case "empty file": bytes = Array.Empty<byte>(); break;
            // Number 8 goes to the same path as number 7, so the file is whole but answers to
            // another number than the read below asks for.
            case "made from other content": cache.Write("sprite", "coin", 8, Payload); bytes = File.ReadAllBytes(path); break;
            case "another format": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), AssetCache.FormatVersion + 1); break;
        }
        // For "made from other content" this puts back the bytes just read; the other cases spoil
        // the file here.
        File.WriteAllBytes(path, bytes);

        Assert.Null(cache.Read("sprite", "coin", 7));
        var line = Assert.Single(Lines());
        Assert.Contains(path, line);
        Assert.Contains(said, line);
        Assert.EndsWith("making it again", line);

        cache.Write("sprite", "coin", 7, Payload);
        Assert.Equal(Payload, cache.Read("sprite", "coin", 7));
        Assert.Empty(Lines());
    }

    [Fact]
    public void A_cache_that_cannot_be_written_says_so_and_the_game_goes_on_without_it()
    {
        // a plain file where the cache folder should be: nothing can be made under it
        var blocked = new AssetCache(Path.Combine(folder, "blocked"));
        File.WriteAllText(blocked.Folder, "not a folder");

        blocked.Write("mesh", "tree", 1, Payload);

        Assert.Null(blocked.Read("mesh", "tree", 1));
        Assert.True(blocked.TryTakeLine(out var line));
        Assert.StartsWith("cache: could not keep", line);
        // The failed write neither threw nor removed the file standing in its way.
        Assert.Equal("not a folder", File.ReadAllText(blocked.Folder));
    }

    [Fact]
    public void Hashes_are_the_same_in_every_run_and_tell_apart_what_differs()
    {
        // fixed figures: a key that changed from run to run would make everything again at every start
        Assert.Equal(AssetCache.Hash("grass"), AssetCache.Hash("grass"));
        Assert.NotEqual(AssetCache.Hash("grass"), AssetCache.Hash("grasS"));
        Assert.NotEqual(AssetCache.Combine(1, 2), AssetCache.Combine(2, 1));
        // Both arrays hold nothing but zeros, so just their length can tell them apart.
        Assert.NotEqual(AssetCache.Checksum(new byte[9]), AssetCache.Checksum(new byte[10]));
        // Two calls within one run would agree even if the hash were seeded at start-up; a literal
        // figure fails as soon as the result depends on the run or the algorithm changes.
        Assert.Equal(0x4df831b218b21eb6UL, AssetCache.Checksum("FFASSET\n"u8));
    }
}
