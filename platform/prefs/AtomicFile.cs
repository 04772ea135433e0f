namespace Featherfall.Platform;

/// <summary>Whole-file writes that never leave a half-written file, and setting a damaged file aside under a fresh
/// name. Used by the settings and the personal bests.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes beside the file, flushes them to the disk and renames them over it.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Moves a damaged file (or a folder in its place) to "name.damaged-time[-n]"; nothing is deleted.
    /// False, with the reason in <paramref name="aside"/>, when it could not be moved.</summary>
    public static bool SetAside(string path, out string aside)
    {
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside); else File.Move(path, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = e.Message;
            return false;
        }
    }
}
