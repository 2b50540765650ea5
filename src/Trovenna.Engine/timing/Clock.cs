using System.Diagnostics;

namespace Trovenna.Engine.Timing;

/// <summary>Where the frame loop reads the passing of real time from.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since an arbitrary start, never going backwards.</summary>
    double Now { get; }
}

/// <summary>Time moved by hand: tests call <see cref="Advance"/> and then run a frame.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Now += seconds;
    }
}

public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>
/// The two time bases of a running game: scaled game time (a time scale of 0 freezes it) and
/// real time. Both advance once per frame by the frame loop.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds since the runtime started.</summary>
    public double RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>The fixed physics step, 50 Hz.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest real frame accepted as one step of game time; longer hitches are cut.</summary>
    public float MaxFrameDelta { get; set; } = float.PositiveInfinity;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    internal void Advance(double realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        double gameDelta = Math.Min(realDelta, MaxFrameDelta) * _timeScale;
        DeltaTime = (float)gameDelta;
        GameTime += gameDelta;
        FrameCount++;
    }
}
