namespace Trovenna.Engine.Core;

/// <summary>
/// Work that can be started on a worker before anyone asks for it (a scene's generated content while the
/// window opens). The first <see cref="Take"/> after a <see cref="Start"/> gets that result, waiting for it
/// if need be; every other <see cref="Take"/> makes a fresh one on the spot. Each result is handed out once,
/// so no two users ever share it. The work must give the same result wherever and whenever it runs (pure
/// generation from fixed seeds), so taking a prepared one changes nothing but the time it takes.
/// </summary>
public sealed class PreparedWork<T>
{
    private readonly Func<T> _make;
    private readonly object _gate = new();
    private Task<T> _started;

    public PreparedWork(Func<T> make) { _make = make ?? throw new ArgumentNullException(nameof(make)); }

    /// <summary>Starts the work on a worker, unless a started one is still waiting to be taken.</summary>
    public void Start()
    {
        lock (_gate) _started ??= Task.Run(_make);
    }

    /// <summary>True while a started result waits to be taken.</summary>
    public bool IsStarted { get { lock (_gate) return _started != null; } }

    /// <summary>The started result (waited for), or a fresh one made now. A failure of the started work is
    /// thrown here, as it would have been had the work run here.</summary>
    public T Take()
    {
        Task<T> started;
        lock (_gate) { started = _started; _started = null; }
        return started != null ? started.GetAwaiter().GetResult() : _make();
    }
}
