using System.Globalization;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

public enum NotificationImportance { Low, Default, High }

/// <summary>A kind of notice the game sends (return of a driver, reminders), as the player's desktop groups them.</summary>
public sealed class NotificationChannel
{
    public string Id;
    public string Name;
    public NotificationImportance Importance = NotificationImportance.Default;
    public string Description;
}

/// <summary>One notice: what it says, when it is due, which channel and which icons it uses.</summary>
public sealed class LocalNotification
{
    public string Title;
    public string Text;
    /// <summary>Local wall-clock time at which the notice is shown.</summary>
    public DateTime FireTime;
    public string SmallIcon;
    public string LargeIcon;
}

/// <summary>
/// Local notices of the game: channels, notices scheduled for a wall-clock time, and cancelling them
/// all. A notice is shown by the desktop when its time comes while the game runs; one that fell due
/// while the game was closed is shown at the next start.
/// </summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules <paramref name="notification"/> on the channel <paramref name="channelId"/>.</summary>
    void Schedule(LocalNotification notification, string channelId);
    /// <summary>
    /// Removes every notice of the game not yet due at <paramref name="now"/> and closes the ones on show.
    /// A notice that fell due while the game was closed counts as delivered already: it is still shown.
    /// </summary>
    void CancelAll(DateTime now);
    /// <summary>Shows what has fallen due by <paramref name="now"/> (the runtime calls it every frame).</summary>
    void Update(DateTime now);
}

/// <summary>Where notices are shown: the desktop's notification server, or a list in tests.</summary>
public interface INotificationPresenter
{
    /// <summary>Shows a notice now; <paramref name="tag"/> is the game's own number for it.</summary>
    void Show(long tag, LocalNotification notification, NotificationChannel channel);
    /// <summary>Closes the shown notice of that number (no-op if the desktop already closed it).</summary>
    void Close(long tag);
}

/// <summary>Shows nothing; keeps what it was asked (headless runs and tests).</summary>
public sealed class RecordingNotificationPresenter : INotificationPresenter
{
    public readonly List<(long tag, LocalNotification notice, NotificationChannel channel)> Shown = new();
    public readonly List<long> Closed = new();
    public void Show(long tag, LocalNotification notification, NotificationChannel channel) => Shown.Add((tag, notification, channel));
    public void Close(long tag) => Closed.Add(tag);
}

/// <summary>
/// The game's scheduler of local notices. The desktop has no scheduled notices of its own, so the
/// game keeps them: pending notices (and the numbers of those on show) live in a small store of
/// their own that outlasts the program, and the frame loop shows each one when it falls due —
/// at the next start when it fell due while the game was closed. Notices of channels nobody
/// registered go out on a plain default channel.
/// </summary>
public sealed class LocalNotifications : INotificationService
{
    /// <summary>Bounds on what the store may hold, so a damaged file cannot make the game loop or hoard.</summary>
    public const int MaxPending = 64, MaxShown = 64, MaxText = 500;

    private readonly INotificationPresenter _presenter;
    private readonly IPreferenceStore _store;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<Entry> _pending = new();
    private readonly List<long> _shown = new();
    private long _nextTag = 1;
    private DateTime _nextDue = DateTime.MaxValue;

    private sealed class Entry
    {
        public long Tag;
        public string ChannelId;
        public LocalNotification Notice;
    }

    public LocalNotifications(INotificationPresenter presenter, IPreferenceStore store = null)
    {
        _presenter = presenter ?? new RecordingNotificationPresenter();
        _store = store ?? new MemoryPreferenceStore();
        Restore();
    }

    public int PendingCount => _pending.Count;
    public IReadOnlyList<long> ShownTags => _shown;

    public void RegisterChannel(NotificationChannel channel)
    {
        if (channel?.Id == null) return;
        _channels[channel.Id] = channel;
    }

    public void Schedule(LocalNotification notification, string channelId)
    {
        if (notification == null) return;
        if (_pending.Count >= MaxPending)
        {
            Log.Warning($"Notifications: {MaxPending} notices already pending; \"{notification.Title}\" dropped");
            return;
        }
        var e = new Entry { Tag = _nextTag++, ChannelId = channelId ?? "", Notice = Clean(notification) };
        _pending.Add(e);
        if (e.Notice.FireTime < _nextDue) _nextDue = e.Notice.FireTime;
        Persist();
    }

    public void CancelAll(DateTime now)
    {
        foreach (var tag in _shown) Safe(() => _presenter.Close(tag), "close");
        int removed = _pending.RemoveAll(e => e.Notice.FireTime > now);
        _shown.Clear();
        _nextDue = DateTime.MaxValue;
        foreach (var e in _pending) if (e.Notice.FireTime < _nextDue) _nextDue = e.Notice.FireTime;
        Persist();
        if (removed > 0) Log.Info($"Notifications: {removed} pending notice(s) cancelled");
    }

    public void Update(DateTime now)
    {
        if (now < _nextDue) return; // the common case: nothing due, nothing allocated
        bool changed = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Notice.FireTime > now) continue;
            _pending.RemoveAt(i--);
            var channel = _channels.TryGetValue(e.ChannelId, out var c) ? c : new NotificationChannel { Id = e.ChannelId, Name = e.ChannelId };
            Safe(() => _presenter.Show(e.Tag, e.Notice, channel), "show");
            if (_shown.Count >= MaxShown) _shown.RemoveAt(0);
            _shown.Add(e.Tag);
            changed = true;
        }
        _nextDue = DateTime.MaxValue;
        foreach (var e in _pending) if (e.Notice.FireTime < _nextDue) _nextDue = e.Notice.FireTime;
        if (changed) Persist();
    }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Warning($"Notifications: {what} failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static LocalNotification Clean(LocalNotification n) => new()
    {
        Title = Bound(n.Title), Text = Bound(n.Text), FireTime = n.FireTime,
        SmallIcon = Bound(n.SmallIcon), LargeIcon = Bound(n.LargeIcon),
    };

    private static string Bound(string s) => s == null ? "" : s.Length <= MaxText ? s : s[..MaxText];

    // ----- the store: "Pending" + i + field, "Shown" + i, "NextTag" -----

    private const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz";

    private void Persist()
    {
        try
        {
            int oldPending = _store.GetInt("PendingCount", 0), oldShown = _store.GetInt("ShownCount", 0);
            for (int i = _pending.Count; i < Math.Min(oldPending, MaxPending); i++)
                foreach (var f in Fields) _store.DeleteKey(Key(i, f));
            for (int i = _shown.Count; i < Math.Min(oldShown, MaxShown); i++) _store.DeleteKey("Shown" + i);
            _store.SetInt("NextTag", (int)Math.Min(_nextTag, int.MaxValue));
            _store.SetInt("PendingCount", _pending.Count);
            for (int i = 0; i < _pending.Count; i++)
            {
                var e = _pending[i];
                _store.SetString(Key(i, "Tag"), e.Tag.ToString(CultureInfo.InvariantCulture));
                _store.SetString(Key(i, "Channel"), e.ChannelId);
                _store.SetString(Key(i, "Title"), e.Notice.Title);
                _store.SetString(Key(i, "Text"), e.Notice.Text);
                _store.SetString(Key(i, "Time"), new DateTimeOffset(e.Notice.FireTime).ToString(TimeFormat, CultureInfo.InvariantCulture));
                _store.SetString(Key(i, "Small"), e.Notice.SmallIcon);
                _store.SetString(Key(i, "Large"), e.Notice.LargeIcon);
            }
            _store.SetInt("ShownCount", _shown.Count);
            for (int i = 0; i < _shown.Count; i++) _store.SetString("Shown" + i, _shown[i].ToString(CultureInfo.InvariantCulture));
            _store.Flush();
        }
        catch (Exception e) { Log.Warning($"Notifications: could not keep the pending notices: {e.Message}"); }
    }

    private static readonly string[] Fields = { "Tag", "Channel", "Title", "Text", "Time", "Small", "Large" };
    private static string Key(int i, string field) => "Pending" + i.ToString(CultureInfo.InvariantCulture) + field;

    private void Restore()
    {
        _nextTag = Math.Max(1, _store.GetInt("NextTag", 1));
        int pending = Math.Clamp(_store.GetInt("PendingCount", 0), 0, MaxPending);
        int dropped = 0;
        for (int i = 0; i < pending; i++)
        {
            if (!long.TryParse(_store.GetString(Key(i, "Tag"), ""), NumberStyles.None, CultureInfo.InvariantCulture, out long tag) ||
                !DateTimeOffset.TryParseExact(_store.GetString(Key(i, "Time"), ""), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            {
                dropped++;
                continue;
            }
            var n = Clean(new LocalNotification
            {
                Title = _store.GetString(Key(i, "Title"), ""), Text = _store.GetString(Key(i, "Text"), ""),
                FireTime = time.LocalDateTime,
                SmallIcon = _store.GetString(Key(i, "Small"), ""), LargeIcon = _store.GetString(Key(i, "Large"), ""),
            });
            _pending.Add(new Entry { Tag = tag, ChannelId = Bound(_store.GetString(Key(i, "Channel"), "")), Notice = n });
            if (n.FireTime < _nextDue) _nextDue = n.FireTime;
            _nextTag = Math.Max(_nextTag, tag + 1);
        }
        int shown = Math.Clamp(_store.GetInt("ShownCount", 0), 0, MaxShown);
        for (int i = 0; i < shown; i++)
            if (long.TryParse(_store.GetString("Shown" + i, ""), NumberStyles.None, CultureInfo.InvariantCulture, out long tag)) _shown.Add(tag);
        if (dropped > 0) Log.Warning($"Notifications: {dropped} unreadable pending notice(s) dropped");
    }
}
