using Trovenna.Handling;
using Xunit.Abstractions;

namespace Trovenna.Game.Tests;

/// <summary>Every bus of the catalogue on the tilt table and in the 12.5 m ring; the articulated joint in a head-on hit.</summary>
[Collection("GameState")]
public class ChassisTests
{
    private readonly ITestOutputHelper _out;
    public ChassisTests(ITestOutputHelper output) { _out = output; }

    // A bus stands a 28° tilt with all four sides' wheels on the table (buses are built to it; a
    // double-decker too, loaded on the upper deck it passes with little to spare).
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Every_bus_passes_the_28_degree_tilt_table(int bus)
    {
        var (lift, tip) = new ChassisTrial(bus).TiltTable();
        _out.WriteLine($"bus {bus}: a wheel lifts at {lift:0.0}°, tips at {tip:0.0}°");
        Assert.True(double.IsNaN(lift) || lift >= 28, $"a wheel lifts at {lift:0.0}°");
        Assert.True(double.IsNaN(tip) || tip > 28, $"the bus tips at {tip:0.0}°");
    }

    // Outer body corner on the 12.5 m ring, the inner ring at least 5.3 m: the ring a bus must turn in.
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Every_bus_turns_in_the_ring_between_12_5_and_5_3_metres(int bus)
    {
        var (inner, outer, steer) = new ChassisTrial(bus).Ring();
        _out.WriteLine($"bus {bus}: outer {outer:0.00} m, inner {inner:0.00} m, steering {steer:0.00}");
        Assert.True(steer <= 1, $"full lock sweeps {outer:0.00} m, wider than the ring");
        Assert.InRange(outer, 12.3, 12.7);
        Assert.True(inner >= 5.3, $"only {inner:0.00} m inside");
    }

    [Fact]
    public void The_articulated_joint_holds_its_point_in_a_head_on_hit()
    {
        var (kmh, gap) = ChassisTrial.WithWall(4).HeadOn(43);
        _out.WriteLine($"hit at {kmh:0.0} km/h, joint gap {gap:0.000} m");
        Assert.True(kmh > 40, $"hit at {kmh:0.0} km/h");
        Assert.True(gap < 0.05, $"the joint gave {gap:0.00} m");
    }
}
