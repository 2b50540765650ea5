/*
 * Drives a simulated bus through the physics world and checks how it stands, accelerates, brakes,
 * steers, shifts, burns fuel and collides. Each test builds a VehicleRig, lets the bus settle for
 * a moment, sets the pedals and then runs frames or waits for a condition with a time limit. The
 * rig collects engine events, gear changes, collisions and brake light calls, which the tests read
 * afterwards. The scene has flat ground with its surface at height 0, and the bus starts facing
 * -Z. Limits are mostly ranges, because they describe behaviour on the road and not exact results
 * of the physics.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

public class VehicleDrivingTests
{
    /// <summary>
    /// Heading in degrees about the vertical axis: 0 when facing -Z, +90 when facing -X (left) and
    /// -90 when facing +X (right).
    /// </summary>
    private static float Heading(Node n) { var f = n.Forward; return MathF.Atan2(-f.X, -f.Z) * MathX.Rad2Deg; }

    [Fact]
    public void Bus_settles_on_its_wheels_and_stays_still()
    {
        var rig = new VehicleRig();
        // The first 3 seconds are not measured, so that the suspension can come to rest.
        rig.Run(3);
        // The extremes start reversed, so the first measured frame sets both of them.
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Frame();
            float y = rig.Bus.Node.Position.Y;
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        Assert.InRange(maxY - minY, 0, 0.002f);             // no jitter
        Assert.InRange(rig.Bus.Node.Position.Y, -0.05f, 0.05f); // origin at road level: not sunk, not floating
        Assert.InRange(MathX.Angle(rig.Bus.Node.Rotation, Quaternion.Identity), 0, 0.5f);
        Assert.InRange(rig.Bus.SpeedKmh, 0, 0.1f);
        Assert.All(rig.Bus.Wheels, w =>
        {
            Assert.True(w.Grounded);
            // Staying 0.05 m away from either end shows that the springs carry the bus, neither
            // fully pressed together nor hanging free.
            Assert.InRange(w.SuspensionLength, 0.05f, w.RestLength - 0.05f);
            Assert.InRange(w.Visual.Position.Y, w.Radius - 0.02f, w.Radius + 0.02f); // drawn wheel touches the road
        });
    }

    [Fact]
    public void Full_throttle_reaches_60_in_12_to_16_s_and_the_held_brakes_stop_it_within_36_m()
    {
        var rig = new VehicleRig();
        rig.Run(2);
        rig.StartEngine();
        rig.Bus.Throttle = 1;
        double t0 = rig.Now;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= 60, 25, "the bus reaches 60 km/h");
        Assert.InRange(rig.Now - t0, 12, 16);
        // Gears count from 0, so 2 is third gear.
        Assert.True(rig.Bus.CurrentGear >= 2, "the gearbox shifted up by itself");
        Assert.InRange(MathF.Abs(rig.Bus.Node.Position.X), 0, 0.3f); // straight on
        // 60 km/h is 16.7 m/s; the forward speed also confirms the direction of travel.
        Assert.True(rig.Bus.ForwardSpeed > 16);
        Assert.False(rig.LastBrakeLights);

        rig.Bus.Throttle = 0;
        rig.Bus.Brake = 1;
        var from = rig.Bus.Node.Position;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh < 0.2f, 10, "the bus stops");
        Assert.True(rig.LastBrakeLights);
        // From 16.7 m/s, 36 m means an average deceleration of about 3.9 m/s² and 20 m about 6.9
        // m/s². The lower limit catches brakes that bite unrealistically hard.
        Assert.InRange(Vector3.Distance(from, rig.Bus.Node.Position), 20, 36); // air brakes: a short delay, then building up
        Assert.InRange(MathF.Abs(rig.Bus.Node.Position.X), 0, 0.3f); // a straight stop
        Assert.Equal(0, rig.Bus.CurrentGear); // stopped: back in first, ready to pull away
        var stopped = rig.Bus.Node.Position;
        rig.Run(2);
        Assert.InRange(Vector3.Distance(stopped, rig.Bus.Node.Position), 0, 0.05f); // held, no creeping
        rig.Bus.Brake = 0;
        rig.Host.Frame();
        Assert.False(rig.LastBrakeLights);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_at_20_kmh_turns_the_bus_to_that_side_on_a_street_corner_circle(float steer)
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 0.5f;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh > 20, 15, "20 km/h");
        rig.Bus.Steer = steer;
        float radius = 0;
        for (int i = 0; i < 180; i++)
        {
            // Holds the speed near 20 km/h by throttle alone: 2 km/h too slow gives 0.6, anything
            // from 3.4 km/h too slow gives full throttle, and at 20 or above it is released. It
            // has to be set again before each frame.
            rig.Bus.Throttle = Math.Clamp((20 - rig.Bus.SpeedKmh) * 0.3f, 0, 1);
            rig.Host.Frame();
            // Two seconds into the turn the circle has become steady. Its radius is speed divided
            // by yaw rate: 5.56 m/s at 0.65 rad/s would give about 8.6 m.
            if (i == 120) radius = rig.Bus.Velocity.Length() / MathF.Abs(rig.Bus.Body.AngularVelocity.Y);
        }
        // At 20 km/h full lock gives a circle tight enough to take a 90° corner of a 12 m street.
        Assert.InRange(radius, 7, 10.5f);
        Assert.True(rig.Bus.Wheels.All(w => !w.Sliding), "the tyres grip");
        // Turning right is a clockwise turn seen from above: the heading angle falls, x grows.
        Assert.True(-steer * Heading(rig.Bus.Node) > 30, $"heading {Heading(rig.Bus.Node)}");
        // Multiplying by the steering sign lets one check serve both directions: right has to end
        // at positive X, left at negative X.
        Assert.True(steer * rig.Bus.Node.Position.X > 3);
        Assert.True(rig.Bus.Wheels.All(w => w.Grounded), "all four wheels stay on the road");
        // Compares the bus with an upright one of the same heading, so that only pitch and roll
        // remain in the angle.
        Assert.InRange(MathX.Angle(rig.Bus.Node.Rotation, MathX.Euler(0, Heading(rig.Bus.Node), 0)), 0, 6); // little roll
    }

    [Fact]
    public void Reverse_drives_backwards_and_neutral_gives_no_drive()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Neutral = true;
        // Full throttle with the box in neutral: the engine has to rev up while the bus stays
        // where it is.
        rig.Bus.Throttle = 1;
        rig.Run(3);
        Assert.InRange(rig.Bus.SpeedKmh, 0, 0.2f);
        Assert.True(rig.Bus.EngineRpm > 1500, "the engine revs freely in neutral");

        rig.Bus.Throttle = 0;
        // Neutral is cleared with the throttle at rest, so the bus does not pull away in first
        // before the change to reverse.
        rig.Bus.Neutral = false;
        rig.Bus.ChangeGear(-1);
        Assert.Equal(0, rig.Bus.CurrentGear); // the change takes a moment
        rig.Run(0.5);
        Assert.Equal(-1, rig.Bus.CurrentGear);
        float z = rig.Bus.Node.Position.Z;
        rig.Bus.Throttle = 0.6f;
        rig.Run(4);
        // Forward speed is signed and turns negative in reverse.
        Assert.True(rig.Bus.ForwardSpeed < -2, $"forward speed {rig.Bus.ForwardSpeed}");
        Assert.True(rig.Bus.Node.Position.Z > z + 4, "moved backwards (+Z)");
        Assert.Equal(-1, rig.Bus.CurrentGear); // no automatic shifting out of reverse
    }

    [Fact]
    public void Engine_starts_after_the_delay_and_dies_at_once()
    {
        var rig = new VehicleRig();
        rig.Run(0.5);
        double t0 = rig.Now;
        rig.Bus.StartOrKillEngine();
        // Stops just short of the starting delay of about a second, when the engine is cranking
        // and nothing has been reported yet.
        rig.Run(0.9);
        Assert.False(rig.Bus.EngineRunning);
        Assert.True(rig.Bus.EngineStarting);
        Assert.Empty(rig.Events);
        rig.Host.RunUntil(() => rig.Bus.EngineRunning, 0.3, "the engine runs");
        Assert.Single(rig.Events);
        // The small margin on both sides allows for the length of single frames around the delay
        // of one second.
        Assert.InRange(rig.Now - t0, 0.98, 1.1);
        Assert.InRange(rig.Bus.EngineRpm, 600, 700);

        // The same call now kills the engine, and it does so without a frame having to run.
        rig.Bus.StartOrKillEngine();
        Assert.False(rig.Bus.EngineRunning);
        Assert.Equal(2, rig.Events.Count);
        Assert.StartsWith("killed", rig.Events[1]);

        // Killing during the start cancels it; an empty tank does not start.
        rig.Bus.StartEngine();
        rig.Bus.KillEngine();
        rig.Bus.FuelTank = 0;
        rig.Bus.StartEngine();
        rig.Run(2);
        Assert.False(rig.Bus.EngineRunning);
        // Cancelling a start reports "killed" although the engine never ran, while the attempt
        // with an empty tank reports nothing. The part after '@' is cut off, leaving just the kind
        // of event.
        Assert.Equal(new[] { "started", "killed", "killed" }, rig.Events.Select(e => e.Split('@')[0]));
    }

    [Fact]
    public void Fuel_falls_by_litres_per_km_driven_and_an_empty_tank_kills_the_engine()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.FuelLitersPerKm = 2f;
        // Read after the engine has started, so that only the measured drive counts.
        float fuel0 = rig.Bus.FuelTank, odo0 = rig.Bus.Odometer;
        rig.Bus.Throttle = 1;
        rig.Run(12);
        float km = rig.Bus.Odometer - odo0;
        Assert.InRange(km, 0.05f, 0.2f);
        // Consumption depends on distance and not on time: 0.1 km at 2 litres per km takes 0.2
        // litres.
        Assert.Equal(fuel0 - 2f * km, rig.Bus.FuelTank, 3);
        // The bus started at the origin and drove straight, so the direct distance equals the
        // distance driven. Divided by 1000 it is in kilometres, like the odometer.
        float moved = Vector3.Distance(rig.Bus.Node.Position, new Vector3(0, 0, 0)) / 1000f;
        Assert.Equal(moved, km, 2);

        rig.Bus.FuelTank = 0.01f; // 5 m left
        rig.Host.RunUntil(() => !rig.Bus.EngineRunning, 3, "the engine dies");
        // Exactly zero: the last step may not take the tank below empty.
        Assert.Equal(0, rig.Bus.FuelTank);
        Assert.StartsWith("killed", rig.Events[^1]);
        float after = rig.Bus.Odometer;
        rig.Run(1);
        Assert.True(rig.Bus.Odometer > after, "the bus rolls on with the engine off");
        // The odometer keeps counting while the bus rolls, yet that distance draws nothing from
        // the empty tank.
        Assert.Equal(0, rig.Bus.FuelTank);
    }

    [Fact]
    public void Without_control_the_bus_is_held_whatever_the_pedals_say()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 1;
        rig.Run(4);
        Assert.True(rig.Bus.SpeedKmh > 15);
        // The throttle stays at 1. Taking control away has to override it without changing the
        // stored value.
        rig.Bus.AllowControl = false;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh < 0.2f, 6, "the held bus stops");
        var at = rig.Bus.Node.Position;
        rig.Bus.Steer = 1;
        rig.Run(3);
        Assert.InRange(Vector3.Distance(at, rig.Bus.Node.Position), 0, 0.05f);
        // The steering input is ignored as well, so the wheels stay straight.
        Assert.Equal(0, rig.Bus.SteerAngle);
        Assert.False(rig.LastBrakeLights); // the lights follow the pedals, not the hold
        rig.Bus.AllowControl = true;
        rig.Run(3);
        // Nobody sets the throttle again; the value from before the hold takes effect once control
        // returns.
        Assert.True(rig.Bus.SpeedKmh > 5, "control back: the throttle drives again");
    }

    [Fact]
    public void Two_runs_of_the_same_drive_end_in_the_same_place()
    {
        Vector3 Drive()
        {
            var rig = new VehicleRig();
            rig.Run(1);
            rig.StartEngine();
            for (int i = 0; i < 600; i++)
            {
                // Full throttle up to frame 400, coasting up to 450, then half brake to the end,
                // with a slow weave throughout, so that driving, shifting and braking all take
                // part in the comparison.
                rig.Bus.Throttle = i < 400 ? 1 : 0;
                rig.Bus.Brake = i >= 450 ? 0.5f : 0;
                rig.Bus.Steer = MathF.Sin(i * 0.02f);
                rig.Host.Frame();
            }
            return rig.Bus.Node.Position;
        }
        var a = Drive();
        // Guards against an empty success: two buses that never moved would also end in the same
        // place.
        Assert.True(a.Length() > 20);
        // Compared exactly, without a tolerance, because the same inputs have to give the same
        // result to the last bit.
        Assert.Equal(a, Drive());
    }

    [Fact]
    public void The_active_vehicle_is_registered_and_a_new_scene_rebuilds_the_world()
    {
        var rig = new VehicleRig();
        rig.Run(0.5);
        Assert.Same(rig.Bus, VehicleController.ActiveOf(rig.Host.Runtime));
        var world = PhysicsWorld.Of(rig.Host.Runtime);
        // A ray straight down from 10 m, well away from the bus, hits the ground surface after
        // exactly 10 m.
        Assert.True(world.RayCast(new Vector3(0, 10, 50), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Ground", hit.Node.Name);
        Assert.Equal(10, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(world.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Bus", hit.Node.Name);
        // The same ray as before, but the ignored bus lets it pass on to the ground beneath.
        Assert.True(world.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, ignore: rig.Bus.Node));
        Assert.Equal("Ground", hit.Node.Name);
        Assert.False(world.RayCast(new Vector3(0, 10, 0), Vector3.UnitY, 20, out _));

        rig.Host.Runtime.Scenes.Register("Empty", s => Array.Empty<object>());
        rig.Host.Load("Empty");
        // The physics world outlives the scene change; only its contents are cleared, so a
        // reference to it stays usable.
        Assert.Same(world, PhysicsWorld.Of(rig.Host.Runtime));
        Assert.Null(VehicleController.ActiveOf(rig.Host.Runtime));
        Assert.False(world.RayCast(new Vector3(0, 10, 50), -Vector3.UnitY, 20, out _));
        using var fresh = new Jitter2.World();
        // A new world supplies the expected count, so the test does not rely on a fixed number
        // from the physics library.
        Assert.Equal(fresh.RigidBodies.Count, world.World.RigidBodies.Count); // only the world's own fixed body is left
    }

    [Fact]
    public void Driving_allocates_nothing_per_step()
    {
        var rig = new VehicleRig(s =>
        {
            // Ten moving cars beside the road give the step kinematic bodies to handle as well as
            // the bus.
            for (int i = 0; i < 10; i++)
                s.CreateNode("Car" + i).Add(new KinematicBody { UseVelocity = true, Velocity = new Vector3(0, 0, -5) })
                    .Node.Position = new Vector3(6 + i * 4, 0.75f, 0);
        });
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 1;
        rig.Bus.Steer = 0.3f;
        // Warms up first, so that one-time allocations such as growing buffers do not count in the
        // measured 3 seconds.
        rig.Run(3);
        // The counter covers the current thread only, so anything allocated on other threads is
        // not seen here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Proportional throttle, to be called before every frame: full until about 3.3 km/h below the
    /// target, then falling to 0 at the target. It never brakes, so a bus that is too fast just
    /// coasts.
    /// </summary>
    private static void HoldSpeed(VehicleRig rig, float kmh) =>
        rig.Bus.Throttle = Math.Clamp((kmh - rig.Bus.SpeedKmh) * 0.3f, 0, 1);

    [Fact]
    public void Hitting_a_traffic_car_at_50_is_reported_once_with_the_car_and_the_bus_stays_upright()
    {
        var rig = new VehicleRig(s =>
        {
            var n = s.CreateNode("Car");
            n.Tag = "TrafficCar";
            n.Position = new Vector3(0.8f, 0.75f, -160);
            n.Add(new KinematicBody());
        }, new Vector3(0, 3, 0)); // dropped from 3 m, as a drive places its bus
        rig.Run(2);
        // Checked before driving off, so a report caused by the drop cannot pass for the crash.
        Assert.Empty(rig.Collisions); // landing on the road is no collision
        rig.StartEngine();
        float speedAtHit = 0, maxTilt = 0;
        // Runs for up to 30 seconds at 60 frames a second and ends with the first collision. The
        // speed is read before each frame, so the last value is the one just before the impact.
        for (int i = 0; i < 60 * 30 && rig.Collisions.Count == 0; i++) { HoldSpeed(rig, 50); speedAtHit = rig.Bus.SpeedKmh; rig.Host.Frame(); }
        rig.Bus.Throttle = 0;
        for (int i = 0; i < 240; i++)
        {
            rig.Host.Frame();
            // The angle between the bus's up direction and the vertical. Rounding can push the
            // component slightly above 1, where Acos would give NaN, hence the clamp.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(rig.Bus.Node.Up.Y, -1, 1)) * MathX.Rad2Deg);
        }
        Assert.InRange(speedAtHit, 47, 52);
        var hit = Assert.Single(rig.Collisions);
        Assert.Equal("TrafficCar", hit.Other.Tag);
        Assert.True(hit.ContactCount >= 1);
        // 50 km/h is 13.9 m/s, and the car stands still, so the relative speed is that of the bus.
        Assert.InRange(hit.RelativeSpeed, 12, 15);
        // The bus stays near the car for another 4 seconds, and contact that lasts or repeats must
        // not raise the count.
        Assert.Equal(1, rig.Bus.CollisionCount);
        Assert.InRange(maxTilt, 0, 8);
        Assert.True(rig.Bus.Wheels.All(w => w.Grounded));
        Assert.InRange(rig.Bus.SpeedKmh, 0, 3); // stopped by the car, not bounced off at speed
        Assert.InRange(rig.Bus.Node.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void A_touch_slower_than_the_minimum_collision_force_is_not_counted()
    {
        var rig = new VehicleRig(s => s.CreateNode("Car").Add(new KinematicBody()).Node.Position = new Vector3(0, 0.75f, -12));
        rig.Bus.MinimumCollisionForce = 2;
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 0.4f;
        // Just over 4 km/h is about 1.1 m/s, which lies below the minimum of 2.
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh > 4, 10, "rolling at walking pace");
        rig.Bus.Throttle = 0;
        rig.Run(8);
        // Without this check the test would also pass for a bus that stopped before it touched
        // anything.
        Assert.True(rig.Bus.Node.Position.Z < -4f, "the bus reached the car");
        Assert.Empty(rig.Collisions);
        Assert.Equal(0, rig.Bus.CollisionCount);
    }

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(30f, 30f)]
    [InlineData(80f, 20f)]
    public void Driving_over_a_kerb_rocks_the_bus_but_never_throws_it(float kerbAngle, float kmh)
    {
        var rig = new VehicleRig(s =>
        {
            // A 0.15 m pavement slab across the way, turned by the angle.
            var n = s.CreateNode("Pavement");
            n.Position = new Vector3(0, 0, -80);
            n.Rotation = MathX.Euler(0, kerbAngle, 0);
            // The box reaches from the node 40 m onwards and from height 0 to 0.15 m, so its near
            // edge passes through the node and the rotation turns the kerb about that point.
            n.Add(new StaticBoxCollider().Add(new Vector3(0, 0.075f, -20), new Vector3(60, 0.15f, 40)));
        });
        rig.Run(1);
        rig.StartEngine();
        float maxTilt = 0, maxSpin = 0;
        bool mounted = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            HoldSpeed(rig, kmh);
            rig.Host.Frame();
            // The largest tilt and spin of the whole drive are kept, since a short jolt would be
            // gone by the last frame.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(rig.Bus.Node.Up.Y, -1, 1)) * MathX.Rad2Deg);
            maxSpin = MathF.Max(maxSpin, rig.Bus.Body.AngularVelocity.Length());
            // Remembers whether any wheel ever stood on the slab. A wheel in the air has no ground
            // node, hence the null check.
            mounted |= rig.Bus.Wheels.Any(w => w.GroundNode?.Name == "Pavement");
        }
        Assert.True(mounted, "the wheels went up the kerb");
        Assert.InRange(maxTilt, 0, 8);
        Assert.InRange(maxSpin, 0, 0.6f);
        // Climbing the kerb is wheel contact and must not be reported as a crash.
        Assert.Empty(rig.Collisions);
        Assert.True(rig.Bus.Wheels.All(w => w.Grounded));
    }

    [Fact]
    public void Handbrake_alone_holds_the_bus_with_the_engine_running_in_gear()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Handbrake = 1;
        // Position is taken right after the engine has started, so even a small creep against the
        // handbrake shows over the next 5 seconds.
        var at = rig.Bus.Node.Position;
        rig.Run(5);
        Assert.InRange(Vector3.Distance(at, rig.Bus.Node.Position), 0, 0.005f);
        Assert.True(rig.LastBrakeLights); // the handbrake lights them too
        rig.Bus.Handbrake = 0;
        rig.Run(5);
        Assert.InRange(Vector3.Distance(at, rig.Bus.Node.Position), 0, 0.005f); // no idle creep either
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_6_percent_hill_the_handbrake_or_the_brake_holds_the_bus(bool handbrake)
    {
        // A 6 percent slope rises 6 m over 100 m, which is an angle of about 3.4 degrees.
        float pitch = MathF.Atan(0.06f) * MathX.Rad2Deg;
        var rig = new VehicleRig(s =>
        {
            var hill = s.CreateNode("Hill");
            // The slab is 1 m thick and centred at 4.5 m, so its surface lies at about 5 m in the
            // middle. The bus is placed at 5.4 m and drops a short way onto it.
            hill.Add(new StaticBoxCollider { Friction = 0.8f }.Add(new Vector3(0, 4.5f, 0), new Vector3(200, 1, 200), MathX.Euler(pitch, 0, 0)));
        }, new Vector3(0, 5.4f, 0));
        // Set before the first frame, so the bus cannot roll while it is landing. Each case uses
        // one of the two brakes alone.
        if (handbrake) rig.Bus.Handbrake = 1; else rig.Bus.Brake = 1;
        rig.Run(3);
        // Makes sure that the bus stands on the slope and not on the flat ground below, where
        // holding it would prove nothing.
        Assert.True(rig.Bus.Wheels.All(w => w.GroundNode?.Name == "Hill"));
        var at = rig.Bus.Node.Position;
        rig.Run(5);
        Assert.InRange(Vector3.Distance(at, rig.Bus.Node.Position), 0, 0.005f);
        // Let go, and it rolls down.
        rig.Bus.Handbrake = 0; rig.Bus.Brake = 0;
        rig.Run(3);
        // The slope pulls with about 0.59 m/s², which would give some 6 km/h after 3 s without
        // resistance; the limit leaves room for rolling losses.
        Assert.True(rig.Bus.SpeedKmh > 3, $"rolled at {rig.Bus.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void Brake_lights_are_told_every_frame_and_follow_both_brakes()
    {
        var rig = new VehicleRig();
        rig.Run(0.5);
        int calls = rig.BrakeLightCalls;
        rig.Host.Frames(30);
        // One call per frame even though nothing changes, so a listener can rely on being told the
        // state again and again.
        Assert.Equal(calls + 30, rig.BrakeLightCalls);
        Assert.False(rig.LastBrakeLights);
        // The slightest brake pressure is enough, and either brake alone lights them. The last
        // case releases both, to show that the lights also go out.
        foreach (var (brake, hand, on) in new[] { (0.01f, 0f, true), (0f, 0.5f, true), (1f, 1f, true), (0f, 0f, false) })
        {
            rig.Bus.Brake = brake; rig.Bus.Handbrake = hand;
            rig.Host.Frame();
            Assert.Equal(on, rig.LastBrakeLights);
        }
    }

    [Fact]
    public void Gear_changes_are_told_and_first_gear_comes_back_at_a_stop()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 1;
        rig.Host.RunUntil(() => rig.Bus.CurrentGear == 2, 20, "third gear");
        // First gear, in which the bus starts, is not reported; only the changes to 1 and 2 are.
        Assert.Equal(new[] { 1, 2 }, rig.Gears);
        rig.Bus.Throttle = 0;
        rig.Bus.Brake = 1;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh < 0.1f, 10, "stopped");
        // Leaves time for the change back to first gear to complete after the bus has stopped.
        rig.Run(0.5);
        Assert.Equal(0, rig.Bus.CurrentGear);
        Assert.Equal(0, rig.Gears[^1]);

        // Without the semi-automatic box the gear stays where the driver put it.
        rig.Bus.SemiAutomatic = false;
        rig.Bus.Brake = 0;
        rig.Bus.Throttle = 1;
        rig.Run(15);
        // Fifteen seconds at full throttle, and the box stays in first although the engine is
        // above the speed at which it would have shifted up.
        Assert.Equal(0, rig.Bus.CurrentGear);
        Assert.True(rig.Bus.EngineRpm > rig.Bus.UpShiftRpm, "revving in first");
    }

    [Fact]
    public void A_model_set_up_after_the_bus_appeared_is_applied_to_the_live_body()
    {
        // The model's set-up fills the chassis and the wheels on its first frame, after the body exists.
        var rig = new VehicleRig();
        var model = PhysicsSetups.BuildHeavyVehicle(rig.Scene, new Vector3(10, 0.2f, 0), "Other");
        // The wheels are kept before the finished controller is removed, to be handed to the new
        // one later.
        var wheels = model.Wheels;
        model.Node.Remove(model);
        // Starts without wheels, so the frame that follows brings the controller to life before
        // its chassis is filled in.
        var late = new VehicleController { Wheels = Array.Empty<WheelMount>(), IsPlayerVehicle = false };
        model.Node.Add(late);
        rig.Host.Frame();
        late.Mass = 14000;
        late.Wheels = wheels;
        rig.Run(3);
        Assert.InRange(late.Node.Position.Y, -0.08f, 0.05f); // stands on its wheels
        // The mass is read from the physics body itself, which shows that the late setting reached
        // it and did not stay in the controller.
        Assert.Equal(14000, late.Body.Mass, 1);
        Assert.True(late.Wheels.All(w => w.Grounded));
    }

    [Fact]
    public void Inputs_that_are_not_numbers_are_released_and_the_bus_carries_on()
    {
        var rig = new VehicleRig();
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = float.NaN;
        rig.Bus.Steer = float.PositiveInfinity;
        // A finite value outside its range is treated differently from NaN: it is limited to the
        // nearest valid amount, here 0.
        rig.Bus.FuelTank = -5;
        rig.Run(1);
        Assert.Equal(0, rig.Bus.Throttle);
        Assert.Equal(0, rig.Bus.Steer);
        Assert.Equal(0, rig.Bus.FuelTank);
        // A NaN that reached the physics would spread into the position, so a finite X shows that
        // it was stopped before that.
        Assert.True(float.IsFinite(rig.Bus.Node.Position.X));
        rig.Bus.FuelTank = 1e6f;
        rig.Host.Frame();
        // The upper limit is the tank's capacity, and a single frame is enough to apply it.
        Assert.Equal(rig.Bus.FuelCapacity, rig.Bus.FuelTank);
    }
}
