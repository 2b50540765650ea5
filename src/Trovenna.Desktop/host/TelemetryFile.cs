using System.Diagnostics;
using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Game.Driving;

namespace Trovenna.Desktop.Host;

/// <summary>
/// <c>--telemetry FILE</c>: the drive's state (<see cref="DriveTelemetry"/>) as one JSON line ten times
/// a second, for play-test scripts that read it and drive the window with keys. The file is emptied when
/// the game starts and again whenever it passes <see cref="MaxBytes"/>; a file that cannot be written
/// turns the telemetry off with a log line, and the game goes on.
/// </summary>
public sealed class TelemetryFile : IDisposable
{
    public const long MaxBytes = 64L << 20;
    public const double IntervalSeconds = 0.1;

    private FileStream _file;
    private readonly string _path;
    private long _last;

    private TelemetryFile(string path, FileStream file) { _path = path; _file = file; }

    /// <summary>Opens (creates or empties) the file; null, with a log line, when it cannot be written.</summary>
    public static TelemetryFile Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            Log.Info($"Telemetry: writing the drive's state to {Path.GetFullPath(path)}");
            return new TelemetryFile(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Telemetry: cannot write {path}: {e.Message}; no telemetry this run");
            return null;
        }
    }

    /// <summary>Writes the state line when a tenth of a second has passed since the last one.</summary>
    public void Frame(GameRuntime runtime)
    {
        if (_file == null) return;
        long now = Stopwatch.GetTimestamp();
        if (_last != 0 && now - _last < IntervalSeconds * Stopwatch.Frequency) return;
        _last = now;
        try
        {
            if (_file.Length > MaxBytes) _file.SetLength(0);
            var bytes = Encoding.UTF8.GetBytes(DriveTelemetry.Line(runtime) + "\n");
            _file.Write(bytes);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Telemetry: writing {_path} failed: {e.Message}; telemetry off");
            Dispose();
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
