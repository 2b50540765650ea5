using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Traffic;

/// <summary>Bodies the cars must not drive into (the player's vehicle): their boxes and the checks against them.</summary>
public sealed partial class TrafficSystem
{
    // ----- obstacles -----

    /// <summary>Room kept round an obstacle beyond half a car's width (a car's corners swing out in a turn).</summary>
    public float ObstacleClearance = 0f;
    /// <summary>Cars keep out of where a moving obstacle will be this many seconds on (a bus pulling out or turning across).</summary>
    public float ObstaclePredictSeconds = 1.5f;
    /// <summary>An obstacle driving on along a car's way faster than this (m/s) is followed, not waited for.</summary>
    public float FollowSpeed = 2f;
    /// <summary>Longest run of lanes through a junction (from where ways part to where they join again), m.</summary>
    public float JunctionSpan = 30f;
    /// <summary>Share of a car's length its corners swing out by in a bend (room kept round obstacles there).</summary>
    public float BendSwing = 0.12f;
    /// <summary>A car held at a junction this long by an obstacle on its way takes another way on, when one is clear.</summary>
    public float RerouteAfter = 3f;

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
            box.HU = hu + CarHalfWidth + ObstacleClearance; box.HV = hv + CarHalfWidth + ObstacleClearance;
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
    /// metres ahead of the car's centre: the room the front has left before it (<paramref name="room"/>,
    /// kept when smaller) and the obstacle's speed along the lane as the speed of what is ahead.
    /// </summary>
    private void ObstacleOn(Vector3 a, Vector3 b, int lane, float offset, float half, float widen, ref float room, ref float speed)
    {
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            if (!ob.Live) continue;
            float hit = SweptAlong(ob, a, b, lane, widen, out float along);
            if (hit < 0) continue;
            float gap = offset + hit - half - MinGap;
            if (gap >= room) continue;
            room = gap;
            speed = MathF.Max(0, along);
        }
    }

    /// <summary>
    /// Where a→b first meets an obstacle's footprint, now or where it is heading over the next
    /// <see cref="ObstaclePredictSeconds"/> (its motion along the lane away from the car is left out: a car
    /// follows that), or -1; and the obstacle's speed along the lane. <paramref name="widen"/> is room kept
    /// beyond the usual (a wide car, a long one swinging out in a bend).
    /// </summary>
    private float SweptAlong(in Obstacle ob, Vector3 a, Vector3 b, int lane, float widen, out float along)
    {
        var dir = new Vector2(_laneDir[lane].X, _laneDir[lane].Z);
        var v = new Vector2(ob.Velocity.X, ob.Velocity.Z);
        along = Vector2.Dot(v, dir);
        float hit = BoxAlong(ob.Box, Vector2.Zero, widen, a, b);
        var shift = (v - MathF.Max(0, along) * dir) * ObstaclePredictSeconds;
        if (shift.LengthSquared() < 0.04f) return hit;
        hit = Nearer(hit, BoxAlong(ob.Box, shift * 0.5f, widen, a, b));
        return Nearer(hit, BoxAlong(ob.Box, shift, widen, a, b));
    }

    private static float Nearer(float h0, float h1) => h0 < 0 ? h1 : h1 < 0 ? h0 : MathF.Min(h0, h1);

    /// <summary>Distance along a→b at which the segment first enters the (widened) box moved by <paramref name="shift"/>, or -1.</summary>
    private static float BoxAlong(in Box2 box, Vector2 shift, float widen, Vector3 a3, Vector3 b3)
    {
        var a = new Vector2(a3.X, a3.Z) - box.C - shift;
        var d = new Vector2(b3.X - a3.X, b3.Z - a3.Z);
        float len = d.Length();
        if (len < 1e-5f) return -1;
        float t0 = 0, t1 = len;
        d /= len;
        if (!Slab(Vector2.Dot(a, box.U), Vector2.Dot(d, box.U), box.HU + widen, ref t0, ref t1)) return -1;
        if (!Slab(Vector2.Dot(a, box.V), Vector2.Dot(d, box.V), box.HV + widen, ref t0, ref t1)) return -1;
        return t0;
    }

    // ----- junctions kept clear for obstacles -----

    /// <summary>
    /// Whether the way through a junction that starts with <paramref name="first"/> is blocked by an
    /// obstacle standing or moving on it (not one driving on along it, which a car simply follows), or has
    /// no room for a car of <paramref name="carLength"/> to leave it. The inside of a junction is the chain
    /// of lanes from a point where ways part to the point where they join again, no longer than
    /// <see cref="JunctionSpan"/>; a longer chain is a road, and the car keeps its gap there as everywhere.
    /// </summary>
    private bool JunctionBlocked(int first, float carLength, float widen)
    {
        var g = Graph;
        float span = 0;
        int lane = first;
        for (int guard = 0; guard < 16 && lane >= 0; guard++)
        {
            var l = g.Lanes[lane];
            span += l.Length;
            if (span > JunctionSpan) return false;
            if (ObstacleWithin(lane, l.Length, widen + carLength * BendSwing)) return true;
            var outgoing = g.Points[l.To].Outgoing;
            int incoming = _inStart[l.To + 1] - _inStart[l.To];
            if (outgoing.Count != 1) return false;
            if (incoming == 1) { lane = outgoing[0]; continue; }
            // Out of the junction: the car must find room beyond it.
            return ObstacleWithin(outgoing[0], carLength + MinGap, widen);
        }
        return false;
    }

    /// <summary>An obstacle (not driving on along the lane) meets the first <paramref name="length"/> metres of a lane.</summary>
    private bool ObstacleWithin(int lane, float length, float widen)
    {
        var g = Graph;
        var a = g.Points[g.Lanes[lane].From].Position;
        var b = g.PointOnLane(lane, length);
        for (int o = 0; o < _obstacleCount; o++)
        {
            ref var ob = ref _obstacles[o];
            if (!ob.Live) continue;
            float hit = SweptAlong(ob, a, b, lane, widen, out float along);
            if (hit >= 0 && along < FollowSpeed) return true;
        }
        return false;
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
