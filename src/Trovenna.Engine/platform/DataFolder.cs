namespace Trovenna.Engine.Platform;

/// <summary>
/// Where the game keeps its files (preferences, log, downloaded caches): the folder given on the
/// command line, else $XDG_DATA_HOME/Trovenna, else ~/.local/share/Trovenna.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Trovenna";

    /// <summary>
    /// Resolves the data folder and creates it when missing. Throws <see cref="IOException"/> with
    /// the folder in its message when the folder cannot be created.
    /// </summary>
    /// <param name="overrideDir">The folder chosen with --data-dir, or null/empty for the default.</param>
    public static string Resolve(string overrideDir = null)
    {
        string dir = ResolvePath(overrideDir, Environment.GetEnvironmentVariable, HomeFolder());
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            throw new IOException($"Cannot create the data folder {dir}: {e.Message}", e);
        }
        return dir;
    }

    /// <summary>The folder <see cref="Resolve"/> would use, as a full path, without touching the disk.</summary>
    internal static string ResolvePath(string overrideDir, Func<string, string> getEnv, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);

        // The XDG rules: an empty or relative value is invalid and ignored.
        string xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));

        if (string.IsNullOrEmpty(home))
            throw new IOException("Cannot find the home folder for the data folder; pass --data-dir.");
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }

    private static string HomeFolder()
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return home;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
