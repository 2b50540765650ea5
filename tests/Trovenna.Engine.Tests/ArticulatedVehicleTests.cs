/*
 * Drives a two-section bus in a headless scene and checks the joint between the sections: how far
 * it bends, whether it holds together in turns and crashes, and how a teleport resets it. Rig
 * builds the scene and exposes the front section as Bus, whose Trailer is the rear one. Tests
 * start the engine first, then set the controls and advance the host. A last test checks that
 * driving allocates no managed memory.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

public class ArticulatedVehicleTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public VehicleController Bus;
        private readonly Action<Scene> _extra;
        public Rig(Action<Scene> extra = null)
        {
            // Stored before the scene is loaded, because Build reads it.
            _extra = extra;
            Host.Runtime.Scenes.Register("Artic", Build);
            Host.Load("Artic");
            Host.Run(1);
        }
        public void StartEngine()
        {
            Bus.StartEngine();
            Host.RunUntil(() => Bus.EngineRunning, 3, "the engine runs");
        }
        /// <summary>
        /// An iterator, so the body runs only when the scene loader enumerates it; yield break ends
        /// it without any waiting step.
        /// </summary>
        private IEnumerable Build(Scene s)
        {
            PhysicsSetups.BuildGround(s);
            Bus = PhysicsSetups.BuildArticulatedVehicle(s, new Vector3(0, 0.2f, 0), 50f);
            _extra?.Invoke(s);
            yield break;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_joint_bends_in_a_full_lock_turn_and_stops_at_its_limit(float steer)
    {
        var rig = new Rig();
        var bus = rig.Bus;
        rig.StartEngine();
        float maxBend = 0, gap = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            bus.Steer = steer;
            // Throttle is cut at 6 km/h and given again below it, which holds a slow, tight turn.
            bus.Throttle = bus.SpeedKmh < 6 ? 0.6f : 0;
            rig.Host.Frame();
            var t = bus.Trailer;
            maxBend = MathF.Max(maxBend, MathF.Abs(t.BendAngle));
            // The sections stay joined at the hinge.
            var front = bus.PhysicsPosition + Vector3.Transform(t.HingePoint, bus.PhysicsRotation);
            // Both sections use the same local HingePoint, so the two world positions coincide as
            // long as the joint holds.
            var rear = t.PhysicsPosition + Vector3.Transform(t.HingePoint, t.PhysicsRotation);
            gap = MathF.Max(gap, Vector3.Distance(front, rear));
            // Turning right, the rear section swings out to the left: a positive bend.
            if (i > 600) Assert.True(MathF.Sign(t.BendAngle) == MathF.Sign(steer), $"the bend should follow the turn, bent {t.BendAngle:0.0}°");
        }
        Assert.True(maxBend > 20, $"the joint should bend in a full-lock turn, bent {maxBend:0.0}°");
        // Allows one degree of overshoot past the 50° limit.
        Assert.True(maxBend <= 51, $"the joint should stop at about 50°, bent {maxBend:0.0}°");
        Assert.True(gap < 0.1f, $"the sections should stay joined, {gap:0.00} m apart");
        // The odometer counts kilometres, so 0.02 is 20 m.
        Assert.True(bus.Odometer > 0.02f, $"the bus should keep moving round the bend, drove {bus.Odometer * 1000:0} m");
    }

    // Distance between the hinge point as the front section carries it and as the rear one does.
    private static float HingeGap(VehicleController bus)
    {
        var t = bus.Trailer;
        var front = bus.PhysicsPosition + Vector3.Transform(t.HingePoint, bus.PhysicsRotation);
        var rear = t.PhysicsPosition + Vector3.Transform(t.HingePoint, t.PhysicsRotation);
        return Vector3.Distance(front, rear);
    }

    // Head-on and glancing into a wall: the rear section's
    // weight runs into the front one, and the joint must keep its point, not telescope.
    [Theory]
    [InlineData(43f, 0f)]
    [InlineData(43f, 30f)]
    [InlineData(25f, 0f)]
    public void The_joint_holds_its_point_when_the_bus_runs_into_a_wall(float kmh, float angle)
    {
        var rig = new Rig(s =>
        {
            // The wall stands across the bus's path towards -Z; an angle of 0 gives the head-on
            // hit and 30 the glancing one.
            var wall = s.CreateNode("Wall");
            wall.Position = new Vector3(0, 2, -180);
            wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180);
            wall.Add(new StaticBoxCollider { Friction = 0.8f }.Add(Vector3.Zero, new Vector3(40, 4, 1)));
        });
        var bus = rig.Bus;
        rig.StartEngine();
        bus.Throttle = 1;
        rig.Host.RunUntil(() => bus.SpeedKmh >= kmh, 60, $"the bus reaches {kmh} km/h");
        // Full throttle into the wall, then the brake held for four seconds after the hit.
        float gap = 0;
        double hitAt = double.NaN;
        // Comparing with NaN gives false, so before a hit the negated test stays true and only the
        // 60-second cap applies. After a hit at 20 s the loop runs until the clock passes 24 s.
        // Rewriting it as Now <= hitAt + 4 would end the loop at once.
        while (rig.Host.Time.Now < 60 && !(rig.Host.Time.Now > hitAt + 4))
        {
            // The NaN check lets only the first collision set the time, so later contacts do not
            // extend the four seconds.
            if (bus.CollisionCount > 0 && double.IsNaN(hitAt)) { hitAt = rig.Host.Time.Now; bus.Throttle = 0; bus.Brake = 1; }
            rig.Host.Frame();
            gap = MathF.Max(gap, HingeGap(bus));
        }
        Assert.False(double.IsNaN(hitAt), "the bus should reach the wall");
        Console.WriteLine($"joint gap {kmh} km/h {angle}°: {gap:0.000} m");
        Assert.True(gap < 0.05f, $"the sections should stay joined at the hinge, {gap:0.00} m apart");
    }

    [Fact]
    public void Both_sections_are_placed_straight_and_at_rest_by_a_teleport()
    {
        var rig = new Rig();
        var bus = rig.Bus;
        rig.StartEngine();
        bus.Steer = 1; bus.Throttle = 0.6f;
        rig.Host.Run(8);
        // The bus must be clearly bent beforehand, or standing straight after the teleport would
        // prove nothing.
        Assert.True(MathF.Abs(bus.Trailer.BendAngle) > 10);
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        bus.Teleport(new Vector3(50, 0.2f, 50), pose);
        bus.Throttle = 0; bus.Steer = 0; bus.Brake = 1;
        rig.Host.Run(2);
        Assert.True(MathF.Abs(bus.Trailer.BendAngle) < 1f, $"the bus should stand straight, bent {bus.Trailer.BendAngle:0.0}°");
        // The sections share one local frame when straight, so their positions nearly coincide
        // although the bodies lie one behind the other.
        Assert.True(Vector3.Distance(bus.Trailer.PhysicsPosition, bus.PhysicsPosition) < 0.2f);
        Assert.True(bus.SpeedKmh < 0.5f);
    }

    [Fact]
    public void Driving_the_articulated_vehicle_allocates_nothing_per_step()
    {
        var rig = new Rig();
        var bus = rig.Bus;
        rig.StartEngine();
        bus.Throttle = 1; bus.Steer = 0.5f;
        // Running once before measuring keeps one-time allocations of the first steps out of the
        // count.
        rig.Host.Run(3);
        // This counter covers the calling thread only, so work by other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Run(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
