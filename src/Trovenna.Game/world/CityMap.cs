/*
 * Flattens a finished CityLayout into one mesh of coloured quads for the minimap. Build lays the
 * kinds of shape down from ground to roofs, each at a slightly greater Y than the last, so that
 * overlapping shapes do not share a plane and flicker. With the default height of 20 the ground
 * lies at 20, roads at 20.2 and roofs at 20.5. It only reads the layout, whose lists must be
 * filled beforehand.
 */
using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.World;

/// <summary>
/// The minimap's picture of the city: flat shapes of the ground, the roads and junctions, the terminal yards
/// and the buildings' roofs, a few thousand vertices instead of the whole city a second time.
/// </summary>
public static class CityMap
{
    public static readonly Rgba Ground = MapPicture.Ground, Road = MapPicture.Road, Yard = MapPicture.Yard, Bay = MapPicture.Bay;

    public static Mesh Build(CityLayout city, float height = 20f)
    {
        var mb = new MeshBuilder();
        float e = city.Extent + 80f;
        Flat(mb, new Vector3(-e, height, -e), new Vector3(e, height, -e), new Vector3(e, height, e), new Vector3(-e, height, e), Ground);
        float y = height + 0.2f;
        foreach (var s in city.Segments)
        {
            // Of a pair between junctions 2 and 5, the one from 5 is skipped because its reverse
            // starts at 2. A segment whose Reverse is outside the list is still drawn.
            if (s.Reverse >= 0 && s.Reverse < city.Segments.Count && city.Segments[s.Reverse].From < s.From) continue; // each road once
            var d = s.Dir; var r = CityGeo.Right(d) * CityGeo.RoadHalf;
            var a = s.A with { Y = y }; var b = s.B with { Y = y };
            Flat(mb, a - r, b - r, b + r, a + r, Road);
        }
        foreach (var j in city.Junctions)
        {
            // Raised 0.05 because this square overlaps the road strips that meet here.
            var c = j with { Y = y + 0.05f };
            float h = CityGeo.RoadHalf;
            Flat(mb, c + new Vector3(-h, 0, h), c + new Vector3(h, 0, h), c + new Vector3(h, 0, -h), c + new Vector3(-h, 0, -h), Road);
        }
        foreach (var t in city.Terminals)
        {
            // The yard runs 48 outward from the gate and 14 to either side.
            var o = CityGeo.Dir(t.Outward); var r = CityGeo.Right(o) * 14f;
            var a = t.Gate with { Y = y + 0.1f }; var b = a + o * 48f;
            Flat(mb, a - r, b - r, b + r, a + r, Yard);
        }
        foreach (var bay in city.Bays)
        {
            var o = CityGeo.Dir(bay.Heading); var r = CityGeo.Right(o) * 1.6f;
            var c = bay.Position with { Y = y + 0.15f };
            Flat(mb, c - o * CityGeo.BayHalfLength - r, c + o * CityGeo.BayHalfLength - r, c + o * CityGeo.BayHalfLength + r, c - o * CityGeo.BayHalfLength + r, Bay);
        }
        float ry = y + 0.3f;
        foreach (var b in city.Buildings)
        {
            // Only X and Z count: a roof is drawn at ry whatever the building's height.
            var c = b.Base; var h = b.Size * 0.5f;
            var roof = b.Color * 0.85f;
            Flat(mb, new Vector3(c.X - h.X, ry, c.Z + h.Z), new Vector3(c.X + h.X, ry, c.Z + h.Z), new Vector3(c.X + h.X, ry, c.Z - h.Z), new Vector3(c.X - h.X, ry, c.Z - h.Z), roof);
        }
        return mb.Build("CityMap");
    }

    private static void Flat(MeshBuilder mb, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Rgba color) => MapPicture.Flat(mb, p0, p1, p2, p3, color);
}
