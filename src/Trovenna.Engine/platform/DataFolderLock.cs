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
    public static DataFolderLock TryAcquire(string folder, out string message)
    {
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
        catch (IOException)
        {
            message = $"Another copy of Trovenna is using the data folder {dir}. "
                + "Close it first, or start this one with --data-dir and another folder.";
            return null;
        }
        catch (Exception e)
        {
            message = $"The data folder {dir} cannot be locked ({e.Message}).";
            return null;
        }
        return new DataFolderLock(dir, path, fs);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
