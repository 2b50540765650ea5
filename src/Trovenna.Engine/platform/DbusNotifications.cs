using System.Collections.Concurrent;
using System.Threading.Channels;
using Tmds.DBus.Protocol;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// Shows notices through the desktop's notification server (the freedesktop Notifications interface
/// on the session bus). Calls go out in order on a worker, so the frame never waits for the bus.
/// Without a session bus, or when it cannot be reached, it writes one log line and stays silent.
/// </summary>
public sealed class DbusNotificationPresenter : INotificationPresenter, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string _address;
    private readonly string _appName;
    private readonly Func<string, string> _iconFile;
    private readonly IPreferenceStore _serverIds;
    private readonly Channel<Job> _work = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<long, uint> _ids = new();
    private readonly Task _worker;
    private DBusConnection _connection;

    /// <summary>One call to make, or a marker that completes when the calls before it went out.</summary>
    private readonly record struct Job(Func<Task> Send, TaskCompletionSource Marker);
    private volatile bool _off;
    private int _failuresLogged;

    /// <param name="address">The bus address; null for the session bus of the environment.</param>
    /// <param name="appName">Application name the desktop shows beside each notice.</param>
    /// <param name="iconFile">Turns an icon name into a picture file path, or null when there is none.</param>
    /// <param name="serverIds">Keeps the server's number of each shown notice, so a later run can still close it.</param>
    public DbusNotificationPresenter(string address, string appName, Func<string, string> iconFile = null, IPreferenceStore serverIds = null)
    {
        _serverIds = serverIds;
        _address = address ?? SessionBusAddress();
        _appName = appName ?? "";
        _iconFile = iconFile;
        if (string.IsNullOrEmpty(_address))
        {
            _off = true;
            Log.Info("Notifications: no session bus (DBUS_SESSION_BUS_ADDRESS is not set); desktop notices are off");
            _worker = Task.CompletedTask;
            return;
        }
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>True once the bus proved unreachable (or there is none): nothing is sent any more.</summary>
    public bool IsOff => _off;

    /// <summary>The session bus of the environment, or the per-user bus socket when only that exists; null when neither.</summary>
    public static string SessionBusAddress()
    {
        string env = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        string runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && Path.IsPathFullyQualified(runtimeDir))
        {
            string socket = Path.Combine(runtimeDir, "bus");
            try { if (File.GetAttributes(socket) != 0 && !Directory.Exists(socket)) return "unix:path=" + socket; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Show(long tag, LocalNotification notification, NotificationChannel channel)
    {
        if (_off || notification == null) return;
        byte urgency = channel?.Importance switch { NotificationImportance.Low => 0, _ => 1 };
        string title = notification.Title ?? "", body = notification.Text ?? "";
        string icon = Icon(notification.SmallIcon), image = Icon(notification.LargeIcon);
        _work.Writer.TryWrite(new Job(async () =>
        {
            uint id = await NotifyAsync(title, body, icon, image, urgency).ConfigureAwait(false);
            _ids[tag] = id;
            _serverIds?.SetInt(ServerIdKey(tag), unchecked((int)id));
            _serverIds?.DeleteKey(ServerIdKey(tag - LocalNotifications.MaxShown)); // the store keeps only the recent ones
        }, null));
    }

    public void Close(long tag)
    {
        if (_off) return;
        _work.Writer.TryWrite(new Job(async () =>
        {
            string key = ServerIdKey(tag);
            bool known = _ids.TryRemove(tag, out uint id);
            if (!known && _serverIds != null && _serverIds.HasKey(key)) { id = unchecked((uint)_serverIds.GetInt(key, 0)); known = true; }
            _serverIds?.DeleteKey(key);
            if (known) await CloseAsync(id).ConfigureAwait(false);
        }, null));
    }

    /// <summary>Completes once everything asked so far has gone out (or failed).</summary>
    public Task WhenSent()
    {
        if (_off) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Writer.TryWrite(new Job(null, done))) done.TrySetResult();
        return done.Task;
    }

    public void Dispose()
    {
        _work.Writer.TryComplete();
        try { _worker.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        _connection?.Dispose();
    }

    private static string ServerIdKey(long tag) => "ServerId" + tag.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string Icon(string name)
    {
        if (string.IsNullOrEmpty(name) || _iconFile == null) return "";
        try { return _iconFile(name) ?? ""; }
        catch (Exception) { return ""; }
    }

    private async Task WorkAsync()
    {
        try
        {
            _connection = new DBusConnection(_address);
            await _connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _off = true;
            Log.Info($"Notifications: the session bus cannot be reached ({e.GetType().Name}: {e.Message}); desktop notices are off");
        }
        await foreach (var job in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (job.Marker != null) { job.Marker.TrySetResult(); continue; }
            if (_off) continue;
            try { await job.Send().ConfigureAwait(false); }
            catch (Exception e)
            {
                if (Interlocked.Increment(ref _failuresLogged) <= 3)
                    Log.Warning($"Notifications: the desktop's notification server did not answer ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    private async Task<uint> NotifyAsync(string title, string body, string icon, string image, byte urgency)
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            w.WriteString(_appName);
            w.WriteUInt32(0);
            w.WriteString(ToUri(icon));
            w.WriteString(title);
            w.WriteString(body);
            w.WriteArray(Array.Empty<string>());
            var hints = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("urgency");
            w.WriteVariantByte(urgency);
            if (image.Length > 0)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("image-path");
                w.WriteVariantString(ToUri(image));
            }
            w.WriteDictionaryEnd(hints);
            w.WriteInt32(-1);
            message = w.CreateMessage();
        }
        return await _connection.CallMethodAsync(message, (Message m, object _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private async Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
            w.WriteUInt32(id);
            message = w.CreateMessage();
        }
        await _connection.CallMethodAsync(message).ConfigureAwait(false);
    }

    private static string ToUri(string path) => string.IsNullOrEmpty(path) ? "" : path.StartsWith('/') ? new Uri(path).AbsoluteUri : path;
}
