using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Handling;

/// <summary>
/// Chassis trials of one bus of the catalogue on a wide flat square, headless: the tilt table, the
/// 12.5 m ring and the articulated joint in a head-on hit. Shared by the chassis benchmark and tests.
/// </summary>
public sealed class ChassisTrial
{
    public const float Step = FlatSquareBus.Step;
    private readonly FlatSquareBus _rig;
    public HeadlessHost Host => _rig.Host;
    public Node Bus => _rig.Bus;
    public VehicleController Car => _rig.Car;
    public int BusIndex => _rig.BusIndex;

    public ChassisTrial(int busIndex, Action<Scene> extra = null) { _rig = new FlatSquareBus(busIndex, extra); }

    private double Now => Host.Time.Now;

    private void StartEngine()
    {
        Car.Neutral = false;
        Car.ChangeGear(0);
        Car.StartEngine();
        Host.RunUntil(() => Car.EngineRunning && !Car.ChangingGear, 5, "the engine runs in drive");
    }

    private IEnumerable<WheelMount> AllWheels()
    {
        foreach (var w in Car.Wheels) yield return w;
        if (Car.Trailer != null) foreach (var w in Car.Trailer.Wheels) yield return w;
    }

    /// <summary>
    /// The tilt table: the bus stands braked on a table tilted about its length, 0.5° more every 1.5 s
    /// (the road's pull turned, which is the same to the bus). The table angle at which a wheel on the
    /// high side first leaves it, and at which the bus goes over (its body 20° off the table); NaN when it
    /// does not up to 45°.
    /// </summary>
    public (double lift, double tip) TiltTable()
    {
        var world = PhysicsWorld.Of(Host.Runtime);
        Car.Brake = 1; Car.Handbrake = 1;
        Host.Run(1);
        double lift = double.NaN;
        float share = Car.TotalMass * 9.81f / Math.Max(1, AllWheels().Count());
        try
        {
            for (float deg = 10; deg <= 45; deg += 0.5f)
            {
                float a = deg * MathX.Deg2Rad;
                // Tilted with the bus's left side down: the pull turns towards the bus's −X.
                var side = Vector3.Transform(-Vector3.UnitX, Car.PhysicsRotation); side.Y = 0;
                side = Vector3.Normalize(side);
                world.Gravity = (side * MathF.Sin(a) - Vector3.UnitY * MathF.Cos(a)) * 9.81f;
                double t0 = Now;
                while (Now - t0 < 1.5)
                {
                    Host.Frame();
                    if (double.IsNaN(lift))
                        foreach (var w in AllWheels())
                            if (w.LocalPosition.X > 0 && (!w.Grounded || w.Load < 0.03f * share)) { lift = deg; break; }
                    // The table is the ground: the body's roll off it.
                    var up = Vector3.Transform(Vector3.UnitY, Car.PhysicsRotation);
                    if (MathF.Acos(Math.Clamp(up.Y, -1, 1)) * MathX.Rad2Deg > 20) return (lift, deg);
                }
            }
        }
        finally { world.Gravity = new Vector3(0, -9.81f, 0); }
        return (lift, double.NaN);
    }

    /// <summary>
    /// The 12.5 m ring: at a walking pace the steering is held where the outermost body corner sweeps a
    /// circle of 12.5 m radius; then the radius of the circle the innermost point of the body keeps clear
    /// (the inner ring), m, and the steering input that did it (1 = full lock; above 1 when full lock
    /// sweeps wider than the ring).
    /// </summary>
    public (double inner, double outer, double steer) Ring(double outerRadius = 12.5)
    {
        Car.SteerLateralLimit = 0;
        StartEngine();
        // Secant steps on the steering input towards the ring; the inner radius read off the last two
        // rounds at the ring's own radius.
        double s0 = 0.6, s1 = 0.8;
        var (i0, o0) = RingRound(s0);
        var (i1, o1) = RingRound(s1);
        for (int round = 0; round < 5 && Math.Abs(o1 - outerRadius) > 0.03; round++)
        {
            if (Math.Abs(o1 - o0) < 1e-3) break;
            double s2 = Math.Clamp(s1 + (outerRadius - o1) * (s1 - s0) / (o1 - o0), 0.05, 1.0);
            if (s2 >= 1.0 && s1 >= 1.0) break;
            (s0, i0, o0) = (s1, i1, o1);
            s1 = s2;
            (i1, o1) = RingRound(s1);
        }
        if (s1 >= 1.0 && o1 > outerRadius + 0.03) return (i1, o1, 1.01); // full lock sweeps wider than the ring
        double k = Math.Abs(o1 - o0) < 1e-3 ? 0 : (outerRadius - o1) / (o1 - o0);
        return (i1 + k * (i1 - i0), outerRadius + (Math.Abs(o1 - o0) < 1e-3 ? o1 - outerRadius : 0), s1);
    }

    private (double inner, double outer) RingRound(double steer)
    {
        Car.Steer = (float)steer;
        double t0 = Now;
        while (Now - t0 < 12) { HoldSpeed(5); Host.Frame(); }
        return SweptRadii(8);
    }

    // Over a stretch of steady turning: the circle's centre from the front section's path, then the
    // farthest body corner and the nearest body point to it.
    private (double inner, double outer) SweptRadii(double seconds)
    {
        var path = new List<Vector3>();
        var boxes = new List<(Matrix4x4 pose, Vector3 size, Vector3 centre)>();
        double t0 = Now;
        while (Now - t0 < seconds)
        {
            HoldSpeed(5); Host.Frame();
            path.Add(Car.PhysicsPosition);
            boxes.Add((Pose(Car.PhysicsRotation, Car.PhysicsPosition), Car.ChassisSize, Car.ChassisCenter));
            var t = Car.Trailer;
            if (t != null) boxes.Add((Pose(t.PhysicsRotation, t.PhysicsPosition), t.ChassisSize, t.ChassisCenter));
        }
        var c = CircleCentre(path);
        double outer = 0, inner = double.MaxValue;
        foreach (var (pose, size, centre) in boxes)
        {
            Matrix4x4.Invert(pose, out var inv);
            var local = Vector3.Transform(c, inv);
            // Nearest point of the box's footprint to the centre, and its farthest corner.
            float dx = MathF.Max(0, MathF.Abs(local.X - centre.X) - size.X / 2);
            float dz = MathF.Max(0, MathF.Abs(local.Z - centre.Z) - size.Z / 2);
            inner = Math.Min(inner, MathF.Sqrt(dx * dx + dz * dz));
            float fx = MathF.Abs(local.X - centre.X) + size.X / 2, fz = MathF.Abs(local.Z - centre.Z) + size.Z / 2;
            outer = Math.Max(outer, MathF.Sqrt(fx * fx + fz * fz));
        }
        return (inner, outer);
    }

    // Least-squares circle through points on the ground (x, z).
    private static Vector3 CircleCentre(List<Vector3> pts)
    {
        double sx = 0, sz = 0; foreach (var p in pts) { sx += p.X; sz += p.Z; }
        double mx = sx / pts.Count, mz = sz / pts.Count;
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var p in pts)
        {
            double u = p.X - mx, v = p.Z - mz;
            suu += u * u; svv += v * v; suv += u * v; suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        double a1 = 0.5 * (suuu + suvv), a2 = 0.5 * (svvv + svuu);
        double det = suu * svv - suv * suv;
        if (Math.Abs(det) < 1e-9) return new Vector3((float)mx, 0, (float)mz);
        double uc = (a1 * svv - a2 * suv) / det, vc = (a2 * suu - a1 * suv) / det;
        return new Vector3((float)(uc + mx), 0, (float)(vc + mz));
    }

    private void HoldSpeed(float kmh)
    {
        float err = kmh - Car.SpeedKmh;
        Car.Throttle = Math.Clamp(err * 0.25f + 0.15f, 0, 1);
        Car.Brake = err < -2 ? Math.Clamp(-err * 0.1f, 0, 1) : 0;
    }

    private static Matrix4x4 Pose(Quaternion rot, Vector3 pos) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);

    /// <summary>A trial bus with a wall across its path <paramref name="distance"/> m ahead.</summary>
    public static ChassisTrial WithWall(int busIndex, float distance = 25f) => new(busIndex, s =>
    {
        var wall = s.CreateNode("Wall");
        wall.Position = new Vector3(0, 2, -distance);
        wall.Add(new StaticBoxCollider { Friction = 0.8f }.Add(Vector3.Zero, new Vector3(40, 4, 1)));
    });

    /// <summary>
    /// Full throttle into the wall of <see cref="WithWall"/>, the brake held from the hit for four seconds:
    /// the speed at the hit, km/h, and the largest distance between the joint's point as the front section
    /// carries it and as the rear one does, m (0 for a rigid bus).
    /// </summary>
    public (double kmh, double gap) HeadOn(float kmh = 43f)
    {
        StartEngine();
        // Rolling at the speed, foot down.
        var fwd = Vector3.Transform(-Vector3.UnitZ, Car.PhysicsRotation) * (kmh / 3.6f);
        Car.Body.Velocity = fwd;
        if (Car.Trailer?.Body != null) Car.Trailer.Body.Velocity = fwd;
        Car.Throttle = 1;
        double hitAt = double.NaN, hitKmh = 0, gap = 0;
        int hits = Car.CollisionCount;
        double end = Now + 20;
        while (Now < end && !(Now > hitAt + 4))
        {
            if (Car.CollisionCount > hits && double.IsNaN(hitAt)) { hitAt = Now; Car.Throttle = 0; Car.Brake = 1; }
            if (double.IsNaN(hitAt)) hitKmh = Math.Max(hitKmh, Car.SpeedKmh);
            Host.Frame();
            var t = Car.Trailer;
            if (t == null) continue;
            var front = Car.PhysicsPosition + Vector3.Transform(t.HingePoint, Car.PhysicsRotation);
            var rear = t.PhysicsPosition + Vector3.Transform(t.HingePoint, t.PhysicsRotation);
            gap = Math.Max(gap, Vector3.Distance(front, rear));
        }
        return (hitKmh, gap);
    }
}
