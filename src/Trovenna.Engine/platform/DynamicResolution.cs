namespace Trovenna.Engine.Platform;

/// <summary>
/// Holds the frame inside its budget on a machine that cannot draw the 3D view at the chosen
/// quality's full share of the window: it watches how long each frame kept the machine busy (before
/// the picture is handed to the window, so waiting for the screen's refresh never counts) and lowers
/// the share of the quality's resolution the view is drawn at, a step at a time, when the frames stay
/// over the budget; it raises it again when they stay well under. A single slow frame (a shader built
/// on first use) moves nothing: the average is smoothed and each sample is capped.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>Busy milliseconds a frame may take before the view is drawn smaller.</summary>
    public double BudgetMs = 10.0;
    /// <summary>Lowest factor of the quality's own scale the view goes down to.</summary>
    public float MinFactor = 0.6f;
    /// <summary>How much one change moves the factor.</summary>
    public float Step = 0.05f;
    /// <summary>Frames between two changes (a change needs that long to show in the average).</summary>
    public int Cooldown = 20;
    /// <summary>False leaves the factor at 1 (the High level draws at the window's own resolution).</summary>
    public bool Enabled = true;

    private double _average = -1;
    private int _wait;

    /// <summary>Share of the quality's resolution the next frame is drawn at, MinFactor..1.</summary>
    public float Factor { get; private set; } = 1f;

    /// <summary>The smoothed busy time in milliseconds (negative before the first frame).</summary>
    public double AverageMs => _average;

    /// <summary>Takes one frame's busy time and returns the factor for the next frame.</summary>
    public float Update(double busyMs)
    {
        if (!Enabled) { Factor = 1f; _average = -1; _wait = 0; return Factor; }
        if (double.IsNaN(busyMs) || busyMs < 0) return Factor;
        double sample = Math.Min(busyMs, BudgetMs * 2.5);
        _average = _average < 0 ? sample : _average + (sample - _average) * 0.1;
        if (_wait > 0) { _wait--; return Factor; }
        if (_average > BudgetMs * 1.08 && Factor > MinFactor)
        {
            Factor = Math.Max(MinFactor, Factor - Step);
            _wait = Cooldown;
        }
        else if (_average < BudgetMs * 0.78 && Factor < 1f)
        {
            // Back up more slowly than down: a frame over budget is felt, one under it is not.
            Factor = Math.Min(1f, Factor + Step);
            _wait = Cooldown * 3;
        }
        return Factor;
    }

    /// <summary>Starts again at full detail (a new scene, a changed quality level or window).</summary>
    public void Reset()
    {
        Factor = 1f;
        _average = -1;
        _wait = 0;
    }
}
