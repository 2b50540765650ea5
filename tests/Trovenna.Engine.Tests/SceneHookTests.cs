/*
 * Exercises three engine features: traffic that spawns only in areas whose spawner node is shown,
 * named input axes, and the simple car's handling. Each test builds its own state, so they can run
 * in any order. The traffic test advances its headless host with Run between checks, while the car
 * test uses a host only to create the car and then steps it by calling Move directly. The axis
 * test needs no host at all.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Vehicles;

namespace Trovenna.Engine.Tests;

public class SceneHookTests
{
    [Fact]
    public void Cars_appear_only_in_spawn_areas_whose_spawner_is_shown()
    {
        // A 10×10 grid 60 m apart (0..540); the bus in the middle. West half and east half are areas.
        var (host, traffic, player) = TrafficGrid.Rig(_ => TrafficGrid.Build(10, 60f), new Vector3(270, 0, 270), maxCars: 24,
            setup: t => t.SpawnRadiusMin = 20);
        var west = host.Scene.CreateNode("WestSpawner"); west.Hide();
        var east = host.Scene.CreateNode("EastSpawner"); east.Hide();
        // The result is the index of the stored area, counting from 0; a refused rectangle gives
        // -1 and takes no index.
        Assert.Equal(0, traffic.AddSpawnArea(west, new Vector2(-10, -10), new Vector2(270, 600)));
        Assert.Equal(1, traffic.AddSpawnArea(east, new Vector2(270, -10), new Vector2(600, 600)));
        Assert.Equal(-1, traffic.AddSpawnArea(west, new Vector2(5, 5), new Vector2(5, 9))); // empty: refused
        host.Run(1);
        Assert.Equal(0, traffic.CarCount);

        west.Show();
        host.Run(1);
        Assert.True(traffic.CarCount >= 12, $"{traffic.CarCount} cars in the west");
        // The bound lies 5 m past the area's edge at X = 270, so a car that has rolled slightly
        // over the line since it appeared still passes.
        for (int i = 0; i < traffic.CarCount; i++)
            Assert.True(traffic.CarAt(i).Node.Position.X <= 275, "a car appeared in the sleeping east half");

        east.Show();
        // Western cars could otherwise hold all 24 places and leave none for the east.
        traffic.Clear(); // the streets fill again, now from both halves
        host.Run(0.5);
        bool eastCar = false;
        for (int i = 0; i < traffic.CarCount; i++) eastCar |= traffic.CarAt(i).Node.Position.X > 300;
        Assert.True(eastCar, "the east half woke up");

        // A new scene's set-up forgets the areas.
        traffic.Setup(traffic.Graph, traffic.Signals, player, null);
        Assert.Equal(0, traffic.SpawnAreaCount);
        Assert.True(traffic.AreaAwake(new Vector3(100, 0, 100)));
    }

    [Fact]
    public void Named_axes_hold_clamped_values_and_read_zero_when_never_set()
    {
        var input = new InputState();
        Assert.Equal(0f, input.Axis("Horizontal"));
        input.SetAxis("Horizontal", 2f);
        input.SetAxis("Vertical", -0.5f);
        for (int i = 0; i < 6; i++) input.SetAxis("Extra" + i, 0.1f * i); // grows past its first room
        // NaN does not leave the earlier -0.5 standing: the axis reads 0 afterwards.
        input.SetAxis("Vertical", float.NaN);
        // Axis values must outlive the end of a frame, so they are read only after it.
        input.EndFrame();
        Assert.Equal(1f, input.Axis("Horizontal"));
        Assert.Equal(0f, input.Axis("Vertical"));
        Assert.Equal(0.5f, input.Axis("Extra5"), 4);
    }

    [Fact]
    public void The_simple_car_drives_brakes_reverses_turns_and_stays_in_its_yard()
    {
        SimpleCarMover car = null;
        var (host, scene) = TestKit.NewScene(s => car = s.CreateNode("Car").Add<SimpleCarMover>());
        car.YardHalfSize = 30;
        void Steps(int n, float accel, float brake, float hand, float steer) { for (int i = 0; i < n; i++) car.Move(accel, brake, hand, steer); }

        Steps(100, 1, 0, 0, 0); // 2 s flat out
        Assert.InRange(car.Speed, 9.9f, 10.1f);
        Assert.True(car.Node.Position.Z < -9f, "forward is -Z");
        Assert.InRange(MathF.Abs(car.Node.Position.X), 0, 1e-3f);
        // The foot brake is passed as a negative number. The 80 steps last 1.6 s, which has to
        // cover both the stop from about 10 and the start of reversing.
        Steps(80, 0, -1, 0, 0);  // brake to a stop, then back up
        Assert.True(car.Speed < 0, "the foot brake reverses once the car stands");
        Assert.True(car.Speed >= -car.MaxReverseSpeed);
        Steps(100, 0, 0, 1, 0);  // handbrake
        Assert.Equal(0f, car.Speed);

        float x0 = car.Node.Position.X;
        Steps(50, 1, 0, 0, 1);   // steer right while driving off
        Assert.True(car.Node.Position.X > x0 + 0.5f, $"steering right turns towards +X ({x0} to {car.Node.Position.X})");
        // Ten seconds at about 10 per second would carry the car some 100 units, far beyond the
        // yard's 30, so only the yard limit can keep it inside.
        Steps(500, 1, 0, 0, 0);
        Assert.InRange(car.Node.Position.X, -30, 30);
        Assert.InRange(car.Node.Position.Z, -30, 30);
        car.Move(float.NaN, float.PositiveInfinity, 0, float.NaN); // nonsense input reads as none
        Assert.True(float.IsFinite(car.Node.Position.X));
    }
}
