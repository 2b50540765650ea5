namespace Trovenna.Engine.Platform;

/// <summary>
/// An advisory lock on the data folder (a lock on the file "trovenna.lock" in it), held for the
/// whole run so that a second copy of the game on the same folder cannot write the save under the
/// first one's feet. The lock goes with the process: a crashed game leaves nothing to clean up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "trovenna.lock";

    private FileStream _file;

    public string Folder { get; }
    public string LockPath { get; }

    private DataFolderLock(string folder, string lockPath, FileStream file)
    {
        Folder = folder; LockPath = lockPath; _file = file;
    }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Null with a message for the player when another
    /// copy of the game holds it (or the lock file cannot be made).
    /// </summary>
    public static DataFolderLock TryAcquire(string folder, out string message) => TryAcquire(folder, out message, out _);

    /// <summary>
    /// As <see cref="TryAcquire(string, out string)"/>; <paramref name="unwritable"/> tells a folder
    /// that cannot be written at all (a read-only mount, a folder that is not ours) from one that
    /// another copy holds, so the player can be told what is true and choose to play without saving.
    /// </summary>
    public static DataFolderLock TryAcquire(string folder, out string message, out bool unwritable)
    {
        unwritable = false;
        string dir = Path.GetFullPath(folder);
        string path = Path.Combine(dir, FileName);
        message = null;
        var kind = SafeFiles.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            message = $"The data folder {dir} cannot be locked: {path} is {SafeFiles.Describe(kind)}. Remove it and start again.";
            return null;
        }
        FileStream fs;
        try
        {
            // On Linux and macOS FileShare.None is an advisory whole-file lock (flock), released when the process ends.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (CannotWrite(dir, out var why))
            {
                unwritable = true;
                message = $"The data folder {dir} cannot be written ({why}): progress cannot be saved there.";
                return null;
            }
            message = e is IOException
                ? $"Another copy of Trovenna is using the data folder {dir}. Close it first, or start this one with --data-dir and another folder."
                : $"The data folder {dir} cannot be locked ({e.Message}).";
            return null;
        }
        return new DataFolderLock(dir, path, fs);
    }

    // Whether a fresh file can be made in the folder at all (a lock held by another copy leaves it writable).
    private static bool CannotWrite(string dir, out string why)
    {
        why = null;
        string probe = null;
        try
        {
            using (SafeFiles.CreateTemp(Path.Combine(dir, FileName), out probe)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e is UnauthorizedAccessException ? "no permission"
                : e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) ? "it is read-only"
                : "it takes no new files";
            return true;
        }
        finally { SafeFiles.DiscardTemp(probe); }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
