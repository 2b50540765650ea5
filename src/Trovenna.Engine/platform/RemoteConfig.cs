using System.Globalization;
using System.Text;
using System.Text.Json;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>Values set from afar (ad sequence, banner switch); a missing key reads as the caller's default.</summary>
public interface IRemoteConfig
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue);
    int GetInt(string key, int defaultValue);
    /// <summary>Starts a fetch of the document at <paramref name="url"/> in the background.</summary>
    void Fetch(string url);
    /// <summary>Main thread, once a frame: applies a finished fetch. True when new values came into force.</summary>
    bool Poll();
}

/// <summary>
/// Remote configuration as a small JSON document (one object of string, number and true/false values)
/// fetched over HTTP and kept in <c>remote-config.json</c> of the data folder. At start the cached copy
/// is in force, or nothing (every read gives its default). A fetch that times out, fails, is too large
/// or is not such a document leaves what is in force and writes a log line.
/// </summary>
public sealed class RemoteConfig : IRemoteConfig
{
    public const string CacheFileName = "remote-config.json";
    public const int MaxKeys = 64;
    public const int MaxValueLength = 4096;

    private readonly string _cachePath;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private Task<(Dictionary<string, JsonElement> values, string text)> _fetch;
    private string _fetchUrl;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);
    public long MaxBytes { get; set; } = 64 * 1024;
    /// <summary>The running or last fetch (tests wait on it).</summary>
    public Task FetchTask => _fetch;
    public string LastError { get; private set; }
    public int Count => _values.Count;

    /// <param name="dataFolder">Where the cached copy lives; null keeps nothing on disk.</param>
    public RemoteConfig(string dataFolder)
    {
        _cachePath = dataFolder == null ? null : Path.Combine(dataFolder, CacheFileName);
        LoadCache();
    }

    private void LoadCache()
    {
        if (_cachePath == null) return;
        try
        {
            var info = new FileInfo(_cachePath);
            if (!info.Exists) return;
            if (info.LinkTarget != null || info.Length > MaxBytes)
            {
                Log.Warning($"Remote configuration: the cached copy {_cachePath} is not a plain file of at most {MaxBytes} bytes; ignored");
                return;
            }
            // Read with a hard cap and only as a regular file: a FIFO here would block the start.
            var text = Encoding.UTF8.GetString(SafeFiles.ReadAllBytesCapped(_cachePath, MaxBytes)).TrimStart('\uFEFF');
            var values = ParseDocument(text, out var error);
            if (values == null) { Log.Warning($"Remote configuration: the cached copy is damaged ({error}); the defaults are in force"); return; }
            _values = values;
        }
        catch (Exception e) { Log.Warning($"Remote configuration: cannot read the cached copy: {e.Message}"); }
    }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public string GetString(string key, string defaultValue)
    {
        if (key == null || !_values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => defaultValue,
        };
    }

    public int GetInt(string key, int defaultValue)
    {
        if (key == null || !_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return n;
        if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.ValueKind == JsonValueKind.True ? 1 : 0;
        return defaultValue;
    }

    public void Fetch(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!UrlCheck.IsWebAddress(url)) { Log.Warning($"Remote configuration: \"{url}\" is not an http or https address; not fetched"); return; }
        if (_fetch != null && !_fetch.IsCompleted) return;
        _fetchUrl = url;
        var timeout = Timeout;
        long max = MaxBytes;
        _fetch = Task.Run(() => Download(url, timeout, max));
    }

    private static async Task<(Dictionary<string, JsonElement>, string)> Download(string url, TimeSpan timeout, long max)
    {
        using var http = HttpDownloads.CreateClient(timeout, max);
        using var cts = new CancellationTokenSource(timeout);
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new InvalidDataException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength is long len && len > max)
            throw new InvalidDataException($"the document is {len} bytes, more than the {max} allowed");
        await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max) throw new InvalidDataException($"the document is larger than the {max} bytes allowed");
            buffer.Write(chunk, 0, read);
        }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { throw new InvalidDataException("the document is not UTF-8 text"); }
        var values = ParseDocument(text, out var error) ?? throw new InvalidDataException(error);
        return (values, text);
    }

    public bool Poll()
    {
        if (_fetch == null || !_fetch.IsCompleted) return false;
        var done = _fetch;
        _fetch = null;
        if (!done.IsCompletedSuccessfully)
        {
            var e = done.Exception?.GetBaseException();
            string why = done.IsCanceled || e is TaskCanceledException or OperationCanceledException or TimeoutException ? $"no answer within {Timeout.TotalSeconds:0.#} s"
                : e is HttpRequestException h && h.Message.Contains("buffer", StringComparison.OrdinalIgnoreCase) ? "the document is too large"
                : e?.Message ?? "unknown failure";
            LastError = why;
            Log.Warning($"Remote configuration: fetching {_fetchUrl} failed ({why}); {(_values.Count > 0 ? "the cached values stay" : "the defaults stay")} in force");
            return false;
        }
        var (values, text) = done.Result;
        _values = values;
        LastError = null;
        Log.Info($"Remote configuration: {values.Count} values fetched from {_fetchUrl}");
        WriteCache(text);
        return true;
    }

    private void WriteCache(string text)
    {
        if (_cachePath == null) return;
        try
        {
            SafeFiles.WriteAtomically(_cachePath, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) { Log.Warning($"Remote configuration: cannot keep a copy in {_cachePath}: {e.Message}"); }
    }

    /// <summary>One JSON object of plain values, at most <see cref="MaxKeys"/> keys; null with the reason otherwise.</summary>
    public static Dictionary<string, JsonElement> ParseDocument(string text, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the document is not a JSON object"; return null; }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.Count >= MaxKeys) { error = $"more than {MaxKeys} values"; return null; }
                var v = p.Value;
                if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)) continue;
                if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > MaxValueLength) { error = $"the value of \"{p.Name}\" is too long"; return null; }
                values[p.Name] = v.Clone();
            }
            return values;
        }
        catch (JsonException e) { error = "not JSON: " + e.Message; return null; }
    }

    /// <summary>Sets values directly (tests, the local stand-in).</summary>
    public void Set(string json)
    {
        var v = ParseDocument(json, out var error) ?? throw new ArgumentException(error);
        _values = v;
    }
}
