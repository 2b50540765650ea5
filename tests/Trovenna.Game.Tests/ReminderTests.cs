/*
 * Checks when the game registers its notification channels and schedules its reminders, with a
 * recording service and a hand-set device clock in the platform. Start marks the company as
 * created, starts the game and sets the switch in AdsLoader; given an earlier run, it starts the
 * game again on the same store. Running the game then moves the sequence on, and the tests find
 * NotificationsSent at 0 after one or three reminders and at 1 after all seven.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public sealed class ReminderTests
{
    /// <summary>Keeps what the game registers and schedules, with the device time it was scheduled at.</summary>
    private sealed class RecordingNotifications : INotificationService
    {
        public readonly List<NotificationChannel> Channels = new();
        public readonly List<(LocalNotification notice, string channel, DateTime at)> Scheduled = new();
        public ManualDevice Device;
        public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
        public void Schedule(LocalNotification notification, string channelId) => Scheduled.Add((notification, channelId, Device.Now));
        public void CancelAll(DateTime now) { }
        public void Update(DateTime now) { }
    }

    /// <summary>
    /// xunit creates a new instance of the class for each test, so no recorded notice carries over
    /// from one test to the next.
    /// </summary>
    private readonly RecordingNotifications _service = new();
    private readonly ManualDevice _device = new() { Now = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local) };
    private readonly MemoryLogSink _log = new();

    private GameRun Start(bool on, GameRun run = null)
    {
        _service.Device = _device;
        // Builds a run only when none is passed in; an earlier run keeps its platform and its
        // store, and with it the NotificationsSent flag.
        run ??= new GameRun(platform: p => { p.Notifications = _service; p.Device = _device; });
        run.Store.SetInt("CompanyCreated", 1);
        run.Start();
        // Can be set only after the start, when AdsLoader.instance exists, and is still in time
        // because the sequence begins seconds later.
        AdsLoader.instance.SendNotifications = on;
        return run;
    }

    [Fact]
    public void The_first_start_schedules_seven_reminders_on_their_channels_36_to_47_hours_ahead_and_later_starts_none()
    {
        var run = Start(on: true);
        run.Run(4.9);
        Assert.Empty(_service.Scheduled);
        run.Run(1.5); // channels at 3 s, registered at 5 s, the first reminder a second later
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "channel_" + i), _service.Channels.Select(c => c.Id));
        Assert.All(_service.Channels, c => Assert.Equal(("Default Channel", NotificationImportance.High, "Generic notifications"), (c.Name, c.Importance, c.Description)));
        Assert.Single(_service.Scheduled);
        Assert.Equal(0, run.Store.GetInt("NotificationsSent", 0));
        // One reminder follows each second from 6 s on, so the seventh is out at 12 s and the 13.4
        // s run so far cover them all.
        run.Run(7);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "channel_" + i), _service.Scheduled.Select(s => s.channel));
        var texts = AdsLoader.instance.NotificationStrings;
        for (int i = 0; i < 7; i++)
        {
            var (n, _, at) = _service.Scheduled[i];
            double hours = (n.FireTime - at).TotalHours;
            // The delay is tested as a range of whole hours, both ends allowed, not as one fixed
            // value.
            Assert.True(hours >= 36 && hours <= 47 && hours == Math.Floor(hours), $"reminder {i} fires {hours} h after it was scheduled");
            Assert.Equal((texts[i], "Trovenna", "icon_0", "icon_1"), (n.Text, n.Title, n.LargeIcon, n.SmallIcon));
        }
        Assert.Equal(1, run.Store.GetInt("NotificationsSent", 0));

        _service.Scheduled.Clear(); _service.Channels.Clear();
        Start(on: true, run);
        run.Run(20);
        Assert.Empty(_service.Scheduled);
        Assert.Empty(_service.Channels);
    }

    [Fact]
    public void With_the_switch_off_nothing_is_scheduled_or_logged_and_a_run_closed_early_sends_all_seven_next_time()
    {
        // Removed again in the finally block, so a failed assertion does not leave the sink
        // attached for later tests.
        Log.AddSink(_log);
        try
        {
            var run = Start(on: false);
            run.Run(20);
            Assert.Empty(_service.Scheduled);
            lock (_log.Lines) Assert.DoesNotContain(_log.Lines, l => l.message.Contains("Local Notification"));
        }
        finally { Log.RemoveSink(_log); }

        var early = Start(on: true);
        early.Run(8.5); // closed after three reminders
        Assert.Equal(3, _service.Scheduled.Count);
        Assert.Equal(0, early.Store.GetInt("NotificationsSent", 0));
        _service.Scheduled.Clear();
        Start(on: true, early);
        // The list was cleared, so seven means that the sequence starts over and does not merely
        // add the missing four.
        early.Run(14);
        Assert.Equal(7, _service.Scheduled.Count);
        Assert.Equal(1, early.Store.GetInt("NotificationsSent", 0));
    }
}
