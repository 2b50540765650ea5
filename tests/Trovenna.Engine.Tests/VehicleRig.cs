using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

/// <summary>A flat ground and a heavy test vehicle in a headless runtime, 60 frames a second.</summary>
internal sealed class VehicleRig : IVehicleListener
{
    public readonly HeadlessHost Host = new();
    public VehicleController Bus;
    public Scene Scene => Host.Scene;
    public readonly List<string> Events = new();
    public readonly List<VehicleCollision> Collisions = new();
    public bool? LastBrakeLights;
    public int BrakeLightCalls;
    public readonly List<int> Gears = new(64); // room enough that recording a change allocates nothing

    public VehicleRig(Action<Scene> extra = null, Vector3? start = null)
    {
        Host.Runtime.Scenes.Register("Drive", s => Build(s, extra, start ?? new Vector3(0, 0.2f, 0)));
        Host.Load("Drive");
        Bus.Listeners.Add(this);
    }

    private IEnumerable Build(Scene s, Action<Scene> extra, Vector3 start)
    {
        PhysicsSetups.BuildGround(s);
        Bus = PhysicsSetups.BuildHeavyVehicle(s, start, "Bus");
        extra?.Invoke(s);
        // Makes the method an iterator, so nothing is built until the loader steps it.
        yield break;
    }

    public void Run(double seconds) => Host.Run(seconds);
    public double Now => Host.Time.Now;

    /// <summary>Starts the engine and waits until it runs, in first gear.</summary>
    public void StartEngine()
    {
        Bus.StartEngine();
        Host.RunUntil(() => Bus.EngineRunning, 3, "the engine runs");
    }

    public void EngineStarted() => Events.Add($"started@{Now:0.00}");
    public void EngineKilled() => Events.Add($"killed@{Now:0.00}");
    public void Collision(in VehicleCollision c) => Collisions.Add(c);
    public void BrakeLights(bool on) { LastBrakeLights = on; BrakeLightCalls++; }
    public void GearChanged(int gear) => Gears.Add(gear);
}
