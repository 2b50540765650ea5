using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>Buses, cars, people and poles stand on the ground: each has a soft shadow under it that follows it.</summary>
[Collection("GameState")]
public class GroundShadowTests
{
    [Theory]
    [InlineData(0)] // a rigid city bus
    [InlineData(4)] // the articulated bus: one shadow per section
    public void The_bus_traffic_and_poles_have_shadows_on_the_ground_under_them(int busIndex)
    {
        var host = RealCity.Start(busIndex);
        var gm = GameManager.instance;
        RouteAutopilot.Attach(gm);
        host.Run(20);

        var shadows = RenderSet.Of(host.Runtime).Shadows;
        var bus = gm.BusObject;
        var rear = bus.FindDeep("RearSection");
        Assert.Equal(busIndex == 4, rear != null);
        var front = Assert.Single(shadows, s => s.Node == bus);
        var back = rear != null ? Assert.Single(shadows, s => s.Node == rear) : front;
        // Each lies flat just over the ground under its own section, and the rear one turns with the rear.
        foreach (var (s, section) in new[] { (front, bus), (back, rear ?? bus) })
        {
            var centre = Vector3.Transform(Vector3.Zero, s.Pose);
            var under = Vector3.Transform(s.Offset, section.WorldMatrix);
            Assert.True(Vector2.Distance(new(centre.X, centre.Z), new(under.X, under.Z)) < 0.05f, $"{section.Name}'s shadow at {centre}, the section over {under}");
            // The city's streets lie at y = 0: over the paint, under the sills.
            Assert.InRange(centre.Y, SurfaceLayers.Lift(2) + 0.01f, 0.2f);
        }
        Assert.True(back.Size.Y > 4 && front.Size.Y > 4, "each section's shadow is as long as the section");

        // Every traffic car on the street has its own.
        var traffic = TrafficSystem.Of(host.Runtime);
        Assert.True(traffic.CarCount > 0);
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var car = traffic.CarAt(i).Node;
            if (car.IsActive) Assert.Contains(shadows, s => s.Node == car);
        }
        // One contact shadow per pole, in one batch.
        var city = host.Scene.FindFirst<CityWorld>(true);
        var poles = host.Scene.FindFirst<CityPoles>(true);
        Assert.NotNull(poles.Shadows);
        Assert.Equal(poles.Feet.Length, poles.Shadows.Transforms.Count);
        Assert.NotNull(city);
    }
}
