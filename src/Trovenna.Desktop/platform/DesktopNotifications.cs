using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// The game's local notices on this desktop: scheduled by the game, kept in "notifications.json" in
/// the data folder so they outlast the program, and shown by the session's notification server.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    private readonly FilePreferenceStore _store;
    private readonly DbusNotificationPresenter _presenter;
    private readonly string _iconFolder;
    public LocalNotifications Service { get; }

    public DesktopNotifications(string dataDir, string productName)
    {
        _iconFolder = Path.Combine(dataDir, "icons");
        _store = new FilePreferenceStore(dataDir, "notifications.json");
        _presenter = new DbusNotificationPresenter(null, productName, IconFile, _store);
        Service = new LocalNotifications(_presenter, _store);
    }

    /// <summary>The PNG of a notice icon, drawn on first use; only the game's own icon names have one.</summary>
    private string IconFile(string name)
    {
        if (Array.IndexOf(NoticeArt.Names, name) < 0) return null;
        string path = Path.Combine(_iconFolder, name + ".png");
        if (File.Exists(path)) return path;
        try
        {
            Directory.CreateDirectory(_iconFolder);
            return PngWriter.TryWrite(NoticeArt.Icon(name), path) ? path : null;
        }
        catch (Exception e)
        {
            Log.Warning($"Notifications: icon {name} not written: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _presenter.Dispose();
        _store.Dispose();
    }
}
