using Trovenna.Desktop.Render;

/// <summary>
/// What the main 3D view drew per frame over a measured stretch (draw calls, vertices, instances) and
/// the CPU time of the main thread and of the whole process per frame; the drive benchmarks share it.
/// </summary>
internal sealed class ViewCounters
{
    private long _calls0, _verts0, _inst0, _views0, _calls, _verts, _inst, _views;
    private double _cpuMain0, _cpuAll0, _cpuMain, _cpuAll;
    private int _frames;
    public bool Started { get; private set; }

    /// <summary>Starts the stretch (call on the main thread, after a frame).</summary>
    public void Start(Renderer3D r)
    {
        Started = true;
        _cpuMain0 = CpuTime.ThreadMs(); _cpuAll0 = CpuTime.ProcessMs();
        _calls0 = r.TotalDrawCalls; _verts0 = r.TotalVertices; _inst0 = r.TotalInstancesDrawn; _views0 = r.TotalMainViews;
    }

    /// <summary>Counts one more frame of the stretch (on the main thread, after the frame).</summary>
    public void Frame(Renderer3D r)
    {
        if (!Started) return;
        _frames++;
        _cpuMain = CpuTime.ThreadMs() - _cpuMain0; _cpuAll = CpuTime.ProcessMs() - _cpuAll0;
        _calls = r.TotalDrawCalls - _calls0; _verts = r.TotalVertices - _verts0; _inst = r.TotalInstancesDrawn - _inst0; _views = r.TotalMainViews - _views0;
    }

    public void Report(Action<string, double, string> figure)
    {
        double perView(long v) => _views == 0 ? double.NaN : v / (double)_views;
        figure("draw_calls_per_frame", perView(_calls), "");
        figure("vertices_per_frame", perView(_verts), "");
        figure("instances_per_frame", perView(_inst), "");
        // CPU time per frame: steady under a loaded machine, unlike the wall-clock figures.
        figure("cpu_main_thread_per_frame", _frames == 0 ? double.NaN : _cpuMain / _frames, "ms");
        figure("cpu_process_per_frame", _frames == 0 ? double.NaN : _cpuAll / _frames, "ms");
        figure("load_average", CityBench.LoadAverage(), "");
    }

    /// <summary>The run's set-up (cores, quality, view share) and its frame times (<paramref name="sorted"/>, ascending).</summary>
    public static void ReportFrames(Trovenna.Desktop.Host.GameHost host, float[] sorted, Action<string, double, string> figure)
    {
        figure("cores", Environment.ProcessorCount, "");
        figure("window_width", host.WindowWidth, "px");
        figure("window_height", host.WindowHeight, "px");
        figure("quality", host.QualityLevel, "");
        figure("view_factor_mean", host.ViewFactorMean, "");
        figure("frames_measured", sorted.Length, "");
        figure("frame_median", Percentile(sorted, 0.5), "ms");
        figure("frame_p95", Percentile(sorted, 0.95), "ms");
        figure("frame_p99", Percentile(sorted, 0.99), "ms");
        figure("frame_max", sorted.Length > 0 ? sorted[^1] : double.NaN, "ms");
    }

    /// <summary>The value below which a share <paramref name="p"/> of the sorted values lie.</summary>
    public static double Percentile(float[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
