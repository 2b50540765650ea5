using System.Net.NetworkInformation;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// One transfer started by <see cref="IDownloads"/>. The frame loop polls <see cref="IsDone"/>; the
/// result fields are set once, before <see cref="IsDone"/> turns true.
/// </summary>
public sealed class Download
{
    private volatile bool _done;
    public string Url { get; internal set; }
    public bool IsDone => _done;
    public bool Succeeded { get; private set; }
    /// <summary>The received bytes of an in-memory download (null for one written to a file).</summary>
    public byte[] Bytes { get; private set; }
    /// <summary>Why it failed, as a short text for the log.</summary>
    public string Error { get; private set; }

    internal void Finish(byte[] bytes) { Bytes = bytes; Succeeded = true; _done = true; }
    internal void Fail(string error) { Error = error; Succeeded = false; _done = true; }

    public static Download Failed(string url, string error)
    {
        var d = new Download { Url = url };
        d.Fail(error);
        return d;
    }
}

/// <summary>HTTP downloads of bounded size with time-outs, into memory or atomically into a file.</summary>
public interface IDownloads
{
    /// <summary>Whether the machine has a network to try (a loopback address always counts).</summary>
    bool IsReachable(string url);
    /// <summary>Fetches <paramref name="url"/> into memory; more than <paramref name="maxBytes"/> fails.</summary>
    Download Fetch(string url, long maxBytes, CancellationToken cancel);
    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="path"/>: the bytes go to a temporary file beside
    /// it, <paramref name="check"/> (on the worker; null or an error text) looks at the finished
    /// temporary file, and only then is it renamed over <paramref name="path"/>. A failure leaves the
    /// old file as it was.
    /// </summary>
    Download FetchToFile(string url, string path, long maxBytes, Func<string, string> check, CancellationToken cancel);
}

/// <summary>Downloads over <see cref="HttpClient"/> on worker threads.</summary>
public sealed class HttpDownloads : IDownloads
{
    private readonly HttpClient _http;
    /// <summary>Longest a whole transfer may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>For tests: what <see cref="IsReachable"/> says about addresses that are not loopback (null asks the system).</summary>
    public bool? NetworkUp { get; set; }

    /// <summary>Most redirects any request of the game follows.</summary>
    public const int MaxRedirects = 5;

    public HttpDownloads()
    {
        _http = CreateClient(System.Threading.Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// The client every request of the game goes through, so each one has the same limits: at most
    /// <see cref="MaxRedirects"/> redirects, a connect time-out, the game's own user agent.
    /// </summary>
    public static HttpClient CreateClient(TimeSpan timeout, long maxBufferBytes = 0)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            ConnectTimeout = TimeSpan.FromSeconds(8),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var http = new HttpClient(handler) { Timeout = timeout };
        if (maxBufferBytes > 0) http.MaxResponseContentBufferSize = maxBufferBytes;
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Trovenna/1.0");
        return http;
    }

    public bool IsReachable(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsLoopback) return true;
        if (NetworkUp is bool up) return up;
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch { return true; }
    }

    public Download Fetch(string url, long maxBytes, CancellationToken cancel) => Start(url, maxBytes, null, null, cancel);

    public Download FetchToFile(string url, string path, long maxBytes, Func<string, string> check, CancellationToken cancel) =>
        Start(url, maxBytes, path ?? throw new ArgumentNullException(nameof(path)), check, cancel);

    private Download Start(string url, long maxBytes, string path, Func<string, string> check, CancellationToken cancel)
    {
        if (!UrlCheck.IsWebAddress(url)) return Download.Failed(url, "not an http or https address");
        var d = new Download { Url = url };
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            string temp = null;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                cts.CancelAfter(timeout);
                using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new InvalidDataException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is long len && len > maxBytes)
                    throw new InvalidDataException($"{len} bytes, more than the {maxBytes} allowed");
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                // A fresh temporary file of our own, never one reached through a planted link.
                Stream sink = path == null ? new MemoryStream() : SafeFiles.CreateTemp(path, out temp, 64 * 1024);
                await using (sink)
                {
                    var chunk = new byte[64 * 1024];
                    long total = 0;
                    int read;
                    while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                    {
                        total += read;
                        if (total > maxBytes) throw new InvalidDataException($"more than the {maxBytes} bytes allowed");
                        await sink.WriteAsync(chunk.AsMemory(0, read), cts.Token).ConfigureAwait(false);
                    }
                    if (sink is FileStream fs) fs.Flush(true);
                    if (temp == null) { d.Finish(((MemoryStream)sink).ToArray()); return; }
                }
                string bad = check?.Invoke(temp);
                if (bad != null) throw new InvalidDataException(bad);
                SafeFiles.CommitTemp(temp, path);
                temp = null;
                d.Finish(null);
            }
            catch (OperationCanceledException)
            {
                d.Fail(cancel.IsCancellationRequested ? "cancelled" : $"no answer within {timeout.TotalSeconds:0.#} s");
            }
            catch (Exception e)
            {
                d.Fail(e is HttpRequestException h ? h.Message : e.Message);
            }
            finally
            {
                SafeFiles.DiscardTemp(temp);
            }
        });
        return d;
    }
}
