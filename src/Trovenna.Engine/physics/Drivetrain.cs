namespace Trovenna.Engine.Physics;

/// <summary>
/// How the engine's torque reaches the wheels, as small rules of their own: the accelerator's map (the
/// first part of its travel asks for a crawl, as a bus on a converter creeps; further down it asks for
/// torque), the governor, the clutch taking up, and the drag of the driveline when the wheels roll
/// against the gear that is in. Speeds along the gear are positive the way the gear drives the bus.
/// </summary>
public static class Drivetrain
{
    // The pace the light part of the pedal asks for, km/h: (pedal, speed); from the last point on the
    // pedal asks for torque only.
    private static readonly (float pedal, float kmh)[] CrawlMap =
    {
        (0f, 0f), (0.05f, 2f), (0.1f, 3f), (0.2f, 5f), (0.3f, 7.5f), (0.35f, 10f),
    };
    private const float CrawlEnd = 0.45f;

    /// <summary>
    /// Share of the engine's torque the accelerator asks for at <paramref name="pedal"/> (0..1) while the bus
    /// rolls at <paramref name="alongKmh"/> the way the gear drives: a progressive curve from a start's worth
    /// at the first touch to all of it at the floor. In a starting gear (first or reverse,
    /// <paramref name="startingGear"/>) it fades out as the bus reaches the crawl a light pedal asks for; in
    /// the gears above, a light pedal keeps its share (holding a speed on the road).
    /// </summary>
    public static float PedalTorqueShare(float pedal, float alongKmh, bool startingGear = true)
    {
        if (!(pedal > 0.01f)) return 0;
        pedal = MathF.Min(pedal, 1f);
        float share = 0.15f + 0.85f * pedal * MathF.Sqrt(MathF.Sqrt(pedal)); // pedal^1.25
        if (pedal >= CrawlEnd || !startingGear) return share;
        float ask = CrawlKmh(pedal);
        float band = MathF.Max(1.5f, 0.25f * ask);
        float fade = Math.Clamp((ask - alongKmh) / band, 0f, 1f);
        // Past the map's last point the crawl lifts towards no limit at all.
        float last = CrawlMap[^1].pedal;
        if (pedal > last) fade += (1 - fade) * (pedal - last) / (CrawlEnd - last);
        return share * fade;
    }

    /// <summary>The crawling pace a light pedal asks for, km/h (no limit past the light part of the travel).</summary>
    public static float CrawlKmh(float pedal)
    {
        if (!(pedal > 0)) return 0;
        var m = CrawlMap;
        if (pedal >= m[^1].pedal) return pedal >= CrawlEnd ? float.PositiveInfinity : m[^1].kmh;
        for (int i = 1; i < m.Length; i++)
            if (pedal <= m[i].pedal)
                return m[i - 1].kmh + (m[i].kmh - m[i - 1].kmh) * (pedal - m[i - 1].pedal) / (m[i].pedal - m[i - 1].pedal);
        return m[^1].kmh;
    }

    /// <summary>Share of the torque the governor lets through: all of it up to 3 km/h below the governed speed, none at it.</summary>
    public static float GovernorShare(float alongKmh, float governedKmh) =>
        governedKmh > 0 ? Math.Clamp((governedKmh - alongKmh) / 3f, 0f, 1f) : 1f;

    /// <summary>
    /// How far the clutch has taken up, 0..1, when the wheels turn the engine at <paramref name="alongRpm"/>
    /// in the gear: slipping from a stand, locked above about idle; open when they roll against the gear.
    /// </summary>
    public static float ClutchShare(float alongRpm, float idleRpm) =>
        Math.Clamp((alongRpm - 0.6f * idleRpm) / (0.8f * MathF.Max(1f, idleRpm)), 0f, 1f);

    /// <summary>
    /// Wheels rolling against the gear turn the engine backwards through the slipping driveline: it pulls
    /// against the motion with a share of its torque that grows with how fast it is turned backwards, all of
    /// it from half the idle speed. 0 when the wheels roll the gear's way.
    /// </summary>
    public static float AgainstMotionShare(float alongRpm, float idleRpm) =>
        alongRpm >= 0 ? 0 : Math.Clamp(-alongRpm / (0.5f * MathF.Max(1f, idleRpm)), 0f, 1f);
}
