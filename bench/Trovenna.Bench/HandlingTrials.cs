using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Handling;

/// <summary>
/// One bus of the catalogue on a wide flat square, headless, driven the way the keyboard drives it
/// (pedals fully down or up, the steering input easing to a lock as the driving controls ease it).
/// Each trial measures one thing on a fresh bus; the handling benchmark and the handling tests share them.
/// </summary>
public sealed partial class HandlingTrial
{
    /// <summary>How fast the keyboard's steering input reaches a lock (as the driving controls ease it).</summary>
    public const float KeySteerRate = 2.5f, KeyReturnRate = 4f;
    public const float Step = FlatSquareBus.Step;

    private readonly FlatSquareBus _rig;
    public HeadlessHost Host => _rig.Host;
    public Node Bus => _rig.Bus;
    public VehicleController Car => _rig.Car;
    public int BusIndex => _rig.BusIndex;
    private float _steerInput;

    public HandlingTrial(int busIndex) { _rig = new FlatSquareBus(busIndex); }

    public double Now => Host.Time.Now;

    /// <summary>Engine on, lever in drive.</summary>
    public void StartEngine()
    {
        Car.Neutral = false;
        Car.SemiAutomatic = true;
        Car.ChangeGear(0);
        Car.StartEngine();
        Host.RunUntil(() => Car.EngineRunning && !Car.ChangingGear, 5, "the engine runs in drive");
    }

    /// <summary>One frame with the keyboard's steering: −1 left key, 0 none, 1 right key.</summary>
    public void Frame(float steerKey)
    {
        bool returning = MathF.Abs(steerKey) < MathF.Abs(_steerInput) || steerKey * _steerInput < 0;
        float rate = (returning ? KeyReturnRate : KeySteerRate) * Step;
        float d = steerKey - _steerInput;
        _steerInput = MathF.Abs(d) <= rate ? steerKey : _steerInput + MathF.Sign(d) * rate;
        Car.Steer = _steerInput;
        Host.Frame();
    }

    /// <summary>Throttle or brake to hold a speed (a gentle driver's foot).</summary>
    public void HoldSpeed(float kmh)
    {
        float err = kmh - Car.SpeedKmh;
        Car.Throttle = Math.Clamp(err * 0.25f + 0.15f, 0, 1);
        Car.Brake = err < -2 ? Math.Clamp(-err * 0.1f, 0, 1) : 0;
    }

    /// <summary>Roll of the bus body, degrees, positive leaning left (to the outside of a right-hand bend).</summary>
    public float RollDegrees()
    {
        var right = Vector3.Transform(Vector3.UnitX, Car.PhysicsRotation);
        return MathF.Asin(Math.Clamp(right.Y, -1, 1)) * MathX.Rad2Deg;
    }

    public float PitchDegrees()
    {
        var fwd = Vector3.Transform(-Vector3.UnitZ, Car.PhysicsRotation);
        return MathF.Asin(Math.Clamp(fwd.Y, -1, 1)) * MathX.Rad2Deg;
    }

    public float Yaw()
    {
        var fwd = Vector3.Transform(-Vector3.UnitZ, Car.PhysicsRotation);
        return MathF.Atan2(fwd.X, -fwd.Z);
    }

    // ----- the trials -----

    /// <summary>Full throttle from rest: the times to 30, 50 and 80 km/h (NaN when not reached) and the top speed.</summary>
    public (double t30, double t50, double t80, double top) Acceleration(double maxSeconds = 150)
    {
        StartEngine();
        double t0 = Now, t30 = double.NaN, t50 = double.NaN, t80 = double.NaN;
        float top = 0, lastTop = 0; double lastRise = Now;
        Car.Throttle = 1;
        while (Now - t0 < maxSeconds)
        {
            Frame(0);
            float v = Car.SpeedKmh;
            if (double.IsNaN(t30) && v >= 30) t30 = Now - t0;
            if (double.IsNaN(t50) && v >= 50) t50 = Now - t0;
            if (double.IsNaN(t80) && v >= 80) t80 = Now - t0;
            if (v > top) top = v;
            if (top > lastTop + 0.2f) { lastTop = top; lastRise = Now; }
            if (Now - lastRise > 12) break;
        }
        return (t30, t50, t80, top);
    }

    /// <summary>Seconds from straight ahead to full lock on the keyboard, and back to straight (at a walking pace).</summary>
    public (double toLock, double toCentre) SteeringTimes()
    {
        StartEngine();
        double t0 = Now;
        while (Now - t0 < 10)
        {
            HoldSpeed(5);
            Frame(1);
            if (Car.SteerAngle >= 0.98f * Car.CurrentMaxSteerAngle) break;
        }
        double toLock = Now - t0;
        t0 = Now;
        while (Now - t0 < 10)
        {
            HoldSpeed(5);
            Frame(0);
            if (MathF.Abs(Car.SteerAngle) < 0.5f) break;
        }
        return (toLock, Now - t0);
    }

    /// <summary>
    /// Full right lock at a walking pace, one whole circle after the turn has settled: the diameters of
    /// the circle swept by the outermost tyre edge (kerb to kerb) and by the outermost body corner (wall
    /// to wall), metres.
    /// </summary>
    public (double kerb, double wall) TurningCircle(float kmh = 6f)
    {
        StartEngine();
        double t0 = Now;
        while (Now - t0 < 12) { HoldSpeed(kmh); Frame(1); }
        // One revolution of the front body: the sampled points' centre is the circle's centre.
        var samples = new List<(Vector3[] tyres, Vector3[] corners)>();
        var path = new List<Vector3>();
        float yaw0 = Yaw(), turned = 0, prevYaw = yaw0;
        while (MathF.Abs(turned) < 2 * MathF.PI && Now - t0 < 200)
        {
            HoldSpeed(kmh); Frame(1);
            float y = Yaw();
            float dy = y - prevYaw;
            if (dy > MathF.PI) dy -= 2 * MathF.PI; else if (dy < -MathF.PI) dy += 2 * MathF.PI;
            turned += dy; prevYaw = y;
            samples.Add((TyreEdges(), BodyCorners()));
            path.Add(Car.PhysicsPosition);
        }
        var c = Vector3.Zero;
        foreach (var p in path) c += p;
        c /= Math.Max(1, path.Count);
        double kerb = 0, wall = 0;
        foreach (var (tyres, corners) in samples)
        {
            foreach (var p in tyres) kerb = Math.Max(kerb, Flat(p - c));
            foreach (var p in corners) wall = Math.Max(wall, Flat(p - c));
        }
        return (2 * kerb, 2 * wall);
    }

    /// <summary>
    /// Full lock (as the steering allows at the speed) held at <paramref name="kmh"/>: the largest roll,
    /// degrees, the largest sideways acceleration, g, whether an inner wheel left the road and whether the bus tipped.
    /// </summary>
    public (double roll, double latG, bool lift, bool tipped) FullLockRoll(float kmh = 30f, double seconds = 10)
    {
        StartEngine();
        Car.Throttle = 1;
        Host.RunUntil(() => Car.SpeedKmh >= kmh, 60, $"the bus reaches {kmh} km/h");
        double t0 = Now, roll = 0, lat = 0;
        bool lift = false, tipped = false;
        while (Now - t0 < seconds)
        {
            HoldSpeed(kmh);
            Frame(1);
            roll = Math.Max(roll, MathF.Abs(RollDegrees()));
            var w = Car.Body.AngularVelocity;
            lat = Math.Max(lat, MathF.Abs(w.Y) * Car.Velocity.Length() / 9.81f);
            if (Now - t0 > 1 && InnerWheelOff()) lift = true;
            if (roll > 35) { tipped = true; break; }
        }
        return (roll, lat, lift, tipped);
    }

    /// <summary>
    /// The sideways acceleration, g, at which an inner wheel first leaves the road: a steady bend of
    /// about 25 m taken faster and faster (the steering's own lateral limit set aside); NaN when no
    /// wheel lifts up to 75 km/h. Also whether the bus tipped.
    /// </summary>
    public (double liftG, bool tipped) LiftThreshold()
    {
        Car.SteerLateralLimit = 0;
        Car.HighSpeedSteerAngle = Car.MaxSteerAngle;
        StartEngine();
        Car.Throttle = 1;
        Host.RunUntil(() => Car.SpeedKmh >= 20, 60, "the bus reaches 20 km/h");
        float angle = MathF.Atan(Car.Wheelbase() / 25f) * MathX.Rad2Deg;
        Car.Steer = angle / Car.MaxSteerAngle;
        double t0 = Now, lifted = 0;
        while (Now - t0 < 120 && Car.SpeedKmh < 75)
        {
            Car.Throttle = 1; Car.Brake = 0;
            Host.Frame();
            bool off = InnerWheelOff();
            lifted = off ? lifted + Step : 0;
            double g = MathF.Abs(Car.Body.AngularVelocity.Y) * Car.Velocity.Length() / 9.81f;
            if (lifted > 0.1) return (g, false);
            if (MathF.Abs(RollDegrees()) > 35) return (g, true);
        }
        return (double.NaN, false);
    }

    // A wheel that carries (almost) nothing has left the road, whether or not its spring still reaches it.
    private bool InnerWheelOff()
    {
        float share = Car.TotalMass * 9.81f / Math.Max(1, Car.Wheels.Length + (Car.Trailer?.Wheels.Length ?? 0));
        foreach (var wh in Car.Wheels) if (!wh.Grounded || wh.Load < 0.03f * share) return true;
        return false;
    }

    private static double Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private const float TyreHalfWidth = 0.15f;

    private Vector3[] TyreEdges()
    {
        var list = new List<Vector3>();
        foreach (var (pose, wheels) in Sections())
            foreach (var w in wheels)
            {
                var p = w.LocalPosition;
                float side = p.X >= 0 ? TyreHalfWidth : -TyreHalfWidth;
                list.Add(Vector3.Transform(new Vector3(p.X + side, 0, p.Z), pose));
            }
        return list.ToArray();
    }

    private Vector3[] BodyCorners()
    {
        var list = new List<Vector3>();
        foreach (var (pose, size, centre) in Boxes())
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    list.Add(Vector3.Transform(new Vector3(centre.X + sx * size.X / 2, 0, centre.Z + sz * size.Z / 2), pose));
        return list.ToArray();
    }

    private Matrix4x4 Pose(Quaternion rot, Vector3 pos) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);

    private IEnumerable<(Matrix4x4 pose, WheelMount[] wheels)> Sections()
    {
        yield return (Pose(Car.PhysicsRotation, Car.PhysicsPosition), Car.Wheels);
        var t = Car.Trailer;
        if (t != null) yield return (Pose(t.PhysicsRotation, t.PhysicsPosition), t.Wheels);
    }

    private IEnumerable<(Matrix4x4 pose, Vector3 size, Vector3 centre)> Boxes()
    {
        yield return (Pose(Car.PhysicsRotation, Car.PhysicsPosition), Car.ChassisSize, Car.ChassisCenter);
        var t = Car.Trailer;
        if (t != null) yield return (Pose(t.PhysicsRotation, t.PhysicsPosition), t.ChassisSize, t.ChassisCenter);
    }
}
