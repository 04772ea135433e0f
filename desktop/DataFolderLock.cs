using System.Globalization;

namespace Featherfall.Desktop;

/// <summary>One copy of the game per data folder: two copies would overwrite each other's progress. The first
/// holds a lock on "featherfall.lock" with its process id written in it; the lock goes with the process, so a
/// copy that was killed never keeps the folder from the next one.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "featherfall.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder, or gives null and the reason another copy holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? heldBy)
    {
        heldBy = null;
        var path = Path.Combine(dataDir, FileName);
        // shared opening, exclusive record lock: the copy that is refused can still read whose it is
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
        // no record locks on macOS: there the folder is used unlocked, as before
        if (!OperatingSystem.IsMacOS())
        {
            try
            {
                stream.Lock(0, 1);
            }
            catch (IOException)
            {
                heldBy = Describe(ReadOwner(stream));
                stream.Dispose();
                return null;
            }
        }
        var line = System.Text.Encoding.UTF8.GetBytes(
            $"{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)} {DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)}\n");
        // the id only helps the message of a copy that is refused: a full disk does not stop the game for it
        try
        {
            stream.SetLength(0);
            stream.Write(line);
            stream.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(stream);
    }

    static string ReadOwner(FileStream stream)
    {
        try
        {
            stream.Position = 0;
            var buffer = new byte[128];
            int n = stream.Read(buffer);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, n).Trim();
        }
        catch (IOException) { return ""; }
    }

    static string Describe(string owner)
    {
        var parts = owner.Split(' ', 2);
        if (parts.Length == 0 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            return "another copy of the game";
        string name = "";
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); name = " " + p.ProcessName; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        return $"another copy of the game (process {pid}{name}{(parts.Length > 1 ? ", started " + parts[1] : "")})";
    }

    public void Dispose() => stream.Dispose();
}
