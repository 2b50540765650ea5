using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.Content;

namespace Trovenna.Handling;

/// <summary>
/// The pedals, the lever and the brakes of one bus: braking measured per physics step, the lever put
/// against the motion, reversing, crawling on a light pedal, and the brakes holding on grades. A grade is
/// the flat square with gravity leaned (the same forces on the bus, no slope to build).
/// </summary>
public sealed partial class HandlingTrial
{
    /// <summary>A keyboard tap as a player dabs: 0.2 s pressed, 0.3 s released.</summary>
    public const double TapOn = 0.2, TapOff = 0.3;

    private float PhysicsStep => Host.Runtime.Clock.FixedDeltaTime;

    public const float PassengerKg = 75f;

    /// <summary>Every seat taken, 75 kg a passenger.</summary>
    public void Load()
    {
        Car.Payload = Catalogue.Buses.AllBuses[BusIndex].passengerCapacity * PassengerKg;
        Host.Frames(30);
    }

    /// <summary>
    /// Leans gravity as a grade of <paramref name="alongPercent"/> % rising ahead of the bus (the bus would
    /// roll back) and <paramref name="acrossPercent"/> % falling to its right.
    /// </summary>
    public void Grade(float alongPercent, float acrossPercent = 0)
    {
        var g = new Vector3(acrossPercent / 100f, -1f, alongPercent / 100f);
        PhysicsWorld.Of(Host.Runtime).Gravity = Vector3.Normalize(g) * 9.81f;
    }

    /// <summary>
    /// One frame a physics step long, so speeds read after each step (frames of 1/60 s against 50 steps
    /// a second would read a step's change over the wrong time, or none).
    /// </summary>
    public void StepFrame() => Host.Frame(PhysicsStep);

    private void StepFor(double seconds) { double end = Now + seconds - 1e-9; while (Now < end) StepFrame(); }

    private void ReachForward(float kmh)
    {
        StartEngine();
        Car.Throttle = 1;
        Host.RunUntil(() => Car.SpeedKmh >= kmh + 2, 60, $"the bus reaches {kmh + 2} km/h");
        Car.Throttle = 0;
        Host.RunUntil(() => Car.SpeedKmh <= kmh, 10, $"the bus coasts down to {kmh} km/h");
    }

    /// <summary>
    /// From 50 km/h to a stand, per physics step: the distance with the brake key held (or tapped as a
    /// player dabs), the deceleration 0.3 s and 1.5 s into the press, the largest and the mean deceleration.
    /// </summary>
    public (double distance, double decelEarly, double decelLate, double peak, double mean) BrakeStop(bool held)
    {
        ReachForward(50);
        var start = Car.PhysicsPosition;
        double t0 = Now, early = double.NaN, late = double.NaN, peak = 0;
        float v0 = Car.ForwardSpeed, prevV = v0;
        while (Car.SpeedKmh > 0.5f && Now - t0 < 60)
        {
            double phase = (Now - t0) % (TapOn + TapOff);
            Car.Brake = held || phase < TapOn ? 1 : 0;
            StepFrame();
            float v = Car.ForwardSpeed;
            double a = (prevV - v) / PhysicsStep;
            prevV = v;
            peak = Math.Max(peak, a);
            double tn = Now - t0;
            if (double.IsNaN(early) && tn >= 0.3) early = a;
            if (double.IsNaN(late) && tn >= 1.5) late = a;
        }
        Car.Brake = 0;
        return (Vector3.Distance(Car.PhysicsPosition, start), early, late, peak, v0 / Math.Max(1e-3, Now - t0));
    }

    /// <summary>
    /// One 0.2 s tap of the brake key at 50 km/h: how much more speed the bus loses over the next 1.5 s
    /// than coasting, km/h, and the deceleration the tap gave at its strongest, m/s² above coasting.
    /// </summary>
    public (double lostKmh, double peakDecel) SingleTap()
    {
        ReachForward(50);
        // The coasting deceleration just before, per step.
        float p = Car.ForwardSpeed;
        StepFor(0.5);
        double coast = (p - Car.ForwardSpeed) / 0.5;
        float v0 = Car.ForwardSpeed, prevV = v0;
        double t0 = Now, peak = 0;
        while (Now - t0 < 1.5)
        {
            Car.Brake = Now - t0 < TapOn ? 1 : 0;
            StepFrame();
            peak = Math.Max(peak, (prevV - Car.ForwardSpeed) / PhysicsStep - coast);
            prevV = Car.ForwardSpeed;
        }
        return ((v0 - Car.ForwardSpeed - coast * 1.5) * 3.6, peak);
    }

    /// <summary>
    /// At <paramref name="kmh"/> in drive the lever goes to reverse (as the lever's reverse rest does) with
    /// no pedal: the speed after 10 s (negative when backing), the fastest forward speed meanwhile, km/h.
    /// </summary>
    public (double after, double top, int gear) LeverAgainstForward(float kmh = 30)
    {
        ReachForward(kmh);
        Car.ChangeGear(-1); Car.Neutral = false;
        double t0 = Now, top = 0;
        while (Now - t0 < 10) { StepFrame(); top = Math.Max(top, Car.ForwardSpeed * 3.6); }
        return (Car.ForwardSpeed * 3.6, top, Car.CurrentGear);
    }

    /// <summary>Backing at full pedal in reverse: the top speed, km/h, after 20 s.</summary>
    public double ReverseTop()
    {
        StartEngine();
        Car.ChangeGear(-1);
        Host.RunUntil(() => Car.CurrentGear == -1 && !Car.ChangingGear, 3, "reverse is in");
        Car.Throttle = 1;
        double top = 0, t0 = Now;
        while (Now - t0 < 20) { StepFrame(); top = Math.Max(top, -Car.ForwardSpeed * 3.6); }
        Car.Throttle = 0;
        return top;
    }

    /// <summary>
    /// Backing at full pedal, then the lever to drive with no pedal: the fastest backing speed over the next
    /// 10 s, the speed after them (negative backing), km/h, and the highest forward gear the box chose meanwhile.
    /// </summary>
    public (double topBack, double after, int maxGear) LeverAgainstReverse()
    {
        ReverseTop();
        Car.Throttle = 0;
        Car.ChangeGear(0); Car.Neutral = false;
        double t0 = Now, top = 0; int gear = 0;
        while (Now - t0 < 10)
        {
            StepFrame();
            top = Math.Max(top, -Car.ForwardSpeed * 3.6);
            if (!Car.ChangingGear) gear = Math.Max(gear, Car.CurrentGear);
        }
        return (top, Car.ForwardSpeed * 3.6, gear);
    }

    /// <summary>In drive on a grade rising ahead, no pedal, no brake: the fastest roll back over 30 s, km/h.</summary>
    public double RollBackInDrive(float gradePercent = 8)
    {
        StartEngine();
        Car.Brake = 1;
        Grade(gradePercent);
        StepFor(2);
        Car.Brake = 0;
        double top = 0, t0 = Now;
        while (Now - t0 < 30) { StepFrame(); top = Math.Max(top, -Car.ForwardSpeed * 3.6); }
        return top;
    }

    /// <summary>
    /// Engine off, neutral, the parking brake on, on a grade rising ahead of <paramref name="gradePercent"/> %:
    /// how far the bus creeps in a minute, metres.
    /// </summary>
    public double ParkedOnGrade(float gradePercent)
    {
        Car.Neutral = true;
        Car.Handbrake = 1;
        StepFor(2);
        Grade(gradePercent);
        StepFor(3);
        var p = Car.PhysicsPosition;
        StepFor(60);
        return Flat(Car.PhysicsPosition - p);
    }

    /// <summary>Engine off, neutral, no brake on the flat: how far the bus creeps in two minutes, metres.</summary>
    public double CreepOnFlat()
    {
        Car.Neutral = true;
        StepFor(3);
        var p = Car.PhysicsPosition;
        StepFor(120);
        return Flat(Car.PhysicsPosition - p);
    }

    /// <summary>Both brakes held across a slope falling <paramref name="acrossPercent"/> % to the right: the slide in a minute, metres.</summary>
    public double HeldAcrossSlope(float acrossPercent = 2)
    {
        Car.Neutral = true;
        Car.Brake = 1; Car.Handbrake = 1;
        StepFor(2);
        Grade(0, acrossPercent);
        StepFor(3);
        var p = Car.PhysicsPosition;
        StepFor(60);
        return Flat(Car.PhysicsPosition - p);
    }

    /// <summary>The throttle held at <paramref name="pedal"/> from rest in drive: the speed after 20 s, km/h.</summary>
    public double CrawlSpeed(float pedal)
    {
        StartEngine();
        Car.Throttle = pedal;
        StepFor(20);
        Car.Throttle = 0;
        return Car.SpeedKmh;
    }

    /// <summary>The throttle key held <paramref name="seconds"/> from rest, then let go: the speed 1.5 s after the press began, km/h.</summary>
    public double KeyPress(double seconds = 0.5)
    {
        StartEngine();
        double t0 = Now, top = 0;
        while (Now - t0 < 1.5)
        {
            Car.Throttle = Now - t0 < seconds ? 1 : 0;
            StepFrame();
            top = Math.Max(top, Car.SpeedKmh);
        }
        Car.Throttle = 0;
        return top;
    }
}
