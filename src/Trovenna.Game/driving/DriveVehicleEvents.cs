using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Driving;

/// <summary>
/// What the bus's vehicle controller tells the running drive: engine button face, fines and collisions.
/// Goes to the drive running in the bus's runtime, whichever it is. It sits on the bus's object (the
/// controller calls the listeners among its object's components), so every copy of a bus model reports
/// in its own runtime.
/// </summary>
public sealed class DriveVehicleEvents : Component, IVehicleListener, IFixedStep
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
    private VehicleController _bus;
    /// <summary>The bus's velocity going into the physics step (a hit reported after the step has already pushed it).</summary>
    private Vector3 _velocity;

    public void OnFixedStep()
    {
        _bus ??= Node?.Get<VehicleController>();
        _velocity = _bus?.Velocity ?? Vector3.Zero;
    }

    public void EngineStarted() => Drive?.ChangeStartButtonSprite(true);

    public void EngineKilled() => Drive?.ChangeStartButtonSprite(false);

    public void Collision(in VehicleCollision collision)
    {
        var drive = Drive;
        if (drive == null) return;
        if (_bus != null && WasRunInto(_velocity, collision) && !PushesTowards(_bus, collision.Normal))
        {
            // Being run into is no driving fault: no fine, no damage.
            Log.Info($"{collision.Other?.Name ?? "Something"} ran into the bus at {collision.RelativeSpeed:0.0} m/s (bus at {_velocity.Length() * 3.6f:0.0} km/h, not moving towards it): no fine, no damage");
            return;
        }
        Log.Info($"Bus hit {collision.Other?.Name ?? "something"} at {collision.RelativeSpeed:0.0} m/s");
        if (collision.Other != null && collision.Other.Tag == TrafficTag) drive.HitPenalty();
        drive.OnBusCollission();
    }

    /// <summary>The driver's pedal drives the bus towards the contact (leaning on what it stands against).</summary>
    private static bool PushesTowards(VehicleController bus, Vector3 normal)
    {
        if (!(bus.Throttle > 0.05f) || bus.Neutral || !bus.EngineRunning) return false;
        var way = Vector3.Transform(bus.SelectedGear < 0 ? Vector3.UnitZ : -Vector3.UnitZ, bus.PhysicsRotation);
        return Vector3.Dot(way, normal) < -0.2f;
    }

    /// <summary>Walking pace, m/s (5.4 km/h): a bus this slow did not drive into what hit it unless it moved towards it.</summary>
    public const float WalkingPace = 1.5f;
    /// <summary>A bus moving towards the contact slower than this (m/s) counts as standing.</summary>
    public const float StandingTowards = 0.3f;

    /// <summary>
    /// Whether the bus was run into rather than driving into something: at walking pace or slower and not
    /// moving towards the contact. A collision without a known contact direction is the bus's own.
    /// </summary>
    public static bool WasRunInto(Vector3 busVelocity, in VehicleCollision collision)
    {
        var n = collision.Normal;
        if (!(n.LengthSquared() > 0.25f)) return false;
        if (new Vector2(busVelocity.X, busVelocity.Z).Length() > WalkingPace) return false;
        // The normal points from the other object to the bus: moving towards it runs against the normal.
        return -Vector3.Dot(busVelocity, Vector3.Normalize(n)) <= StandingTowards;
    }
}
