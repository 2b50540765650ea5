using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;
using Xunit.Abstractions;

namespace Trovenna.Game.Tests;

/// <summary>
/// The real city: every bus driven nose first and at 30° into each kind of fixed thing at a street
/// corner (a building's corner, a tree, a signal pole, a lamp post, a terminal's fence, a kerb) at 10
/// and 30 km/h, then backed or steered out. No corner may hold a bus.
/// </summary>
[Collection("GameState")]
public class CityWedgeTests
{
    private readonly ITestOutputHelper _out;
    public CityWedgeTests(ITestOutputHelper output) { _out = output; }

    // What the bus drives into, and a point on open road it comes from. All but the fence stand at the
    // corner north of South Village where a bus stayed wedged between the tree and the building (with a
    // signal pole 7 m behind it).
    private static readonly (string name, Vector3 target, Vector3 from)[] Corners =
    {
        ("building corner", new(-136.04f, 0, 236.04f), new(-138f, 0, 256f)),
        ("tree by a building", new(-136.4f, 0, 230.4f), new(-143.2f, 0, 249.2f)), // the nose between the two
        ("tree", new(-139f, 0, 230f), new(-139f, 0, 256f)),
        ("signal pole", new(-141f, 0, 243.2f), new(-150f, 0, 252f)),
        ("lamp post", new(-130f, 0, 243.3f), new(-130f, 0, 256f)),
        ("kerb", new(-141f, 0, 244f), new(-150f, 0, 256f)),
        ("terminal fence", new(-133.25f, 0, 320f), new(-150f, 0, 320f)),
    };

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void No_corner_holds_the_bus(int bus)
    {
        var host = RealCity.Start(bus, frameTime: 1f / 20f);
        var gm = GameManager.instance;
        var traffic = TrafficSystem.Of(host.Runtime);
        traffic.MaxCars = 0;
        traffic.Clear();
        foreach (var controls in host.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        var city = host.Scene.FindFirst<CityWorld>(true);
        var vc = gm.vehicleController;
        vc.StartEngine();
        host.Run(1.5f);
        // Standing, the lever to the gear, the engine started again if it stalled (as a player presses E):
        // the seconds it took.
        double Ready(float gear)
        {
            double t0 = host.Time.Now;
            host.RunUntil(() => vc.SpeedKmh < 1, 5, "the bus stands");
            if (!vc.EngineRunning) { vc.StartEngine(); host.RunUntil(() => vc.EngineRunning, 5, "the engine runs again"); }
            gm.ChangeGear(gear);
            host.Run(0.6);
            return host.Time.Now - t0;
        }
        float frontReach = -(vc.ChassisCenter.Z - vc.ChassisSize.Z * 0.5f);
        var stuck = new List<string>();
        foreach (var (name, target, from) in Corners)
            foreach (float angle in new[] { 0f, 30f })
                foreach (float kmh in new[] { 10f, 30f })
                {
                    city.Poles.StandAll();
                    var dir = Vector3.Normalize(target - from);
                    var aim = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad));
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-aim.X, -aim.Z));
                    var start = target - aim * (frontReach + 5f) + new Vector3(0, 0.05f, 0);
                    vc.Throttle = 0; vc.Brake = 1; vc.Steer = 0;
                    vc.Teleport(start, rot);
                    host.Run(0.5);
                    Ready(Trip.Drive);
                    vc.Teleport(start, rot);
                    vc.Body.Velocity = aim * (kmh / 3.6f);
                    if (vc.Trailer?.Body != null) vc.Trailer.Body.Velocity = aim * (kmh / 3.6f);
                    // Foot down into it, and keep pushing.
                    vc.Brake = 0; vc.Throttle = 1;
                    host.Run(3);
                    var at = vc.PhysicsPosition;
                    // Out: back straight, back on either lock, then forward on either lock.
                    bool free = false;
                    double took = 0;
                    foreach (var (gear, steer) in new[] { (Trip.Reverse, 0f), (Trip.Reverse, 1f), (Trip.Reverse, -1f), (Trip.Drive, 1f), (Trip.Drive, -1f) })
                    {
                        vc.Throttle = 0; vc.Brake = 1;
                        took += Ready(gear);
                        vc.Brake = 0; vc.Throttle = 1; vc.Steer = steer;
                        double t0 = host.Time.Now;
                        while (host.Time.Now - t0 < 4 && !free)
                        {
                            host.Frame();
                            free = Flat(vc.PhysicsPosition - at) > 3f;
                        }
                        took += host.Time.Now - t0;
                        if (free) break;
                    }
                    var up = Vector3.Transform(Vector3.UnitY, vc.PhysicsRotation);
                    _out.WriteLine($"{name,-16} {angle,3}° {kmh,3} km/h: {(free ? $"out in {took:0.0} s" : "STUCK")}, tilt {MathF.Acos(Math.Clamp(up.Y, -1, 1)) * MathX.Rad2Deg:0.0}°");
                    if (!free) stuck.Add($"{name} at {angle}° and {kmh} km/h");
                }
        Assert.True(stuck.Count == 0, $"bus {bus} could not get out of: {string.Join(", ", stuck)}");
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
