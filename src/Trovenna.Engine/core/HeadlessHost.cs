using Trovenna.Engine.Timing;

namespace Trovenna.Engine.Core;

/// <summary>
/// Runs a game without a window, frame by frame with a fixed frame time and a manual clock.
/// Any exception raised by a component fails the run (tests) unless <see cref="FailOnErrors"/> is off.
/// </summary>
public sealed class HeadlessHost
{
    public ManualTimeSource Time { get; } = new();
    public GameRuntime Runtime { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    public bool FailOnErrors { get; set; } = true;
    private int _errorsSeen;

    public HeadlessHost(PlatformServices platform = null, int seed = 1)
    {
        Runtime = new GameRuntime(Time, platform, seed);
    }

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Runs one frame after advancing the clock by <paramref name="seconds"/> (default: one frame time).</summary>
    public void Frame(double? seconds = null)
    {
        Time.Advance(seconds ?? FrameTime);
        Runtime.Frame();
        CheckErrors();
    }

    public void Frames(int count) { for (int i = 0; i < count; i++) Frame(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds)
    {
        double end = Time.Now + seconds - 1e-9;
        while (Time.Now < end) Frame(Math.Min(FrameTime, end + 1e-9 - Time.Now));
    }

    /// <summary>Runs frames until the condition holds; fails with the description after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string description)
    {
        double end = Time.Now + maxSeconds;
        while (!condition())
        {
            if (Time.Now >= end)
                throw new TimeoutException($"Gave up after {maxSeconds:0.##} s waiting until {description}");
            Frame();
        }
    }

    public void CheckErrors()
    {
        if (!FailOnErrors || Runtime.Errors.Count <= _errorsSeen) return;
        var first = Runtime.Errors[_errorsSeen];
        _errorsSeen = Runtime.Errors.Count;
        throw new InvalidOperationException("A component failed: " + first);
    }

    public Scene Load(string sceneName)
    {
        var s = Runtime.LoadSceneNow(sceneName);
        CheckErrors();
        return s;
    }
}
