using System.Globalization;
using System.Security.Cryptography;

namespace Featherfall.Platform;

/// <summary>Writes a whole file so that a crash, a power cut or a full disk leaves the old file or the new one,
/// never a mix, never an empty one.</summary>
/// <remarks>The new contents go to a temporary file of a unique name made exclusively beside the target (so a
/// link or a file planted there is never written through), flushed, renamed over the target, and the folder is
/// flushed so the rename itself survives a power cut. A failed write removes its temporary file; one left by a
/// killed process is removed by <see cref="RemoveLeftovers"/> when the file is next opened.</remarks>
public static class AtomicFile
{
    /// <summary>Between the target's name and the unique part of a temporary file's name.</summary>
    public const string TempMarker = ".tmp-";

    public static void Write(string path, ReadOnlySpan<byte> contents, FileLayer? files = null, Action<string>? beforeReplace = null)
    {
        files ??= FileLayer.Disk;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        files.CreateFolder(folder);
        var temp = TempName(path);
        IWrittenFile? file = null;
        bool created = false, renamed = false;
        try
        {
            file = files.CreateNew(temp);
            created = true;
            file.Write(contents);
            file.Flush();
            file.Dispose();
            file = null;
            beforeReplace?.Invoke(temp);
            files.Replace(temp, path);
            renamed = true;
            files.FlushFolder(folder);
        }
        finally
        {
            file?.Dispose();
            // only our own file: a name that was taken is left alone
            if (created && !renamed) TryDelete(files, temp);
        }
    }

    /// <summary>Removes the temporary files that writes of this target left when their process was killed.
    /// Only the folder's owner calls it (one running copy per data folder), so no write of another is cut short.</summary>
    public static int RemoveLeftovers(string path, FileLayer? files = null)
    {
        files ??= FileLayer.Disk;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        int removed = 0;
        IReadOnlyList<string> names;
        try { names = files.Named(folder, Path.GetFileName(path) + TempMarker); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var leftover in names)
        {
            if (files.KindOf(leftover) is not (EntryKind.File or EntryKind.Link)) continue;
            if (TryDelete(files, leftover)) removed++;
        }
        return removed;
    }

    /// <summary>Moves a damaged file (or whatever stands in its place) to "name.damaged-time[-n]", a fresh name each
    /// time so an earlier damaged copy is never overwritten, and flushes the folder so the new name survives a power
    /// cut. Null when that worked; otherwise the reason (the file may still be in place: check before writing).</summary>
    public static string? SetAside(string path, out string aside, FileLayer? files = null)
    {
        files ??= FileLayer.Disk;
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = stamp;
        try
        {
            for (int n = 2; files.KindOf(aside) != EntryKind.Missing; n++) aside = $"{stamp}-{n}";
            files.MoveAside(path, aside);
            files.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static string TempName(string path)
    {
        Span<byte> random = stackalloc byte[6];
        RandomNumberGenerator.Fill(random);
        return path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(random);
    }

    static bool TryDelete(FileLayer files, string path)
    {
        try { files.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
