using Trovenna.Desktop.Host;

/// <summary>
/// The empty-frame floor of a drive benchmark, measured in the same run: after the drive, frames that only
/// clear the window and present it. The drive's frame p95 over the floor's says how much the picture costs
/// above what the window itself takes.
/// </summary>
internal sealed class FloorPass
{
    public const int Frames = 120;
    // The first empty frames still carry the drive's last one (its hand-over and the benchmark's own work).
    private const int Settle = 3;
    private int _from = -1, _frames;

    public bool Running => _from >= 0;

    /// <summary>Frames to add to a run's frame cap for the floor.</summary>
    public static int ExtraFrames => Frames + Settle + 10;

    /// <summary>Switches the host to empty frames (after a frame of the drive).</summary>
    public void Start(GameHost host)
    {
        _from = host.Stats.Count;
        host.EmptyFrames = true;
    }

    /// <summary>Counts an empty frame; asks the host to quit once the floor is measured.</summary>
    public void Frame(GameHost host)
    {
        if (++_frames >= Frames + Settle) host.RequestQuit();
    }

    /// <summary>Frame times of the run before the floor began (the drive), from <paramref name="skip"/> on.</summary>
    public float[] DriveFrames(GameHost host, int skip = 0)
    {
        var all = host.Stats.Milliseconds;
        int end = Running ? Math.Min(_from, all.Length) : all.Length;
        skip = Math.Clamp(skip, 0, end);
        var ms = all[skip..end].ToArray();
        Array.Sort(ms);
        return ms;
    }

    /// <summary>Prints <c>floor_p95</c> and <c>floor_ratio</c> (the drive's p95 over the floor's).</summary>
    public void Report(GameHost host, float[] driveSorted, Action<string, double, string> figure)
    {
        var all = host.Stats.Milliseconds;
        int from = Math.Min(all.Length, Math.Max(0, _from) + Settle);
        var floor = Running ? all[from..].ToArray() : Array.Empty<float>();
        Array.Sort(floor);
        double p95 = ViewCounters.Percentile(floor, 0.95);
        figure("floor_frames", floor.Length, "");
        figure("floor_median", ViewCounters.Percentile(floor, 0.5), "ms");
        figure("floor_p95", p95, "ms");
        figure("floor_ratio", ViewCounters.Percentile(driveSorted, 0.95) / p95, "x");
    }

    /// <summary>TROVENNA_BENCH_SIZE=WxH: the window size of a drive benchmark, as --width/--height (none: the default window).</summary>
    public static void AddWindowSize(List<string> args)
    {
        var v = Environment.GetEnvironmentVariable("TROVENNA_BENCH_SIZE");
        if (string.IsNullOrWhiteSpace(v)) return;
        var parts = v.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
        {
            args.AddRange(new[] { "--width", w.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", h.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            return;
        }
        Console.Error.WriteLine($"TROVENNA_BENCH_SIZE should be WIDTHxHEIGHT (e.g. 1920x1080), not '{v}': the default window is used");
    }
}
