using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Platform;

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
        public float S, Speed, Length;
        public int NextInLane;
        /// <summary>A lane whose yellow/red light this car has decided to go through.</summary>
        public int Committed;
        public bool Remove;
        /// <summary>Seconds spent waiting for a crossing lane to clear.</summary>
        public float Wait;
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
        public CarInfo(Node node, int lane, int kind, float distance, float speed, float length)
        { Node = node; Lane = lane; Kind = kind; Distance = distance; Speed = speed; Length = length; }
    }

    public CarInfo CarAt(int index)
    {
        if ((uint)index >= (uint)_count) return default;
        ref var c = ref _cars[index];
        return new CarInfo(c.Node, c.Lane, c.Kind, c.S, c.Speed, c.Length);
    }

    // ----- obstacles -----

    /// <summary>
    /// A body the cars must not drive into (the player's bus), as a box in <paramref name="node"/>'s space.
    /// Cars stop behind it when it stands on their way and follow it when it drives ahead of them.
    /// Adding the same node again updates its box.
    /// </summary>
    public void AddObstacle(Node node, Vector3 center, Vector3 size)
    {
        if (node == null) { Log.Warning("Traffic obstacle without an object ignored"); return; }
        if (!(size.X > 0 && size.Z > 0)) { Log.Warning($"Traffic obstacle {node.Name} has no footprint ({size}); ignored"); return; }
        for (int i = 0; i < _obstacleCount; i++)
            if (_obstacles[i].Node == node) { _obstacles[i].Center = center; _obstacles[i].Size = size; return; }
        if (_obstacleCount == _obstacles.Length) Array.Resize(ref _obstacles, _obstacles.Length * 2);
        _obstacles[_obstacleCount++] = new Obstacle { Node = node, Center = center, Size = size };
    }

    /// <summary>
    /// An obstacle whose box comes from the object itself: the chassis of its <see cref="VehicleController"/>
    /// (read every step, with the vehicle's own velocity), else its <see cref="KinematicBody"/>, else the
    /// meshes below it.
    /// </summary>
    public void AddObstacle(Node node)
    {
        if (node == null) { Log.Warning("Traffic obstacle without an object ignored"); return; }
        var vehicle = node.Get<VehicleController>();
        if (vehicle != null)
        {
            AddObstacle(node, vehicle.ChassisCenter, vehicle.ChassisSize);
            for (int i = 0; i < _obstacleCount; i++) if (_obstacles[i].Node == node) _obstacles[i].Vehicle = vehicle;
            return;
        }
        var body = node.Get<KinematicBody>();
        if (body != null) { AddObstacle(node, body.Center, body.Size); return; }
        if (Measure(node, out var c, out var s)) AddObstacle(node, c, s);
        else Log.Warning($"Traffic obstacle {node.Name} has no vehicle, body or meshes to measure; give its box");
    }

    public void RemoveObstacle(Node node)
    {
        for (int i = 0; i < _obstacleCount; i++)
            if (_obstacles[i].Node == node)
            {
                _obstacles[i] = _obstacles[--_obstacleCount];
                _obstacles[_obstacleCount] = default;
                return;
            }
    }

    public int ObstacleCount => _obstacleCount;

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
            for (int i = 0; i < _count; i++) Link(i);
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
        Link(to);
    }

    private void RemoveAt(int i)
    {
        var node = _cars[i].Node;
        int kind = _cars[i].Kind;
        Unlink(i);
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

    // ----- spawning -----

    private bool TrySpawn(Vector3 centre)
    {
        if (++_spawnMisses > 1_000_000) _spawnMisses = 1_000_000;
        int lanes = Graph.Lanes.Count;
        int lane = _runtime.Random.Range(0, lanes);
        var l = Graph.Lanes[lane];
        if (l.Length < 1f || !_goesOn[lane]) return false;
        float s = _runtime.Random.Range(0f, l.Length);
        var p = Graph.PointOnLane(lane, s);
        float d2 = Flat2(p - centre);
        if (d2 < SpawnRadiusMin * SpawnRadiusMin || d2 > SpawnRadiusMax * SpawnRadiusMax) return false;
        if (!AreaAwake(p)) return false;

        // Out of sight ahead of the focus if we can; after many misses anywhere in the ring will do.
        if (_spawnMisses < SpawnPatience)
        {
            var f = Focus.Forward;
            var ff = new Vector2(f.X, f.Z);
            var to = new Vector2(p.X - centre.X, p.Z - centre.Z);
            if (ff.LengthSquared() > 1e-6f && Vector2.Dot(Vector2.Normalize(ff), to) > MathF.Cos(HiddenConeDegrees * MathX.Deg2Rad) * MathF.Sqrt(d2))
                return false;
        }

        int kind = _runtime.Random.Range(0, Kinds);
        if (_poolCount[kind] == 0)
        {
            // Rather a spare car of another kind than a new object while spares wait.
            for (int k = 1; k < _poolCount.Length; k++)
            {
                int other = (kind + k) % _poolCount.Length;
                if (_poolCount[other] > 0) { kind = other; break; }
            }
        }
        float len = LengthOf(kind);
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _cars[i];
            float clear = (len + c.Length) * 0.5f + MinGap + 6f;
            if (Vector3.DistanceSquared(c.Node.LocalPosition, p) < clear * clear) return false;
        }
        if (ObstacleBlocks(p)) return false;
        if (Spawn(lane, s, kind, l.SpeedLimit * 0.5f) == null) return false;
        _spawnMisses = 0;
        return true;
    }

    private float LengthOf(int kind)
    {
        if (KindSizes != null && (uint)kind < (uint)KindSizes.Length && KindSizes[kind].Z > 0) return KindSizes[kind].Z;
        if ((uint)kind < (uint)_kindMeasured.Length && _kindMeasured[kind]) return _kindSize[kind].Z;
        return CarSize.Z;
    }

    private Node Spawn(int lane, float s, int kind, float speed)
    {
        var scene = Focus.Scene;
        EnsureHolder(scene);
        Node node = null;
        if (_poolCount[kind] > 0)
        {
            node = _pool[kind][--_poolCount[kind]];
            _pool[kind][_poolCount[kind]] = null;
            if (node.IsDestroyed || node.DestroyRequested || node.Parent != _holder) node = null;
        }
        node ??= Build(scene, kind);
        if (node == null) return null;

        int i = _count++;
        _cars[i] = new Car
        {
            Node = node, Lane = lane, PrevLane = -1, Kind = kind, S = s, Speed = speed,
            Length = LengthOf(kind), Committed = -1,
        };
        int baseIdx = i * PlanLength;
        int last = lane;
        for (int k = 0; k < PlanLength; k++) { last = last < 0 ? -1 : ChooseNext(last); _plan[baseIdx + k] = last; }
        Link(i);
        Place(ref _cars[i], i);
        node.Show(); // the body is built here, at the car's place
        try { CarSpawned?.Invoke(node); }
        catch (Exception e) { _runtime.ReportException(null, "traffic car spawned handler", e); }
        return node;
    }

    private void EnsureHolder(Scene scene)
    {
        if (_holder != null && _holder.Scene == scene && !_holder.Scene.IsUnloaded && !_holder.IsDestroyed) return;
        if (_holder != null) Forget();
        _holder = scene.CreateNode("Traffic");
        _spare = scene.CreateNode("Spare", _holder);
        _spare.Hide();
    }

    /// <summary>A new car object of a kind, hidden under the traffic holder, with its body and probe.</summary>
    private Node Build(Scene scene, int kind)
    {
        Node node;
        try
        {
            if (CarTemplates != null)
            {
                var t = CarTemplates[kind];
                if (t == null) { Log.Warning($"Traffic car template {kind} is missing"); return null; }
                node = t.Build(scene, _spare);
            }
            else node = CarFactory(scene, kind);
        }
        catch (Exception e) { _runtime.ReportException(null, "traffic car model", e); return null; }
        if (node == null) return null;
        node.Hide();
        node.SetParent(_holder);
        node.Tag = CarTag;
        _built++;

        if (!_kindMeasured[kind])
        {
            _kindMeasured[kind] = true;
            if (KindSizes != null && (uint)kind < (uint)KindSizes.Length && KindSizes[kind].X > 0 && KindSizes[kind].Z > 0)
            {
                _kindSize[kind] = KindSizes[kind];
                _kindCenter[kind] = new Vector3(0, KindSizes[kind].Y * 0.5f, 0);
            }
            else if (Measure(node, out var c, out var sz)) { _kindSize[kind] = sz; _kindCenter[kind] = c; }
            else { _kindSize[kind] = CarSize; _kindCenter[kind] = new Vector3(0, CarSize.Y * 0.5f, 0); }
        }
        if (AddBodies)
        {
            var size = _kindSize[kind]; var center = _kindCenter[kind];
            if (size.Y <= 0.01f) size.Y = CarSize.Y;
            if (node.Get<KinematicBody>() == null)
            {
                var body = node.Add<KinematicBody>();
                body.Center = center; body.Size = size;
            }
            if (node.Get<ZoneProbe>() == null)
            {
                var probe = node.Add<ZoneProbe>();
                probe.Center = center; probe.Size = size;
            }
        }
        return node;
    }

    /// <summary>Box around the meshes below <paramref name="root"/>, in its own space.</summary>
    internal static bool Measure(Node root, out Vector3 center, out Vector3 size)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        void Walk(Node n)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshView mv || mv.Mesh == null || mv.Mesh.VertexCount == 0) continue;
                var m = n.WorldMatrix * toRoot;
                var a = mv.Mesh.BoundsMin; var b = mv.Mesh.BoundsMax;
                for (int k = 0; k < 8; k++)
                {
                    var p = Vector3.Transform(new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z), m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
            }
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(root);
        if (min.X > max.X) { center = default; size = default; return false; }
        center = (min + max) * 0.5f; size = max - min;
        return size.X > 0.01f && size.Z > 0.01f;
    }

    /// <summary>
    /// Marks the open lanes from which a car can always find an open way on. A lane leading only into
    /// closed lanes or a road end (say the stub to a terminal whose loop is closed to traffic) is a trap:
    /// cars do not turn into it while they have a choice, and do not appear on it.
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

    private void Drive(int i, float dt)
    {
        ref var c = ref _cars[i];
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
        if (obstacles) ObstacleOn(pos, g.PointOnLane(c.Lane, lane.Length), c.Lane, 0, half, ref hard, ref leadSpeed);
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
            if (obstacles) ObstacleOn(g.Points[nl.From].Position, g.Points[nl.To].Position, next, ahead, half, ref hard, ref leadSpeed);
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
        if (node.Parent == _holder) node.LocalPosition = pos; else node.Position = pos;
        if (dir.X * dir.X + dir.Z * dir.Z > 1e-8f)
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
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

    // ----- crossings -----

    /// <summary>
    /// For every lane, the lanes whose line crosses it (turns and straight runs through a junction).
    /// Lanes that only meet at a shared point are not crossings: the gap to the car ahead and the merge
    /// rule sort those out. Sweep over the lanes sorted by their west end, so a town costs a few ms once.
    /// </summary>
    private void BuildCrossings()
    {
        var g = Graph;
        int n = g.Lanes.Count;
        var order = new int[n];
        var minX = new float[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            var l = g.Lanes[i];
            minX[i] = MathF.Min(g.Points[l.From].Position.X, g.Points[l.To].Position.X);
        }
        Array.Sort((float[])minX.Clone(), order);
        var pairs = new List<(int, int)>();
        for (int oi = 0; oi < n; oi++)
        {
            int a = order[oi];
            var la = g.Lanes[a];
            var a0 = Flat(g.Points[la.From].Position); var a1 = Flat(g.Points[la.To].Position);
            float maxXa = MathF.Max(a0.X, a1.X);
            float minZa = MathF.Min(a0.Y, a1.Y), maxZa = MathF.Max(a0.Y, a1.Y);
            for (int oj = oi + 1; oj < n; oj++)
            {
                int b = order[oj];
                if (minX[b] > maxXa) break;
                var lb = g.Lanes[b];
                if (lb.From == la.From || lb.From == la.To || lb.To == la.From || lb.To == la.To) continue;
                var b0 = Flat(g.Points[lb.From].Position); var b1 = Flat(g.Points[lb.To].Position);
                if (MathF.Max(b0.Y, b1.Y) < minZa || MathF.Min(b0.Y, b1.Y) > maxZa) continue;
                if (SegmentsCross(a0, a1, b0, b1)) { pairs.Add((a, b)); pairs.Add((b, a)); }
            }
        }
        _crossStart = new int[n + 1];
        foreach (var (a, _) in pairs) _crossStart[a + 1]++;
        for (int i = 0; i < n; i++) _crossStart[i + 1] += _crossStart[i];
        _cross = new int[pairs.Count];
        var fill = new int[n];
        foreach (var (a, b) in pairs) _cross[_crossStart[a] + fill[a]++] = b;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var da = a1 - a0; var db = b1 - b0;
        float den = Cross(da, db);
        if (MathF.Abs(den) < 1e-6f) return false; // parallel lanes never cross
        var d = b0 - a0;
        float t = Cross(d, db) / den, u = Cross(d, da) / den;
        const float e = 1e-3f;
        return t > e && t < 1 - e && u > e && u < 1 - e;
    }

    /// <summary>
    /// Whether car <paramref name="i"/>, <paramref name="toStart"/> metres before the start of
    /// <paramref name="lane"/>, must let a crossing lane clear first: some car is on a crossing lane, or
    /// about to enter one and nearer its start than this car is to its own.
    /// </summary>
    private bool CrossingBusy(int i, int lane, float toStart)
    {
        for (int e = _crossStart[lane]; e < _crossStart[lane + 1]; e++)
        {
            int other = _cross[e];
            for (int q = _laneHead[other]; q >= 0; q = _cars[q].NextInLane) if (q != i) return true;
            int from = Graph.Lanes[other].From;
            for (int f = _inStart[from]; f < _inStart[from + 1]; f++)
            {
                int feeder = _inLanes[f];
                var fl = Graph.Lanes[feeder];
                for (int q = _laneHead[feeder]; q >= 0; q = _cars[q].NextInLane)
                {
                    if (q == i || _plan[q * PlanLength] != other) continue;
                    ref var o = ref _cars[q];
                    if (o.Speed < 0.5f || o.Wait > 0) continue; // standing or waiting itself: not about to enter
                    float theirs = fl.Length - o.S - o.Length * 0.5f;
                    if (theirs < 3f && (theirs < toStart || (theirs == toStart && q < i))) return true;
                }
            }
        }
        return false;
    }

    // ----- obstacles (the player's vehicle) -----

    private struct Box2 { public Vector2 C, U, V; public float HU, HV, Radius; }

    /// <summary>Each obstacle's footprint (widened by half a car) and velocity for this step.</summary>
    private void UpdateObstacles(float dt)
    {
        for (int o = _obstacleCount - 1; o >= 0; o--)
        {
            var gone = _obstacles[o].Node;
            if (gone == null || gone.IsDestroyed || gone.Scene == null || gone.Scene.IsUnloaded) RemoveObstacle(gone);
        }
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            ob.Live = false;
            var node = ob.Node;
            if (!node.IsActive) { ob.HasLast = false; continue; }
            if (ob.Vehicle != null && ob.Vehicle.Node == node) { ob.Center = ob.Vehicle.ChassisCenter; ob.Size = ob.Vehicle.ChassisSize; }
            var m = node.WorldMatrix;
            var c = Vector3.Transform(ob.Center, m);
            // Smoothed over a few steps; a jump (the vehicle put somewhere else) is no speed.
            var raw = ob.HasLast ? (c - ob.LastPosition) / dt : Vector3.Zero;
            if (raw.LengthSquared() > 70f * 70f) raw = Vector3.Zero;
            ob.Velocity = ob.Vehicle != null && ob.Vehicle.Node == node ? ob.Vehicle.Velocity
                : ob.HasLast ? Vector3.Lerp(ob.Velocity, raw, MathF.Min(1f, dt / 0.15f)) : Vector3.Zero;
            ob.LastPosition = c; ob.HasLast = true;
            var ax = Vector3.TransformNormal(new Vector3(ob.Size.X * 0.5f, 0, 0), m);
            var az = Vector3.TransformNormal(new Vector3(0, 0, ob.Size.Z * 0.5f), m);
            var u = new Vector2(ax.X, ax.Z); var v = new Vector2(az.X, az.Z);
            float hu = u.Length(), hv = v.Length();
            if (hu < 1e-5f || hv < 1e-5f) continue;
            ref var box = ref ob.Box;
            box.C = new Vector2(c.X, c.Z);
            box.U = u / hu; box.V = v / hv;
            box.HU = hu + CarHalfWidth; box.HV = hv + CarHalfWidth;
            box.Radius = MathF.Sqrt(box.HU * box.HU + box.HV * box.HV);
            ob.Live = true;
        }
    }

    private bool ObstaclesNear(Vector3 carPos)
    {
        var p = new Vector2(carPos.X, carPos.Z);
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            if (!ob.Live) continue;
            float reach = LookAhead + CarSize.Z + ob.Box.Radius;
            if (Vector2.DistanceSquared(ob.Box.C, p) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Obstacles on the stretch a→b of <paramref name="lane"/>, whose start lies <paramref name="offset"/>
    /// metres ahead of the car's centre: tightens the stopping distance and takes the obstacle's speed
    /// along the lane as the speed of what is ahead.
    /// </summary>
    private void ObstacleOn(Vector3 a, Vector3 b, int lane, float offset, float half, ref float hard, ref float leadSpeed)
    {
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            if (!ob.Live) continue;
            float hit = BoxAlong(ob.Box, a, b);
            if (hit < 0) continue;
            float gap = offset + hit - half - MinGap;
            if (gap >= hard) continue;
            hard = gap;
            leadSpeed = MathF.Max(0, Vector3.Dot(ob.Velocity, _laneDir[lane]));
        }
    }

    /// <summary>Distance along a→b at which the segment first enters the (widened) box, or -1.</summary>
    private static float BoxAlong(in Box2 box, Vector3 a3, Vector3 b3)
    {
        var a = new Vector2(a3.X, a3.Z) - box.C;
        var d = new Vector2(b3.X - a3.X, b3.Z - a3.Z);
        float len = d.Length();
        if (len < 1e-5f) return -1;
        float t0 = 0, t1 = len;
        d /= len;
        if (!Slab(Vector2.Dot(a, box.U), Vector2.Dot(d, box.U), box.HU, ref t0, ref t1)) return -1;
        if (!Slab(Vector2.Dot(a, box.V), Vector2.Dot(d, box.V), box.HV, ref t0, ref t1)) return -1;
        return t0;
    }

    private static bool Slab(float p, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-7f) return MathF.Abs(p) <= h;
        float ta = (-h - p) / d, tb = (h - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }

    private bool ObstacleBlocks(Vector3 p)
    {
        var q0 = new Vector2(p.X, p.Z);
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            if (!ob.Live) continue;
            var q = q0 - ob.Box.C;
            if (MathF.Abs(Vector2.Dot(q, ob.Box.U)) < ob.Box.HU + CarSize.Z && MathF.Abs(Vector2.Dot(q, ob.Box.V)) < ob.Box.HV + CarSize.Z)
                return true;
        }
        return false;
    }

    private static float Flat2(Vector3 v) => v.X * v.X + v.Z * v.Z;
}
