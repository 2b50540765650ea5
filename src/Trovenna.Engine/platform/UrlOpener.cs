namespace Trovenna.Engine.Platform;

/// <summary>Opens a web or store address in the system's browser or store application.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open <paramref name="url"/>; false when it is not a web address or cannot be opened.</summary>
    bool Open(string url);

    /// <summary>Shows a folder of the game's own in the system's file manager; false when it cannot.</summary>
    bool OpenFolder(string folder) => false;
}

/// <summary>Keeps the addresses it was asked to open (headless runs and tests); opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public readonly List<string> OpenedFolders = new();

    public bool Open(string url)
    {
        if (!UrlCheck.IsWebAddress(url)) return false;
        Opened.Add(url);
        return true;
    }

    public bool OpenFolder(string folder)
    {
        if (SafeFiles.KindOfTarget(folder) != FileKind.Directory) return false;
        OpenedFolders.Add(folder);
        return true;
    }
}

public static class UrlCheck
{
    /// <summary>Only absolute http and https addresses are handed to the system; anything else could start a program.</summary>
    public static bool IsWebAddress(string url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
