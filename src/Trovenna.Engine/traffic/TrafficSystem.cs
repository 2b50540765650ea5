using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Traffic;

/// <summary>
/// The cars that fill the streets around the player. Cars are kinematic: they drive along the lanes of a
/// <see cref="LaneGraph"/> at the lane's speed limit, pick a random way on at every point (never back the way
/// they came unless the road ends), keep a safe gap to the car ahead, stop at red and yellow lights they can
/// still stop for, stop behind obstacles standing or driving on their way (the player's vehicle) and turn
/// smoothly at junctions. They appear in a ring around <see cref="Focus"/> (out of sight ahead when
/// possible) and leave once they are far away; a car that leaves is hidden and kept for the next one of
/// its kind.
/// Each car is a scene object tagged <see cref="CarTag"/> with a <see cref="KinematicBody"/> (moved each
/// fixed step, so vehicles collide with it) and a <see cref="ZoneProbe"/>. Its looks come from
/// <see cref="CarTemplates"/> or <see cref="CarFactory"/>.
/// Stepped on the fixed step, deterministic from the runtime's random source, no allocation per step
/// (new cars are only built while the pool of a kind is still filling).
/// </summary>
public sealed partial class TrafficSystem : IRuntimeSystem
{
    public const string CarTag = "TrafficCar";

    // ----- configuration -----

    public LaneGraph Graph;
    public TrafficSignals Signals;

    /// <summary>One car kind per template (takes precedence over <see cref="CarFactory"/>).</summary>
    public IReadOnlyList<Template> CarTemplates;
    /// <summary>Builds a car of a kind in 0..<see cref="CarKinds"/>-1, when no templates are given.</summary>
    public Func<Scene, int, Node> CarFactory;
    public int CarKinds = 1;
    /// <summary>
    /// Size (width, height, length) of each kind's body, optional: by default a kind is measured from the
    /// meshes of its first car, and <see cref="CarSize"/> is used for a model without meshes.
    /// </summary>
    public Vector3[] KindSizes;
    public Vector3 CarSize = new(1.8f, 1.5f, 4.6f);
    /// <summary>Half the width of a car, for the check against obstacles.</summary>
    public float CarHalfWidth = 0.95f;
    /// <summary>Give cars a kinematic body and a zone probe when their model has none.</summary>
    public bool AddBodies = true;

    /// <summary>The centre of the living area (the player's vehicle).</summary>
    public Node Focus;
    /// <summary>
    /// When set, new cars appear only while this object is active: a spawner woken by showing it.
    /// Cars already out keep driving while it is hidden.
    /// </summary>
    public Node Spawner;

    /// <summary>Share of <see cref="MaxCars"/> kept on the streets, 0..1.</summary>
    public float Density = 1f;
    public int MaxCars = 40;
    /// <summary>Cars appear between these distances (on the ground) from <see cref="Focus"/>.</summary>
    public float SpawnRadiusMin = 60f, SpawnRadiusMax = 220f;
    /// <summary>Cars farther than this from <see cref="Focus"/> leave.</summary>
    public float RemovalRadius = 260f;
    /// <summary>Half-angle of the view ahead of the focus in which cars should not pop up.</summary>
    public float HiddenConeDegrees = 55f;

    public float Acceleration = 2.5f;
    public float ComfortBraking = 4f;
    public float MaxBraking = 8f;
    /// <summary>Bumper to bumper, standing; never less.</summary>
    public float MinGap = 2.5f;
    /// <summary>Seconds of headway kept at speed.</summary>
    public float TimeGap = 0.9f;
    /// <summary>Speed through a right-angle turn, m/s.</summary>
    public float TurnSpeed = 6f;
    /// <summary>Cars stop this far before the end of a lane with a signal.</summary>
    public float StopLineMargin = 1f;
    public float LookAhead = 60f;
    /// <summary>Distance over which the heading swings from one lane to the next at a point.</summary>
    public float TurnBlend = 4f;
    /// <summary>How near a point cars start to sort out who goes first into a shared lane.</summary>
    public float MergeWatch = 12f;
    /// <summary>
    /// A car waits before entering a lane that crosses a lane in use (inside junctions), but no longer than
    /// this many seconds: then it goes, so crossing waits can never lock the junction up.
    /// </summary>
    public float MaxCrossingWait = 6f;

    public bool Paused;

    /// <summary>Raised after a car is placed on the streets.</summary>
    public Action<Node> CarSpawned;
    /// <summary>Raised just before a car is taken off the streets (it is then hidden and kept for reuse).</summary>
    public Action<Node> CarRemoved;

    public int Order => 40;

    // ----- state -----

    private const int PlanLength = 4;

    private struct Car
    {
        public Node Node;
        public int Lane, PrevLane, Kind;
        public float S, Speed, Length, HalfWidth;
        public int NextInLane;
        /// <summary>A lane whose yellow/red light this car has decided to go through.</summary>
        public int Committed;
        public bool Remove;
        /// <summary>Seconds spent waiting for a crossing lane to clear.</summary>
        public float Wait;
        /// <summary>Seconds held at the end of this lane by an obstacle in the junction ahead.</summary>
        public float Held;
        public KinematicBody Body;
        /// <summary>Shoved off its lane (or left there as a wreck): out of the lane buckets, an obstacle to the others.</summary>
        public bool OffLane, Wrecked;
        public float WreckTime;
        /// <summary>Where the car stands off its lane's line after a shove (x, z) and how far it is turned, easing to nothing.</summary>
        public Vector2 Offset;
        public float YawOffset;
    }

    private struct Obstacle
    {
        public Node Node;
        public VehicleController Vehicle;
        public Vector3 Center, Size;
        public Vector3 LastPosition, Velocity;
        public bool HasLast;
        // this step's footprint
        public bool Live;
        public Box2 Box;
    }

    private readonly GameRuntime _runtime;
    private Car[] _cars = Array.Empty<Car>();
    private int[] _plan = Array.Empty<int>();
    private int _count;
    private int[] _laneHead = Array.Empty<int>();
    private Vector3[] _laneDir = Array.Empty<Vector3>();
    private int[] _inStart = Array.Empty<int>(), _inLanes = Array.Empty<int>(); // lanes arriving at each point
    private int _lanesCached = -1;
    private int[] _crossStart = Array.Empty<int>(), _cross = Array.Empty<int>(); // lanes crossing each lane
    private bool[] _goesOn = Array.Empty<bool>(); // open lanes from which traffic can drive on for ever
    private LaneGraph _cachedGraph;
    private Obstacle[] _obstacles = new Obstacle[4];
    private int _obstacleCount;
    private Node _holder, _spare; // live cars; hidden spare parent where new models are built
    private bool _filled;
    private int _spawnMisses;
    /// <summary>Tries in a row before a car may appear in view ahead of the focus after all.</summary>
    private const int SpawnPatience = 400;

    // pool of hidden cars per kind, and each kind's measured body
    private Node[][] _pool = Array.Empty<Node[]>();
    private int[] _poolCount = Array.Empty<int>();
    private Vector3[] _kindSize = Array.Empty<Vector3>(), _kindCenter = Array.Empty<Vector3>();
    private bool[] _kindMeasured = Array.Empty<bool>();
    private object _poolSource;
    private int _built;

    private PathFinder _paths;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, TrafficSystem> Systems = new();

    private TrafficSystem(GameRuntime runtime) { _runtime = runtime; }

    /// <summary>The traffic of a runtime, created and added to its loop on first use.</summary>
    public static TrafficSystem Of(GameRuntime runtime) => Systems.GetValue(runtime, r =>
    {
        var t = new TrafficSystem(r);
        r.AddSystem(t);
        return t;
    });

    /// <summary>
    /// Sets the traffic up for a scene in one call: lanes, lights, the focus and the car models. What an
    /// earlier scene left (its obstacles, spawner, kind sizes, factory) is forgotten: add the obstacles,
    /// <see cref="KindSizes"/> and <see cref="Spawner"/> after this call.
    /// </summary>
    public TrafficSystem Setup(LaneGraph graph, TrafficSignals signals, Node focus, IReadOnlyList<Template> carTemplates, int maxCars = 40)
    {
        if (graph == null) Log.Warning("Traffic set up without lanes: no cars will drive");
        if (carTemplates == null || carTemplates.Count == 0) Log.Warning("Traffic set up without car models: no cars will drive");
        Graph = graph; Signals = signals; Focus = focus; CarTemplates = carTemplates; MaxCars = Math.Max(0, maxCars);
        CarFactory = null; KindSizes = null; Spawner = null;
        ClearSpawnAreas();
        while (_obstacleCount > 0) RemoveObstacle(_obstacles[0].Node);
        Paused = false;
        return this;
    }

    public int CarCount => _count;
    /// <summary>Car objects built so far (live and pooled), to see that the pool is reused.</summary>
    public int CarsBuilt => _built;
    public int PooledCount { get { int n = 0; for (int i = 0; i < _poolCount.Length; i++) n += _poolCount[i]; return n; } }

    private int Kinds => CarTemplates != null ? CarTemplates.Count : Math.Max(1, CarKinds);

    /// <summary>What one car is doing (tests, debug views).</summary>
    public readonly struct CarInfo
    {
        public readonly Node Node; public readonly int Lane, Kind; public readonly float Distance, Speed, Length;
        /// <summary>Shoved off its lane and not back on it yet; <see cref="Wrecked"/>: left standing where it came to rest.</summary>
        public readonly bool OffLane, Wrecked;
        public CarInfo(Node node, int lane, int kind, float distance, float speed, float length, bool offLane = false, bool wrecked = false)
        { Node = node; Lane = lane; Kind = kind; Distance = distance; Speed = speed; Length = length; OffLane = offLane; Wrecked = wrecked; }
    }

    public CarInfo CarAt(int index)
    {
        if ((uint)index >= (uint)_count) return default;
        ref var c = ref _cars[index];
        return new CarInfo(c.Node, c.Lane, c.Kind, c.S, c.Speed, c.Length, c.OffLane, c.Wrecked);
    }

    // ----- route line -----

    /// <summary>
    /// Corners of the shortest drive along the lanes from <paramref name="start"/> to
    /// <paramref name="destination"/> into <paramref name="corners"/> (cleared first): the start, every
    /// point where the way turns, the destination. Empty and false when the destination cannot be
    /// reached along the lanes (or there is no graph). <paramref name="heading"/>, when given, picks
    /// the lane going that way where lanes of both directions lie close by. Allocates nothing once warm.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 destination, List<Vector3> corners, Vector3 heading = default)
    {
        if (corners == null) { Log.Warning("Traffic path asked without a list for the corners"); return false; }
        corners.Clear();
        if (Graph == null || Graph.Lanes.Count == 0) return false;
        if (_paths == null || _paths.Graph != Graph) _paths = new PathFinder(Graph);
        return _paths.Find(start, destination, corners, heading);
    }

    // ----- control -----

    /// <summary>Places a car by hand (scripted scenes, tests). Returns its node, or null when it cannot.</summary>
    public Node PlaceCar(int lane, float distance, int kind = 0, float speed = 0f)
    {
        if (!Ready() || (uint)lane >= (uint)Graph.Lanes.Count) return null;
        EnsureCapacity();
        if (_count >= _cars.Length) return null;
        return Spawn(lane, Math.Clamp(distance, 0, Graph.Lanes[lane].Length), Math.Clamp(kind, 0, Kinds - 1), speed);
    }

    /// <summary>
    /// Builds the spare cars now (while the scene loads), <see cref="MaxCars"/> of them spread over the
    /// kinds, so the first fill of the streets only places them. Needs the graph, the models and the focus.
    /// </summary>
    public void Prefill()
    {
        if (!Ready()) { Log.Warning("Traffic cannot build its cars before it has lanes, car models and a focus"); return; }
        EnsureCapacity();
        EnsureHolder(Focus.Scene);
        int kinds = Kinds;
        for (int n = _count + PooledCount, k = n % kinds; n < _cars.Length; n++, k = (k + 1) % kinds)
        {
            var node = Build(Focus.Scene, k);
            if (node == null) return;
            if (_poolCount[k] < _pool[k].Length) _pool[k][_poolCount[k]++] = node;
        }
    }

    /// <summary>Takes every car off the streets (with <see cref="CarRemoved"/>); they fill again unless paused.</summary>
    public void Clear()
    {
        for (int i = _count - 1; i >= 0; i--) RemoveAt(i);
        _filled = false;
    }

    public void BeforeFrame() { }
    public void AfterFrame() { }

    public void FixedStep()
    {
        if (_holder != null && (_holder.Scene.IsUnloaded || _holder.IsDestroyed)) Forget();
        if (Paused || !Ready()) return;
        EnsureCapacity();
        float dt = _runtime.Clock.FixedDeltaTime;
        if (!(dt > 0)) return;

        UpdateObstacles(dt);
        var centre = Focus.Position;
        float removal2 = RemovalRadius * RemovalRadius;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _cars[i];
            if (c.Node == null || c.Node.IsDestroyed || c.Node.DestroyRequested) { c.Remove = true; continue; }
            if (Flat2(c.Node.LocalPosition - centre) > removal2) c.Remove = true;
        }
        for (int i = _count - 1; i >= 0; i--) if (_cars[i].Remove) RemoveAt(i);

        for (int i = 0; i < _count; i++) Drive(i, dt);
        for (int i = _count - 1; i >= 0; i--) if (_cars[i].Remove) RemoveAt(i);

        if (Spawner != null && !Spawner.IsActive) return;
        int target = Math.Min(_cars.Length, (int)MathF.Round(MaxCars * Math.Clamp(Density, 0f, 1f)));
        if (!_filled)
        {
            // First fill: bring the streets up to strength at once.
            for (int tries = 0; tries < target * 60 && _count < target; tries++) TrySpawn(centre);
            _filled = true;
        }
        else if (_count < target)
        {
            for (int tries = 0; tries < 12; tries++) if (TrySpawn(centre)) break;
        }
    }

    // ----- set-up -----

    private bool Ready() =>
        Graph != null && Graph.Lanes.Count > 0 && (CarTemplates is { Count: > 0 } || CarFactory != null)
        && Focus != null && Focus.IsActive;

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxCars);
        if (_cars.Length != cap)
        {
            while (_count > cap) RemoveAt(_count - 1);
            Array.Resize(ref _cars, cap);
            Array.Resize(ref _plan, cap * PlanLength);
        }
        int kinds = Kinds;
        object source = (object)CarTemplates ?? CarFactory;
        if (_pool.Length != kinds || (kinds > 0 && _pool[0].Length < cap) || !ReferenceEquals(source, _poolSource))
        {
            // Models changed (or the cap grew): the cars out go back, the old pool goes, kinds are measured anew.
            if (!ReferenceEquals(source, _poolSource)) Clear();
            _poolSource = source;
            DropPool();
            _pool = new Node[kinds][];
            for (int k = 0; k < kinds; k++) _pool[k] = new Node[Math.Max(1, cap)];
            _poolCount = new int[kinds];
            _kindSize = new Vector3[kinds]; _kindCenter = new Vector3[kinds]; _kindMeasured = new bool[kinds];
        }
        if (_cachedGraph != Graph || _lanesCached != Graph.Version)
        {
            if (_cachedGraph != Graph) Clear();
            _cachedGraph = Graph;
            int n = Graph.Lanes.Count;
            _lanesCached = Graph.Version;
            _laneDir = new Vector3[n];
            for (int i = 0; i < n; i++) _laneDir[i] = Graph.Direction(i);
            _laneHead = new int[n];
            Array.Fill(_laneHead, -1);
            int points = Graph.Points.Count;
            _inStart = new int[points + 1];
            for (int i = 0; i < n; i++) _inStart[Graph.Lanes[i].To + 1]++;
            for (int p = 0; p < points; p++) _inStart[p + 1] += _inStart[p];
            _inLanes = new int[n];
            var fill = new int[points];
            for (int i = 0; i < n; i++) { int to = Graph.Lanes[i].To; _inLanes[_inStart[to] + fill[to]++] = i; }
            BuildCrossings();
            FindWaysOn();
            for (int i = 0; i < _count; i++) if (!_cars[i].OffLane) Link(i);
        }
    }

    private void DropPool()
    {
        for (int k = 0; k < _pool.Length; k++)
            for (int j = 0; j < _poolCount[k]; j++) { _pool[k][j]?.Destroy(); _pool[k][j] = null; }
    }

    /// <summary>The scene went away with our cars: drop them without callbacks.</summary>
    private void Forget()
    {
        _count = 0;
        Array.Fill(_laneHead, -1);
        Array.Clear(_cars);
        for (int k = 0; k < _pool.Length; k++) { Array.Clear(_pool[k]); _poolCount[k] = 0; }
        _holder = _spare = null;
        _filled = false;
    }

    // ----- lane buckets -----

    private void Link(int i)
    {
        ref var c = ref _cars[i];
        c.NextInLane = _laneHead[c.Lane];
        _laneHead[c.Lane] = i;
    }

    private void Unlink(int i)
    {
        int lane = _cars[i].Lane;
        if (_laneHead[lane] == i) { _laneHead[lane] = _cars[i].NextInLane; return; }
        for (int k = _laneHead[lane]; k >= 0; k = _cars[k].NextInLane)
            if (_cars[k].NextInLane == i) { _cars[k].NextInLane = _cars[i].NextInLane; return; }
    }

    /// <summary>Moves car <paramref name="from"/> into slot <paramref name="to"/>, fixing the bucket links.</summary>
    private void MoveSlot(int from, int to)
    {
        Unlink(from);
        _cars[to] = _cars[from];
        for (int k = 0; k < PlanLength; k++) _plan[to * PlanLength + k] = _plan[from * PlanLength + k];
        if (!_cars[to].OffLane) Link(to);
    }

    private void RemoveAt(int i)
    {
        var node = _cars[i].Node;
        int kind = _cars[i].Kind;
        if (_cars[i].OffLane) RemoveObstacle(node);
        else Unlink(i);
        int last = _count - 1;
        if (i != last) MoveSlot(last, i);
        _cars[last] = default;
        _count--;
        if (node == null) return;
        try { CarRemoved?.Invoke(node); }
        catch (Exception e) { _runtime.ReportException(null, "traffic car removed handler", e); }
        if (node.IsDestroyed || node.DestroyRequested) return;
        node.Hide();
        if ((uint)kind < (uint)_pool.Length && _poolCount[kind] < _pool[kind].Length) _pool[kind][_poolCount[kind]++] = node;
        else node.Destroy();
    }

    /// </summary>
    private void FindWaysOn()
    {
        var g = Graph;
        int n = g.Lanes.Count;
        _goesOn = new bool[n];
        for (int i = 0; i < n; i++) _goesOn[i] = !g.Lanes[i].NoTraffic;
        for (bool changed = true; changed; )
        {
            changed = false;
            for (int i = 0; i < n; i++)
            {
                if (!_goesOn[i]) continue;
                var outgoing = g.Points[g.Lanes[i].To].Outgoing;
                bool any = false;
                for (int k = 0; k < outgoing.Count && !any; k++) any = _goesOn[outgoing[k]];
                if (!any) { _goesOn[i] = false; changed = true; }
            }
        }
    }

    /// <summary>A random way on from the end of a lane; back the way it came only at a dead end.</summary>
    private int ChooseNext(int lane)
    {
        var g = Graph;
        var l = g.Lanes[lane];
        var outgoing = g.Points[l.To].Outgoing;
        if (outgoing.Count == 0) return -1;
        var dir = _laneDir[lane];
        // Lanes that go on for ever first; a trap only when nothing else is open (the car then leaves at its end).
        for (int pass = 0; pass < 2; pass++)
        {
            int forward = 0, back = -1;
            for (int i = 0; i < outgoing.Count; i++)
            {
                int o = outgoing[i];
                if (g.Lanes[o].NoTraffic || (pass == 0 && !_goesOn[o])) continue;
                if (IsUTurn(lane, o, dir)) back = o; else forward++;
            }
            if (forward == 0)
            {
                if (back >= 0) return back;
                continue;
            }
            int pick = _runtime.Random.Range(0, forward);
            for (int i = 0; i < outgoing.Count; i++)
            {
                int o = outgoing[i];
                if (g.Lanes[o].NoTraffic || (pass == 0 && !_goesOn[o]) || IsUTurn(lane, o, dir)) continue;
                if (pick-- == 0) return o;
            }
        }
        return -1;
    }

    private bool IsUTurn(int lane, int next, Vector3 dir)
    {
        var g = Graph;
        if (g.Lanes[next].To == g.Lanes[lane].From) return true;
        return Vector3.Dot(dir, _laneDir[next]) < -0.9f;
    }

    // ----- driving -----

    /// <summary>
    /// A standing car whose nose is this close to an obstacle (the bus that drove up to it or turned
    /// across it) rolls back along its lane, so it does not stay pressed against the bus.
    /// </summary>
    public float BackOffWithin = 0.4f;
    public float BackOffSpeed = 1.2f;

    /// <summary>
    /// Rolls a standing car back along its lane, and into the lane it came from, as far as that lane's
    /// start and the cars behind allow.
    /// </summary>
    private void BackOff(int i, ref Car c, float half, float dt)
    {
        var g = Graph;
        int prev = c.PrevLane;
        float prevLength = prev >= 0 ? g.Lanes[prev].Length : 0;
        float limit = prev >= 0 ? half - prevLength : half;  // not back over the start of the lane behind
        for (int k = _laneHead[c.Lane]; k >= 0; k = _cars[k].NextInLane)
        {
            if (k == i || _cars[k].S > c.S) continue;
            limit = MathF.Max(limit, _cars[k].S + _cars[k].Length * 0.5f + half + MinGap * 0.5f);
        }
        if (prev >= 0)
            for (int k = _laneHead[prev]; k >= 0; k = _cars[k].NextInLane)
                if (k != i) limit = MathF.Max(limit, _cars[k].S - prevLength + _cars[k].Length * 0.5f + half + MinGap * 0.5f);
        if (c.S <= limit) return;
        c.S = MathF.Max(limit, c.S - BackOffSpeed * dt);
        if (c.S >= 0 || prev < 0) return;
        // Back into the lane behind: it becomes the first lane of the plan again.
        Unlink(i);
        int b0 = i * PlanLength;
        for (int k = PlanLength - 1; k > 0; k--) _plan[b0 + k] = _plan[b0 + k - 1];
        _plan[b0] = c.Lane;
        c.S += prevLength;
        c.Lane = prev;
        c.PrevLane = -1;
        c.Committed = -1;
        c.Wait = 0;
        Link(i);
    }

    /// <summary>A car held at the end of its lane takes another way on whose junction is clear (it keeps waiting when none is).</summary>
    private void Reroute(int i, ref Car c)
    {
        var g = Graph;
        var outgoing = g.Points[g.Lanes[c.Lane].To].Outgoing;
        int b0 = i * PlanLength;
        int current = _plan[b0];
        var dir = _laneDir[c.Lane];
        int clear = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            int pick = pass == 1 ? _runtime.Random.Range(0, clear) : -1;
            for (int k = 0; k < outgoing.Count; k++)
            {
                int o = outgoing[k];
                // A way that goes on for ever, unless the planned one does not either.
                if (o == current || g.Lanes[o].NoTraffic || !_goesOn[o] && (current < 0 || _goesOn[current]) || IsUTurn(c.Lane, o, dir)
                    || JunctionBlocked(o, c.Length, MathF.Max(0, c.HalfWidth - CarHalfWidth))) continue;
                if (pass == 0) { clear++; continue; }
                if (pick-- != 0) continue;
                _plan[b0] = o;
                for (int q = 1; q < PlanLength; q++) _plan[b0 + q] = _plan[b0 + q - 1] < 0 ? -1 : ChooseNext(_plan[b0 + q - 1]);
                return;
            }
            if (clear == 0) return;
        }
    }

    private void Drive(int i, float dt)
    {
        ref var c = ref _cars[i];
        if ((c.OffLane || c.Body != null && c.Body.Shoved) && !BackOnLane(i, ref c, dt)) return;
        var g = Graph;
        var lane = g.Lanes[c.Lane];
        float half = c.Length * 0.5f;

        float vMax = lane.SpeedLimit;
        float hard = float.MaxValue;    // distance the front may still travel before it must have stopped
        float leadSpeed = 0f;

        // The car ahead in the same lane.
        float best = float.MaxValue; int lead = -1;
        for (int k = _laneHead[c.Lane]; k >= 0; k = _cars[k].NextInLane)
        {
            if (k == i) continue;
            float ds = _cars[k].S - c.S;
            if (ds < 0 || (ds == 0 && k < i)) continue;
            if (ds < best) { best = ds; lead = k; }
        }
        if (lead >= 0)
        {
            hard = best - half - _cars[lead].Length * 0.5f - MinGap;
            leadSpeed = _cars[lead].Speed;
        }

        // Ahead along the lanes the car is going to take.
        float ahead = lane.Length - c.S;        // centre to the end of the lane being walked
        int walk = c.Lane;
        bool crossing = false;
        var pos = c.Node.LocalPosition;
        bool obstacles = ObstaclesNear(pos);
        // The room left to an obstacle along the way, on its own: a car pressed against the bus backs off.
        float obstacleRoom = float.MaxValue, obstacleSpeed = 0;
        bool held = false, junctionSeen = !obstacles;
        // Room beyond half a standard car's width: a wider car's own, and in bends the swing of its corners.
        float widen = MathF.Max(0, c.HalfWidth - CarHalfWidth);
        if (obstacles)
        {
            ObstacleOn(pos, g.PointOnLane(c.Lane, lane.Length), c.Lane, 0, half,
                widen + (c.PrevLane >= 0 && Vector3.Dot(_laneDir[c.PrevLane], _laneDir[c.Lane]) < 0.98f ? c.Length * BendSwing : 0),
                ref obstacleRoom, ref obstacleSpeed);
            if (obstacleRoom < hard) { hard = obstacleRoom; leadSpeed = obstacleSpeed; }
        }
        SignalStop(ref c, walk, ahead - half, ref hard);
        for (int k = 0; k < PlanLength && ahead < LookAhead + half; k++)
        {
            int next = _plan[i * PlanLength + k];
            if (next < 0)
            {
                hard = MathF.Min(hard, ahead - half); // the road ends
                break;
            }
            var nl = g.Lanes[next];
            float toEnd = MathF.Max(0, ahead - half);
            // Slow for a lower limit and for the turn onto the next lane.
            vMax = MathF.Min(vMax, MathF.Sqrt(nl.SpeedLimit * nl.SpeedLimit + 2 * ComfortBraking * toEnd));
            float cos = Vector3.Dot(_laneDir[walk], _laneDir[next]);
            if (cos < 0.9f)
            {
                float vt = TurnSpeed * MathF.Max(0.35f, 1f + 0.5f * cos);
                vMax = MathF.Min(vMax, MathF.Sqrt(vt * vt + 2 * ComfortBraking * toEnd));
            }
            if (k == 0 && toEnd < MergeWatch) YieldAtMerge(i, ref c, next, toEnd, ref hard);
            if (toEnd < MergeWatch && c.Wait < MaxCrossingWait && CrossingBusy(i, next, toEnd))
            {
                float stop = toEnd - 0.5f;
                if (stop < hard) hard = stop;
                crossing = true;
            }
            if (lead < 0)
            {
                float s0 = float.MaxValue; int nk = -1;
                for (int q = _laneHead[next]; q >= 0; q = _cars[q].NextInLane)
                    if (q != i && _cars[q].S < s0) { s0 = _cars[q].S; nk = q; }
                if (nk >= 0)
                {
                    float gap = ahead + s0 - half - _cars[nk].Length * 0.5f - MinGap;
                    if (gap < hard) { hard = gap; leadSpeed = _cars[nk].Speed; }
                    lead = nk;
                }
            }
            if (obstacles)
            {
                float room = float.MaxValue, speed = 0;
                ObstacleOn(g.Points[nl.From].Position, g.Points[nl.To].Position, next, ahead, half,
                    widen + (cos < 0.98f ? c.Length * BendSwing : 0), ref room, ref speed);
                if (room < obstacleRoom) obstacleRoom = room;
                if (room < hard) { hard = room; leadSpeed = speed; }
                // Where ways part, a car does not go into a junction an obstacle stands or moves in, or
                // whose way out it blocks: it waits at the entry, if it can still stop there.
                if (!junctionSeen && g.Points[g.Lanes[walk].To].Outgoing.Count > 1)
                {
                    junctionSeen = true;
                    float stop = toEnd - StopLineMargin;
                    if (stop >= -0.01f && c.Speed * c.Speed / (2 * MaxBraking) <= stop + 0.5f && JunctionBlocked(next, c.Length, widen))
                    {
                        if (stop < hard) { hard = MathF.Max(0, stop); leadSpeed = 0; }
                        held = k == 0;
                    }
                }
            }
            SignalStop(ref c, next, ahead + nl.Length - half, ref hard);
            walk = next;
            ahead += nl.Length;
        }

        // Speed that still lets the car stop before the obstacle, keeping a time gap.
        float target = vMax;
        if (hard < float.MaxValue)
        {
            float room = MathF.Max(0, hard) + leadSpeed * leadSpeed / (2 * MaxBraking);
            float b = ComfortBraking, T = TimeGap;
            float vSafe = b * (-T + MathF.Sqrt(T * T + 2 * room / b));
            target = MathF.Min(target, vSafe);
        }
        if (crossing) c.Wait += dt;
        else if (c.Wait < MaxCrossingWait) c.Wait = 0;
        float v = c.Speed;
        v = target > v ? MathF.Min(target, v + Acceleration * dt) : MathF.Max(target, v - MaxBraking * dt);
        if (v < 0) v = 0;
        // Never closer than the gap, whatever the rounding of the step.
        if (hard < float.MaxValue && v * dt > MathF.Max(0, hard)) v = MathF.Max(0, hard) / dt;
        c.Speed = v;
        c.S += v * dt;
        if (c.Offset != Vector2.Zero || c.YawOffset != 0) EaseBack(ref c, dt);
        if (v == 0 && obstacleRoom < BackOffWithin) BackOff(i, ref c, half, dt);
        // Held at a junction for a while: another way on, if one is clear.
        c.Held = held ? c.Held + dt : 0;
        if (c.Held >= RerouteAfter) { c.Held = 0; Reroute(i, ref c); }

        // Onto the next lane(s).
        while (c.S >= g.Lanes[c.Lane].Length)
        {
            int next = _plan[i * PlanLength];
            if (next < 0) { c.Remove = true; break; } // off the end of the road network
            c.S -= g.Lanes[c.Lane].Length;
            Unlink(i);
            c.PrevLane = c.Lane;
            c.Lane = next;
            if (c.Committed != next) c.Committed = -1;
            c.Wait = 0;
            int b0 = i * PlanLength;
            for (int k = 0; k < PlanLength - 1; k++) _plan[b0 + k] = _plan[b0 + k + 1];
            int tail = _plan[b0 + PlanLength - 2];
            _plan[b0 + PlanLength - 1] = tail < 0 ? -1 : ChooseNext(tail);
            Link(i);
        }
        if (!c.Remove) Place(ref c, i);
    }

    // ----- shoved cars -----

    /// <summary>A shoved car that comes to rest this near its lane's line (m) and this square to it (degrees) drives on.</summary>
    public float RejoinOffset = 1.6f, RejoinDegrees = 30f;
    /// <summary>How fast a car that drives on after a shove eases back onto its lane's line, m/s and degrees/s.</summary>
    public float RejoinSpeed = 0.8f, RejoinTurnSpeed = 25f;
    /// <summary>A wreck is towed away after this many seconds once the focus is this far from it (m).</summary>
    public float WreckSeconds = 30f, WreckClearDistance = 50f;
    /// <summary>Mass of a car per square metre of its footprint, kg: what a hit shoves (0: cars are walls).</summary>
    public float CarMassPerSquareMetre = 160f;

    /// <summary>
    /// A car that a hit shoved off its lane: out of the lane buckets and an obstacle to the others while it
    /// slides; at rest, back to driving when it lies near its lane and square to it, else a wreck that stays
    /// (the others wait or take another way) until it is towed away. False while the car does not drive.
    /// </summary>
    private bool BackOnLane(int i, ref Car c, float dt)
    {
        if (c.Body != null && c.Body.Shoved)
        {
            if (!c.OffLane)
            {
                c.OffLane = true;
                Unlink(i);
                AddObstacle(c.Node, c.Body.Center, c.Body.Size);
            }
            c.Speed = 0; c.Held = 0; c.Wait = 0;
            c.Wrecked = false; c.WreckTime = 0;
            return false;
        }
        var pos = c.Node.Position;
        if (c.Wrecked)
        {
            c.WreckTime += dt;
            if (c.WreckTime > WreckSeconds && Flat2(pos - Focus.Position) > WreckClearDistance * WreckClearDistance) c.Remove = true;
            return false;
        }
        // Its own lane, or one of the next on its way when pushed on past the lane's end.
        int b0 = i * PlanLength, ahead = 0;
        float off = Graph.DistanceTo(c.Lane, pos, default, out float along);
        for (int k = 0; k < 2 && along >= Graph.Lanes[c.Lane].Length - 0.01f && _plan[b0 + k] >= 0; k++)
        {
            float o2 = Graph.DistanceTo(_plan[b0 + k], pos, default, out float a2);
            if (o2 >= off) break;
            off = o2; along = a2; ahead = k + 1;
        }
        int lane = ahead == 0 ? c.Lane : _plan[b0 + ahead - 1];
        var dir = _laneDir[lane];
        var fwd = Vector3.Transform(-Vector3.UnitZ, c.Node.Rotation);
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z) - MathF.Atan2(-dir.X, -dir.Z);
        yaw = MathF.IEEERemainder(yaw, 2 * MathF.PI);
        if (off > RejoinOffset || MathF.Abs(yaw) > RejoinDegrees * MathX.Deg2Rad)
        {
            c.Wrecked = true;
            c.WreckTime = 0;
            return false;
        }
        for (int k = 0; k < ahead; k++)
        {
            c.PrevLane = c.Lane;
            c.Lane = _plan[b0];
            for (int q = 0; q < PlanLength - 1; q++) _plan[b0 + q] = _plan[b0 + q + 1];
            int tail = _plan[b0 + PlanLength - 2];
            _plan[b0 + PlanLength - 1] = tail < 0 ? -1 : ChooseNext(tail);
        }
        RemoveObstacle(c.Node);
        c.OffLane = false;
        c.S = along;
        var on = Graph.PointOnLane(c.Lane, along);
        c.Offset = new Vector2(pos.X - on.X, pos.Z - on.Z);
        c.YawOffset = yaw;
        c.Committed = -1;
        Link(i);
        return true;
    }

    private void EaseBack(ref Car c, float dt)
    {
        float len = c.Offset.Length(), step = RejoinSpeed * dt;
        c.Offset = len <= step ? Vector2.Zero : c.Offset * (1 - step / len);
        float turn = RejoinTurnSpeed * MathX.Deg2Rad * dt;
        c.YawOffset = MathF.Abs(c.YawOffset) <= turn ? 0 : c.YawOffset - MathF.Sign(c.YawOffset) * turn;
    }

    /// <summary>Stop line at the end of <paramref name="lane"/>, <paramref name="distance"/> metres ahead of the front.</summary>
    private void SignalStop(ref Car c, int lane, float distance, ref float hard)
    {
        var l = Graph.Lanes[lane];
        if (l.SignalGroup < 0 || Signals == null) return;
        var state = Signals.State(l.SignalGroup, l.SignalPhase);
        if (state == SignalState.Green || c.Committed == lane) return;
        float stop = distance - StopLineMargin;
        float v = c.Speed;
        // Yellow: stop if it can be done comfortably. Red: stop unless even full braking cannot.
        float need = v * v / (2 * (state == SignalState.Yellow ? ComfortBraking : MaxBraking));
        if (stop < -0.01f || need > stop + 0.5f)
        {
            if (c.Committed < 0) c.Committed = lane; // too late to stop: go through
            return;
        }
        hard = MathF.Min(hard, stop);
    }

    private void Place(ref Car c, int i)
    {
        var g = Graph;
        var lane = g.Lanes[c.Lane];
        var pos = g.PointOnLane(c.Lane, c.S);
        var dir = _laneDir[c.Lane];
        float blend = MathF.Min(TurnBlend, lane.Length * 0.5f);
        if (blend > 1e-3f)
        {
            float toEnd = lane.Length - c.S;
            int next = _plan[i * PlanLength];
            if (toEnd < blend && next >= 0)
                dir = Vector3.Lerp(dir, _laneDir[next], 0.5f * (1 - toEnd / blend));
            else if (c.S < blend && c.PrevLane >= 0)
                dir = Vector3.Lerp(_laneDir[c.PrevLane], dir, 0.5f + 0.5f * c.S / blend);
        }
        var node = c.Node;
        pos.X += c.Offset.X; pos.Z += c.Offset.Y;
        if (node.Parent == _holder) node.LocalPosition = pos; else node.Position = pos;
        if (dir.X * dir.X + dir.Z * dir.Z > 1e-8f)
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z) + c.YawOffset);
    }

    /// <summary>
    /// Two cars heading for the same lane from different lanes: the one nearer the point goes first,
    /// the other waits at the point until it has gone in (then it simply follows it).
    /// </summary>
    private void YieldAtMerge(int i, ref Car c, int next, float toEnd, ref float hard)
    {
        int point = Graph.Lanes[c.Lane].To;
        float mine = Graph.Lanes[c.Lane].Length - c.S;
        for (int e = _inStart[point]; e < _inStart[point + 1]; e++)
        {
            int other = _inLanes[e];
            if (other == c.Lane) continue;
            var ol = Graph.Lanes[other];
            for (int q = _laneHead[other]; q >= 0; q = _cars[q].NextInLane)
            {
                ref var o = ref _cars[q];
                if (_plan[q * PlanLength] != next || o.Speed < 0.5f) continue;
                float theirs = ol.Length - o.S;
                if (theirs - o.Length * 0.5f > MergeWatch) continue;
                if (theirs < mine || (theirs == mine && q < i))
                {
                    hard = MathF.Min(hard, toEnd - MinGap);
                    return;
                }
            }
        }
    }
}
