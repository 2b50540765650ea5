/*
 * Tests how local notices are scheduled, shown and cancelled, with the current time handed in as
 * an argument instead of read from a clock. The simpler tests use a recording presenter; the
 * others run a real dbus-daemon, with a small notification server on it that writes down each
 * request. For those, the bus must be up first, then the server must own its name, and then the
 * presenter connects to the same address. A notice goes from Schedule through Update to the
 * presenter and over the bus into the server's lists. Sending runs in the background, so a test
 * waits on WhenSent before it reads those lists.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

/// <summary>A session bus of the test's own: a dbus-daemon on a socket in a temporary folder.</summary>
public sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// Holds the socket and the configuration the daemon runs on, so it is disposed last, after the
    /// daemon has been stopped.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly Process _daemon;
    public string Address { get; }

    public PrivateBus()
    {
        string socket = _folder.File("bus");
        string config = _folder.File("session.conf");
        // The "own" rule is what lets the test server claim the notification name, and the send
        // and receive rules let the calls and replies through. EXTERNAL authentication goes by the
        // user id of the connecting process, so no password or key file is needed.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so HasExited and Kill act on the
        // right one. --print-address=1 writes the address to standard output, which serves as the
        // signal that it is ready.
        var start = new ProcessStartInfo("dbus-daemon", $"--config-file={config} --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var errors = new System.Text.StringBuilder();
        // Reading the error stream keeps the daemon from stalling on a full pipe, and the text
        // explains an early end in the exception below.
        _daemon.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // the daemon prints its address once it listens: before that a client could be refused
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Data is null when the stream ends, so the blank check keeps a daemon that dies silently
        // from counting as one that listens. TrySetResult puts up with further lines, where
        // SetResult would throw.
        _daemon.OutputDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) listening.TrySetResult(); };
        _daemon.BeginErrorReadLine();
        _daemon.BeginOutputReadLine();
        var wait = Stopwatch.StartNew();
        // Polls instead of just waiting on the task, so a daemon that quits at once, say over its
        // configuration, is reported right away and not after the full ten seconds.
        while (!listening.Task.IsCompleted)
        {
            if (_daemon.HasExited) throw new InvalidOperationException("dbus-daemon ended: " + errors);
            if (wait.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("dbus-daemon did not start listening");
            Thread.Sleep(5);
        }
        Address = "unix:path=" + socket;
    }

    public void Dispose()
    {
        // The process may end between the check and the Kill, which then throws
        // InvalidOperationException; there is nothing left to stop in that case. The wait gives
        // the daemon up to two seconds to go before its folder does.
        try { if (!_daemon.HasExited) { _daemon.Kill(); _daemon.WaitForExit(2000); } } catch (InvalidOperationException) { }
        _daemon.Dispose();
        _folder.Dispose();
    }
}

/// <summary>A small notification server: owns the freedesktop name and keeps what it was asked.</summary>
public sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    private const string Interface = "org.freedesktop.Notifications";
    private readonly DBusConnection _connection;
    /// <summary>
    /// Raised before use, so the first notice gets id 41 and the second 42.
    /// </summary>
    private uint _nextId = 40;

    public sealed record Notice(uint Id, string App, string Icon, string Summary, string Body, Dictionary<string, string> Hints);
    /// <summary>
    /// Also the lock object for Closed, Open and _nextId, which the bus handler changes together
    /// with this list.
    /// </summary>
    public readonly List<Notice> Shown = new();
    public readonly List<uint> Closed = new();
    /// <summary>
    /// Ids shown and not yet closed. A close request for an id that is not here leaves the set
    /// alone but is still recorded in Closed.
    /// </summary>
    public readonly HashSet<uint> Open = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public TestNotificationServer(string address)
    {
        _connection = new DBusConnection(address);
        // off the test's own synchronisation context, which the bus library would otherwise wait on
        var ready = Task.Run(async () =>
        {
            await _connection.ConnectAsync();
            // The handler is in place before the name is requested, so a client that finds the
            // name owned also finds somebody answering.
            _connection.AddMethodHandler(this);
            await _connection.RequestNameAsync(Interface, RequestNameOptions.None);
        });
        // The constructor returns only once the name is held. A failed connection or request comes
        // out of Wait as an AggregateException, a stuck one as the timeout.
        if (!ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the test notification server could not take its name");
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Interface) { context.ReplyUnknownMethodError(); return default; }
        var r = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The reader moves forward through the message, so the arguments must be read in
                // their order on the wire, even those that are thrown away here: the id of a
                // notice to replace, the list of actions and the timeout.
                string app = r.ReadString();
                r.ReadUInt32();
                string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
                r.ReadArrayOfString();
                var hints = new Dictionary<string, string>();
                // Hint values of any type are kept as text through ToString, whose exact form
                // belongs to the bus library. Tests should therefore look for a part of the text
                // and not compare the whole.
                var end = r.ReadDictionaryStart();
                while (r.HasNext(end)) hints[r.ReadString()] = r.ReadVariantValue().ToString();
                r.ReadInt32();
                uint id;
                // One lock covers the new id and both collections, so two calls can't get the same
                // id or leave the list and the set disagreeing.
                lock (Shown) { id = ++_nextId; Shown.Add(new Notice(id, app, icon, summary, body, hints)); Open.Add(id); }
                // "u" is the signature of a single unsigned 32-bit number: the id the client has
                // to send back to close this notice.
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                uint id = r.ReadUInt32();
                lock (Shown) { Closed.Add(id); Open.Remove(id); }
                // No signature means an empty reply. It still has to be sent, as a caller waiting
                // for the answer would otherwise hang.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}

public class NotificationTests
{
    /// <summary>
    /// Passed to Schedule, Update and CancelAll in place of the real time, so the tests can jump
    /// hours ahead without waiting.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private static LocalNotification Notice(string text, DateTime at) =>
        new() { Title = "Your Driver Has Arrived", Text = text, FireTime = at, SmallIcon = "small_ico", LargeIcon = "large_ico" };

    [Fact]
    public void A_notice_is_shown_when_its_time_comes_and_one_due_while_the_game_was_closed_at_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        var shown = new RecordingNotificationPresenter();
        var n = new LocalNotifications(shown, store);
        n.RegisterChannel(new NotificationChannel { Id = "send_driver", Name = "Driver Channel", Importance = NotificationImportance.High });
        n.Schedule(Notice("soon", Noon.AddMinutes(10)), "send_driver");
        n.Schedule(Notice("later", Noon.AddHours(2)), "send_driver");
        // One minute early nothing may show; at exactly the due time, two lines on, it must, so
        // the comparison includes the due moment.
        n.Update(Noon.AddMinutes(9));
        Assert.Empty(shown.Shown);
        n.Update(Noon.AddMinutes(10));
        var first = Assert.Single(shown.Shown);
        Assert.Equal("soon", first.notice.Text);
        Assert.Equal("Driver Channel", first.channel.Name);
        // A further Update must not show the same notice twice.
        n.Update(Noon.AddMinutes(11));
        Assert.Single(shown.Shown);

        // the game closes; "later" falls due meanwhile and shows at the next start, even after its cancel-all
        var next = new RecordingNotificationPresenter();
        // A new object over the same store plays the next run. One notice is pending because
        // "soon" left the store's list when it was shown.
        var again = new LocalNotifications(next, store);
        Assert.Equal(1, again.PendingCount);
        // It is now 15:00 and "later" was due at 14:00, so a cancel must not swallow it. The test
        // accepts it from this call or from the Update after it, but only once.
        again.CancelAll(Noon.AddHours(3));
        again.Update(Noon.AddHours(3));
        Assert.Equal("later", Assert.Single(next.Shown).notice.Text);
        // The tag was given out in the earlier run, so the new presenter can only have received it
        // by way of the store.
        Assert.Contains(first.tag, next.Closed); // the earlier one is closed by that cancel
    }

    [Fact]
    public void Cancel_all_removes_the_pending_notices_and_closes_the_shown_ones()
    {
        var shown = new RecordingNotificationPresenter();
        var n = new LocalNotifications(shown);
        n.Schedule(Notice("a", Noon), "c");
        n.Update(Noon);
        n.Schedule(Notice("b", Noon.AddHours(1)), "c");
        // At 12:01 "a" is on screen and "b", due at 13:00, still waits, so this one call has to
        // deal with both states.
        n.CancelAll(Noon.AddMinutes(1));
        Assert.Equal(0, n.PendingCount);
        Assert.Equal(new[] { shown.Shown[0].tag }, shown.Closed);
        // A day later "b" would be long overdue; the count staying at one shows it was really
        // dropped.
        n.Update(Noon.AddDays(1));
        Assert.Single(shown.Shown);
    }

    [Fact]
    public void A_damaged_store_of_notices_loses_only_what_cannot_be_read()
    {
        var store = new MemoryPreferenceStore();
        // The count claims a million notices while just two slots hold data. Slot 0 has an
        // unreadable time and is lost, slot 1 is kept despite its very long text, and the empty
        // slots count for nothing, which leaves one pending.
        store.SetInt("PendingCount", 1_000_000);
        store.SetString("Pending0Tag", "7");
        store.SetString("Pending0Time", "not a time");
        store.SetString("Pending1Tag", "8");
        store.SetString("Pending1Time", "2026-05-01T12:00:00+00:00");
        store.SetString("Pending1Text", new string('x', 10_000));
        var log = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is taken off in the finally block
        // even when an assertion fails.
        Log.AddSink(log);
        try
        {
            var n = new LocalNotifications(new RecordingNotificationPresenter(), store);
            Assert.Equal(1, n.PendingCount);
        }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Lines, l => l.message.Contains("unreadable pending notice"));
    }

    [Fact]
    public void Notices_reach_the_desktops_notification_server_over_the_session_bus_and_cancel_all_closes_them()
    {
        using var bus = new PrivateBus();
        using var server = new TestNotificationServer(bus.Address);
        // The last argument turns an icon name into a file path. "large_ico" gets one, which must
        // turn up in the image-path hint, while "small_ico" yields null.
        using var presenter = new DbusNotificationPresenter(bus.Address, "Trovenna", name => name == "large_ico" ? "/tmp/trovenna-large.png" : null);
        var n = new LocalNotifications(presenter);
        n.RegisterChannel(new NotificationChannel { Id = "send_driver", Name = "Driver Channel", Importance = NotificationImportance.High });
        n.Schedule(Notice("Your driver Mei Lin have completed the trip.", Noon), "send_driver");
        n.Update(Noon);
        Assert.True(presenter.WhenSent().Wait(TimeSpan.FromSeconds(10)));

        var got = Assert.Single(server.Shown);
        Assert.Equal("Trovenna", got.App);
        Assert.Equal("Your Driver Has Arrived", got.Summary);
        Assert.Equal("Your driver Mei Lin have completed the trip.", got.Body);
        Assert.Contains("urgency", got.Hints.Keys);
        Assert.Contains("trovenna-large.png", got.Hints["image-path"]);
        Assert.False(presenter.IsOff);

        n.CancelAll(Noon.AddMinutes(1));
        Assert.True(presenter.WhenSent().Wait(TimeSpan.FromSeconds(10)));
        // The close request must carry the id the server gave out, not the tag used on this side.
        Assert.Equal(new[] { got.Id }, server.Closed);
        Assert.Empty(server.Open);
    }

    [Fact]
    public void A_notice_shown_in_an_earlier_run_is_closed_by_the_next_runs_cancel_all()
    {
        using var bus = new PrivateBus();
        using var server = new TestNotificationServer(bus.Address);
        var store = new MemoryPreferenceStore();
        // Here the store also keeps the ids given by the server. Without them the second presenter
        // could not tell which notice on the desktop belongs to a tag from the earlier run.
        using (var first = new DbusNotificationPresenter(bus.Address, "Trovenna", serverIds: store))
        {
            var n = new LocalNotifications(first, store);
            n.Schedule(Notice("back", Noon), "send_driver");
            n.Update(Noon);
            Assert.True(first.WhenSent().Wait(TimeSpan.FromSeconds(10)));
        }
        using var second = new DbusNotificationPresenter(bus.Address, "Trovenna", serverIds: store);
        new LocalNotifications(second, store).CancelAll(Noon.AddHours(1));
        Assert.True(second.WhenSent().Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { Assert.Single(server.Shown).Id }, server.Closed);
    }

    [Fact]
    public void Without_a_session_bus_the_service_is_silent_after_one_log_line()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var nowhere = new DbusNotificationPresenter("", "Trovenna");
            using var unreachable = new DbusNotificationPresenter("unix:path=/nonexistent/trovenna-bus", "Trovenna");
            foreach (var p in new[] { nowhere, unreachable })
            {
                var n = new LocalNotifications(p);
                // Three notices and a cancel give each presenter several chances to complain, yet
                // the test expects one line from each.
                for (int i = 0; i < 3; i++) n.Schedule(Notice("x" + i, Noon), "c");
                n.Update(Noon);
                n.CancelAll(Noon);
                // WhenSent must complete even when nothing can be sent, or a caller waiting on it
                // would hang.
                Assert.True(p.WhenSent().Wait(TimeSpan.FromSeconds(10)));
                Assert.True(p.IsOff);
            }
        }
        finally { Log.RemoveSink(log); }
        // Other test classes may log at the same time, so only lines with this prefix count, and
        // those about cancelling are left out.
        var lines = log.Lines.Where(l => l.message.StartsWith("Notifications:", StringComparison.Ordinal) && !l.message.Contains("cancelled")).ToList();
        Assert.Equal(2, lines.Count); // one for each: no bus, and a bus that cannot be reached
        Assert.All(lines, l => Assert.Contains("desktop notices are off", l.message));
    }
}
