using System.Runtime.InteropServices;

namespace Featherfall.Platform;

/// <summary>What a path holds, looked at without following a link.</summary>
public enum EntryKind { Missing, File, Folder, Link, Other }

/// <summary>A file opened for writing by <see cref="FileLayer.CreateNew"/>.</summary>
public interface IWrittenFile : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);
    /// <summary>Makes what was written survive a power cut (fsync).</summary>
    void Flush();
}

/// <summary>The few file operations saved files are made of. Saves go through it so that tests can put a
/// simulated disk beneath them (a full disk, a power cut after any step); <see cref="Disk"/> is the real one.</summary>
public abstract class FileLayer
{
    public static readonly FileLayer Disk = new DiskFileLayer();

    public abstract EntryKind KindOf(string path);
    public abstract long LengthOf(string path);
    public abstract byte[] ReadAll(string path);
    /// <summary>Creates a file that did not exist. Fails when anything is at the path, a link included, so it
    /// never writes through a link nor over a file it did not make.</summary>
    public abstract IWrittenFile CreateNew(string path);
    /// <summary>Renames a file over another in one step (the old one stays whole until then).</summary>
    public abstract void Replace(string from, string to);
    /// <summary>Renames a file, a folder or a link to a name that must be free.</summary>
    public abstract void MoveAside(string from, string to);
    /// <summary>Makes the folder's names (a rename, a new or removed file) survive a power cut.</summary>
    public abstract void FlushFolder(string folder);
    /// <summary>Removes a file or a link (never what a link points to); nothing there is fine.</summary>
    public abstract void Delete(string path);
    public abstract void CreateFolder(string folder);
    /// <summary>The paths in a folder whose names start with a prefix.</summary>
    public abstract IReadOnlyList<string> Named(string folder, string prefix);
}

sealed class DiskFileLayer : FileLayer
{
    public override EntryKind KindOf(string path)
    {
        FileAttributes attributes;
        try { attributes = File.GetAttributes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return EntryKind.Missing; }
        // a link is looked at, not followed: a dangling one is there too
        if ((attributes & FileAttributes.ReparsePoint) != 0) return EntryKind.Link;
        if ((attributes & FileAttributes.Directory) != 0) return EntryKind.Folder;
        return EntryKind.File;
    }

    public override long LengthOf(string path) => new FileInfo(path).Length;

    public override byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public override IWrittenFile CreateNew(string path) =>
        new DiskFile(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0));

    public override void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public override void MoveAside(string from, string to)
    {
        if (Directory.Exists(from) && (File.GetAttributes(from) & FileAttributes.ReparsePoint) == 0) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    public override void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS keeps its names in its journal
        Posix.FlushFolder(folder);
    }

    public override void Delete(string path) => File.Delete(path);

    public override void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public override IReadOnlyList<string> Named(string folder, string prefix) =>
        Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder, prefix + "*") : Array.Empty<string>();

    sealed class DiskFile(FileStream stream) : IWrittenFile
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);
        public void Flush() => stream.Flush(flushToDisk: true);
        public void Dispose() => stream.Dispose();
    }
}

/// <summary>The call .NET does not offer: flushing a folder.</summary>
static class Posix
{
    const int ReadOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    public static void FlushFolder(string folder)
    {
        int fd = Open(folder, ReadOnly);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to flush it ({Marshal.GetLastPInvokeErrorMessage()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"cannot flush the folder {folder} ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        finally { Close(fd); }
    }
}
