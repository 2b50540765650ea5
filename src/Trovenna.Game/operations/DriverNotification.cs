using System.Runtime.CompilerServices;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>Announces a hired driver's return with a desktop notice at the trip's end time.</summary>
public sealed class DriverNotification : Component
{
    public static DriverNotification instance;

    /// <summary>The channel description last registered.</summary>
    public NotificationChannel driversChannel;
    /// <summary>The notice last sent.</summary>
    public LocalNotification driverNotification;

    protected override void OnCreated()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The runs of the game whose start already cleared the notices.</summary>
    private static readonly ConditionalWeakTable<GameRuntime, object> Started = new();

    public const string ReturnText = "Your driver {0} have completed the trip.";

    /// <summary>
    /// A fresh start of the game clears every notice of the game still pending or on show, then puts back
    /// the return notice of each trip still under way (its end is in the save), so a driver out when the game
    /// was closed is still announced. Coming back to the menu from a drive is no fresh start: it clears nothing.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var platform = Runtime.Platform;
        if (Started.TryGetValue(Runtime, out _)) return;
        Started.Add(Runtime, new object());
        var now = platform.Device.Now;
        platform.Notifications?.CancelAll(now);
        ScheduleTripsUnderWay(now);
    }

    /// <summary>Schedules the return notice of every recorded trip that ends after <paramref name="now"/>.</summary>
    public int ScheduleTripsUnderWay(DateTime now)
    {
        var store = DataManager.Store;
        var drivers = Catalogue.Drivers?.AllDrivers;
        if (store == null || drivers == null || DataManager.DriversAssignStatus == null || DataManager.BusAssignedStatus == null) return 0;
        int n = 0;
        for (int d = 0; d < DataManager.DriverCount && d < drivers.Length; d++)
        {
            if (DataManager.DriversAssignStatus[d] != 1) continue;
            int b = store.GetInt(TripRecord.BusKey(d), -1);
            if (b < 0 || b >= DataManager.BusCount || DataManager.BusAssignedStatus[b] != 1) continue;
            if (!TripRecord.TryParseTime(store.GetString(PrefKeys.DriverRouteTime(d, b), ""), out var end) || end <= now) continue;
            SendNotification(string.Format(ReturnText, drivers[d].driverName), end);
            n++;
        }
        return n;
    }

    public void SendNotification(string txt, DateTime time)
    {
        var service = Runtime?.Platform.Notifications;
        driversChannel = new NotificationChannel
        {
            Id = "send_driver",
            Name = "Driver Channel",
            Importance = NotificationImportance.High,
            Description = "Send driver notifications",
        };
        service?.RegisterChannel(driversChannel);
        driverNotification = new LocalNotification
        {
            Title = "Your Driver Has Arrived",
            Text = txt,
            FireTime = time,
            SmallIcon = "small_ico",
            LargeIcon = "large_ico",
        };
        service?.Schedule(driverNotification, "send_driver");
    }
}
