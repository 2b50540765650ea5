using System.Numerics;

namespace Trovenna.Game.World;

/// <summary>What the planner shows of one city route before it is created: its line on the map, its stops and its length.</summary>
public sealed class RouteSketch
{
    public string Id;
    public int From, To;
    /// <summary>The way the bus goes, on the ground (x, z): start, terminal gate, junctions, gate, arrival platform.</summary>
    public Vector2[] Line;
    /// <summary>The stops in driving order, the end terminal last.</summary>
    public Vector2[] Stops;
    public float LengthMetres;
    public int StopCount => Stops.Length;
}

/// <summary>
/// The city as the route planner draws it: the roads, the six terminals and a sketch of every route,
/// taken from the generated city once (on a worker) and kept for the run.
/// </summary>
public sealed class CityRoutePlan
{
    public float Extent;
    /// <summary>Each road once, as its two ends on the ground.</summary>
    public (Vector2 a, Vector2 b)[] Roads;
    /// <summary>Terminal gates and the direction out of the city, by terminal number.</summary>
    public (Vector2 gate, Vector2 outward)[] Terminals;
    public RouteSketch[] Routes;

    private static readonly Lazy<CityRoutePlan> Shared = new(() => From(CityBuilder.Build()));
    /// <summary>The plan of the game's city (built on first use; the menu asks for it on a worker while loading).</summary>
    public static CityRoutePlan Default => Shared.Value;

    private static Vector2 G(Vector3 v) => new(v.X, v.Z);

    public static CityRoutePlan From(CityLayout city)
    {
        var roads = new List<(Vector2, Vector2)>();
        foreach (var s in city.Segments)
        {
            if (s.Reverse >= 0 && s.Reverse < city.Segments.Count && city.Segments[s.Reverse].From < s.From) continue;
            roads.Add((G(s.A), G(s.B)));
        }
        var terminals = city.Terminals.Select(t => (G(t.Gate), G(CityGeo.Dir(t.Outward)))).ToArray();
        var routes = new RouteSketch[city.Routes.Count];
        for (int i = 0; i < routes.Length; i++)
        {
            var r = city.Routes[i];
            var line = new List<Vector2> { G(r.Start.Position), G(city.Terminals[r.From].Gate) };
            foreach (var j in r.Junctions) line.Add(G(city.Junctions[j]));
            line.Add(G(city.Terminals[r.To].Gate));
            line.Add(G(r.Stops[^1].Position));
            for (int k = line.Count - 1; k > 0; k--) if (Vector2.DistanceSquared(line[k], line[k - 1]) < 1f) line.RemoveAt(k);
            float length = 0;
            for (int k = 1; k < line.Count; k++) length += Vector2.Distance(line[k - 1], line[k]);
            routes[i] = new RouteSketch
            {
                Id = r.Id, From = r.From, To = r.To, Line = line.ToArray(),
                Stops = r.Stops.Select(s => G(s.Position)).ToArray(), LengthMetres = length,
            };
        }
        return new CityRoutePlan { Extent = city.Extent, Roads = roads.ToArray(), Terminals = terminals, Routes = routes };
    }

    /// <summary>The sketch of the route from terminal <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public RouteSketch Find(int from, int to)
    {
        foreach (var r in Routes) if (r.From == from && r.To == to) return r;
        return null;
    }
}
