/*
 * Parks a bus in a busy junction of the real city and checks how the surrounding cars behave. The
 * single test runs in two phases: 90 seconds with the bus standing there, in which each frame
 * measures the distance of every car through Gap, then 60 seconds after the bus has been moved on,
 * in which the cars entering the junction are counted. Both phases step the same host, so the
 * second begins with whatever queue the first has built up.
 */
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

/// <summary>The real city with its traffic, and a newcomer's bus hesitating in the first junction of route AB.</summary>
[Collection("GameState")]
public class CityJunctionTests
{
    private readonly ITestOutputHelper _out;
    public CityJunctionTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Gap seen from above between two boxes (centre, turn, size); negative when they overlap.</summary>
    private static float Gap(Vector3 ca, Quaternion ra, Vector3 sa, Vector3 cb, Quaternion rb, Vector3 sb)
    {
        // Dropping Y before normalizing gives a unit direction on the ground, even for a slightly
        // tilted body.
        static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
        Vector2 ua = Flat(Vector3.Transform(Vector3.UnitX, ra)), va = Flat(Vector3.Transform(Vector3.UnitZ, ra));
        Vector2 ub = Flat(Vector3.Transform(Vector3.UnitX, rb)), vb = Flat(Vector3.Transform(Vector3.UnitZ, rb));
        var d = new Vector2(cb.X - ca.X, cb.Z - ca.Z);
        float best = float.MinValue;
        // Separating-axis test: along each box's two side directions, the centre distance less
        // both half extents is the free space, and the largest value wins. Two unturned boxes 2 m
        // wide with centres 5 m apart on X give 5 - 1 - 1 = 3. Corner to corner the result is a
        // lower bound: 3 m and 4 m apart gives 4, not 5.
        foreach (var ax in new[] { ua, va, ub, vb })
        {
            float ra_ = MathF.Abs(Vector2.Dot(ua, ax)) * sa.X / 2 + MathF.Abs(Vector2.Dot(va, ax)) * sa.Z / 2;
            float rb_ = MathF.Abs(Vector2.Dot(ub, ax)) * sb.X / 2 + MathF.Abs(Vector2.Dot(vb, ax)) * sb.Z / 2;
            best = MathF.Max(best, MathF.Abs(Vector2.Dot(d, ax)) - ra_ - rb_);
        }
        return best;
    }

    [Theory]
    [InlineData(0f)]   // the bus's middle over the junction's
    [InlineData(6f)]   // its nose out over the far stop line
    public void Traffic_keeps_out_of_the_junction_the_bus_stands_in_backs_off_and_goes_on_once_it_has_left(float along)
    {
        var host = RealCity.Start();
        var gm = GameManager.instance;
        var vc = gm.vehicleController;
        // With the driving controls disabled, the handbrake set below stays under the test's
        // control.
        foreach (var controls in host.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        var layout = host.Scene.FindFirst<CityWorld>(true).Layout;
        var route = layout.Routes[0];
        var junction = layout.Junctions[route.Junctions[0]];
        var dir = Vector3.Normalize(layout.Junctions[route.Junctions[1]] - junction);
        var traffic = TrafficSystem.Of(host.Runtime);
        host.Run(5);

        var at = junction + dir * along;
        at.Y = 0.05f;
        // The yaw turns the vehicle's forward axis, -Z, onto dir: for dir = (1, 0, 0) it is -90
        // degrees, which carries -Z to +X.
        vc.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z)));
        vc.Handbrake = 1;
        int collisions = vc.CollisionCount;
        var pressed = new Dictionary<Node, float>();
        float longestPress = 0, nearest = float.MaxValue;
        for (int f = 0; f < 60 * 90; f++)
        {
            host.Frame();
            var busCentre = vc.Node.Position + Vector3.Transform(vc.ChassisCenter, vc.Node.Rotation);
            for (int i = 0; i < traffic.CarCount; i++)
            {
                var c = traffic.CarAt(i);
                var body = c.Node.Get<KinematicBody>();
                float gap = Gap(busCentre, vc.Node.Rotation, vc.ChassisSize, c.Node.Position + Vector3.Transform(body.Center, c.Node.Rotation), c.Node.Rotation, body.Size);
                nearest = MathF.Min(nearest, gap);
                // Time adds up only over consecutive frames in which a car is both close and
                // standing; one frame further off or moving removes its entry. About 180 such
                // frames in a row reach the 3 s limit.
                if (gap < 0.5f && c.Speed < 0.1f) longestPress = MathF.Max(longestPress, pressed[c.Node] = pressed.GetValueOrDefault(c.Node) + 1 / 60f);
                else pressed.Remove(c.Node);
            }
        }
        _out.WriteLine($"nearest car {nearest:0.00} m from the bus, longest stand close to it {longestPress:0.0} s, {vc.CollisionCount - collisions} collisions");
        Assert.Equal(collisions, vc.CollisionCount);
        Assert.True(nearest > 0.3f, $"a car came within {nearest:0.00} m of the bus");
        Assert.True(longestPress < 3f, $"a car stood {longestPress:0.0} s within 0.5 m of the bus");
        Assert.Equal(0, gm.Penalty);
        Assert.Equal(100f, gm.DamageAmmount);

        // The bus drives on out of the way: the junction fills with traffic again.
        vc.Teleport(at + dir * 60f, vc.Node.Rotation);
        // A set, because a car stays inside the 8 m square for many frames but must count once.
        var through = new HashSet<Node>();
        for (int f = 0; f < 60 * 60; f++)
        {
            host.Frame();
            for (int i = 0; i < traffic.CarCount; i++)
            {
                var p = traffic.CarAt(i).Node.Position - junction;
                if (MathF.Abs(p.X) < 4 && MathF.Abs(p.Z) < 4) through.Add(traffic.CarAt(i).Node);
            }
        }
        Assert.True(through.Count >= 3, $"only {through.Count} cars crossed the junction in the minute after the bus left");
    }
}
