/*
 * Tests remote configuration, the event log and the local ad networks without any outside service.
 * The configuration tests set a handler on a loopback HTTP server, start a fetch, wait for its
 * task and then poll for the outcome; their cache lives in a temporary folder. The event log tests
 * write through the analytics services and read the events back. The ad tests move a hand-set
 * clock and look at the state that follows from it.
 */
using System.Net;
using System.Text;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

/// <summary>A small HTTP server on the loopback address that answers each request with a scripted handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _loop;
    public string Url { get; }
    /// <summary>
    /// Looked up anew for each request, so a test can swap it between two fetches. It must be set
    /// before the first request: a null handler throws inside the request task and the response is
    /// aborted.
    /// </summary>
    public Func<HttpListenerContext, Task> Handler;

    public LoopbackServer()
    {
        // Attempts 0 to 19 swallow a failed start and pick another port; on attempt 20 the filter
        // no longer matches and the exception leaves the constructor, so there are at most 21
        // tries.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            Url = $"http://127.0.0.1:{port}/";
            // a listener whose start failed (the port was taken) is closed for good: each try takes a new one
            var listener = new HttpListener();
            listener.Prefixes.Add(Url);
            try { listener.Start(); _listener = listener; break; }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
        // Started only once _listener is set, since the loop reads it. Each request gets a task of
        // its own, so a slow handler does not hold up the next request.
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener in Dispose makes the pending wait throw, and that is how
                // the loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
                _ = Task.Run(async () =>
                {
                    // A handler may fail halfway, for instance when the client gives up on a slow
                    // or oversized answer. The response is then aborted, and since that can throw
                    // too, it has its own catch.
                    try { await Handler(ctx); ctx.Response.Close(); }
                    catch { try { ctx.Response.Abort(); } catch { } }
                });
            }
        });
    }

    public static Func<HttpListenerContext, Task> Text(string body, int status = 200) => async ctx =>
    {
        // The status has to be set before the body is written, because the headers go out with the
        // first bytes.
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
    };

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so no cache file or handler
/// carries over from one to another.
/// </summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LoopbackServer _server = new();
    public void Dispose() { _server.Dispose(); _dir.Dispose(); }

    private const string Good = "{\"AdsSequence\": \"3,3,3,3\", \"AdsAmount\": 1, \"Nested\": {\"x\": 1}}";

    /// <summary>
    /// Runs one whole fetch: starts it, waits up to 20 s for its task, then returns Poll's answer,
    /// which is true when a new document came into force and false when the answer was rejected.
    /// The wait exceeds the 10 s timeout used below, so a timed-out request still ends within it.
    /// </summary>
    private bool Fetch(RemoteConfig config)
    {
        config.Fetch(_server.Url + "config.json");
        Assert.True(SpinWait.SpinUntil(() => config.FetchTask.IsCompleted, 20000), "the fetch ends");
        return config.Poll();
    }

    [Fact]
    public void A_good_document_comes_into_force_and_is_kept_for_the_next_start()
    {
        _server.Handler = LoopbackServer.Text(Good);
        var config = new RemoteConfig(_dir.Path);
        Assert.Equal("default", config.GetString("AdsSequence", "default"));
        Assert.True(Fetch(config));
        Assert.Equal("3,3,3,3", config.GetString("AdsSequence", "default"));
        Assert.Equal(1, config.GetInt("AdsAmount", 0));
        Assert.False(config.HasKey("Nested"));
        // This second instance never fetches, so its value can only come from the cache file in
        // the shared folder.
        var next = new RemoteConfig(_dir.Path);
        Assert.Equal("3,3,3,3", next.GetString("AdsSequence", "default"));
        Assert.False(File.Exists(_dir.File(RemoteConfig.CacheFileName + ".tmp")));
    }

    /// <summary>
    /// Each row pairs the kind of answer, which picks the handler, with a fragment that LastError
    /// must contain. Rewording those messages in the engine breaks these rows.
    /// </summary>
    public static IEnumerable<object[]> BadAnswers() => new[]
    {
        new object[] { "404", "the server answered 404" },
        new object[] { "garbage", "not JSON" },
        new object[] { "array", "not a JSON object" },
        new object[] { "huge", "larger than" },
        new object[] { "huge-declared", "more than the" },
        new object[] { "slow", "no answer within" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_leaves_the_cached_values_in_force(string kind, string reason)
    {
        _server.Handler = LoopbackServer.Text(Good);
        var config = new RemoteConfig(_dir.Path) { Timeout = TimeSpan.FromSeconds(10) };
        Assert.True(Fetch(config));
        // Shortened only after the good fetch, which keeps its full 10 s. Half a second is well
        // under the 3 s the slow handler waits.
        if (kind == "slow") config.Timeout = TimeSpan.FromSeconds(0.5);
        _server.Handler = kind switch
        {
            "404" => LoopbackServer.Text("missing", 404),
            "garbage" => LoopbackServer.Text("\u0001<html>not a config"),
            "array" => LoopbackServer.Text("[1,2,3]"),
            "huge" => async ctx =>
            {
                // A chunked response carries no Content-Length, so the client can find out the
                // size only while reading.
                ctx.Response.SendChunked = true;
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                for (int i = 0; i < 160; i++) await ctx.Response.OutputStream.WriteAsync(chunk); // 10 MB
            },
            "huge-declared" => async ctx =>
            {
                // Matches the 160 chunks of 65,536 bytes exactly. Here the size is known from the
                // header, before any of the body is read, and the expected message differs from
                // the chunked case.
                ctx.Response.ContentLength64 = 10 * 1024 * 1024;
                var chunk = new byte[64 * 1024];
                for (int i = 0; i < 160; i++) await ctx.Response.OutputStream.WriteAsync(chunk);
            },
            _ => async ctx => { await Task.Delay(3000); await LoopbackServer.Text("{\"AdsAmount\": 5}")(ctx); },
        };
        Assert.False(Fetch(config));
        Assert.Contains(reason, config.LastError);
        // The slow answer carries 5, so reading 1 shows the first document still holds. The next
        // line asks a new instance, which shows that the cache file was not overwritten either.
        Assert.Equal(1, config.GetInt("AdsAmount", 0));
        Assert.Equal(1, new RemoteConfig(_dir.Path).GetInt("AdsAmount", 0));
    }

    [Fact]
    public void Without_a_cache_a_failed_fetch_leaves_the_defaults_and_odd_addresses_are_not_fetched()
    {
        _server.Handler = LoopbackServer.Text("nope", 500);
        var config = new RemoteConfig(_dir.Path);
        Assert.False(Fetch(config));
        Assert.Equal(0, config.Count);
        config.Fetch("file:///etc/passwd");
        config.Fetch("");
        // A fetch has already run on this object, so null means both that its finished task was
        // let go and that neither address started a new one.
        Assert.Null(config.FetchTask);
        // An unreadable cache counts as no cache: the constructor does not throw and the caller's
        // default of 7 comes back.
        File.WriteAllText(_dir.File(RemoteConfig.CacheFileName), "{broken");
        Assert.Equal(7, new RemoteConfig(_dir.Path).GetInt("AdsAmount", 7));
    }
}

public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Events_are_json_lines_rotated_at_the_size_limit_and_read_newest_first()
    {
        // The clock stands still, so newest-first order cannot come from the timestamps. The limit
        // of 600 bytes is small enough for the 40 events below to force a rotation.
        var log = new EventLog(_dir.Path, () => new DateTime(2026, 5, 1, 10, 0, 0)) { MaxBytes = 600 };
        var services = new AnalyticsServices(log);
        services.Sdk.Init(null, null);
        for (int i = 0; i < 20; i++)
        {
            services.Service.CustomEvent("Event" + i);
            // The quote and the line break must be escaped when written, or one event would spread
            // over two lines and break the format of one JSON object per line.
            services.Sdk.LogAppEvent(AppEventKind.ContentView, i, new Dictionary<string, string> { ["description"] = "quote \" and \n line" });
        }
        Assert.True(new FileInfo(log.FilePath).Length <= 600);
        Assert.True(File.Exists(log.OldFilePath));
        // Each round logs the custom event first and the content view second. Read backwards, that
        // gives the view with value 19, then Event19, then the view of round 18.
        var last = log.ReadLast(3);
        Assert.Equal(new[] { "content_view", "Event19", "content_view" }, last.Select(e => e.Name));
        Assert.Equal(19f, last[0].Value);
        Assert.Equal("quote \" and \n line", last[0].Parameters["description"]);
        // The bad line is now the newest, yet ReadLast(1) passes over it and still returns a full
        // event.
        File.AppendAllText(log.FilePath, "not json\n");
        Assert.Equal("content_view", log.ReadLast(1)[0].Name);
        Assert.True(log.Delete());
        Assert.Empty(log.ReadLast(5));
        Assert.False(Directory.EnumerateFiles(log.Folder).Any());
    }

    [Fact]
    public void The_sdk_stand_in_drops_events_before_its_initialisation()
    {
        var services = AnalyticsServices.Local(null);
        // Carries the value 1 so that it can be told from the later 2; had it been kept,
        // Assert.Single would fail.
        services.Sdk.LogAppEvent(AppEventKind.Purchase, 1, null);
        int calls = 0;
        services.Sdk.Init(() => calls++, _ => { });
        services.Sdk.LogAppEvent(AppEventKind.Purchase, 2, null);
        Assert.Equal(1, calls);
        Assert.Equal(2f, Assert.Single(services.EventLog.ReadLast(10)).Value);
    }
}

public sealed class LocalAdNetworkTests
{
    /// <summary>
    /// The networks read this field through the lambda below, so assigning it moves their time at
    /// once, in seconds. Slots need no update call to notice; native ad requests are answered from
    /// Update.
    /// </summary>
    private double _now;
    private LocalAdNetworks Networks() => new(() => _now);

    [Fact]
    public void Readiness_failures_and_rewards_follow_the_clock()
    {
        var ads = Networks();
        var slot = ads.Video.Rewarded;
        int rewards = 0;
        ads.Video.RewardEarned += () => rewards++;
        Assert.False(ads.Video.Show("rewardedVideo"));             // nothing loaded: a load starts
        Assert.Equal(LocalAdSlot.State.Loading, slot.Current);
        // A load takes 1.5 s: at 1.4 the slot is still loading, at 1.5 it is ready.
        _now = 1.4; Assert.False(slot.IsReady);
        _now = 1.5; Assert.True(ads.Video.IsReady("rewardedVideo"));
        Assert.True(ads.Video.Show("rewardedVideo"));
        Assert.Same(slot, ads.Showing);
        Assert.False(ads.Display.ShowInterstitial());               // one ad at a time
        _now += 4.9; Assert.False(slot.Close());                   // too early to skip
        _now += 0.2; Assert.True(slot.Close());                    // skipped: no reward
        Assert.Equal(0, rewards);
        // Closing has already started the next load, so the slot is ready again 1.5 s later
        // without being asked.
        _now += 1.5;
        Assert.True(slot.Show());
        // Set while the ad is on screen, so it strikes the load that the coming Close starts.
        // Fifteen seconds of showing are enough for the reward.
        slot.FailNextLoads = 1;
        _now += 15; Assert.True(slot.Close());
        Assert.Equal(1, rewards);

        _now += 1.5;                                                // the reload after the close fails…
        Assert.Equal(LocalAdSlot.State.Failed, slot.Current);
        Assert.False(slot.Show());                                  // …and asking again loads anew
        _now += 1.5;
        Assert.True(slot.IsReady);
        Assert.False(ads.Video.Show("nonsense"));
    }

    [Fact]
    public void Banners_and_native_ads()
    {
        var ads = Networks();
        ads.Display.ShowBanner(BannerPosition.TopRight);
        Assert.True(ads.BannerVisible);
        Assert.Equal(BannerPosition.TopRight, ads.BannerPosition);
        ads.Third.HideBanner();                                     // not its banner
        Assert.True(ads.BannerVisible);
        // The networks share one banner, and showing it takes it over: the position changes, and
        // Third, whose HideBanner had no effect before, can now remove it.
        ads.Third.ShowBanner(IThirdAdNetwork.CentreHorizontally, IThirdAdNetwork.Bottom);
        Assert.Equal(BannerPosition.Bottom, ads.BannerPosition);
        ads.Third.DestroyBanner();
        Assert.False(ads.BannerVisible);

        NativeAd got = null; string error = null;
        ads.Display.LoadNativeAd("unit", a => got = a, e => error = e);
        ads.Update();
        // Checks both callbacks at once: the expression is null only if neither has run.
        Assert.Null(got ?? (object)error);                          // not before its load time
        _now = 1; ads.Update();
        Assert.Equal("no native ad to show", error);
        ads.NativeCreative = () => new NativeAd { Headline = "Hi" };
        ads.Display.LoadNativeAd("unit", a => got = a, e => error = e);
        _now = 2; ads.Update();
        Assert.Equal("Hi", got.Headline);
    }

    [Fact]
    public void Without_an_ad_platform_nothing_is_ever_ready()
    {
        var none = AdServices.None();
        Assert.False(none.IsAdPlatform);
        // The chain stops at the first true, so it reaches all four networks only because each one
        // returns false.
        Assert.False(none.Display.ShowRewarded() || none.Video.Show("video") || none.Third.ShowInterstitial() || none.Mediation.ShowRewarded());
        string error = null;
        none.Display.LoadNativeAd("x", _ => { }, e => error = e);
        Assert.NotNull(error);
    }
}
