using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// What the garbage collector did during a drive: every collection's generation and reason (from the
/// runtime's own events), and the bytes allocated each frame by the frame loop's thread and by all
/// threads. A full (generation 2) collection is printed as it happens, with the frame and how long after
/// the last scene load it came, so its cause can be told apart: a scene change, or garbage of the drive.
/// </summary>
internal sealed class GcWatch : EventListener
{
    private readonly ConcurrentQueue<(int depth, int reason)> _starts = new();
    private readonly List<long> _mainBytes = new(), _allBytes = new();
    private long _lastMain = -1, _lastAll = -1;
    private int _lastLoadFrame = int.MinValue / 2;
    private long _allAtLastFull;
    private readonly int[] _byDepth = new int[3];
    public int FullCollections { get; private set; }
    public int FullNearLoads { get; private set; }
    /// <summary>Frames after a scene load counted as part of it (the loading screen, the old scene's teardown).</summary>
    public int LoadWindowFrames = 240;
    public bool Enabled = true;

    // The runtime's reasons for a collection (its GC event schema).
    private static readonly string[] Reasons =
    {
        "small allocation", "induced", "low memory", "empty", "large allocation", "out of space (small heap)",
        "out of space (large heap)", "induced, not forced", "internal", "induced for low memory", "induced compacting",
        "low memory (host)", "provisional mode", "low memory (host, blocking)",
    };

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Verbose adds the allocation ticks: one sample per ~100 KB allocated, with the type that crossed it.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    private readonly ConcurrentDictionary<string, int> _ticks = new();

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && e.PayloadNames != null)
        {
            if (!Enabled) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            _ticks.AddOrUpdate(type, 1, (_, n) => n + 1);
            return;
        }
        if (e.EventName == null || !e.EventName.StartsWith("GCStart", StringComparison.Ordinal) || e.Payload == null || e.Payload.Count < 3) return;
        _starts.Enqueue((Convert.ToInt32(e.Payload[1]), Convert.ToInt32(e.Payload[2])));
    }

    /// <summary>A scene load began (or finished) at this frame.</summary>
    public void SceneLoad(int frame) => _lastLoadFrame = frame;

    /// <summary>Call once per frame on the frame loop's thread.</summary>
    public void Frame(int frame)
    {
        long main = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(false);
        if (_lastMain >= 0 && Enabled && frame - _lastLoadFrame > LoadWindowFrames)
        {
            _mainBytes.Add(main - _lastMain);
            _allBytes.Add(all - _lastAll);
        }
        _lastMain = main; _lastAll = all;
        while (_starts.TryDequeue(out var s))
        {
            if (!Enabled) continue;
            _byDepth[Math.Clamp(s.depth, 0, 2)]++;
            if (s.depth < 2) continue;
            FullCollections++;
            int since = frame - _lastLoadFrame;
            bool nearLoad = since <= LoadWindowFrames;
            if (nearLoad) FullNearLoads++;
            string reason = s.reason >= 0 && s.reason < Reasons.Length ? Reasons[s.reason] : $"reason {s.reason}";
            Console.Error.WriteLine(FormattableString.Invariant(
                $"gen2: frame {frame}, {reason}, {(since < 100000 ? $"{since} frames after a scene load" : "no scene load yet")}, {(all - _allAtLastFull) / 1048576.0:0} MB allocated since the last one"));
            _allAtLastFull = all;
        }
    }

    public void Report(Action<string, double, string> figure)
    {
        double Median(List<long> v) { if (v.Count == 0) return double.NaN; var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
        double Mean(List<long> v) => v.Count == 0 ? double.NaN : v.Average();
        figure("gc_gen0", _byDepth[0], "");
        figure("gc_gen1", _byDepth[1], "");
        figure("gc_gen2", _byDepth[2], "");
        figure("gc_gen2_near_scene_loads", FullNearLoads, "");
        figure("alloc_main_thread_per_frame_median", Median(_mainBytes), "bytes");
        figure("alloc_main_thread_per_frame_mean", Mean(_mainBytes), "bytes");
        figure("alloc_all_threads_per_frame_median", Median(_allBytes), "bytes");
        figure("alloc_all_threads_per_frame_mean", Mean(_allBytes), "bytes");
        // What the allocation samples fell on (each stands for about 100 KB), most first.
        foreach (var (type, n) in _ticks.OrderByDescending(kv => kv.Value).Take(12).Select(kv => (kv.Key, kv.Value)))
            Console.Error.WriteLine($"allocation samples: {n} x {type}");
    }
}
