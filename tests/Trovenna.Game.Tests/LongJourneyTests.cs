using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

/// <summary>The long route as a driver meets it: the map, the bays, the banners, the toll lane, the trip line.</summary>
[Collection("GameState")]
public sealed class LongJourneyTests
{
    [Fact]
    public void The_minimap_is_on_three_seconds_after_the_drive_starts_and_stays_on()
    {
        using var r = new LongRouteRoadTests.RoadRig(235f);
        var hud = LongRouteManager.instance.Hud;
        Assert.False(hud.MiniMapObjects.Shown);
        r.Host.Run(3.2f);
        Assert.True(hud.MiniMapObjects.Shown, "the map is not on 3 s after the start");
        r.Host.Run(20f);
        Assert.True(hud.MiniMapObjects.Shown, "the map went off");
    }
}
