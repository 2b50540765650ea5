using System.Globalization;

namespace Trovenna.Desktop;

/// <summary>Frame times of a run, for benchmarks and --stats. Recording allocates nothing once warmed up.</summary>
public sealed class FrameStats
{
    private float[] _ms;
    public int Count { get; private set; }
    /// <summary>Seconds from process start to the end of the first frame.</summary>
    public double StartupSeconds { get; set; } = double.NaN;

    public FrameStats(int capacity = 4096) { _ms = new float[Math.Max(16, capacity)]; }

    public void Add(double ms)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = (float)ms;
    }

    public void Clear() => Count = 0;

    public ReadOnlySpan<float> Milliseconds => _ms.AsSpan(0, Count);

    /// <summary>Frame time at a percentile (0..100), nearest-rank; NaN without frames.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    public double Mean
    {
        get
        {
            if (Count == 0) return double.NaN;
            double s = 0;
            foreach (var v in Milliseconds) s += v;
            return s / Count;
        }
    }

    /// <summary>Figures in the benchmark format, one "figure: value unit" per line.</summary>
    public IEnumerable<string> Report(string prefix = "frame")
    {
        var ci = CultureInfo.InvariantCulture;
        yield return $"{prefix}_count: {Count} frames";
        yield return string.Format(ci, "{0}_mean: {1:0.00} ms", prefix, Mean);
        yield return string.Format(ci, "{0}_median: {1:0.00} ms", prefix, Percentile(50));
        yield return string.Format(ci, "{0}_p95: {1:0.00} ms", prefix, Percentile(95));
        yield return string.Format(ci, "{0}_max: {1:0.00} ms", prefix, Percentile(100));
        if (!double.IsNaN(StartupSeconds)) yield return string.Format(ci, "startup_first_frame: {0:0.000} s", StartupSeconds);
    }
}
