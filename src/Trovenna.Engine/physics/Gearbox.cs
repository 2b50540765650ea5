namespace Trovenna.Engine.Physics;

/// <summary>
/// The gearbox of a bus: reverse (−1) and forward gears (0 first …), a short pause for each change, and
/// in drive the forward gears changing by themselves with the engine's speed. The lever's direction is
/// refused while the bus rolls the other way faster than a walking pace (a real automatic refuses), and
/// no gear goes up while the bus rolls against the one it is in.
/// </summary>
public sealed class Gearbox
{
    /// <summary>Above this speed against the asked direction the box refuses it, m/s (about 5 km/h).</summary>
    public float WalkingPace = 1.4f;
    /// <summary>Time a change takes, s.</summary>
    public float ChangeTime = 0.4f;
    /// <summary>After a change the box waits this long before changing by itself again, s.</summary>
    public float SettleTime = 1f;

    /// <summary>The gear the box is in: −1 reverse, 0 first forward gear ….</summary>
    public int Current { get; private set; }
    /// <summary>The gear being engaged while <see cref="Changing"/>.</summary>
    public int Target { get; private set; }
    public bool Changing => _timer > 0;
    /// <summary>The gear the box is in or changing to (what a lever shows).</summary>
    public int Selected => Changing ? Target : Current;
    /// <summary>+1 for a forward gear, −1 for reverse: the way the selected gear drives the bus.</summary>
    public int Direction => Selected < 0 ? -1 : 1;

    private float _timer, _settle;

    /// <summary>
    /// Starts a change to <paramref name="gear"/> (clamped to −1 … <paramref name="forwardGears"/> − 1). A
    /// change of direction is refused while the bus rolls the other way (<paramref name="forwardSpeed"/>,
    /// m/s, negative backing) faster than <see cref="WalkingPace"/>: false then, and the box stays as it was.
    /// </summary>
    public bool Select(int gear, int forwardGears, float forwardSpeed)
    {
        gear = Math.Clamp(gear, -1, Math.Max(0, forwardGears - 1));
        if (!AllowedAt(gear, forwardSpeed, WalkingPace)) return false;
        if (gear == Current && !Changing) return true;
        Target = gear;
        _timer = MathF.Max(1e-4f, ChangeTime);
        return true;
    }

    /// <summary>Whether a gear may be selected while the bus rolls at <paramref name="forwardSpeed"/> (m/s, negative backing).</summary>
    public static bool AllowedAt(int gear, float forwardSpeed, float walkingPace) =>
        !float.IsFinite(forwardSpeed) || (gear < 0 ? forwardSpeed : -forwardSpeed) <= walkingPace;

    /// <summary>Puts the box straight into a gear (no pause), as a box that drops to first when the bus stops.</summary>
    public void Force(int gear) { Current = Target = gear; _timer = 0; }

    /// <summary>Advances a change under way; true on the step it completes.</summary>
    public bool Step(float dt)
    {
        if (_settle > 0) _settle -= dt;
        if (_timer <= 0) return false;
        _timer -= dt;
        if (_timer > 1e-6f) return false;
        _timer = 0;
        Current = Target;
        _settle = SettleTime;
        return true;
    }

    /// <summary>
    /// The box's own choice in drive: first gear when the bus has all but stopped, one up when the engine
    /// is turned past <paramref name="upRpm"/> by wheels rolling the way the gear drives, one down below
    /// <paramref name="downRpm"/>. <paramref name="alongRpm"/> is the engine speed the wheels ask for in
    /// this gear, negative when they roll against it. Returns 1 when the box dropped straight to first
    /// (no pause), 2 when it started a change, else 0.
    /// </summary>
    public int Automatic(float alongRpm, float forwardSpeed, int forwardGears, float upRpm, float downRpm)
    {
        if (Changing || Current < 0) return 0;
        if (Current > 0 && MathF.Abs(forwardSpeed) < 1.5f) { Force(0); return 1; }
        if (_settle > 0) return 0;
        if (alongRpm > upRpm && forwardSpeed > 0 && Current < forwardGears - 1) { Target = Current + 1; _timer = MathF.Max(1e-4f, ChangeTime); return 2; }
        if (alongRpm < downRpm && Current > 0) { Target = Current - 1; _timer = MathF.Max(1e-4f, ChangeTime); return 2; }
        return 0;
    }
}
