using System.Globalization;
using System.Text;
using System.Text.Json;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>The engine's analytics service: named custom events without parameters.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string name);
}

/// <summary>Standard app event kinds of the analytics/login SDK.</summary>
public static class AppEventKind
{
    public const string ContentView = "content_view";
    public const string LevelAchieved = "level_achieved";
    public const string Purchase = "purchase";
    /// <summary>Standard parameter keys.</summary>
    public const string Description = "description";
    public const string Level = "level";
}

/// <summary>The analytics/login SDK: initialised once with two callbacks, then app events with a value and parameters.</summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>The signed-in player's access token, or null.</summary>
    string AccessToken { get; }
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void LogAppEvent(string kind, float? valueToSum, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>One recorded analytics event (a line of the local event log).</summary>
public sealed record AnalyticsRecord(DateTime Time, string Sink, string Name, float? Value, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// The local event log: one JSON object per line in <c>analytics/events.jsonl</c> of the data folder.
/// When the file passes <see cref="MaxBytes"/> it becomes <c>events.1.jsonl</c> (replacing the older one)
/// and a new file starts, so the log never holds more than about twice the limit. Without a folder the
/// log keeps its lines in memory. Nothing is sent anywhere.
/// </summary>
public sealed class EventLog
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    private readonly List<string> _memory = new();
    private readonly Func<DateTime> _now;
    private bool _warned;

    public string Folder { get; }
    public long MaxBytes { get; set; } = 256 * 1024;
    public string FilePath => Folder == null ? null : Path.Combine(Folder, FileName);
    public string OldFilePath => Folder == null ? null : Path.Combine(Folder, OldFileName);

    /// <param name="dataFolder">The game's data folder, or null to keep the log in memory.</param>
    public EventLog(string dataFolder, Func<DateTime> now = null)
    {
        Folder = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
        _now = now ?? (() => DateTime.Now);
    }

    public void Append(string sink, string name, float? value = null, IReadOnlyDictionary<string, string> parameters = null)
    {
        string line = Format(new AnalyticsRecord(_now(), sink, name ?? "", value, parameters));
        if (Folder == null) { _memory.Add(line); TrimMemory(); return; }
        try
        {
            Directory.CreateDirectory(Folder);
            var path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length + 1 > MaxBytes)
                File.Move(path, OldFilePath, overwrite: true);
            using var f = SafeFiles.OpenForAppend(path, FileShare.Read);
            f.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e)
        {
            if (!_warned) Log.Warning($"Analytics: cannot write the event log in {Folder}: {e.Message}");
            _warned = true;
        }
    }

    private void TrimMemory()
    {
        long total = 0;
        foreach (var l in _memory) total += l.Length + 1;
        while (total > MaxBytes && _memory.Count > 0) { total -= _memory[0].Length + 1; _memory.RemoveAt(0); }
    }

    /// <summary>The newest <paramref name="count"/> events, newest first. Damaged lines are skipped.</summary>
    public List<AnalyticsRecord> ReadLast(int count)
    {
        var result = new List<AnalyticsRecord>();
        IEnumerable<string> lines = Folder == null ? _memory : ReadLines(OldFilePath).Concat(ReadLines(FilePath));
        var all = lines.ToList();
        for (int i = all.Count - 1; i >= 0 && result.Count < count; i--)
        {
            var r = Parse(all[i]);
            if (r != null) result.Add(r);
        }
        return result;
    }

    private IEnumerable<string> ReadLines(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Only a regular file of a sane size is read (a link or a huge file is not ours to read).
            if (!info.Exists || info.LinkTarget != null || info.Length > 4 * Math.Max(MaxBytes, 1024)) return Array.Empty<string>();
            return File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: cannot read the event log {path}: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>Deletes the local log (both files). True when nothing is left.</summary>
    public bool Delete()
    {
        _memory.Clear();
        if (Folder == null) return true;
        bool ok = true;
        foreach (var p in new[] { FilePath, OldFilePath })
        {
            try { if (File.Exists(p)) File.Delete(p); }
            catch (Exception e) { ok = false; Log.Warning($"Analytics: cannot delete {p}: {e.Message}"); }
        }
        Log.Info(ok ? "Analytics: the local event log was deleted" : "Analytics: the local event log could not be deleted completely");
        return ok;
    }

    internal static string Format(AnalyticsRecord r)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", r.Time.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteString("sink", r.Sink);
            w.WriteString("event", r.Name);
            if (r.Value.HasValue && float.IsFinite(r.Value.Value)) w.WriteNumber("value", r.Value.Value);
            if (r.Parameters != null && r.Parameters.Count > 0)
            {
                w.WriteStartObject("parameters");
                foreach (var kv in r.Parameters) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    internal static AnalyticsRecord Parse(string line)
    {
        if (string.IsNullOrWhiteSpace(line) || line.Length > 16 * 1024) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            DateTime.TryParseExact(Str(o, "time"), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t);
            float? value = o.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
            Dictionary<string, string> ps = null;
            if (o.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                ps = new Dictionary<string, string>();
                foreach (var kv in p.EnumerateObject()) if (kv.Value.ValueKind == JsonValueKind.String) ps[kv.Name] = kv.Value.GetString();
            }
            return new AnalyticsRecord(t, Str(o, "sink") ?? "", Str(o, "event") ?? "", value, ps);
        }
        catch (JsonException) { return null; }
    }

    private static string Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
}

/// <summary>The analytics service of this machine: custom events go into the local event log.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string SinkName = "analytics";
    private readonly EventLog _log;
    public LocalAnalyticsService(EventLog log) { _log = log; }
    public void CustomEvent(string name) => _log.Append(SinkName, name);
}

/// <summary>
/// A local stand-in for the analytics/login SDK: initialisation succeeds at once (no login, no token),
/// app events go into the local event log beside the custom events.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string SinkName = "sdk";
    private readonly EventLog _log;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public string AccessToken => null;
    public int InitCount { get; private set; }
    public LocalAnalyticsSdk(EventLog log) { _log = log; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        InitCount++;
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void LogAppEvent(string kind, float? valueToSum, IReadOnlyDictionary<string, string> parameters)
    {
        if (!IsInitialized) { Log.Warning($"Analytics SDK: event {kind} before initialisation; dropped"); return; }
        _log.Append(SinkName, kind, valueToSum, parameters);
    }
}

/// <summary>The analytics side of a platform: both sinks and the log they write to.</summary>
public sealed class AnalyticsServices
{
    public EventLog EventLog { get; }
    public IAnalyticsService Service { get; }
    public IAnalyticsSdk Sdk { get; }

    public AnalyticsServices(EventLog log, IAnalyticsService service = null, IAnalyticsSdk sdk = null)
    {
        EventLog = log ?? new EventLog(null);
        Service = service ?? new LocalAnalyticsService(EventLog);
        Sdk = sdk ?? new LocalAnalyticsSdk(EventLog);
    }

    /// <summary>Both local sinks writing into the data folder (or memory when it is null).</summary>
    public static AnalyticsServices Local(string dataFolder) => new(new EventLog(dataFolder));
}
