using System.Diagnostics;
using System.Globalization;

namespace Trovenna.Engine.Timing;

/// <summary>One named moment of a <see cref="Timeline"/>: milliseconds from its origin.</summary>
public readonly record struct TimelineMark(string Name, double Milliseconds);

/// <summary>
/// Named moments of a start-up, in milliseconds from an origin (the process start in the window, a
/// hand-driven clock in tests). Workers may mark as well. Once <see cref="Close"/>d it takes no more
/// marks, so code that runs again later (a second scene load) leaves the start-up's figures alone.
/// </summary>
public sealed class Timeline
{
    private readonly Func<double> _elapsedMs;
    private readonly List<TimelineMark> _marks = new();
    private readonly object _gate = new();
    private bool _closed;
    /// <summary>Marks kept at most (one left open by mistake must not grow for ever).</summary>
    public const int MaxMarks = 1024;

    /// <param name="elapsedMs">Milliseconds since the origin, read at each mark.</param>
    public Timeline(Func<double> elapsedMs) { _elapsedMs = elapsedMs ?? throw new ArgumentNullException(nameof(elapsedMs)); }

    /// <summary>A timeline whose origin is now.</summary>
    public static Timeline StartingNow()
    {
        var sw = Stopwatch.StartNew();
        return new Timeline(() => sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// A timeline whose origin is the start of this process (the runtime's own start-up and the loading
    /// of the program count too). Where the start time cannot be read the origin is now.
    /// </summary>
    public static Timeline FromProcessStart()
    {
        double before;
        try { before = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception) { before = 0; }
        var sw = Stopwatch.StartNew();
        return new Timeline(() => before + sw.Elapsed.TotalMilliseconds);
    }

    public bool IsClosed { get { lock (_gate) return _closed; } }

    /// <summary>Milliseconds from the origin now.</summary>
    public double Now => _elapsedMs();

    /// <summary>Records a moment; returns its time (also when closed, when nothing is recorded).</summary>
    public double Mark(string name)
    {
        double t = _elapsedMs();
        if (string.IsNullOrEmpty(name)) return t;
        lock (_gate) if (!_closed && _marks.Count < MaxMarks) _marks.Add(new TimelineMark(name, t));
        return t;
    }

    /// <summary>Takes no more marks from now on.</summary>
    public void Close() { lock (_gate) _closed = true; }

    /// <summary>The marks so far, in the order they were made.</summary>
    public TimelineMark[] Marks { get { lock (_gate) return _marks.ToArray(); } }

    /// <summary>The time of the first mark of that name; NaN when there is none.</summary>
    public double TimeOf(string name)
    {
        lock (_gate)
            foreach (var m in _marks)
                if (m.Name == name) return m.Milliseconds;
        return double.NaN;
    }

    /// <summary>The marks as benchmark figures ("prefix_name: 123 ms", from the origin), in time order.</summary>
    public IEnumerable<string> Report(string prefix = "startup")
    {
        foreach (var m in Sorted())
            yield return string.Create(CultureInfo.InvariantCulture, $"{prefix}_{m.Name}: {m.Milliseconds:0} ms");
    }

    /// <summary>The marks on one line for the log: each with its time and what it took after the one before.</summary>
    public string Summary()
    {
        var sb = new System.Text.StringBuilder();
        double last = 0;
        foreach (var m in Sorted())
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{m.Name} {m.Milliseconds:0} (+{m.Milliseconds - last:0})");
            last = m.Milliseconds;
        }
        return sb.ToString();
    }

    private TimelineMark[] Sorted()
    {
        // OrderBy is stable: marks made in the same millisecond keep their order.
        return Marks.OrderBy(m => m.Milliseconds).ToArray();
    }
}
