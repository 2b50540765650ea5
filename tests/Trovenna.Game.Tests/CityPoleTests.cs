using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;
using Xunit.Abstractions;
using static Trovenna.Game.World.CityGeo;

namespace Trovenna.Game.Tests;

/// <summary>The real city drive: a bus driven flat out into a street lamp and into a signal pole.</summary>
[Collection("GameState")]
public class CityPoleTests
{
    private readonly ITestOutputHelper _out;
    public CityPoleTests(ITestOutputHelper output) { _out = output; }

    private static (HeadlessHost host, GameManager gm, CityWorld city) LoadCity(int bus)
    {
        var host = RealCity.Start(bus);
        var gm = GameManager.instance;
        // An empty street, and the pedals are the test's.
        var traffic = TrafficSystem.Of(host.Runtime);
        traffic.MaxCars = 0;
        traffic.Clear();
        foreach (var controls in host.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        return (host, gm, host.Scene.FindFirst<CityWorld>(true));
    }

    /// <summary>
    /// The bus on the road beside a pole, aimed at it across the kerb <paramref name="angle"/> degrees off the
    /// street, its nose <paramref name="run"/> metres short of it, moving at <paramref name="kmh"/>.
    /// </summary>
    private static (Vector3 pole, Vector3 aim, Vector3 toRoad) Aim(GameManager gm, CityWorld city, HeadlessHost host, bool signal, float angle, float run, float kmh)
    {
        var vc = gm.vehicleController;
        var layout = city.Layout;
        Vector3 pole, along, toRoad;
        if (!signal)
        {
            // A lamp half-way along a street.
            var lamp = layout.StreetLights.OrderBy(l => Vector3.Distance(l.Position, new Vector3(-40, 0, 10))).First();
            pole = lamp.Position;
            toRoad = -Dir(lamp.Heading);
            along = new Vector3(-toRoad.Z, 0, toRoad.X);
        }
        else
        {
            // A signal pole on the kerb where the street meets a junction, driven at on the way up to it.
            var head = layout.SignalHeads.OrderBy(h => Vector3.Distance(h.Position, new Vector3(-40, 0, 10))).First();
            pole = head.Position;
            along = -Dir(head.Heading);
            toRoad = -Right(along);
        }
        float rad = angle * MathX.Deg2Rad;
        var aim = Vector3.Normalize(along * MathF.Cos(rad) - toRoad * MathF.Sin(rad));
        float frontReach = -(vc.ChassisCenter.Z - vc.ChassisSize.Z * 0.5f);
        var start = pole - aim * (run + frontReach);
        start.Y = 0.05f;
        vc.Teleport(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-aim.X, -aim.Z)));
        vc.StartEngine();
        vc.Brake = 1;
        host.Run(1.5f);
        gm.ChangeGear(Trip.Drive);
        host.Run(0.5f);
        vc.Teleport(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-aim.X, -aim.Z)));
        if (kmh > 0)
        {
            vc.Body.Velocity = aim * (kmh / 3.6f);
            if (vc.Trailer?.Body != null) vc.Trailer.Body.Velocity = aim * (kmh / 3.6f);
        }
        return (pole, aim, toRoad);
    }

    [Theory]
    [InlineData(0, false, 25f, 30f)] // a city bus, a lamp post, at speed
    [InlineData(0, true, 25f, 30f)]  // a signal pole
    [InlineData(4, false, 25f, 30f)] // the articulated bus
    [InlineData(5, true, 12f, 40f)]  // the double-decker, a glancing blow
    [InlineData(0, false, 25f, 0f)]  // creeping up to a lamp from standing and pushing on
    public void A_bus_driven_flat_out_into_a_pole_knocks_it_over_with_damage_and_drives_on_on_its_wheels(int bus, bool signal, float angle, float kmh)
    {
        var (host, gm, city) = LoadCity(bus);
        var vc = gm.vehicleController;
        var (pole, aim, toRoad) = Aim(gm, city, host, signal, angle, kmh > 0 ? 6f : 0.6f, kmh);
        var poles = city.Poles.Node.Get<CityPoles>();
        float y0 = vc.PhysicsPosition.Y, maxY = y0, maxTilt = 0;
        int hits0 = vc.CollisionCount;
        vc.Throttle = 1; vc.Brake = 0; vc.Steer = 0;
        void Watch()
        {
            maxY = MathF.Max(maxY, vc.PhysicsPosition.Y);
            var up = Vector3.Transform(Vector3.UnitY, vc.PhysicsRotation);
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(up.Y, -1, 1)) * MathX.Rad2Deg);
        }
        float before = 0, afterHit = 0;
        for (int t = 0; t < 300 && vc.CollisionCount == hits0; t++) { before = vc.ForwardSpeed; host.Frames(1); Watch(); afterHit = vc.ForwardSpeed; }
        _out.WriteLine($"hit at {before * 3.6f:0.0} km/h -> {afterHit * 3.6f:0.0}, {vc.LastCollision.Other?.Name} damage {gm.DamageAmmount}, down {city.Poles.DownCount}, y {y0:0.000}..{maxY:0.000} tilt {maxTilt:0.0}");
        Assert.Equal(hits0 + 1, vc.CollisionCount);
        Assert.Equal(CityWorld.PolesName, vc.LastCollision.Other?.Name);
        Assert.Equal(100 - gm.OneHitDamage, gm.DamageAmmount);
        Assert.Equal(1, city.Poles.DownCount);
        if (kmh > 0) Assert.InRange(afterHit, 0.5f * before, 0.9f * before); // slowed, not stopped dead

        // Steer off the kerb, foot down: the bus drives on, it does not stay on the pole.
        var hitAt = vc.PhysicsPosition;
        vc.Steer = Vector3.Dot(Vector3.Cross(aim, toRoad), Vector3.UnitY) > 0 ? -1 : 1;
        for (int t = 0; t < 180; t++) { host.Frames(1); Watch(); }
        _out.WriteLine($"after steering: moved {Vector3.Distance(hitAt, vc.PhysicsPosition):0.0} m, {vc.SpeedKmh:0.0} km/h, y max {maxY:0.000}, tilt {maxTilt:0.0}, hits {vc.CollisionCount - hits0}");
        Assert.True(Vector3.Distance(hitAt, vc.PhysicsPosition) > (kmh > 0 ? 8f : 4f), $"the bus moved only {Vector3.Distance(hitAt, vc.PhysicsPosition):0.0} m after the hit");
        Assert.True(maxY < KerbHeight + 0.1f, $"the bus was lifted to {maxY:0.000} m");
        Assert.True(maxTilt < 8f, $"the bus tilted {maxTilt:0.0} degrees");
        Assert.Equal(1, city.Poles.DownCount);

        // The pole lies on the ground where it fell, away from the bus, and its light is out.
        Assert.Equal(1, poles.Fallen);
        int index = Enumerable.Range(0, poles.Feet.Length).First(i => city.Poles.IsDown(i));
        Assert.Equal(pole, poles.Feet[index]);
        var view = signal ? poles.SignalPoles : poles.LampPosts;
        var fallen = view.Transforms[signal ? index - poles.LampCount : index];
        var shaft = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, fallen));
        Assert.True(shaft.Y < 0.1f, $"the pole still stands at {shaft}");
        Assert.True(Vector3.Dot(shaft, aim) > 0.3f, $"the pole fell towards {shaft}, the bus came along {aim}");
        if (!signal) Assert.False(poles.Lamps.Lamps[index].Enabled);
        else Assert.Equal((poles.Signals.Heads.Length - 1) * (poles.Signals.LampOffsets.Length / 3), poles.Signals.Lit.Transforms.Count);
    }
}
