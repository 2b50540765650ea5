using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Vehicles;

/// <summary>A place and heading for a vehicle's object on the ground (heading in degrees, 0 looks along −Z, positive turns left).</summary>
public readonly struct VehiclePose
{
    public readonly Vector3 Position;
    public readonly float Heading;
    public VehiclePose(Vector3 position, float heading) { Position = position; Heading = heading; }
    public static VehiclePose Of(Vector3 position, Quaternion rotation) => new(position, HeadingOf(rotation));

    /// <summary>Heading of a rotation in degrees, as <see cref="MathX.Euler(float, float, float)"/> takes it about Y.</summary>
    public static float HeadingOf(Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        return MathF.Atan2(-f.X, -f.Z) * MathX.Rad2Deg;
    }

    /// <summary>Horizontal unit forward of a heading.</summary>
    public static Vector2 Direction(float heading)
    {
        float a = heading * MathX.Deg2Rad;
        return new Vector2(-MathF.Sin(a), -MathF.Cos(a)); // (x, z)
    }

    public override string ToString() => $"({Position.X:0.0}, {Position.Z:0.0}) {Heading:0.0}°";
}

public enum TurnSide { None, Left, Right }

public enum AutopilotState
{
    /// <summary>No path to follow: holds the brake.</summary>
    Idle,
    /// <summary>Waiting for the engine to run.</summary>
    Starting,
    Driving,
    /// <summary>Closing in on the park target, slowing to a stop in it.</summary>
    Parking,
    /// <summary>Stopped in the park target, brake held.</summary>
    Parked,
    /// <summary>Stopped at the end of a path that has no park target, brake held.</summary>
    Arrived,
    /// <summary>The vehicle's control is taken away (a stop, a dialog): the autopilot only holds the brake.</summary>
    Held,
    /// <summary>The tank is empty and the engine cannot start.</summary>
    OutOfFuel,
}

/// <summary>
/// A driver for tests and benchmarks: feeds a <see cref="VehicleController"/>'s pedals and steering
/// so it follows a polyline of waypoints (pure pursuit on the line with its corners rounded), holds
/// a speed limit, slows for corners by their curvature, keeps a gap to moving bodies ahead, and,
/// given a <see cref="ParkTarget"/>, stops square in it and holds the brake. It starts the engine
/// and puts the box in drive by itself, and idles while the vehicle's control is taken.
/// Not a player feature: the player's inputs never pass through it.
/// </summary>
public sealed class Autopilot : Component, IFixedStep
{
    /// <summary>The vehicle driven; the controller on the same object when not set.</summary>
    public VehicleController Vehicle;
    /// <summary>The path, in order (only x and z count). Edit it freely: a change is picked up on the next step.</summary>
    public readonly List<Vector3> Waypoints = new();
    public float SpeedLimitKmh = 45f;
    /// <summary>Sideways acceleration allowed in corners, m/s².</summary>
    public float CornerAcceleration = 1.5f;
    /// <summary>Deceleration planned for corners, the park target and the path's end, m/s².</summary>
    public float PlannedDeceleration = 1.2f;
    /// <summary>Radius the path's corners are rounded to (less where the legs are short), m.</summary>
    public float CornerRadius = 11f;
    /// <summary>Waypoints off the straight line between their neighbours by less than this are dropped, m.</summary>
    public float SimplifyTolerance = 0.75f;
    /// <summary>Straight run kept before the park target so the vehicle arrives square, m.</summary>
    public float ParkStraight = 18f;
    /// <summary>Length of the sideways move onto the park target's line, ahead of the straight piece, metres.</summary>
    public float ParkTaper = 20f;
    /// <summary>Speed the last metres to the park target are crept at, m/s.</summary>
    public float CreepSpeed = 1.2f;
    /// <summary>
    /// The side of the kerb the vehicle keeps to (right-hand traffic: Right). Corners turning to that
    /// side are taken wide, swinging out before them; None takes every corner as the line is drawn.
    /// </summary>
    public TurnSide WideTurns = TurnSide.Right;
    /// <summary>Brake for moving bodies (traffic) ahead on the path.</summary>
    public bool AvoidObstacles = true;
    /// <summary>Gap kept to a moving body ahead, m (front to its near side).</summary>
    public float ObstacleGap = 5f;
    /// <summary>0 … 1: how much the last metres of a park square the heading up before the sideways offset.</summary>
    public float ParkHeadingFirst;

    public AutopilotState State { get; private set; }
    /// <summary>Distance from the front of the vehicle to a line it must stop at (a red light), or MaxValue for none.</summary>
    public float StopLineAhead = float.MaxValue;
    public bool IsParked => State == AutopilotState.Parked;
    /// <summary>Speed aimed at in the last step, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }
    /// <summary>Path length left to the park target or the path's end, m.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>Sideways distance of the vehicle from the path, m (positive: the vehicle is right of it).</summary>
    public float CrossTrackError { get; private set; }
    /// <summary>The moving body braked for in the last step, or null.</summary>
    public Node Obstacle { get; private set; }
    /// <summary>Once parked: how far the object stands from the park target, m, and how far its heading is off, degrees.</summary>
    public float ParkDistanceError { get; private set; }
    public float ParkHeadingError { get; private set; }

    /// <summary>Where to stop square at the end of the path; null drives to the last waypoint and stops there.</summary>
    public VehiclePose? ParkTarget
    {
        get => _park;
        set { _park = value; _dirty = true; }
    }

    // The planned line: dense points on the ground (x, z), their distance along the line and curvature.
    private readonly List<Vector2> _pts = new();
    private readonly List<float> _s = new();
    private readonly List<float> _k = new();
    private float _endS;          // distance along the line of the stop point
    private VehiclePose? _park;
    private bool _dirty = true;
    private int _hash, _seg;
    private bool _searchAll = true;
    private bool _stopped;        // reached the end (park target or last waypoint), brake held
    private Vector2 _stoppedAt;   // the end point it stopped at
    private Vector2 _lastPos;
    private float _throttleI;
    private bool _warnedFuel, _warnedCar;

    private VehicleController Car => Vehicle ??= Get<VehicleController>();

    protected override void OnDeactivated()
    {
        // Switched off mid-drive: leave the pedals safe (off the throttle, on the brake), the wheel straight.
        var car = Vehicle;
        if (car != null && car.Node != null && !car.Node.IsDestroyed) { Hold(car); car.CrawlingPedal = true; }
        State = AutopilotState.Idle;
    }

    /// <summary>Replaces the path (and the park target) in one go.</summary>
    public void SetRoute(IEnumerable<Vector3> waypoints, VehiclePose? park)
    {
        Waypoints.Clear();
        Waypoints.AddRange(waypoints);
        ParkTarget = park;
    }

    public void OnFixedStep()
    {
        var car = Car;
        if (car == null)
        {
            if (!_warnedCar) { _warnedCar = true; Log.Warning($"{Node.Path}: autopilot has no vehicle to drive"); }
            return;
        }
        if (car.Body == null) return;
        float dt = Clock.FixedDeltaTime;

        int h = PathHash();
        if (h != _hash || _dirty)
        {
            _hash = h; _dirty = false;
            BuildLine();
            _searchAll = true;
            // A refreshed line that ends where the vehicle already stopped keeps it stopped.
            if (_pts.Count < 2 || Vector2.Distance(PointAtEnd(), _stoppedAt) > 0.5f) _stopped = false;
        }

        if (!car.AllowControl)
        {
            // Control is taken (a stop, a dialog): keep the foot on the brake and wait.
            State = AutopilotState.Held;
            Hold(car);
            return;
        }
        if (_pts.Count < 2)
        {
            State = AutopilotState.Idle;
            Hold(car);
            return;
        }
        if (_stopped)
        {
            State = _park.HasValue ? AutopilotState.Parked : AutopilotState.Arrived;
            TargetSpeedKmh = 0;
            Hold(car);
            return;
        }
        if (!car.EngineRunning)
        {
            Hold(car);
            if (car.FuelTank <= 0)
            {
                State = AutopilotState.OutOfFuel;
                if (!_warnedFuel) { _warnedFuel = true; Log.Warning($"{Node.Path}: autopilot stopped, the tank is empty"); }
                return;
            }
            State = AutopilotState.Starting;
            if (!car.EngineStarting) car.StartEngine();
            return;
        }
        _warnedFuel = false;
        // In drive: forward gears, changing by themselves; the pilot holds its speeds itself, no crawl pedal.
        car.CrawlingPedal = false;
        car.Neutral = false;
        car.SemiAutomatic = true;
        // Still backing too fast for the box to take drive: stand on the brake until it does.
        if (car.CurrentGear < 0 && !car.ChangingGear && !car.ChangeGear(0)) { Hold(car); return; }

        Drive(car, dt);
    }

    private static void Hold(VehicleController car)
    {
        car.Throttle = 0;
        car.Brake = 1;
        car.Steer = 0;
    }

    private void Drive(VehicleController car, float dt)
    {
        var rot = car.PhysicsRotation;
        Vector3 pos3 = car.PhysicsPosition;
        Vector3 f3 = Vector3.Transform(-Vector3.UnitZ, rot);
        var fwd = new Vector2(f3.X, f3.Z);
        if (fwd.LengthSquared() < 1e-6f) { Hold(car); return; }
        fwd = Vector2.Normalize(fwd);
        var pos = new Vector2(pos3.X, pos3.Z);
        // Moved far since the last step (placed elsewhere): look for the nearest point along the whole line.
        if (Vector2.Distance(pos, _lastPos) > 10f) _searchAll = true;
        _lastPos = pos;
        AxleOffsets(car, out float rearZ, out float wheelbase, out float frontOverhang);
        Vector2 rear = pos - fwd * rearZ; // local +Z is backwards

        float sBus = Project(pos, out float cross);
        CrossTrackError = cross;
        float v = car.ForwardSpeed;

        // ----- steering: pure pursuit from the rear axle -----
        float look = Math.Clamp(4f + 0.9f * MathF.Max(0, v), 5f, 14f);
        Vector2 aim = PointAt(sBus + look);
        Vector2 to = aim - rear;
        float d = to.Length();
        float steerDeg = 0;
        if (d > 0.1f)
        {
            // Angle from the heading to the aim point, positive to the right (x of the right-hand normal).
            var right = new Vector2(-fwd.Y, fwd.X);
            float alpha = MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, fwd));
            steerDeg = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / d) * MathX.Rad2Deg;
        }
        if (_park is VehiclePose pk)
        {
            // Closing in on the target: steer the front axle onto the target's line (heading error plus
            // sideways error), which squares the vehicle up in a shorter run than the pursuit does.
            var tdir = VehiclePose.Direction(pk.Heading);
            var tgt = new Vector2(pk.Position.X, pk.Position.Z);
            float toGo = Vector2.Dot(tgt - pos, tdir);
            var right = new Vector2(-fwd.Y, fwd.X);
            float headErr = MathF.Atan2(Vector2.Dot(tdir, right), Vector2.Dot(tdir, fwd));
            if (toGo < ParkStraight + 5f && toGo > -2f && MathF.Abs(headErr) < 0.8f)
            {
                Vector2 frontAxle = rear + fwd * wheelbase;
                var lineRight = new Vector2(-tdir.Y, tdir.X);
                float offRight = Vector2.Dot(frontAxle - tgt, lineRight);
                // With a narrow heading window the last metres put the heading first (a bay takes a little
                // offset, not a skew).
                float sideWeight = MathX.Lerp(1f, MathX.Clamp01((toGo - 1f) / 8f), MathX.Clamp01(ParkHeadingFirst));
                steerDeg = ((2f - sideWeight) * headErr + MathF.Atan2(-1.2f * offRight * sideWeight, MathF.Max(0, v) + 1f)) * MathX.Rad2Deg;
            }
        }
        float maxSteer = MathF.Max(1f, car.CurrentMaxSteerAngle);
        car.Steer = Math.Clamp(steerDeg / maxSteer, -1f, 1f);

        // ----- speed: the limit, corners ahead, the stop point, traffic -----
        // Each limit ahead is a speed to be down to at a distance: it caps the speed aimed at (reached at
        // the planned rate), and the deceleration it needs from the present speed sets the brake.
        // Settings out of range are taken at their nearest sensible value.
        if (!(PlannedDeceleration >= 0.3f)) PlannedDeceleration = 0.3f;
        if (!(CornerAcceleration >= 0.3f)) CornerAcceleration = 0.3f;
        float limit = float.IsFinite(SpeedLimitKmh) ? MathF.Max(0.5f, SpeedLimitKmh / 3.6f) : 12.5f;
        float vRef = limit, needDecel = 0;
        float vNow = MathF.Max(0, v);
        float horizon = MathF.Max(limit, vNow) * MathF.Max(limit, vNow) / (2f * PlannedDeceleration) + 15f;
        for (int i = Math.Max(0, _seg); i < _pts.Count && _s[i] < _endS; i++)
        {
            float ahead = _s[i] - sBus;
            if (ahead > horizon) break;
            if (ahead < -1f) continue; // behind: the corner is left
            float k = _k[i];
            if (k < 1e-4f) continue;
            Limit(MathF.Sqrt(CornerAcceleration / k), ahead - 2f, vNow, ref vRef, ref needDecel);
        }

        float remaining = _endS - sBus;
        if (_park is VehiclePose p)
        {
            // Near the target, measure along its heading: that is where the object must stop.
            var pdir = VehiclePose.Direction(p.Heading);
            float along = Vector2.Dot(new Vector2(p.Position.X, p.Position.Z) - pos, pdir);
            if (remaining < ParkStraight) remaining = along;
        }
        RemainingDistance = remaining;
        // Air brakes take a moment to bite: stops ahead are planned from where braking really begins.
        float lagDistance = vNow * (MathF.Max(0, car.BrakeDelay) + 0.25f);
        // The last metres are crept, so the stop is made from a walking pace.
        if (remaining > 1.5f) Limit(MathF.Min(CreepSpeed, limit), remaining - 1.5f * (1f + MathX.Clamp01(ParkHeadingFirst)) - lagDistance, vNow, ref vRef, ref needDecel);
        else vRef = MathF.Min(vRef, MathF.Min(CreepSpeed, limit));
        State = _park.HasValue && remaining < ParkStraight + 10f ? AutopilotState.Parking : AutopilotState.Driving;

        // A stop ahead the caller knows of (a red light's stop line), measured from the front.
        if (StopLineAhead < float.MaxValue)
        {
            float free = StopLineAhead - 0.5f - lagDistance;
            if (free <= 0.3f) vRef = 0;
            Limit(0, free, vNow, ref vRef, ref needDecel);
        }

        Obstacle = null;
        if (AvoidObstacles)
        {
            float gap = ObstacleAhead(car, pos3, f3, aim - pos, frontOverhang, MathF.Max(20f, vNow * vNow / 3f + ObstacleGap + 10f));
            if (gap < float.MaxValue)
            {
                // A car ahead may need the brakes' full force, which comes once the pedal has been held a
                // moment and then builds.
                float build = MathF.Max(0, car.BrakeHoldTime) + MathF.Max(0, car.BrakeBuildTime) * (1f - MathX.Clamp01(car.BrakeTapShare)) * 0.5f;
                float free = gap - ObstacleGap - lagDistance - vNow * build;
                if (free <= 0.3f) vRef = 0;
                Limit(0, free, vNow, ref vRef, ref needDecel);
            }
        }
        TargetSpeedKmh = vRef * 3.6f;

        // The stopping point is near: brake to a stop exactly there (brake build-up and the last of the speed).
        float stopDistance = vNow * vNow / (2f * 5f) + vNow * 0.15f + 0.05f;
        if (remaining <= MathF.Max(stopDistance, 0.3f))
        {
            car.Throttle = 0;
            car.Brake = 1;
            _throttleI = 0;
            if (MathF.Abs(v) < 0.05f)
            {
                _stopped = true;
                _stoppedAt = PointAtEnd();
                if (_park is VehiclePose done)
                {
                    ParkDistanceError = new Vector2(pos3.X - done.Position.X, pos3.Z - done.Position.Z).Length();
                    ParkHeadingError = MathF.Abs(MathX.DeltaAngle(VehiclePose.HeadingOf(rot), done.Heading));
                }
                State = _park.HasValue ? AutopilotState.Parked : AutopilotState.Arrived;
            }
            return;
        }

        // ----- pedals -----
        float brakeDecel = MathF.Max(1f, car.FullBrakeDeceleration);
        const float coast = 0.3f; // drag, rolling and engine braking, m/s²
        if (vRef < 0.05f && vNow < 0.3f)
        {
            // Waiting (traffic ahead): stand on the brake.
            car.Throttle = 0; car.Brake = 1; _throttleI = 0;
        }
        else if (needDecel > 0.9f * PlannedDeceleration || vNow > vRef + 1.5f)
        {
            float decel = MathF.Max(needDecel, (vNow - vRef) * 0.8f);
            car.Throttle = 0;
            car.Brake = Math.Clamp((decel - coast) / brakeDecel, 0, 1);
            _throttleI = 0;
        }
        else
        {
            float err = vRef - v;
            // The integral only works near the aimed speed (no wind-up while pulling away).
            if (MathF.Abs(err) < 1.5f) _throttleI = Math.Clamp(_throttleI + 0.1f * err * dt, -0.2f, 0.5f);
            car.Throttle = Math.Clamp(0.15f + 0.5f * err + _throttleI, 0, 1);
            car.Brake = 0;
        }
        car.Handbrake = 0;
    }

    // A speed to be down to at a distance ahead: caps the speed aimed at, and adds the deceleration it needs.
    private void Limit(float speed, float distance, float vNow, ref float vRef, ref float needDecel)
    {
        float dist = MathF.Max(0, distance);
        float allowed = MathF.Sqrt(speed * speed + 2f * PlannedDeceleration * dist);
        if (allowed < vRef) vRef = allowed;
        if (vNow > speed)
        {
            // Close by (inside a corner already): slow down in proportion instead of all at once.
            float need = dist > 1f ? (vNow * vNow - speed * speed) / (2f * dist) : (vNow - speed) * 1.5f;
            if (need > needDecel) needDecel = need;
        }
    }

    // Free distance ahead to a moving body on the way (three rays at bumper height), or MaxValue.
    private float ObstacleAhead(VehicleController car, Vector3 pos, Vector3 f3, Vector2 towards, float frontOverhang, float range)
    {
        var world = PhysicsWorld.Of(Runtime);
        Vector3 dir = towards.LengthSquared() > 1e-4f ? new Vector3(towards.X, 0, towards.Y) : new Vector3(f3.X, 0, f3.Z);
        dir = Vector3.Normalize(dir);
        var side = new Vector3(-dir.Z, 0, dir.X);
        float halfW = MathF.Max(0.3f, car.ChassisSize.X * 0.5f - 0.2f);
        Vector3 front = pos + new Vector3(f3.X, 0, f3.Z) * frontOverhang + Vector3.UnitY * 1.0f;
        float best = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            if (world.RayCast(front + side * (halfW * i), dir, range, out var hit, car.Node, true) && hit.Distance < best
                && DistanceToLine(new Vector2(hit.Point.X, hit.Point.Z)) <= halfW + 0.8f) // on our way, not in the next lane
            {
                best = hit.Distance;
                Obstacle = hit.Node;
            }
        }
        return best;
    }

    // Distance behind the object's origin of the rear axle (non-steered wheels), the wheelbase, and the front overhang.
    private static void AxleOffsets(VehicleController car, out float rearZ, out float wheelbase, out float front)
    {
        float zr = 0, zf = 0; int nr = 0, nf = 0;
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            if (w.Steerable) { zf += w.LocalPosition.Z; nf++; }
            else { zr += w.LocalPosition.Z; nr++; }
        }
        rearZ = nr > 0 ? zr / nr : 2.5f;
        float frontZ = nf > 0 ? zf / nf : rearZ - 6f;
        wheelbase = MathF.Max(1f, MathF.Abs(rearZ - frontZ));
        front = -(car.ChassisCenter.Z - car.ChassisSize.Z * 0.5f); // distance ahead of the origin
    }

    // ----- the planned line -----

    private int PathHash()
    {
        var hc = new HashCode();
        hc.Add(Waypoints.Count);
        for (int i = 0; i < Waypoints.Count; i++) { hc.Add(Waypoints[i].X); hc.Add(Waypoints[i].Z); }
        return hc.ToHashCode();
    }

    private readonly List<Vector2> _corners = new();

    private void BuildLine()
    {
        _pts.Clear(); _s.Clear(); _k.Clear();
        _corners.Clear();
        foreach (var w in Waypoints)
        {
            if (!float.IsFinite(w.X) || !float.IsFinite(w.Z)) { Log.Warning($"{Node.Path}: autopilot waypoint {w} skipped"); continue; }
            var q = new Vector2(w.X, w.Z);
            if (_corners.Count == 0 || Vector2.Distance(_corners[^1], q) > 0.5f) _corners.Add(q);
        }
        Simplify();
        if (_park is VehiclePose p)
        {
            if (!float.IsFinite(p.Position.X + p.Position.Z + p.Heading))
            {
                Log.Warning($"{Node.Path}: park target {p} is not a number; ignored");
                _park = null;
            }
            else
            {
                var t = new Vector2(p.Position.X, p.Position.Z);
                // Waypoints the target lies behind of (past it along its heading) are dropped.
                var dir = VehiclePose.Direction(p.Heading);
                // Waypoints at the target or past it (along its heading) are dropped.
                while (_corners.Count > 0 && (Vector2.Distance(_corners[^1], t) < 1f || Vector2.Dot(_corners[^1] - t, dir) > -0.5f))
                    _corners.RemoveAt(_corners.Count - 1);
                if (_corners.Count > 0)
                {
                    // Off the target's line: come in over a straight piece along its heading.
                    var c = _corners[^1];
                    float along = Vector2.Dot(t - c, dir);
                    float lateral = MathF.Abs(dir.X * (c.Y - t.Y) - dir.Y * (c.X - t.X));
                    if (lateral > 0.5f)
                    {
                        // From far back, keep to the line the vehicle is on until a short taper before the
                        // straight piece: a taper over a whole street would run it along the kerb.
                        float taperFrom = ParkStraight + MathF.Max(5f, ParkTaper);
                        if (along > taperFrom + 5f) _corners.Add(c + dir * (along - taperFrom));
                        _corners.Add(t - dir * (along > 0 ? Math.Clamp(along * 0.5f, 3f, ParkStraight) : ParkStraight));
                    }
                }
                _corners.Add(t);
            }
        }
        if (_corners.Count == 1 && Car != null)
        {
            // A single point: head for it from where the vehicle stands.
            var at = Car.PhysicsPosition;
            _corners.Insert(0, new Vector2(at.X, at.Z));
        }
        if (_corners.Count < 2) { _endS = 0; return; }

        int n = _corners.Count;
        int last = n - 1;
        if (WideTurns != TurnSide.None) SwingWide(last);
        Add(_corners[0], 0);
        for (int i = 1; i < last; i++)
        {
            Vector2 a = _corners[i - 1], b = _corners[i], c = _corners[i + 1];
            Vector2 d1 = Vector2.Normalize(b - a), d2 = Vector2.Normalize(c - b);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            if (turn < 0.03f) { Add(b, 0); continue; }
            float tanHalf = MathF.Tan(MathF.Min(turn, 3.0f) * 0.5f);
            float lenIn = Vector2.Distance(a, b), lenOut = Vector2.Distance(b, c);
            float maxIn = i - 1 == 0 ? lenIn * 0.9f : lenIn * 0.5f;
            float maxOut = i + 1 == last ? (_park.HasValue ? MathF.Max(lenOut * 0.3f, lenOut - ParkStraight) : lenOut * 0.9f) : lenOut * 0.5f;
            float tangent = MathF.Min(CornerRadius * tanHalf, MathF.Min(maxIn, maxOut));
            float radius = tangent / tanHalf;
            Vector2 start = b - d1 * tangent;
            // Centre of the arc lies on the inner side of the corner.
            float crossSign = d1.X * d2.Y - d1.Y * d2.X >= 0 ? 1f : -1f;
            var nrm = new Vector2(-d1.Y, d1.X) * crossSign;
            Vector2 centre = start + nrm * radius;
            Add(start, 0);
            int steps = Math.Max(2, (int)MathF.Ceiling(radius * turn / 1f));
            Vector2 r0 = start - centre;
            for (int k = 1; k <= steps; k++)
            {
                float ang = turn * k / steps * crossSign;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                var r = new Vector2(r0.X * cs - r0.Y * sn, r0.X * sn + r0.Y * cs);
                Add(centre + r, 1f / MathF.Max(0.5f, radius));
            }
        }
        Add(_corners[last], 0);
        _endS = _s[^1];
        // Run on past the end along the last leg (the target's heading when parking) for the steering's aim.
        Vector2 tail = _park is VehiclePose pk ? VehiclePose.Direction(pk.Heading)
            : Vector2.Normalize(_corners[last] - _corners[last - 1]);
        Add(_corners[last] + tail * 30f, 0);
    }

    // Corners towards the kerb side are tight for a long vehicle: each such corner is moved outwards
    // so the rounded turn passes about where the corner was, the vehicle swinging out before it
    // (as a bus does) instead of cutting over the pavement.
    private void SwingWide(int last)
    {
        _moved.Clear();
        for (int i = 1; i < last; i++)
        {
            Vector2 a = _corners[i - 1], b = _corners[i], c = _corners[i + 1];
            Vector2 d1 = Vector2.Normalize(b - a), d2 = Vector2.Normalize(c - b);
            float cross = d1.X * d2.Y - d1.Y * d2.X; // > 0: a right turn (x, z seen from above)
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            bool kerbSide = WideTurns == TurnSide.Right ? cross > 0 : cross < 0;
            if (!kerbSide || turn < 0.2f || turn > 2.6f) { _moved.Add(b); continue; }
            Vector2 outward = Vector2.Normalize(d1 - d2);
            float apex = CornerRadius * (1f / MathF.Cos(turn * 0.5f) - 1f);
            float room = 0.25f * MathF.Min(Vector2.Distance(a, b), Vector2.Distance(b, c));
            _moved.Add(b + outward * MathF.Min(apex, room));
        }
        for (int i = 1; i < last; i++) _corners[i] = _moved[i - 1];
    }

    private readonly List<Vector2> _moved = new();
    private readonly List<bool> _keep = new();
    private readonly List<(int, int)> _spans = new();

    // A path finder's answer comes as many close points: keep only those that bend the line by more
    // than a little (Douglas–Peucker), so corners are rounded and taken wide as whole corners.
    private void Simplify()
    {
        int n = _corners.Count;
        if (n < 3 || !(SimplifyTolerance > 0)) return;
        _keep.Clear();
        for (int i = 0; i < n; i++) _keep.Add(false);
        _keep[0] = _keep[n - 1] = true;
        _spans.Clear();
        _spans.Add((0, n - 1));
        while (_spans.Count > 0)
        {
            var (a, b) = _spans[^1];
            _spans.RemoveAt(_spans.Count - 1);
            Vector2 pa = _corners[a], ab = _corners[b] - pa;
            float len = ab.Length();
            float worst = 0; int at = -1;
            for (int i = a + 1; i < b; i++)
            {
                Vector2 q = _corners[i] - pa;
                float d = len > 1e-4f ? MathF.Abs(ab.X * q.Y - ab.Y * q.X) / len : q.Length();
                if (d > worst) { worst = d; at = i; }
            }
            if (at < 0 || worst <= SimplifyTolerance) continue;
            _keep[at] = true;
            _spans.Add((a, at));
            _spans.Add((at, b));
        }
        int w = 0;
        for (int i = 0; i < n; i++) if (_keep[i]) _corners[w++] = _corners[i];
        _corners.RemoveRange(w, n - w);
    }

    private void Add(Vector2 p, float curvature)
    {
        if (_pts.Count > 0)
        {
            float step = Vector2.Distance(_pts[^1], p);
            if (step < 1e-3f) { _k[^1] = MathF.Max(_k[^1], curvature); return; }
            _s.Add(_s[^1] + step);
        }
        else _s.Add(0);
        _pts.Add(p);
        _k.Add(curvature);
    }

    // Distance along the line of the point nearest to p (searching near the last one unless the line changed).
    private float Project(Vector2 p, out float cross)
    {
        int from = 0, to = _pts.Count - 1;
        if (!_searchAll) { from = Math.Max(0, _seg - 3); to = Math.Min(_pts.Count - 1, _seg + 40); }
        _searchAll = false;
        float bestD = float.MaxValue, bestS = 0; int bestSeg = _seg;
        cross = 0;
        for (int i = from; i < to; i++)
        {
            Vector2 a = _pts[i], b = _pts[i + 1];
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            Vector2 q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d; bestSeg = i;
                bestS = _s[i] + (_s[i + 1] - _s[i]) * t;
                // Positive when p lies right of the line's direction of travel.
                cross = len2 > 1e-9f ? (ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X)) / MathF.Sqrt(len2) : 0;
            }
        }
        _seg = bestSeg;
        return bestS;
    }

    // Distance from p to the line ahead of the vehicle (the next 60 pieces).
    private float DistanceToLine(Vector2 p)
    {
        float best = float.MaxValue;
        int to = Math.Min(_pts.Count - 1, Math.Max(0, _seg) + 60);
        for (int i = Math.Max(0, _seg); i < to; i++)
        {
            Vector2 a = _pts[i], ab = _pts[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    private Vector2 PointAtEnd()
    {
        int i = _s.Count - 1;
        while (i > 0 && _s[i] > _endS + 1e-3f) i--;
        return _pts[i];
    }

    private Vector2 PointAt(float s)
    {
        int i = Math.Max(0, _seg);
        while (i < _pts.Count - 2 && _s[i + 1] < s) i++;
        float seg = _s[i + 1] - _s[i];
        float t = seg > 1e-6f ? Math.Clamp((s - _s[i]) / seg, 0, 1) : 0;
        return Vector2.Lerp(_pts[i], _pts[i + 1], t);
    }
}
