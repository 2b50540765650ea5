using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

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

    /// <summary>A fresh start clears every notice of the game still pending or on show.</summary>
    protected override void OnFirstFrame()
    {
        var platform = Runtime.Platform;
        platform.Notifications?.CancelAll(platform.Device.Now);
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
