using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Gravewick.Engine;

/// <summary>What became of a read through <see cref="BoundedFile"/>.</summary>
public enum BoundedFileStatus
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file within its size cap, read whole.</summary>
    Read,

    /// <summary>Something is there but it was not read; <see cref="BoundedFileRead.Problem"/> says why.</summary>
    Refused,
}

/// <summary>The bytes of a file read whole, or why it was not read.</summary>
public readonly record struct BoundedFileRead(BoundedFileStatus Status, byte[] Bytes, string? Problem)
{
    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped, bad bytes become U+FFFD).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>
/// Reads the small files the game keeps beside it or is pointed at (one-line settings, lists,
/// certificates). Only a regular file (a symbolic link is followed to one) up to a size cap is
/// read: a folder, a FIFO (opening it for reading would wait for a writer for ever), a socket or a
/// device (a link to /dev/zero never ends) and anything larger than the cap are refused, so a bad
/// file beside the game can neither hang its start nor fill its memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Cap for a file of one line or a few values.</summary>
    public const int LineFileBytes = 4 * 1024;

    /// <summary>Cap for a list of lines.</summary>
    public const int ListFileBytes = 64 * 1024;

    /// <summary>Cap for a certificate.</summary>
    public const int CertificateBytes = 1024 * 1024;

    private const int OpenReadOnlyNonBlocking = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeAndSize = 0x1 | 0x200;
    private const int ModeTypeMask = 0xF000;
    private const int ModeRegular = 0x8000;
    private const int ModeDirectory = 0x4000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    /// <summary>Reads <paramref name="path"/> whole when it is a regular file of at most <paramref name="limit"/> bytes.</summary>
    public static BoundedFileRead Read(string path, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, limit) : ReadPortable(path, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"it could not be read ({e.Message})");
        }
    }

    /// <summary>
    /// The text of <paramref name="path"/>, or null when it is missing or refused; a refusal is
    /// one error line that starts with <paramref name="what"/> and names the file.
    /// </summary>
    public static string? ReadText(string path, int limit, Log log, string what)
    {
        var read = Read(path, limit);
        if (read.Status == BoundedFileStatus.Refused)
        {
            log.Error($"{what}: {LogText.Escape(path)} is not read because {read.Problem}");
        }

        return read.Status == BoundedFileStatus.Read ? read.Text : null;
    }

    /// <summary>A size as it reads in a message: bytes, KB or MB.</summary>
    public static string Describe(int bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private static BoundedFileRead Refuse(string problem) => new(BoundedFileStatus.Refused, [], problem);

    private static BoundedFileRead ReadLinux(string path, int limit)
    {
        // Non-blocking open: a FIFO opens at once instead of waiting for a writer, and is then refused.
        int fd = Open(path, OpenReadOnlyNonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is NoSuchFile or NotADirectory
                ? new BoundedFileRead(BoundedFileStatus.Missing, [], null)
                : Refuse($"it could not be opened (error {errno})");
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var info = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxTypeAndSize, info) != 0)
        {
            return Refuse($"it could not be looked at (error {Marshal.GetLastPInvokeError()})");
        }

        int type = BitConverter.ToUInt16(info, 28) & ModeTypeMask;
        if (type != ModeRegular)
        {
            return Refuse(type == ModeDirectory ? "it is a folder, not a file" : "it is a FIFO, socket or device, not a regular file");
        }

        long size = BitConverter.ToInt64(info, 40);
        if (size > limit)
        {
            return Refuse($"it is larger than {Describe(limit)}");
        }

        return ReadCapped(handle, limit);
    }

    private static BoundedFileRead ReadPortable(string path, int limit)
    {
        if (Directory.Exists(path))
        {
            return Refuse("it is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            return new BoundedFileRead(BoundedFileStatus.Missing, [], null);
        }

        using var handle = File.OpenHandle(path);
        return ReadCapped(handle, limit);
    }

    // The size seen before reading can change while reading: never take in more than the cap.
    private static BoundedFileRead ReadCapped(SafeFileHandle handle, int limit)
    {
        var buffer = new byte[limit + 1];
        int total = 0;
        int n;
        while (total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
        {
            total += n;
        }

        return total > limit
            ? Refuse($"it is larger than {Describe(limit)}")
            : new BoundedFileRead(BoundedFileStatus.Read, buffer[..total], null);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
