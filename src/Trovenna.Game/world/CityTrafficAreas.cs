using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;

namespace Trovenna.Game.World;

/// <summary>
/// The city's four quarters as sleeping traffic areas: no cars appear in a quarter until the bus first
/// comes within <see cref="WakeMargin"/> metres of it, then it fills like the rest.
/// </summary>
public static class CityTrafficAreas
{
    public const float WakeMargin = 40f;

    public static List<TrafficZoneTrigger> Place(Scene scene, TrafficSystem traffic, CityLayout layout)
    {
        var zones = new List<TrafficZoneTrigger>();
        if (traffic == null || layout == null) return zones;
        float e = layout.Extent > 0 ? layout.Extent : 400f;
        var root = scene.CreateNode("TrafficAreas");
        string[] names = { "NorthWest", "NorthEast", "SouthWest", "SouthEast" };
        for (int q = 0; q < 4; q++)
        {
            float x0 = q % 2 == 0 ? -e : 0, z0 = q < 2 ? -e : 0;
            zones.Add(TrafficZoneTrigger.Place(scene, root, traffic, names[q], new Vector2(x0, z0), new Vector2(x0 + e, z0 + e), WakeMargin));
        }
        return zones;
    }
}
