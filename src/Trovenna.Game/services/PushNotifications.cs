using System.Collections;
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Timing;
using Trovenna.Game.State;

namespace Trovenna.Game.Services;

/// <summary>
/// Once per installation, a few seconds after the first start, schedules seven reminders for one and
/// a half to two days later on the desktop's notification service, one channel each, with the texts
/// and the switch of the ad sequencer. "NotificationsSent" records that it is done; a run closed
/// before the seventh was scheduled leaves it unset, and the next start schedules all seven again.
/// </summary>
public sealed class PushNotifications : Component
{
    public const int Count = 7;
    public NotificationChannel[] channels = new NotificationChannel[Count];

    private INotificationService Service => Runtime?.Platform.Notifications;

    protected override void OnFirstFrame() => Schedule(nameof(IntilizeNotification), 3f, IntilizeNotification);

    public void IntilizeNotification()
    {
        var ads = AdsLoader.instance;
        if (ads == null || !ads.SendNotifications) return;
        const string reminder = "<color=red>Local Notification:</color> Make sure you have entered strings in AdsLoader NotificationStrings";
        Log.Info(reminder);
        ads.Log(reminder);
        if (DataManager.Store.GetInt(PrefKeys.NotificationsSent, 0) != 0) return;
        ads.Log("Creating Channels....");
        for (int i = 0; i < Count; i++)
        {
            string id = "channel_" + i.ToString(CultureInfo.InvariantCulture);
            channels[i] = new NotificationChannel { Id = id, Name = "Default Channel", Importance = NotificationImportance.High, Description = "Generic notifications" };
            ads.Log("Channels" + i.ToString(CultureInfo.InvariantCulture) + " - " + id + " created.");
        }
        Schedule(nameof(RegisterChannels), 2f, RegisterChannels);
    }

    public void RegisterChannels()
    {
        var ads = AdsLoader.instance;
        ads?.Log("Registering Channels ");
        foreach (var channel in channels)
        {
            if (channel == null) continue;
            Service?.RegisterChannel(channel);
            ads?.Log("Registered Channel " + channel.Id);
        }
        StartRoutine(SendNotifications(), nameof(SendNotifications));
    }

    public IEnumerator SendNotifications()
    {
        var platform = Runtime.Platform;
        for (int i = 0; i < Count; i++)
        {
            yield return Wait.Seconds(1);
            var ads = AdsLoader.instance;
            var texts = ads?.NotificationStrings;
            var notification = new LocalNotification
            {
                Title = platform.Device.ProductName,
                Text = texts != null && i < texts.Length ? texts[i] ?? "" : "",
                LargeIcon = "icon_0",
                SmallIcon = "icon_1",
                FireTime = platform.Device.Now.AddHours(Runtime.Random.Range(36, 48)),
            };
            Service?.Schedule(notification, "channel_" + i.ToString(CultureInfo.InvariantCulture));
            ads?.Log("Notification sent: " + i.ToString(CultureInfo.InvariantCulture));
        }
        DataManager.Store.SetInt(PrefKeys.NotificationsSent, 1);
        DataManager.Store.Flush();
    }
}
