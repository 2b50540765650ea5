using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Traffic;

/// <summary>Bodies the cars must not drive into (the player's vehicle): their boxes and the checks against them.</summary>
public sealed partial class TrafficSystem
{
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
