using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// The one way the game writes a file. A whole file goes to a temporary file of its own, created
/// fresh (exclusive create: a link or anything else lying at that name makes the create fail rather
/// than be written through), forced to disk, renamed over the old file, and the folder synced, so a
/// crash leaves the old file or the new one. A file that grows line by line (the log, the event
/// log) is opened without following a link at its name. Every temporary name carries
/// <see cref="TempMarker"/>, so that leftovers of a copy that died mid-write can be swept at start.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>What every temporary file's name contains after the final file's name.</summary>
    public const string TempMarker = ".tmp-";

    private static int _tempCount;

    /// <summary>A temporary name beside <paramref name="path"/> that no other write of any copy uses.</summary>
    public static string TempPathFor(string path) => string.Create(CultureInfo.InvariantCulture,
        $"{path}{TempMarker}{Environment.ProcessId}-{Interlocked.Increment(ref _tempCount)}-{Random.Shared.Next():x8}");

    /// <summary>Creates a fresh temporary file beside <paramref name="path"/>, never through a link.</summary>
    public static FileStream CreateTemp(string path, out string tempPath, int bufferSize = 4096)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        tempPath = TempPathFor(path);
        // CreateNew is O_CREAT|O_EXCL: it refuses an existing name, a link (even a dangling one) included.
        return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, FileOptions.None);
    }

    /// <summary>
    /// Puts a finished temporary file in place of <paramref name="path"/> (a link at that name is
    /// replaced, not followed) and makes the rename durable.
    /// </summary>
    public static void CommitTemp(string tempPath, string path)
    {
        File.Move(tempPath, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Deletes a temporary file, quietly (it may already be gone).</summary>
    public static void DiscardTemp(string tempPath)
    {
        if (tempPath == null) return;
        try { File.Delete(tempPath); } catch { }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, atomically. Throws on failure; the old file stays.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = null;
        try
        {
            using (var fs = CreateTemp(path, out temp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            CommitTemp(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiscardTemp(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="path"/> atomically through <paramref name="write"/>, which fills the
    /// fresh temporary file; <paramref name="stage"/> (if any) hears "before-rename" and "renamed".
    /// </summary>
    public static void WriteAtomically(string path, Action<FileStream> write, Action<string> stage = null)
    {
        string temp = null;
        try
        {
            using (var fs = CreateTemp(path, out temp))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            stage?.Invoke("before-rename");
            CommitTemp(temp, path);
            stage?.Invoke("renamed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write leaves nothing behind; anything else (the process dying) is swept at the next start.
            DiscardTemp(temp);
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, creating it when missing. A link planted at the
    /// name is removed and a fresh file made in its place; a FIFO, device or socket is refused.
    /// </summary>
    public static FileStream OpenForAppend(string path, FileShare share = FileShare.ReadWrite | FileShare.Delete)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsLinux())
        {
            if (KindOf(path) == FileKind.Link) File.Delete(path);
            return new FileStream(path, FileMode.Append, FileAccess.Write, share);
        }
        for (int attempt = 0; ; attempt++)
        {
            int fd = open(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_CLOEXEC | O_NONBLOCK, Mode0644);
            if (fd >= 0)
            {
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                var kind = KindOf(path);
                if (kind != FileKind.Regular)
                {
                    handle.Dispose();
                    throw new IOException($"{path} is {Describe(kind)}, not a regular file");
                }
                return new FileStream(handle, FileAccess.Write, 1);
            }
            int errno = Marshal.GetLastPInvokeError();
            // ELOOP: the name is a link. Remove the link itself (its target is left alone) and try again.
            if (errno == ELOOP && attempt < 3) { File.Delete(path); continue; }
            throw new IOException($"cannot open {path} to append (errno {errno})");
        }
    }

    // Our own temporary names (see TempPathFor), and the two fixed ones older versions used.
    private static readonly System.Text.RegularExpressions.Regex OurTemporaryName = new(
        @"(\.tmp-\d+-\d+-[0-9a-f]{8}|^(SelfCrossPromo|VideoCrossPromo|Icon|Promo)_\d+\.(png|mp4)\.part|^remote-config\.json\.tmp)$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Whether a file name is one of the game's own temporary files.</summary>
    public static bool IsOurTemporaryName(string name) => name != null && OurTemporaryName.IsMatch(name);

    /// <summary>
    /// Removes the game's own temporary files that a copy which died mid-write left in
    /// <paramref name="folder"/> and its subfolders, to <paramref name="maxDepth"/> levels (links to
    /// folders are not entered, other files are never touched: the folder may be one the player
    /// chose). Call only while holding the data folder's lock, so no live copy is writing them.
    /// Returns how many were removed.
    /// </summary>
    public static int SweepTemporaryFiles(string folder, int maxDepth = 1)
    {
        if (folder == null || KindOf(folder) != FileKind.Directory) return 0;
        int removed = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            {
                var kind = KindOf(entry);
                if (kind == FileKind.Directory)
                {
                    if (maxDepth > 0) removed += SweepTemporaryFiles(entry, maxDepth - 1);
                    continue;
                }
                if (kind is not (FileKind.Regular or FileKind.Link) || !IsOurTemporaryName(Path.GetFileName(entry))) continue;
                try { File.Delete(entry); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Data folder: cannot remove the stale {entry}: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Data folder: cannot look through {folder}: {e.Message}"); }
        return removed;
    }

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, ELOOP = 40;
    // The one flag here whose value differs between the two Linux architectures we build for.
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    private const int Mode0644 = 0x1A4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
