using System.Runtime.InteropServices;

namespace Gravewick.Engine;

/// <summary>What kind of file system entry a path names, found without following a symbolic link.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Other,
}

/// <summary>
/// The file operations the settings store needs beyond System.IO: the kind of an entry without
/// opening it (opening a FIFO blocks until a writer comes) and flushing a directory so a rename
/// survives a power cut. Tests override it to make reads and renames fail, which running as
/// root cannot otherwise show.
/// </summary>
internal class SettingsFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeTypeMask = 0xF000;
    private const int ModeRegular = 0x8000;
    private const int ModeDirectory = 0x4000;
    private const int ModeLink = 0xA000;

    /// <summary>The files as they are.</summary>
    public static readonly SettingsFiles Real = new();

    /// <summary>The kind of entry at <paramref name="path"/>; symbolic links are reported, not followed.</summary>
    public virtual FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture, unlike struct stat.
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno == 2 ? FileKind.Missing : throw new IOException($"cannot look at {path} (error {errno})");
            }

            int mode = BitConverter.ToUInt16(buffer, 28) & ModeTypeMask;
            return mode switch
            {
                ModeRegular => FileKind.Regular,
                ModeDirectory => FileKind.Directory,
                ModeLink => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
        }

        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return FileKind.SymbolicLink;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Reads at most <paramref name="limit"/> + 1 bytes, so a caller sees that a file is too big without reading it all.</summary>
    public virtual byte[] Read(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[limit + 1];
        int total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }

        return buffer[..total];
    }

    /// <summary>Renames without replacing: fails when <paramref name="to"/> exists.</summary>
    public virtual void MoveAside(string from, string to) => File.Move(from, to, overwrite: false);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Flushes a directory's entries to disk, so a rename in it is durable; a no-op where that is not possible.</summary>
    public virtual void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        int fd = OpenDirectory(directory, 0x10000 /* O_RDONLY | O_DIRECTORY */);
        if (fd < 0)
        {
            throw new IOException($"cannot open {directory} to flush it (error {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"cannot flush {directory} (error {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>
    /// Takes the advisory lock of <paramref name="lockPath"/> (created when missing), waiting at
    /// most <paramref name="waitMilliseconds"/> for another holder; throws <see cref="IOException"/>
    /// when it stays taken. Disposing the result lets go; so does the end of the process.
    /// </summary>
    public virtual IDisposable Lock(string lockPath, int waitMilliseconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            FileStream? held = null;
            bool got = SpinWait.SpinUntil(() =>
            {
                try
                {
                    held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    return true;
                }
                catch (IOException)
                {
                    return false;
                }
            }, waitMilliseconds);
            return got ? held! : throw new IOException($"another copy of the game held {lockPath} for over {waitMilliseconds} ms");
        }

        // Opened by hand: System.IO's own share emulation takes a lock of its own at open, which
        // would fail at once while another copy holds the lock instead of waiting.
        int fd = OpenLockFile(lockPath, 0x2 | 0x40 | 0x80000 /* O_RDWR | O_CREAT | O_CLOEXEC */, 0x1B6 /* rw-rw-rw- less the umask */);
        if (fd < 0)
        {
            throw new IOException($"cannot open {lockPath} (error {Marshal.GetLastPInvokeError()})");
        }

        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!SpinWait.SpinUntil(() => Flock(fd, LockExclusive | LockNonBlocking) == 0, waitMilliseconds) &&
                Flock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                throw new IOException($"another copy of the game held {lockPath} for over {waitMilliseconds} ms");
            }
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        // Closing the last descriptor of the file lets go of the lock.
        return handle;
    }

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenLockFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenDirectory([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
