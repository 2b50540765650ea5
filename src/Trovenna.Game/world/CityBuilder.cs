/*
 * Builds a whole city layout from one seed, as lists of points, lanes, boxes and poses in a
 * CityLayout that each step extends. Build lays out junctions and their arms, groups the signals,
 * then calls the private builders in turn. Lanes come first and create the segments and terminals;
 * routes and fuel stations then place bays and forecourts, which leave notches along segments.
 * Pavements and street props read those notches, so they must follow. Trunk and pole colliders
 * come last, because they walk the finished tree, lamp and signal lists. One Random is passed
 * along, so the order of draws decides the result.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.World.CityGeo;

namespace Trovenna.Game.World;

/// <summary>The names and order of the city's routes and terminals.</summary>
public static class CityRoutes
{
    /// <summary>
    /// Indexed by terminal number, like TerminalNames and TerminalSpots. Keep it above RouteIds:
    /// static initialisers run from top to bottom, and MakeIds reads this array.
    /// </summary>
    public static readonly string[] Letters = { "A", "B", "C", "D", "E", "F" };
    public static readonly string[] TerminalNames = { "South Village", "East Side", "North Gate", "West Park", "Hill Station", "Harbour Quay" };

    /// <summary>Every directed route between two different terminals: "AB", "AC", … "FE".</summary>
    public static readonly string[] RouteIds = MakeIds();

    private static string[] MakeIds()
    {
        var ids = new List<string>();
        // BuildRoutes hands out these ids with a running counter, so its two loops must visit the
        // pairs in this same order, start terminal outside and end terminal inside.
        for (int a = 0; a < 6; a++)
            for (int b = 0; b < 6; b++)
                if (a != b) ids.Add(Letters[a] + Letters[b]);
        return ids.ToArray();
    }
}

/// <summary>
/// Generates the city as plain data (no scene objects): a street grid, the lane graph with signals,
/// the six terminals, all 30 routes with their stops, buildings, colliders and props. Safe on a worker.
/// </summary>
public static class CityBuilder
{
    public const int DefaultSeed = 1207;
    private const int N = 6; // junctions per side (5×5 blocks)
    /// <summary>
    /// StubLength is the distance from an edge junction out to its terminal gate. BuildFuel's fixed
    /// offsets (centre at 50, forecourt from 22 to 78) only sit mid-block while the pitch is 100.
    /// </summary>
    private const float PitchM = 100f, StubLength = 60f;

    // Terminal edge junctions (column, row) and their outward arm: 0 +X, 1 +Z, 2 -X, 3 -Z. South is +Z.
    private static readonly (int i, int j, int arm)[] TerminalSpots =
        { (1, 5, 1), (5, 3, 0), (4, 0, 3), (0, 2, 2), (1, 0, 3), (4, 5, 1) };

    /// <summary>
    /// Indexed by arm number. The order carries two rules used throughout: the opposite of arm k is
    /// (k + 2) % 4, and k % 2 tells the axis, 0 for X and 1 for Z.
    /// </summary>
    private static readonly Vector3[] Arms = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };

    /// <summary>
    /// The same seed gives the same city, as long as the number and order of random draws stay put:
    /// one extra draw in an early step changes everything drawn after it.
    /// </summary>
    public static CityLayout Build(int seed = DefaultSeed)
    {
        var rnd = new Random(seed);
        // Origin is -5 * 100 / 2 = -250, so the grid runs from -250 to 250 and is centred on zero.
        // BuildFuel and BuildPavements rely on that centring to tell the outer side of a street.
        var c = new CityLayout { Seed = seed, BlocksX = N - 1, BlocksZ = N - 1, Pitch = PitchM, Origin = -(N - 1) * PitchM / 2 };
        c.Extent = -c.Origin + StubLength + 60;
        // Grid junctions take indices 0 to 35 and the six terminal gates 36 to 41, so a test
        // against N * N tells the two kinds apart.
        int total = N * N + 6;
        c.Junctions = new Vector3[total];
        for (int j = 0; j < N; j++)
            for (int i = 0; i < N; i++)
                c.Junctions[J(i, j)] = new Vector3(c.Origin + i * PitchM, 0, c.Origin + j * PitchM);
        for (int t = 0; t < 6; t++)
        {
            var (i, j, arm) = TerminalSpots[t];
            c.Junctions[N * N + t] = c.Junctions[J(i, j)] + Arms[arm] * StubLength;
        }

        // Arms of every junction.
        var arms = new int[total, 4];
        // -1 means no road on that arm; zero would not do, since 0 is a real junction.
        for (int a = 0; a < total; a++) for (int k = 0; k < 4; k++) arms[a, k] = -1;
        for (int j = 0; j < N; j++)
            for (int i = 0; i < N; i++)
            {
                // Each link is written from both ends at once. BuildLanes needs this symmetry,
                // since it looks up the reverse of each segment it made.
                if (i + 1 < N) { arms[J(i, j), 0] = J(i + 1, j); arms[J(i + 1, j), 2] = J(i, j); }
                if (j + 1 < N) { arms[J(i, j), 1] = J(i, j + 1); arms[J(i, j + 1), 3] = J(i, j); }
            }
        for (int t = 0; t < 6; t++)
        {
            // The gate gets a single arm, pointing back at its edge junction, which in turn gains
            // the arm it lacked at the rim of the grid.
            var (i, j, arm) = TerminalSpots[t];
            arms[J(i, j), arm] = N * N + t;
            arms[N * N + t, (arm + 2) % 4] = J(i, j);
        }

        // Signals at every four-way junction, staggered.
        c.JunctionGroup = new int[total];
        for (int a = 0; a < total; a++)
        {
            c.JunctionGroup[a] = -1;
            if (a >= N * N) continue;
            int deg = 0; for (int k = 0; k < 4; k++) if (arms[a, k] >= 0) deg++;
            if (deg < 4) continue;
            // The group number is the index its offset is about to take in SignalOffsets, so read
            // Count before the Add. Junctions without signals keep -1.
            c.JunctionGroup[a] = c.SignalOffsets.Count;
            int i = a % N, j = a / N;
            // Gives 0, 15, 30 or 45. A neighbour along X differs by one step of 15 (modulo 60) and
            // one along Z by 30, so adjacent junctions don't switch together.
            c.SignalOffsets.Add(((i + 2 * j) % 4) * 15f);
        }

        // The order matters: routes need the segments and terminals from BuildLanes, pavements and
        // street props need the notches from BuildRoutes and BuildFuel, and the outskirts need
        // terminals and fuel stations to keep clear of.
        BuildLanes(c, arms);
        BuildTerminals(c);
        BuildRoutes(c, arms);
        BuildFuel(c, rnd);
        BuildBlocks(c, rnd);
        BuildPavements(c);
        BuildStreetProps(c, arms, rnd);
        BuildOutskirts(c, rnd);
        BuildTreeTrunks(c);
        BuildPoles(c);
        return c;
    }

    /// <summary>Width of a lamp post's and a signal pole's shaft as the bus meets it, and their heights.</summary>
    public const float PoleWidth = 0.3f, LampPoleHeight = 7.2f, SignalPoleHeight = 5.9f;

    /// <summary>
    /// Every street lamp and signal pole gets a shaft the bus cannot drive through (the arms overhead are
    /// left out): the lamps' first, then the signal poles', in the order of their lists (the city's poles
    /// count on it).
    /// </summary>
    private static void BuildPoles(CityLayout c)
    {
        // Raising the box by half its height puts its foot at the lamp's own position, which is
        // already on top of the kerb.
        foreach (var l in c.StreetLights)
            c.Colliders.Add(new ColliderBox(l.Position + Vector3.UnitY * (LampPoleHeight / 2), new Vector3(PoleWidth, LampPoleHeight, PoleWidth), l.Heading, ColliderKind.Pole));
        foreach (var h in c.SignalHeads)
            c.Colliders.Add(new ColliderBox(h.Position + Vector3.UnitY * (SignalPoleHeight / 2), new Vector3(PoleWidth, SignalPoleHeight, PoleWidth), h.Heading, ColliderKind.Pole));
    }

    /// <summary>Half the width of a tree's trunk as the bus meets it (the crown above is left to pass through).</summary>
    public const float TrunkHalf = 0.3f;

    /// <summary>Every tree gets a trunk the bus cannot drive through.</summary>
    private static void BuildTreeTrunks(CityLayout c)
    {
        for (int i = 0; i < c.Trees.Count; i++)
        {
            var p = c.Trees[i].Position;
            // TreeSizes runs parallel to Trees, so whoever adds a tree must add its size too; a
            // tree without one counts as size 1.
            float size = i < c.TreeSizes.Count ? c.TreeSizes[i] : 1f;
            // The clamp bounds the trunk whatever the size: 0.8 gives a half width of 0.24, and
            // anything above 1.8 stays at 0.54.
            float half = TrunkHalf * Math.Clamp(size, 0.6f, 1.8f);
            c.Colliders.Add(new ColliderBox(p + Vector3.UnitY * 1.5f, new Vector3(half * 2, 3f, half * 2), 0, ColliderKind.Prop));
        }
    }

    /// <summary>
    /// Row by row, so J(2, 5) is 32. The reverse is a % N for the column and a / N for the row,
    /// valid for grid junctions but not for gates.
    /// </summary>
    private static int J(int i, int j) => i + j * N;

    // ---- lanes ---------------------------------------------------------------------------------

    private static void BuildLanes(CityLayout c, int[,] arms)
    {
        int total = c.Junctions.Length;
        var g = c.Lanes;
        // For junction a and arm k, outStart is the point where the lane leaving along k begins,
        // and inEnd the point where the lane arriving from k stops. Both are -1 where there is no
        // arm.
        var outStart = new int[total, 4];
        var inEnd = new int[total, 4];
        for (int a = 0; a < total; a++)
            for (int k = 0; k < 4; k++)
            {
                outStart[a, k] = inEnd[a, k] = -1;
                if (arms[a, k] < 0) continue;
                var d = Arms[k];
                var p = c.Junctions[a];
                bool gate = a >= N * N;
                float h = gate ? StopLine : StopLine;
                // Each point is shifted to the right of its own direction of travel, so the two
                // directions lie on either side of the centre line and traffic keeps right.
                outStart[a, k] = g.AddPoint(p + d * h + Right(d) * LaneOffset);
                inEnd[a, k] = g.AddPoint(p + d * h + Right(-d) * LaneOffset);
            }

        // Road lanes.
        for (int a = 0; a < total; a++)
            for (int k = 0; k < 4; k++)
            {
                int b = arms[a, k];
                if (b < 0) continue;
                // Seen from b, the road comes in on the opposite arm, so the lane must end at that
                // arm's inEnd point.
                int back = (k + 2) % 4;
                // The signal belongs to the junction the lane runs into, not the one it leaves.
                // Where b has none the group is -1 and the phase passed is 0.
                int group = c.JunctionGroup[b];
                int phase = k % 2; // lanes along X have the first phase, along Z the second
                var seg = new RoadSegment
                {
                    From = a, To = b, A = c.Junctions[a], B = c.Junctions[b], Dir = Arms[k],
                    Length = Vector3.Distance(c.Junctions[a], c.Junctions[b]),
                    IsStub = a >= N * N || b >= N * N,
                };
                // Stubs are ruled out first because a gate index doesn't split into a valid column
                // and row.
                seg.Perimeter = !seg.IsStub && IsPerimeter(a, b);
                seg.Lane = g.AddLane(outStart[a, k], inEnd[b, back], 13.9f, group, group >= 0 ? phase : 0);
                // Count is read before the Add, so it is the index this segment will have. Bays,
                // notches and fuel stations refer to segments by that index, so the list must not
                // be reordered.
                c.SegmentOf[(a, b)] = c.Segments.Count;
                c.Segments.Add(seg);
            }
        // Needs a pass of its own: when a segment is made, the one going the other way may not
        // exist yet.
        foreach (var s in c.Segments) s.Reverse = c.SegmentOf[(s.To, s.From)];

        // Turns through junctions as short chains.
        for (int a = 0; a < N * N; a++)
            for (int ka = 0; ka < 4; ka++)
            {
                if (inEnd[a, ka] < 0) continue;
                for (int kb = 0; kb < 4; kb++)
                {
                    // Skipping kb == ka rules out U-turns; the second test covers corners and
                    // T-junctions, where an arm is missing.
                    if (kb == ka || outStart[a, kb] < 0) continue;
                    int from = inEnd[a, ka], to = outStart[a, kb];
                    // Straight across needs no curve, so a single faster lane joins the two
                    // points.
                    if (kb == (ka + 2) % 4) { g.AddLane(from, to, 11f); continue; }
                    var p0 = g.Points[from].Position; var p2 = g.Points[to].Position;
                    // Arms point away from the junction, so the direction of entry is the arm
                    // reversed, while the direction of exit is the arm itself.
                    var d0 = -Arms[ka]; var d1 = Arms[kb];
                    // Corner where the two lane lines cross.
                    var p1 = Cross2(p0, d0, p2, d1);
                    int prev = from;
                    const int steps = 4;
                    for (int s = 1; s < steps; s++)
                    {
                        float t = s / (float)steps;
                        // A quadratic Bézier with the corner p1 as its control point, so the path
                        // leaves along the entry lane and joins the exit lane without a kink. At t
                        // = 0.5 the weights are 0.25, 0.5 and 0.25. Three inner points make four
                        // short lanes.
                        var q = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                        int pt = g.AddPoint(q);
                        g.AddLane(prev, pt, 7f);
                        prev = pt;
                    }
                    g.AddLane(prev, to, 7f);
                }
            }

        // Terminal loops: in along the platform, round, and out again. Buses only: traffic keeps out.
        var loopLanes = new List<int>();
        // Remembers every loop lane with a valid index so that they can all be closed to traffic
        // at the end, and hands the index back so the call can wrap AddLane.
        int Loop(int lane) { if (lane >= 0) loopLanes.Add(lane); return lane; }
        for (int t = 0; t < 6; t++)
        {
            int gate = N * N + t;
            int toCity = (TerminalSpots[t].arm + 2) % 4;
            var o = Arms[TerminalSpots[t].arm];
            var r = Right(o);
            var T = c.Junctions[gate];
            // Loop points are measured from the gate: o runs outward and r to the right of it. The
            // bus comes in at 10 to the right and goes back out at 10 to the left.
            int p1 = g.AddPoint(T + o * 2 + r * 10);
            int p2 = g.AddPoint(T + o * 22 + r * 10);
            int p3 = g.AddPoint(T + o * 34 + r * 10);
            Loop(g.AddLane(inEnd[gate, toCity], p1, 6f));
            // Ends at p2, 22 out from the gate, which is exactly the Arrival position set below.
            // Move one and the other must follow.
            int platformLane = Loop(g.AddLane(p1, p2, 5f));
            Loop(g.AddLane(p2, p3, 5f));
            int prev = p3;
            var centre = T + o * 34;
            for (int s = 1; s < 6; s++)
            {
                // A half circle of radius 10 about centre, in steps of 30 degrees. At s = 3 the
                // point lies straight outward, 44 from the gate; the ends at 0 and 180 degrees are
                // p3 and q1.
                float ang = MathF.PI * s / 6f;
                int pt = g.AddPoint(centre + r * (10 * MathF.Cos(ang)) + o * (10 * MathF.Sin(ang)));
                Loop(g.AddLane(prev, pt, 5f));
                prev = pt;
            }
            int q1 = g.AddPoint(centre - r * 10);
            Loop(g.AddLane(prev, q1, 5f));
            int q2 = g.AddPoint(T + o * 8 - r * 10);
            // Runs back from 34 to 8 out from the gate, so the Start pose at 24 lies on this lane
            // and faces the city.
            int startLane = Loop(g.AddLane(q1, q2, 6f));
            Loop(g.AddLane(q2, outStart[gate, toCity], 6f));
            c.Terminals.Add(new TerminalSite
            {
                Index = t, Letter = CityRoutes.Letters[t][0], Name = CityRoutes.TerminalNames[t], Gate = T,
                Outward = Heading(o), EdgeJunction = J(TerminalSpots[t].i, TerminalSpots[t].j),
                Start = new Pose(T + o * 24 - r * 10, Heading(-o)), StartLane = startLane,
                Arrival = new StopSite { Name = CityRoutes.TerminalNames[t], Position = T + o * 22 + r * 10, Heading = Heading(o), Lane = platformLane, IsTerminal = true },
            });
        }
        foreach (int lane in loopLanes) g.SetNoTraffic(lane);
    }

    /// <summary>
    /// True when both junctions lie on the same outer row or column. It expects neighbours in the
    /// grid: 6 and 12 share column 0 and count, while 6 and 7 share only row 1 and don't.
    /// </summary>
    private static bool IsPerimeter(int a, int b)
    {
        int ai = a % N, aj = a / N, bi = b % N, bj = b / N;
        return (aj == bj && (aj == 0 || aj == N - 1)) || (ai == bi && (ai == 0 || ai == N - 1));
    }

    private static Vector3 Cross2(Vector3 p, Vector3 d, Vector3 q, Vector3 e)
    {
        // p + s d = q - u e  (solve in XZ)
        float den = d.X * e.Z - d.Z * e.X;
        // Parallel lines have no single crossing, and dividing by a value near zero would throw
        // the point far away, so the midpoint stands in.
        if (MathF.Abs(den) < 1e-6f) return (p + q) * 0.5f;
        var w = q - p;
        // With p at (0, 0) heading +X, and q at (6, 4) left along +Z, den is 1 and s is 6, so the
        // corner is (6, 0).
        float s = (w.X * e.Z - w.Z * e.X) / den;
        return p + d * s;
    }

    // ---- terminals -------------------------------------------------------------------------------

    private static void BuildTerminals(CityLayout c)
    {
        foreach (var t in c.Terminals)
        {
            var o = Dir(t.Outward); var r = Right(o);
            var T = t.Gate;
            var st = t.Arrival;
            var wait = new List<Vector3>();
            // Eight places in two staggered rows, from 14 to 29.4 out and 13.6 or 14.5 across. The
            // 0.3 lift matches the top of the platform box, which covers 7 to 37 out and 12 to 17
            // across.
            for (int k = 0; k < 8; k++) wait.Add(T + o * (14 + k * 2.2f) + r * (13.6f + (k % 2) * 0.9f) + Vector3.UnitY * 0.3f);
            st.WaitingPositions = wait.ToArray();
            st.WalkAwayPositions = new[] { T + o * 16 + r * 16.6f + Vector3.UnitY * 0.3f, T + o * 28 + r * 16.6f + Vector3.UnitY * 0.3f };
            st.ZoneSize = new Vector3(3.4f, 4f, 15f);
            float yaw = t.Outward;
            // Building behind the platform, platform, and the boundary walls.
            c.Colliders.Add(new ColliderBox(T + o * 22 + r * 24 + Vector3.UnitY * 4, new Vector3(14, 8, 36), yaw, ColliderKind.Terminal));
            c.Colliders.Add(new ColliderBox(T + o * 22 + r * 14.5f + Vector3.UnitY * 0.15f, new Vector3(5, 0.3f, 30), yaw, ColliderKind.Terminal));
            // Box sizes read across, up, along, relative to the heading. This end wall stands at
            // 52, beyond the loop's furthest point at 44.
            c.Colliders.Add(new ColliderBox(T + o * 52 + Vector3.UnitY * 1, new Vector3(48, 2, 0.5f), yaw, ColliderKind.Terminal));
            c.Colliders.Add(new ColliderBox(T + o * 20 - r * 17 + Vector3.UnitY * 1, new Vector3(0.5f, 2, 64), yaw, ColliderKind.Terminal));
            // Covers 40 to 52 out, taking over where the terminal building's front, also 17
            // across, ends at 40, and reaching the end wall.
            c.Colliders.Add(new ColliderBox(T + o * 46 + r * 17 + Vector3.UnitY * 1, new Vector3(0.5f, 2, 12), yaw, ColliderKind.Terminal));
        }
    }

    // ---- routes ---------------------------------------------------------------------------------

    private static void BuildRoutes(CityLayout c, int[,] arms)
    {
        // Keyed by directed segment, so routes passing the same way share one bay, while the
        // opposite direction gets its own.
        var bayBySegment = new Dictionary<int, StopSite>();
        int id = 0;
        for (int a = 0; a < 6; a++)
            for (int b = 0; b < 6; b++)
            {
                if (a == b) continue;
                var from = c.Terminals[a]; var to = c.Terminals[b];
                // The gate index is passed so that the search knows which way the bus is heading
                // as it enters the grid.
                var path = FindPath(c, arms, from.EdgeJunction, to.EdgeJunction, N * N + a);
                var route = new CityRoute
                {
                    Id = CityRoutes.RouteIds[id], From = a, To = b, Start = from.Start, StartLane = from.StartLane,
                    Description = from.Name + " - " + to.Name, Junctions = path,
                };
                var segs = new List<int>();
                for (int k = 0; k + 1 < path.Count; k++) segs.Add(c.SegmentOf[(path[k], path[k + 1])]);
                // About one stop for every two segments, between 2 and 5 but never more than there
                // are segments. Math.Clamp throws if a path has fewer than two segments; the
                // closest edge junctions are three blocks apart.
                int n = Math.Clamp((segs.Count + 1) / 2, 2, Math.Min(5, segs.Count));
                for (int s = 0; s < n; s++)
                {
                    // Takes the middle of each of n equal shares. With 7 segments and 4 stops this
                    // picks 0, 2, 4 and 6; as n never exceeds the count, no segment is picked
                    // twice.
                    int seg = segs[(int)((s + 0.5f) * segs.Count / n)];
                    if (!bayBySegment.TryGetValue(seg, out var bay)) bayBySegment[seg] = bay = MakeBay(c, seg);
                    route.Stops.Add(bay);
                }
                route.Stops.Add(to.Arrival);
                c.Routes.Add(route);
                id++;
            }
    }

    /// <summary>Cheapest junction path: inner streets preferred over the ring road, fewer turns preferred.</summary>
    private static List<int> FindPath(CityLayout c, int[,] arms, int start, int goal, int cameFrom)
    {
        // State: junction × arm we arrived along (4 = none).
        int total = c.Junctions.Length;
        // The arm of arrival is part of the state because the price of the next step, and whether
        // it is allowed, depend on it. With one cost per junction, a cheaper arrival could hide
        // one that needs fewer turns later.
        var cost = new float[total, 5];
        var prev = new (int j, int k)[total, 5];
        for (int a = 0; a < total; a++) for (int k = 0; k < 5; k++) { cost[a, k] = float.MaxValue; prev[a, k] = (-1, -1); }
        int startArm = -1;
        // The arm leading to the gate, reversed, is the direction of entry, so a turn at the very
        // first junction is charged as well.
        for (int k = 0; k < 4; k++) if (arms[start, k] == cameFrom) startArm = (k + 2) % 4; // heading into the city
        int sk = startArm < 0 ? 4 : startArm;
        cost[start, sk] = 0;
        var open = new PriorityQueue<(int j, int k), float>();
        open.Enqueue((start, sk), 0);
        (int j, int k) best = (-1, -1);
        while (open.TryDequeue(out var cur, out float cc))
        {
            // The queue can't lower a priority, so improved states are queued again; an entry
            // dearer than the recorded cost is outdated.
            if (cc > cost[cur.j, cur.k]) continue;
            // Every step costs more than zero, so the first time the goal leaves the queue is the
            // cheapest. The turn into the terminal itself is not charged.
            if (cur.j == goal) { best = cur; break; }
            for (int k = 0; k < 4; k++)
            {
                int nb = arms[cur.j, k];
                // Gates are never entered, so no route cuts through another terminal.
                if (nb < 0 || nb >= N * N) continue;
                if (cur.k < 4 && k == (cur.k + 2) % 4) continue; // no U-turns
                // From (1, 0) to (4, 0), entering inward, the ring costs one turn and three
                // blocks, 0.35 + 5.1 = 5.45. Dipping one row inside costs five blocks and two
                // turns, 5.7, so the ring wins there; longer trips favour the inner streets.
                float step = IsPerimeter(cur.j, nb) ? 1.7f : 1f;
                if (cur.k < 4 && k != cur.k) step += 0.35f;
                float nc = cc + step;
                if (nc < cost[nb, k]) { cost[nb, k] = nc; prev[nb, k] = cur; open.Enqueue((nb, k), nc); }
            }
        }
        var path = new List<int>();
        // Walks back until the (-1, -1) marker before the start. If the goal was not reached, best
        // is that marker already and the path comes out empty.
        for (var s = best; s.j >= 0; s = prev[s.j, s.k]) path.Add(s.j);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Makes the stop together with its notch and shelter. Call it once per directed segment, as
    /// BuildRoutes does through its dictionary, or the bay is duplicated.
    /// </summary>
    private static StopSite MakeBay(CityLayout c, int seg)
    {
        var s = c.Segments[seg];
        var r = Right(s.Dir);
        var centre = s.A + s.Dir * BayAlong + r * BayBusOffset;
        var up = Vector3.UnitY * (KerbHeight + 0.05f);
        var wait = new List<Vector3>();
        // Seven places from 6 behind the centre to 6 ahead, 2 apart, alternating between two rows
        // so that people don't stand in a single line.
        for (int k = 0; k < 7; k++) wait.Add(centre + s.Dir * (-6 + k * 2f) + r * (3.0f + (k % 2) * 0.8f) + up);
        var bay = new StopSite
        {
            Name = "Stop " + (c.Bays.Count + 1),
            Position = centre, Heading = Heading(s.Dir), Lane = s.Lane, Segment = seg,
            WaitingPositions = wait.ToArray(),
            WalkAwayPositions = new[] { centre - s.Dir * 16 + r * 0.5f + up, centre + s.Dir * 16 + r * 0.5f + up },
            ZoneSize = new Vector3(2.9f, 4f, 15f),
        };
        c.Bays.Add(bay);
        // The notch is what opens the pavement for the bay and keeps lamps and trees out of it.
        c.Notches.Add(new Notch(seg, BayAlong - BayHalfLength, BayAlong + BayHalfLength, BayDepth, false));
        c.Shelters.Add(new Pose(centre + r * 4.3f, Heading(-r)));
        return bay;
    }

    // ---- fuel stations --------------------------------------------------------------------------

    private static void BuildFuel(CityLayout c, Random rnd)
    {
        // On the outer side of the ring road, where the fields begin.
        (int a, int b)[] spots = { (J(2, 5), J(3, 5)), (J(5, 1), J(5, 2)), (J(0, 4), J(0, 3)) };
        foreach (var (a, b) in spots)
        {
            int seg = c.SegmentOf[(a, b)];
            var s = c.Segments[seg];
            var r = Right(s.Dir);
            // The outer side must be to the right of travel.
            var mid = (s.A + s.B) * 0.5f;
            // The city is centred on zero, so a right-hand vector pointing against the midpoint
            // faces inward; the reverse segment then has the fields on its right. The notch must
            // go on that same segment, as pavements are laid on the right of each.
            if (Vector3.Dot(r, mid) < 0) { seg = s.Reverse; s = c.Segments[seg]; r = Right(s.Dir); }
            var centre = s.A + s.Dir * 50 + r * 20;
            c.FuelStations.Add(new FuelSite { Center = centre, Heading = Heading(s.Dir), ZoneSize = new Vector3(9, 4, 22), Segment = seg });
            c.Notches.Add(new Notch(seg, 22, 78, 34, true));
            // Canopy posts and the shop.
            foreach (float da in new[] { -9f, 9f })
                foreach (float dr in new[] { -4f, 4f })
                    c.Colliders.Add(new ColliderBox(centre + s.Dir * da + r * dr + Vector3.UnitY * 2.5f, new Vector3(0.5f, 5, 0.5f), Heading(s.Dir), ColliderKind.Prop));
            c.Colliders.Add(new ColliderBox(centre + r * 11 + Vector3.UnitY * 2, new Vector3(6, 4, 14), Heading(s.Dir), ColliderKind.Building));
        }
    }

    // ---- blocks and buildings -------------------------------------------------------------------------

    private static readonly string[] Palette =
        { "#E9C46A", "#F4A261", "#E76F51", "#F2CC8F", "#E07A5F", "#D4A373", "#CCD5AE", "#FAEDCD", "#B5838D", "#E5989B", "#FFB4A2", "#A8DADC" };

    private static void BuildBlocks(CityLayout c, Random rnd)
    {
        c.Parks.Add((2, 2));
        c.Parks.Add((0, 3));
        for (int bz = 0; bz < N - 1; bz++)
            for (int bx = 0; bx < N - 1; bx++)
            {
                var corner = c.Junctions[J(bx, bz)];
                float x0 = corner.X + VergeOuter, z0 = corner.Z + VergeOuter, span = PitchM - 2 * VergeOuter;
                // The block's raised core; its edges are the pavement strips along the streets.
                bool park = c.Parks.Contains((bx, bz));
                // Centre and height together make the slab reach from SlabDrop below ground up to
                // KerbHeight. Its sides are drawn in by BayDepth, where the pavement strips end.
                c.Colliders.Add(new ColliderBox(new Vector3(corner.X + PitchM / 2, (KerbHeight - SlabDrop) / 2, corner.Z + PitchM / 2),
                    new Vector3(PitchM - 2 * BayDepth, KerbHeight + SlabDrop, PitchM - 2 * BayDepth), 0, park ? ColliderKind.Lawn : ColliderKind.Kerb));
                if (park)
                {
                    for (int k = 0; k < 26; k++)
                    {
                        var p = new Vector3(x0 + 4 + (float)rnd.NextDouble() * (span - 8), KerbHeight, z0 + 4 + (float)rnd.NextDouble() * (span - 8));
                        // Keeps a square clear around the middle, where the benches go. Rejected
                        // trees are not drawn again, so a park may have fewer than 26.
                        if (MathF.Abs(p.X - (x0 + span / 2)) < 9 && MathF.Abs(p.Z - (z0 + span / 2)) < 9) continue;
                        c.Trees.Add(new Pose(p, (float)rnd.NextDouble() * 360)); c.TreeSizes.Add(0.8f + (float)rnd.NextDouble() * 0.7f);
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        var d = Dir(k * 90);
                        c.Benches.Add(new Pose(new Vector3(x0 + span / 2, KerbHeight, z0 + span / 2) + d * 11, Heading(d) + 180));
                    }
                    continue;
                }
                float centreDist = new Vector2(corner.X + PitchM / 2, corner.Z + PitchM / 2).Length();
                // Buildings shrink away from the centre. A corner block lies about 283 out, giving
                // 0.26, which is held at 0.35; near the middle the cap is 1.1.
                float tall = Math.Clamp(1.2f - centreDist / 300f, 0.35f, 1.1f);
                const int cells = 4;
                float cell = span / cells;
                for (int cz = 0; cz < cells; cz++)
                    for (int cx = 0; cx < cells; cx++)
                    {
                        // Of the 16 cells, the 12 along the streets can hold buildings and the
                        // inner four form the courtyard.
                        bool edge = cx == 0 || cz == 0 || cx == cells - 1 || cz == cells - 1;
                        var cellMin = new Vector2(x0 + cx * cell, z0 + cz * cell);
                        if (!edge)
                        {
                            // Courtyard: a few trees.
                            if (rnd.NextDouble() < 0.6)
                            {
                                var p = new Vector3(cellMin.X + cell / 2, KerbHeight, cellMin.Y + cell / 2);
                                c.Trees.Add(new Pose(p, (float)rnd.NextDouble() * 360)); c.TreeSizes.Add(0.9f + (float)rnd.NextDouble() * 0.5f);
                            }
                            continue;
                        }
                        if (rnd.NextDouble() < 0.07) continue; // a gap between houses
                        float inset = 0.8f + (float)rnd.NextDouble() * 0.8f;
                        float w = cell - 2 * inset, d = cell - 2 * inset;
                        // Multiplying two draws makes low values far more common, so tall
                        // buildings stay rare.
                        float h = 7 + (float)(rnd.NextDouble() * rnd.NextDouble()) * 42 * tall + 6 * tall;
                        // Snaps to whole steps of 3.2 plus 1.2 on top: 9.1 becomes 3 steps, 9.6,
                        // and ends at 10.8.
                        h = MathF.Round(h / 3.2f) * 3.2f + 1.2f;
                        // The three draws in this initialiser run from top to bottom, so
                        // reordering the members would change the city for a given seed.
                        var b = new BuildingSite
                        {
                            Base = new Vector3(cellMin.X + cell / 2, KerbHeight, cellMin.Y + cell / 2),
                            Size = new Vector3(w, h, d),
                            Color = Rgba.Hex(Palette[rnd.Next(Palette.Length)]),
                            ShopFront = rnd.NextDouble() < 0.75,
                            Style = rnd.Next(3),
                        };
                        c.Buildings.Add(b);
                        c.Colliders.Add(new ColliderBox(b.Base + new Vector3(0, h / 2, 0), b.Size, 0, ColliderKind.Building));
                    }
            }
    }

    // ---- pavements ------------------------------------------------------------------------------------

    private const float SlabDrop = 0.05f;

    /// <summary>Raised pavement strips along every street, cut where a bay or forecourt reaches into them.</summary>
    private static void BuildPavements(CityLayout c)
    {
        for (int i = 0; i < c.Segments.Count; i++)
        {
            var s = c.Segments[i];
            if (s.IsStub)
            {
                // Stop short of the terminal gate, where the lanes swing out to the platforms.
                bool outward = s.From < N * N;
                // Distances run from the segment's own start, so the gap of 14 at the gate falls
                // at the far end going outward and at the near end coming in.
                AddPavement(c, i, outward ? RoadHalf : 14f, outward ? s.Length - 14f : s.Length - RoadHalf, RoadHalf, SidewalkOuter);
                continue;
            }
            // Only the right-hand side is laid here; the reverse segment brings the other side
            // when its turn comes.
            AddPavement(c, i, RoadHalf, s.Length - RoadHalf, RoadHalf, BayDepth);
            var mid = (s.A + s.B) * 0.5f;
            // Beyond the ring there is no block core to fill the ground behind the pavement, so
            // the outward-facing side gets a second strip out to VergeOuter.
            bool outer = s.Perimeter && Vector3.Dot(Right(s.Dir), mid) > 0;
            if (outer) AddPavement(c, i, RoadHalf, s.Length - RoadHalf, BayDepth, VergeOuter);
        }
        // The outer corners of the ring.
        float e = -c.Origin;
        // Fills the square outside each corner junction, which no strip reaches because they all
        // stop at the ends of their segments.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            c.Colliders.Add(new ColliderBox(new Vector3(sx * (e + (RoadHalf + VergeOuter) / 2), (KerbHeight - SlabDrop) / 2, sz * (e + (RoadHalf + VergeOuter) / 2)),
                new Vector3(VergeOuter - RoadHalf, KerbHeight + SlabDrop, VergeOuter - RoadHalf), 0, ColliderKind.Kerb));
    }

    private static void AddPavement(CityLayout c, int seg, float along0, float along1, float off0, float off1)
    {
        var s = c.Segments[seg];
        var cuts = new List<(float a0, float a1)>();
        // A notch counts only if it reaches deeper than the strip's inner edge. A bay, BayDepth
        // deep, therefore cuts the first strip but leaves the outer one from BayDepth on whole.
        foreach (var n in c.Notches) if (n.Segment == seg && n.Depth > off0 + 0.01f) cuts.Add((n.Along0, n.Along1));
        cuts.Sort();
        float a = along0;
        foreach (var (c0, c1) in cuts)
        {
            if (c0 > a) Piece(a, MathF.Min(c0, along1));
            // Taking the larger value lets overlapping cuts merge instead of stepping back. A
            // strip from 10 to 90 with a cut from 22 to 78 leaves 10 to 22 and 78 to 90.
            a = MathF.Max(a, c1);
        }
        if (a < along1) Piece(a, along1);

        void Piece(float p0, float p1)
        {
            // Drops empty pieces and slivers too short to matter.
            if (p1 - p0 < 0.05f) return;
            var centre = s.A + s.Dir * ((p0 + p1) / 2) + Right(s.Dir) * ((off0 + off1) / 2) + Vector3.UnitY * ((KerbHeight - SlabDrop) / 2);
            c.Colliders.Add(new ColliderBox(centre, new Vector3(off1 - off0, KerbHeight + SlabDrop, p1 - p0), Heading(s.Dir), ColliderKind.Kerb));
        }
    }

    // ---- street furniture ---------------------------------------------------------------------------------

    private static void BuildStreetProps(CityLayout c, int[,] arms, Random rnd)
    {
        // Lamps and trees along every grid road, both sides, skipping bays and forecourts.
        foreach (var s in c.Segments)
        {
            // Each street exists as two segments; taking only the one with the lower start index
            // visits it once, and the side loop covers both pavements.
            if (s.IsStub || s.From > s.To) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                var r = Right(s.Dir) * side;
                int segForSide = side > 0 ? c.SegmentOf[(s.From, s.To)] : s.Reverse;
                for (float a = 20; a <= s.Length - 20; a += 20)
                {
                    // Notches on the left side are stored on the reverse segment, measured from
                    // its other end, so 20 along here is 80 there.
                    float along = side > 0 ? a : s.Length - a;
                    if (InNotch(c, segForSide, along, 4)) continue;
                    var p = s.A + s.Dir * a + Vector3.UnitY * KerbHeight;
                    // On the right, lamps stand at 40 and 80 with trees at 20 and 60; on the left
                    // it is the other way round, so a lamp faces a tree.
                    bool lamp = ((int)(a / 20) % 2) == (side > 0 ? 0 : 1);
                    if (lamp) c.StreetLights.Add(new Pose(p + r * (RoadHalf + 0.7f), Heading(-r) + 180));
                    else { c.Trees.Add(new Pose(p + r * 11f, (float)rnd.NextDouble() * 360)); c.TreeSizes.Add(0.75f + (float)rnd.NextDouble() * 0.4f); }
                }
            }
        }
        // Signal heads: one per arm at the kerb on the right of the arriving traffic.
        for (int a = 0; a < N * N; a++)
        {
            int g = c.JunctionGroup[a];
            if (g < 0) continue;
            for (int k = 0; k < 4; k++)
            {
                if (arms[a, k] < 0) continue;
                var d = Arms[k];
                var travel = -d;
                var pos = c.Junctions[a] + d * (StopLine - 1.5f) + Right(travel) * (RoadHalf + 0.8f) + Vector3.UnitY * KerbHeight;
                // k % 2 must match the phase given to the lanes in BuildLanes. A lane arriving
                // from arm k travels along the opposite arm, which has the same parity, so head
                // and lane agree.
                c.SignalHeads.Add(new SignalHead(pos, Heading(d), a, g, k % 2));
            }
        }
    }

    /// <summary>Whether <paramref name="along"/> on the right-hand pavement of a directed segment falls in a bay or forecourt.</summary>
    public static bool InNotch(CityLayout c, int seg, float along, float margin)
    {
        // The margin widens the notch at both ends. A forecourt from 22 to 78 with margin 4 blocks
        // 18 to 82, so all four prop places on that side, 20 to 80, stay empty.
        foreach (var n in c.Notches)
            if (n.Segment == seg && along > n.Along0 - margin && along < n.Along1 + margin) return true;
        return false;
    }

    private static void BuildOutskirts(CityLayout c, Random rnd)
    {
        // Trees land between the 270 square around the grid and 410. The 320 tries are not
        // repeated when rejected, so the number planted is lower.
        float inner = -c.Origin + 20, outer = c.Extent + 40;
        for (int k = 0; k < 320; k++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * outer, z = (float)(rnd.NextDouble() * 2 - 1) * outer;
            if (MathF.Abs(x) < inner && MathF.Abs(z) < inner) continue;
            var p = new Vector3(x, 0, z);
            if (NearRoadOrTerminal(c, p)) continue;
            c.Trees.Add(new Pose(p, (float)rnd.NextDouble() * 360)); c.TreeSizes.Add(0.9f + (float)rnd.NextDouble() * 0.9f);
        }
    }

    private static bool NearRoadOrTerminal(CityLayout c, Vector3 p)
    {
        foreach (var t in c.Terminals)
        {
            var o = Dir(t.Outward); var r = Right(o);
            var d = p - t.Gate;
            // Splits the offset from the gate into distance outward and to the right. The box
            // takes in the stub and the loop, and reaches further right, to 40, because the
            // terminal building stands there out to 31.
            float along = Vector3.Dot(d, o), across = Vector3.Dot(d, r);
            if (along > -StubLength - 15 && along < 62 && across > -26 && across < 40) return true;
        }
        foreach (var f in c.FuelStations) if (Vector3.Distance(f.Center, p) < 40) return true;
        float lim = -c.Origin + 16;
        return MathF.Abs(p.X) < lim + 4 && MathF.Abs(p.Z) < lim + 4;
    }
}
