namespace Trovenna.Engine.Physics;

/// <summary>
/// The service brakes of a heavy vehicle, worked by air: the pedal's pressure reaches the wheels after a
/// moment; a dab or a light pedal gives a light braking at once, a pedal held down builds to the full
/// force; let go, the air leaves over a short time. While the lines still hold air a new press needs no
/// wait. <see cref="Pressure"/> is the share of the full brake force the wheels get now.
/// </summary>
public sealed class AirBrakes
{
    /// <summary>From the first press with empty lines to the first braking, s.</summary>
    public float Delay = 0.15f;
    /// <summary>Share of the full force a dab gives at once (a light pedal gives what it asks, up to this).</summary>
    public float TapShare = 0.3f;
    /// <summary>How long the pedal must stay down before the pressure builds beyond the dab's share, s.</summary>
    public float HoldTime = 0.25f;
    /// <summary>Time a held pedal takes to build from the dab's share to the full force, s.</summary>
    public float BuildTime = 0.3f;
    /// <summary>Time the full pressure takes to leave once the pedal is let go, s.</summary>
    public float ReleaseTime = 0.6f;
    /// <summary>How long the lines keep their air after the pressure has gone (a new press then brakes at once), s.</summary>
    public float LineHoldTime = 1f;

    /// <summary>Share of the full brake force at the wheels now, 0..1.</summary>
    public float Pressure { get; private set; }

    private float _wait, _held;

    /// <summary>Puts the brakes off with empty lines.</summary>
    public void Reset() { Pressure = 0; _wait = 0; _held = 0; }

    /// <summary>Advances the air by <paramref name="dt"/> with the pedal at <paramref name="pedal"/> (0 up … 1 fully down).</summary>
    public void Update(float pedal, float dt)
    {
        if (!(dt > 0)) return;
        pedal = float.IsFinite(pedal) ? Math.Clamp(pedal, 0f, 1f) : 0f;
        float delay = MathF.Max(0, Delay);
        if (pedal < 0.02f)
        {
            _held = 0;
            Pressure = MoveTowards(Pressure, 0, dt / MathF.Max(0.02f, ReleaseTime));
            // The lines empty slowly once the pressure has gone.
            if (Pressure <= 0) _wait = MoveTowards(_wait, 0, delay * dt / MathF.Max(0.05f, LineHoldTime));
            return;
        }
        _held += dt;
        if (_wait < delay)
        {
            _wait += dt;
            if (_wait < delay && Pressure <= 0) return; // the air is on its way
            _wait = delay;
        }
        float quick = MathF.Min(pedal, Math.Clamp(TapShare, 0f, 1f));
        float target = _held >= HoldTime ? pedal : quick;
        if (Pressure < quick)
            Pressure = MoveTowards(Pressure, quick, dt / 0.03f); // the first air arrives in a couple of steps
        else if (Pressure < target)
            Pressure = MoveTowards(Pressure, target, (1f - quick) * dt / MathF.Max(0.02f, BuildTime));
        else
            Pressure = MoveTowards(Pressure, target, dt / MathF.Max(0.02f, ReleaseTime));
    }

    private static float MoveTowards(float v, float to, float step) =>
        MathF.Abs(to - v) <= step ? to : v + MathF.Sign(to - v) * step;
}
