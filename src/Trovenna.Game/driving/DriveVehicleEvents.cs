using Trovenna.Engine.Physics;

namespace Trovenna.Game.Driving;

/// <summary>
/// What the bus's vehicle controller tells the running drive: engine button face, fines and collisions.
/// Goes to the city drive when one runs, else to the long route drive.
/// </summary>
public sealed class DriveVehicleEvents : IVehicleListener
{
    public static readonly DriveVehicleEvents Instance = new();

    public const string TrafficTag = "TrafficCar";

    public void EngineStarted()
    {
        if (GameManager.instance != null) GameManager.instance.ChangeStartButtonSprite(true);
        else LongRouteManager.instance?.ChangeStartButtonSprite(true);
    }

    public void EngineKilled()
    {
        if (GameManager.instance != null) GameManager.instance.ChangeStartButtonSprite(false);
        else LongRouteManager.instance?.ChangeStartButtonSprite(false);
    }

    public void Collision(in VehicleCollision collision)
    {
        bool traffic = collision.Other != null && collision.Other.Tag == TrafficTag;
        var gm = GameManager.instance;
        if (gm != null)
        {
            if (traffic) gm.HitPenalty();
            gm.OnBusCollission();
            return;
        }
        var lr = LongRouteManager.instance;
        if (lr == null) return;
        if (traffic) lr.HitPenalty();
        lr.OnBusCollission();
    }
}
