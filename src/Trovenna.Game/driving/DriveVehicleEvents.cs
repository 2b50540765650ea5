using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Driving;

/// <summary>
/// What the bus's vehicle controller tells the running drive: engine button face, fines and collisions.
/// Goes to the drive running in the bus's runtime, whichever it is. It sits on the bus's object (the
/// controller calls the listeners among its object's components), so every copy of a bus model reports
/// in its own runtime.
/// </summary>
public sealed class DriveVehicleEvents : Component, IVehicleListener
{
    public const string TrafficTag = "TrafficCar";

    /// <summary>Has <paramref name="vehicle"/> report to the running drive (once, however often it is called).</summary>
    public static void Connect(VehicleController vehicle)
    {
        if (vehicle?.Node == null || vehicle.Node.Get<DriveVehicleEvents>() != null) return;
        vehicle.Node.Add(new DriveVehicleEvents());
        Audio.BusSounds.Attach(vehicle);
    }

    private IDrive Drive => RunningDrive.Of(Runtime);

    public void EngineStarted() => Drive?.ChangeStartButtonSprite(true);

    public void EngineKilled() => Drive?.ChangeStartButtonSprite(false);

    public void Collision(in VehicleCollision collision)
    {
        var drive = Drive;
        if (drive == null) return;
        Log.Info($"Bus hit {collision.Other?.Name ?? "something"} at {collision.RelativeSpeed:0.0} m/s");
        if (collision.Other != null && collision.Other.Tag == TrafficTag) drive.HitPenalty();
        drive.OnBusCollission();
    }
}
