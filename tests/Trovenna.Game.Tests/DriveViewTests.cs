using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>What each view of the city drive draws of the bus: the cabin only from inside and at the stops.</summary>
[Collection("GameState")]
public class DriveViewTests
{
    [Theory]
    [InlineData(0)] // a rigid city bus
    [InlineData(4)] // the articulated bus: its cabin is cut into front, rear and bellows parts
    public void The_chase_view_leaves_out_the_cabin_and_needles_that_the_cockpit_and_stop_views_draw(int bus)
    {
        var host = RealCity.Start(bus);
        var gm = GameManager.instance;
        var setup = gm.CurrentBusSetup;
        var views = new List<MeshView>();
        void Collect(Node n) { foreach (var c in n.Components) if (c is MeshView v) views.Add(v); foreach (var k in n.Children) Collect(k); }
        Collect(gm.BusObject);

        static bool Draws(ViewCamera cam, MeshView v) => (cam.CullingMask & (1 << (v.Node.Layer & 31))) != 0;
        static bool OnGauges(Node n) => n != null && (n.Name == "Gauges" || OnGauges(n.Parent));
        bool IsInside(MeshView v) => v.Node.Name == "Interior" || OnGauges(v.Node.Parent);
        var inside = views.Where(IsInside).ToList();
        Assert.True(inside.Count >= 4, $"{inside.Count} inside parts: the cabin with its figures and three needles at least");
        var cockpit = setup.CockpitCamera.Get<ViewCamera>();
        var stop = gm.BusStopCamera.Get<ViewCamera>();
        foreach (var v in views)
        {
            Assert.True(Draws(cockpit, v), $"the cockpit view should draw {v.Node.Name}");
            Assert.True(Draws(stop, v), $"the stop view should draw {v.Node.Name}");
            Assert.Equal(!IsInside(v), Draws(gm.ChaseCamera, v));
        }
        Assert.All(inside, v => Assert.Equal(BusModelBuilder.InteriorLayer, v.Node.Layer));
    }
}
