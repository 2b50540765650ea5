using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Tests;

/// <summary>A pole 0.3 m thick and 6 m tall standing 20 m ahead of the test vehicle, in its path.</summary>
public class KnockDownBoxesTests
{
    private static (VehicleRig rig, KnockDownBoxes pole, List<(int index, Vector3 push)> fallen) Rig()
    {
        KnockDownBoxes pole = null;
        var rig = new VehicleRig(s =>
        {
            pole = new KnockDownBoxes();
            pole.Boxes.Add(new LocalBox(new Vector3(0.5f, 3f, -20f), new Vector3(0.3f, 6f, 0.3f)));
            s.CreateNode("Pole").Add(pole);
        });
        var fallen = new List<(int, Vector3)>();
        pole.KnockedDown = (i, push) => fallen.Add((i, push));
        rig.StartEngine();
        return (rig, pole, fallen);
    }

    [Fact]
    public void A_vehicle_driving_into_a_pole_knocks_it_over_reports_the_hit_and_drives_on_a_quarter_slower()
    {
        var (rig, pole, fallen) = Rig();
        var bus = rig.Bus;
        bus.Teleport(bus.Node.Position, bus.Node.Rotation);
        bus.Body.Velocity = new Vector3(0, 0, -8f); // 29 km/h, coasting
        float before = 0, after = 0;
        for (int i = 0; i < 300 && fallen.Count == 0; i++) { before = -bus.Body.Velocity.Z; rig.Host.Frame(); after = -bus.Body.Velocity.Z; }
        var (index, push) = Assert.Single(fallen);
        Assert.Equal(0, index);
        Assert.True(pole.IsDown(0));
        Assert.True(push.Z < -0.9f, $"pushed along {push}, the vehicle came along -Z");
        var hit = Assert.Single(rig.Collisions);
        Assert.Equal("Pole", hit.Other.Name);
        Assert.InRange(hit.RelativeSpeed, 6f, 8.5f);
        Assert.InRange(after, 0.65f * before, 0.85f * before);
        // The shaft has left the world: the vehicle rolls on through where it stood.
        rig.Run(3);
        Assert.True(bus.Node.Position.Z < -22f, $"the vehicle stopped at {bus.Node.Position}");
        Assert.Single(rig.Collisions);
    }

    [Fact]
    public void A_slow_nudge_leaves_the_pole_standing_and_leaning_on_it_at_full_throttle_pushes_it_over()
    {
        var (rig, pole, fallen) = Rig();
        var bus = rig.Bus;
        // Nose 0.5 m short of the pole, rolling at walking pace: it holds.
        float nose = -(bus.ChassisCenter.Z - bus.ChassisSize.Z / 2);
        bus.Teleport(new Vector3(0, bus.Node.Position.Y, -20f + 0.15f + nose + 0.5f), bus.Node.Rotation);
        bus.Body.Velocity = new Vector3(0, 0, -1f);
        rig.Run(2);
        Assert.Empty(fallen);
        Assert.False(pole.IsDown(0));
        Assert.InRange(bus.SpeedKmh, 0, 1);
        // Foot down against it: after a moment it goes over.
        bus.Throttle = 1;
        rig.Host.RunUntil(() => fallen.Count > 0, 5, "the pole to be pushed over");
        Assert.True(pole.IsDown(0));
        rig.Run(2);
        Assert.True(bus.SpeedKmh > 3, $"the vehicle stands at {bus.SpeedKmh:0.0} km/h after the pole went");

        // Stood up again (as a scene built anew has them), it is back in the world.
        pole.StandAll();
        Assert.False(pole.IsDown(0));
        Assert.Equal(0, pole.DownCount);
    }
}
