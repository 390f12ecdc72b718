using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace JellyReach.Engine.IO;

/// <summary>What a path names, as far as reading it is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
}

/// <summary>A file from outside the game that was refused or could not be read; the message names it and says why.</summary>
/// <remarks>An <see cref="IOException"/>, so a reader that already reports failed reads reports this one too.</remarks>
public sealed class InputFileException : IOException
{
    public InputFileException(string path, string reason, Exception? inner = null) : base($"{(path.Length == 0 ? "An empty path" : path)} {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The file as it was given.</summary>
    public string Path { get; }

    /// <summary>What is wrong, without the path: "is a folder, not a regular file; a content file must be one."</summary>
    public string Reason { get; }
}

/// <summary>
/// Reads files that come from outside the game (content, pointer recordings, sounds, the save) without trusting them:
/// only a regular file is read, never a pipe, a device, a socket or a folder (opening a pipe waits for a writer, and
/// a device such as /dev/zero never ends); a file over the size limit of its kind is refused before a byte of it is
/// read; a read in progress gives up between chunks when it is asked to stop.
/// </summary>
/// <remarks>
/// On Linux the file is opened without waiting (O_NONBLOCK) and its kind is taken from the opened descriptor, so a
/// file swapped for a pipe between the check and the open is still refused. Elsewhere the kind comes from the file
/// system's attributes, which tell folders from files.
/// </remarks>
public static partial class InputFile
{
    // Chunks between two looks at the stop token: a 1 MiB read from a slow disk still takes well under a second.
    private const int ChunkBytes = 1 << 20;

    /// <summary>"a folder", "a pipe (FIFO)"... as a message names a path that is not a regular file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a pipe (FIFO)",
        FileKind.Device => "a device",
        _ => "a socket",
    };

    /// <summary>What <paramref name="path"/> names now (symbolic links followed); <see cref="FileKind.Missing"/> for a path that cannot name anything.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return FileKind.Missing;
        }

        if (OperatingSystem.IsLinux())
        {
            return Statx(AtCurrentFolder, path, 0, out var mode) == 0 ? KindOfMode(mode) : FileKind.Missing;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// True when both paths name one and the same file or folder (through links of either kind); false when either
    /// names nothing.
    /// </summary>
    public static bool SameEntry(string a, string b)
    {
        if (KindOf(a) == FileKind.Missing || KindOf(b) == FileKind.Missing)
        {
            return false;
        }

        if (OperatingSystem.IsLinux())
        {
            return Identity(a) is { } x && Identity(b) is { } y && x == y;
        }

        static string Resolved(string p) => Path.GetFullPath(File.ResolveLinkTarget(p, returnFinalTarget: true)?.FullName ?? p);
        return string.Equals(Resolved(a), Resolved(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>
    /// The whole of the regular file at <paramref name="path"/>, at most <paramref name="limitBytes"/> long.
    /// <paramref name="what"/> names the kind of file in messages ("a content file").
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="InputFileException">It is not a regular file, it is over the limit, or it could not be read.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> was cancelled before the read ended.</exception>
    public static byte[] ReadAll(string path, long limitBytes, string what, CancellationToken stop = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limitBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limitBytes, (long)Array.MaxLength);
        stop.ThrowIfCancellationRequested();
        using var handle = OpenRegular(path, what);
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (IOException e)
        {
            throw new InputFileException(path, $"cannot be read: {e.Message}", e);
        }

        if (length > limitBytes)
        {
            throw TooLarge(path, length, limitBytes, what);
        }

        var buffer = new byte[(int)length];
        var read = 0;
        try
        {
            while (read < buffer.Length)
            {
                stop.ThrowIfCancellationRequested();
                var n = RandomAccess.Read(handle, buffer.AsSpan(read, Math.Min(ChunkBytes, buffer.Length - read)), read);
                if (n == 0)
                {
                    // It shrank while being read.
                    return buffer[..read];
                }

                read += n;
            }

            Span<byte> probe = stackalloc byte[1];
            return RandomAccess.Read(handle, probe, read) == 0 ? buffer : ReadGrown(handle, buffer, probe[0], path, limitBytes, what, stop);
        }
        catch (IOException e) when (e is not InputFileException)
        {
            throw new InputFileException(path, $"cannot be read: {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InputFileException(path, $"cannot be read: {e.Message}", e);
        }
    }

    // A file that grew while it was read: the rest is taken in chunks, and refused once it passes the limit.
    private static byte[] ReadGrown(SafeFileHandle handle, byte[] head, byte next, string path, long limitBytes, string what, CancellationToken stop)
    {
        using var all = new MemoryStream();
        all.Write(head);
        all.WriteByte(next);
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            if (all.Length > limitBytes)
            {
                throw TooLarge(path, all.Length, limitBytes, what);
            }

            stop.ThrowIfCancellationRequested();
            var n = RandomAccess.Read(handle, chunk, all.Length);
            if (n == 0)
            {
                return all.ToArray();
            }

            all.Write(chunk, 0, n);
        }
    }

    /// <summary>"16 MiB", "640 KiB", "1,048,577 bytes": a size as a limit message shows it, exact.</summary>
    public static string FormatSize(long bytes)
    {
        foreach (var (unit, name) in new[] { (1L << 30, "GiB"), (1L << 20, "MiB"), (1L << 10, "KiB") })
        {
            if (bytes >= unit && bytes % unit == 0)
            {
                return (bytes / unit).ToString("#,0", CultureInfo.InvariantCulture) + " " + name;
            }
        }

        return bytes.ToString("#,0", CultureInfo.InvariantCulture) + (bytes == 1 ? " byte" : " bytes");
    }

    private static InputFileException TooLarge(string path, long size, long limit, string what) =>
        new(path, $"is {FormatSize(size)}, over the limit of {FormatSize(limit)} for {what}.");

    private static SafeFileHandle OpenRegular(string path, string what)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            throw new InputFileException(path, $"is not a usable path for {what}.");
        }

        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path, FileKind.Folder, what);
            }

            try
            {
                return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                throw new InputFileException(path, $"cannot be read: {e.Message}", e);
            }
            catch (DirectoryNotFoundException e)
            {
                throw new FileNotFoundException(e.Message, path, e);
            }
        }

        var fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ErrNoEntry or ErrNotFolder)
            {
                throw new FileNotFoundException($"Could not find file '{path}'.", path);
            }

            // A socket cannot be opened at all (ENXIO); name it as what it is.
            var kind = KindOf(path);
            if (kind is not FileKind.Regular and not FileKind.Missing)
            {
                throw NotRegular(path, kind, what);
            }

            throw new InputFileException(path, $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, out var mode) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new InputFileException(path, $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        var opened = KindOfMode(mode);
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            throw NotRegular(path, opened, what);
        }

        return handle;
    }

    private static InputFileException NotRegular(string path, FileKind kind, string what) =>
        new(path, $"is {Describe(kind)}, not a regular file; {what} must be one.");

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device,
    };

    // Linux open(2) flags, the same on x86-64 and arm64.
    private const int OpenReadOnly = 0;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const int ErrNoEntry = 2;
    private const int ErrNotFolder = 20;

    // statx(2) fills a struct whose layout is the same on every Linux architecture, unlike stat(2)'s.
    private const uint StatxType = 0x1;
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;

    private const uint StatxInode = 0x100;
    private const int StatxInodeOffset = 32;
    private const int StatxDeviceOffset = 136;

    private static int Statx(int dirFd, string path, int flags, out int mode)
    {
        Span<byte> buffer = stackalloc byte[StatxBufferBytes];
        var rc = Statx(dirFd, path, flags, StatxType, buffer);
        mode = rc == 0 ? BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2)) : 0;
        return rc;
    }

    // The device (major and minor) and inode of what a path names: equal for two names of one file.
    private static (ulong Device, ulong Inode)? Identity(string path)
    {
        Span<byte> buffer = stackalloc byte[StatxBufferBytes];
        if (Statx(AtCurrentFolder, path, 0, StatxInode, buffer) != 0)
        {
            return null;
        }

        return (BitConverter.ToUInt64(buffer.Slice(StatxDeviceOffset, 8)), BitConverter.ToUInt64(buffer.Slice(StatxInodeOffset, 8)));
    }

    private static int Statx(int dirFd, string path, int flags, uint mask, Span<byte> buffer)
    {
        buffer.Clear();
        unsafe
        {
            fixed (byte* b = buffer)
            {
                return NativeStatx(dirFd, path, flags, mask, b);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int NativeStatx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
