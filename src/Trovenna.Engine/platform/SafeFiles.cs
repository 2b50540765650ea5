using System.Runtime.InteropServices;

namespace Trovenna.Engine.Platform;

/// <summary>What a path names, looked at without following a final link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Fifo, Device, Socket, Unknown }

/// <summary>
/// Reading outside files without being blocked or flooded: what a path is (a FIFO blocks an open
/// until someone writes into it, a device such as /dev/zero never ends and reports no length), reads
/// with a hard byte cap whatever the file claims, and the folder sync that makes a rename durable.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>The kind of <paramref name="path"/>; a link is reported as a link, not as what it points to.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && TryStatx(path, out int mode)) return FromMode(mode);
        // Elsewhere: what .NET can tell (links and folders; everything else passes as a file).
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (Directory.Exists(path)) return FileKind.Directory;
            return info.Exists ? FileKind.Regular : FileKind.Missing;
        }
        catch { return FileKind.Unknown; }
    }

    /// <summary>The kind of what <paramref name="path"/> finally names, after following links.</summary>
    public static FileKind KindOfTarget(string path)
    {
        var kind = KindOf(path);
        if (kind != FileKind.Link) return kind;
        string real = RealPath(path);
        return real == null ? FileKind.Missing : KindOf(real);
    }

    /// <summary>The path with every link resolved, or null when a link leads nowhere.</summary>
    public static string RealPath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            if (target == null) return full;
            return target.Exists || Directory.Exists(target.FullName) ? target.FullName : null;
        }
        catch { return null; }
    }

    /// <summary>A short text for a kind, for messages ("a FIFO", "a device").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Checks that <paramref name="path"/> leads (through links, if any) to a regular file, as an
    /// input file of a command-line option must. False with a reason otherwise.
    /// </summary>
    public static bool IsReadableRegularFile(string path, out string reason)
    {
        var kind = KindOfTarget(path);
        reason = kind switch
        {
            FileKind.Regular => null,
            FileKind.Missing => "no such file",
            _ => $"is {Describe(kind)}, not a regular file",
        };
        return reason == null;
    }

    /// <summary>
    /// Reads a regular file whole, refusing anything else and anything longer than
    /// <paramref name="maxBytes"/>: the cap holds even for files that report a wrong length. Throws
    /// <see cref="IOException"/> with a reason the caller can log.
    /// </summary>
    public static byte[] ReadAllBytesCapped(string path, long maxBytes)
    {
        var kind = KindOfTarget(path);
        if (kind != FileKind.Regular) throw new IOException(kind == FileKind.Missing ? "no such file" : $"is {Describe(kind)}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long claimed = fs.Length;
        if (claimed > maxBytes) throw new IOException($"is {claimed} bytes, more than the {maxBytes} allowed");
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(claimed + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"is more than the {maxBytes} bytes allowed");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new IOException($"is more than the {maxBytes} bytes allowed");
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Forces a folder's entries (a rename into it) to disk. Best effort: false when it could not.</summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // ---- Linux: statx has the same layout on every architecture, unlike stat.

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const int ModeOffset = 0x1C, StatxSize = 256;
    private const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
    private static bool _statxMissing;

    private static bool TryStatx(string path, out int mode)
    {
        mode = 0;
        if (_statxMissing) return false;
        var buf = new byte[StatxSize];
        try
        {
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 or 20) { mode = -1; return true; } // ENOENT, ENOTDIR: nothing there
                if (errno == 38) { _statxMissing = true; return false; } // ENOSYS
                mode = -2;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        mode = BitConverter.ToUInt16(buf, ModeOffset);
        return true;
    }

    private static FileKind FromMode(int mode)
    {
        if (mode == -1) return FileKind.Missing;
        if (mode < 0) return FileKind.Unknown;
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
