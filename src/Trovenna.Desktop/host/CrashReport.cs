using System.Globalization;
using System.Reflection;
using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Host;

/// <summary>
/// What an unexpected failure leaves behind: a report in the data folder (the time, the game's
/// version, the failure and the last log lines) and a note that the next start reads to tell the
/// player where the report is.
/// </summary>
public static class CrashReport
{
    public const string PendingFileName = "crash-report-pending";
    public const int KeptLines = 200;

    /// <summary>The game's version as the build stamped it.</summary>
    public static string Version =>
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? typeof(CrashReport).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Writes the report; its path, or null when the folder cannot take it.</summary>
    public static string Write(string dataFolder, Exception failure, RecentLogLines recent, DateTime? now = null)
    {
        var at = now ?? DateTime.Now;
        try
        {
            string name = "crash-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(Path.GetFullPath(dataFolder), name);
            var text = new StringBuilder();
            text.Append("Trovenna ").Append(Version).Append(" stopped because of an error\n");
            text.Append("Time: ").Append(at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
            text.Append("System: ").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription)
                .Append(", .NET ").Append(Environment.Version).Append('\n');
            text.Append("\nError:\n").Append(failure).Append('\n');
            text.Append("\nLast log lines:\n");
            foreach (var line in recent?.Lines() ?? Array.Empty<string>()) text.Append(line).Append('\n');
            SafeFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(text.ToString()));
            SafeFiles.WriteAtomically(Path.Combine(dataFolder, PendingFileName), Encoding.UTF8.GetBytes(name));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Trovenna: the crash report could not be written to {dataFolder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The report a crash left for this start to mention (and forgets the note); null when there is none.</summary>
    public static string TakePending(string dataFolder)
    {
        string note = Path.Combine(dataFolder, PendingFileName);
        if (SafeFiles.KindOf(note) != FileKind.Regular) return null;
        try
        {
            string name = Encoding.UTF8.GetString(SafeFiles.ReadAllBytesCapped(note, 256)).Trim();
            File.Delete(note);
            // Only a report of ours in this folder is named to the player.
            if (!name.StartsWith("crash-", StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal) || name != Path.GetFileName(name)) return null;
            string path = Path.Combine(Path.GetFullPath(dataFolder), name);
            if (SafeFiles.KindOf(path) != FileKind.Regular) return null;
            Log.Info($"Crash report: the last run stopped on an error; telling the player about {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Crash report: cannot read {note}: {e.Message}");
            return null;
        }
    }
}

/// <summary>The last lines of the log, kept in memory for a crash report.</summary>
public sealed class RecentLogLines : ILogSink
{
    private readonly string[] _ring;
    private int _next, _count;
    private readonly object _gate = new();

    public RecentLogLines(int capacity = CrashReport.KeptLines) { _ring = new string[Math.Max(1, capacity)]; }

    public void Write(LogLevel level, string message)
    {
        string line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + level.ToString().ToUpperInvariant() + " " + message;
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    public string[] Lines()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            for (int i = 0; i < _count; i++) lines[i] = _ring[(_next - _count + i + _ring.Length) % _ring.Length];
            return lines;
        }
    }
}
