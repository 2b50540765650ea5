using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// The graphics quality level the game chose. The host reads <see cref="RenderScale"/> (share of the
/// window's resolution the 3D view is drawn at) and <see cref="DrawDistance"/> (metres beyond which
/// scenery is culled, the nearer of it and the scene's own distance) every frame, so a change shows on
/// the next frame.
/// </summary>
public sealed class QualitySettings
{
    public const int Low = 0, Medium = 1, High = 2;

    private int _level = Medium;

    /// <summary>Low 0, Medium 1, High 2. Values outside are clamped, with a log line.</summary>
    public int Level
    {
        get => _level;
        set
        {
            int clamped = Math.Clamp(value, Low, High);
            if (clamped != value) Log.Warning($"Quality level {value} does not exist; using {clamped}");
            _level = clamped;
        }
    }

    public float RenderScale => RenderScaleFor(_level);
    public int MaxLights => MaxLightsFor(_level);
    public float RainDensity => RainDensityFor(_level);
    public float DrawDistance => DrawDistanceFor(_level);

    /// <summary>3D render scale of a level: 0.5, 0.75, 1.0 (levels outside clamped).</summary>
    public static float RenderScaleFor(int level) => level switch { <= Low => 0.5f, Medium => 0.75f, _ => 1.0f };

    /// <summary>Draw distance of a level in metres (High: no limit beyond the scene's own); the fog may end the view sooner.</summary>
    public static float DrawDistanceFor(int level) => level switch { <= Low => 300f, Medium => 450f, _ => float.PositiveInfinity };

    /// <summary>
    /// Point and spot lights that light the scene at once: Low none (head lights and lamps still glow,
    /// but only the sun lights surfaces), Medium 2 (the bus's head lights as one beam, and its brake or reverse light while lit, else the nearest lamp:
    /// a third light cost an 8-core machine a quarter of its night frame), High 8.
    /// </summary>
    public static int MaxLightsFor(int level) => level switch { <= Low => 0, Medium => 2, _ => 8 };

    /// <summary>Metres within which like lights (a pair of head lights) are lit as one: Medium 3, High none (each its own).</summary>
    public static float MergeLightsWithinFor(int level) => level == Medium ? 3f : 0f;

    /// <summary>Share of a shower's drops drawn: Low 0.35, Medium 0.7, High all.</summary>
    public static float RainDensityFor(int level) => level switch { <= Low => 0.35f, Medium => 0.7f, _ => 1f };
}

/// <summary>Window state the game asks for; the desktop host follows it and reports its own changes (F11) back.</summary>
public sealed class DisplaySettings
{
    /// <summary>Borderless full screen when true, a window when false.</summary>
    public bool FullScreen;
    /// <summary>False where the platform has no window to change (headless runs).</summary>
    public bool CanChangeFullScreen;
}
