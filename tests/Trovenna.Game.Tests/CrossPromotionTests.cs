/*
 * Runs the picture and video promotion panels against a small HTTP server on the local machine,
 * with the game's data folder inside a temporary directory. A test puts a descriptor and its media
 * on the server, starts a game run and pumps frames until a log line, a file or the state of a
 * panel shows the outcome. The data folder is kept between starts within one test, so a later
 * start finds the earlier cache. The static update flags have to be cleared before a start that
 * should count as a new launch. Requests are answered on worker threads while the test thread
 * changes what is served.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Media;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.Scenes;
using Trovenna.Game.Services;

namespace Trovenna.Game.Tests;

/// <summary>Serves descriptors, pictures and videos on 127.0.0.1 by path; a path can be made to fail.</summary>
internal sealed class PromoServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Bodies by path without the leading slash. Replacing an entry publishes a new version, and
    /// removing one makes that single download fail.
    /// </summary>
    public readonly ConcurrentDictionary<string, byte[]> Files = new();
    /// <summary>
    /// Counted before the answer is chosen, so a request that ends in 404 or 503 is a hit too.
    /// Tests set the entries to 0 between starts to see what one start fetches.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Hits = new();
    /// <summary>
    /// Volatile because the test thread switches it while request tasks read it.
    /// </summary>
    public volatile bool Down;
    public string Url { get; }

    public PromoServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            Url = $"http://127.0.0.1:{Random.Shared.Next(20000, 60000)}/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Url);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        // The accept loop hands each request to a task of its own, so a large body does not hold
        // up the next request. Closing the listener makes the pending GetContextAsync throw, and
        // that ends the loop.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch { return; }
                _ = Task.Run(async () =>
                {
                    // A client that drops the connection makes the write throw; aborting the
                    // response keeps that failure within this one request.
                    try
                    {
                        string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                        // Down wins over the file table: 503 for known and unknown paths alike
                        // while it is set, otherwise 404 for a path that is not in the table.
                        if (Down || !Files.TryGetValue(path, out var body)) { ctx.Response.StatusCode = Down ? 503 : 404; ctx.Response.Close(); return; }
                        ctx.Response.ContentLength64 = body.Length;
                        await ctx.Response.OutputStream.WriteAsync(body);
                        ctx.Response.Close();
                    }
                    catch { try { ctx.Response.Abort(); } catch { } }
                });
            }
        });
    }

    public void Text(string path, string text) => Files[path] = Encoding.UTF8.GetBytes(text);
    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;
    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the log sinks and the update flags are static and shared by the whole process.
/// </summary>
[Collection("GameState")]
public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// Parent of the data folder, so that a test can see whether anything was written beside that
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("trovenna-promo-").FullName;
    private readonly string _data;
    private readonly PromoServer _server = new();
    private readonly MemoryLogSink _log = new();
    private readonly RecordingUrlOpener _opener = new();
    /// <summary>
    /// Five seconds per download ends a hanging one before the ten seconds that Until allows by
    /// default.
    /// </summary>
    private readonly HttpDownloads _downloads = new() { Timeout = TimeSpan.FromSeconds(5) };
    private GameRun _run;

    public CrossPromotionTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        // A file just outside the data folder. The hostile descriptors aim at it with relative
        // paths, and its content is read back afterwards.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "keep");
        Log.AddSink(_log);
        NewProgramRun();
    }

    /// <summary>
    /// xUnit creates an instance for each test case, so server, folder and sink last for one case.
    /// The sink has to be removed because the log is static and would otherwise go on feeding it
    /// during later tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>
    /// Both flags outlive a game run and even a test. Clearing them makes the next start behave as
    /// a fresh launch that looks for updates, while the files in the data folder stay.
    /// </summary>
    private static void NewProgramRun()
    {
        SelfCrossPromotionHandler._updatesChecked = false;
        VideoCrossPromotionHandler._updatesChecked = false;
    }

    /// <summary>
    /// Its width of 16 is what a test compares to tell that the downloaded picture is on show.
    /// </summary>
    private static readonly Picture Red = Solid(Rgba.Hex("#E63946"), 16, 12);
    private static Picture Solid(Rgba c, int w, int h) { var p = new Picture(w, h); new PixelPainter(p).Clear(c); return p; }
    private static byte[] Png(Picture p) => PngWriter.Encode(p);

    /// <summary>
    /// Builds a run on the shared data folder, server and URL opener, and fills the store before
    /// the scene starts so that the panels find their addresses there. A null image name, or a null
    /// or empty video name, leaves that panel's address empty; other names are appended to the
    /// server's base address. Calling it again replaces _run, which is how a test plays a second
    /// launch on the same cache.
    /// </summary>
    private GameRun Start(string imageDescriptor = "img.json", string videoDescriptor = "", IVideoDecoder video = null)
    {
        _run = new GameRun(platform: p =>
        {
            p.DataFolder = _data;
            p.Downloads = _downloads;
            p.UrlOpener = _opener;
            if (video != null) p.Video = video;
        });
        NewProgramRun(); // the fixture's own first start was not this program run
        _run.Store.SetInt("CompanyCreated", 1);
        _run.Store.SetString("AdsDebug", "1");
        _run.Store.SetString(PromoPanels.ImageDescriptorUrlKey, imageDescriptor == null ? "" : _server.Url + imageDescriptor);
        _run.Store.SetString(PromoPanels.VideoDescriptorUrlKey, string.IsNullOrEmpty(videoDescriptor) ? "" : _server.Url + videoDescriptor);
        _run.Start();
        return _run;
    }

    /// <summary>
    /// Looked up on each access, because a new start replaces _run and a scene load can replace the
    /// handler. A reference held across either could belong to a scene that is gone.
    /// </summary>
    private SelfCrossPromotionHandler Images => _run.Host.Scene.FindFirst<SelfCrossPromotionHandler>(true);
    private VideoCrossPromotionHandler Videos => _run.Host.Scene.FindFirst<VideoCrossPromotionHandler>(true);

    /// <summary>Runs frames (real downloads take real time) until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, double seconds = 10)
    {
        // The limit is real time, as downloads do not follow the game's clock. The condition is
        // tested before the limit, so one that already holds returns without running a frame; the
        // short sleep leaves the workers time between frames.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting until " + what);
            _run.Host.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Locks the list because download threads can log while it is being scanned. The match is an
    /// ordinal prefix, so callers pass just the fixed start of a message and leave out details that
    /// vary.
    /// </summary>
    private bool Logged(string text) { lock (_log.Lines) return _log.Lines.Any(l => l.message.StartsWith(text, StringComparison.Ordinal)); }
    private int CountLogged(string text) { lock (_log.Lines) return _log.Lines.Count(l => l.message.StartsWith(text, StringComparison.Ordinal)); }
    /// <summary>
    /// Called before a further start whose wait looks for a message that an earlier start may have
    /// logged; the old line would end that wait at once.
    /// </summary>
    private void ClearLog() { lock (_log.Lines) _log.Lines.Clear(); }
    private string DataFile(string name) => Path.Combine(_data, name);

    /// <summary>
    /// Returns the JSON and also puts a good picture on the server for each item, so a test that
    /// wants a bad or missing picture has to change it after this call. With 2 items and selfAt 0,
    /// item 0 carries this game's own identifier and item 1 an example one; the default of -1
    /// matches no item.
    /// </summary>
    private string ImageDescriptor(int version, int items, string listKey = "AppsList-Android", int selfAt = -1)
    {
        var list = Enumerable.Range(0, items).Select(i =>
            $"{{\"AppTitle\":\"Game {i}\",\"IconUrl\":\"{_server.Url}pic{i}.png\",\"Id\":\"{(i == selfAt ? Driving.GameSettings.AppIdentifier : "com.example.game" + i)}\"}}");
        for (int i = 0; i < items; i++) _server.Files[$"pic{i}.png"] = Png(Red);
        return $"{{\"Version\":{version},\"{listKey}\":[{string.Join(",", list)}]}}";
    }

    // ----- the image panel -----

    [Fact]
    public void Without_a_network_the_picture_panel_keeps_its_defaults_and_the_next_start_downloads_and_shows_an_item()
    {
        _server.Text("img.json", ImageDescriptor(1, 1));
        _server.Down = true;
        Start();
        Until(() => Logged("SelfCrossPromo: WWW error: "), "the failed fetch is logged");
        // The failed fetch may leave no descriptor file behind, since the next start is expected
        // to log a first-time load.
        Assert.False(File.Exists(DataFile(SelfCrossPromoUtils.SettingsFileName)));
        Assert.Equal("All our games", Images.Description.Text); // the video slot shows the publisher already
        Assert.Same(PromoArt.Icon, Images.PromoImage.Picture);
        _run.Click(Images.PlayBtn.Node);
        Assert.Equal(PromoPanels.DefaultAccountUrl, _opener.Opened.Last());

        _server.Down = false;
        NewProgramRun();
        Start();
        Until(() => Images.Description.Text == "Game 0", "the downloaded item shows");
        Assert.True(File.Exists(DataFile("SelfCrossPromo_0.png")));
        Assert.Equal(Red.Width, Images.PromoImage.Picture.Width);
        Assert.True(Logged("SelfCrossPromo: First time file load"));
        // Forgets the click made while the server was down, so the exact comparison below covers
        // one click and would show a second page.
        _opener.Opened.Clear();
        _run.Click(Images.PlayBtn.Node);
        Assert.Equal(new[] { Driving.GameSettings.StoreDetailsPage + "com.example.game0" }, _opener.Opened);
    }

    [Fact]
    public void A_newer_picture_that_inflates_past_its_size_is_refused_on_the_download_and_the_cached_one_stays()
    {
        _server.Text("img.json", ImageDescriptor(1, 1));
        Start();
        Until(() => Images.Description.Text == "Game 0" && File.Exists(DataFile("SelfCrossPromo_0.png")), "the first picture is cached");
        var good = File.ReadAllBytes(DataFile("SelfCrossPromo_0.png"));

        _server.Text("img.json", ImageDescriptor(2, 1));
        // Set after ImageDescriptor, which has just served a good picture at the same path. The
        // descriptor's version goes from 1 to 2 so that the panel fetches a picture it already
        // has. The size argument is 256 x 1,048,576 = 268,435,456.
        _server.Files["pic0.png"] = Trovenna.Engine.Tests.PictureBomb.Make(100, 256L << 20);
        NewProgramRun(); ClearLog();
        Start();
        Until(() => _server.HitsOf("pic0.png") >= 1 && Logged("SelfCrossPromo: WWW error: "), "the bomb is fetched and refused");
        // Compares the bytes and not just the file's existence, so a partly overwritten cache
        // would fail too.
        Assert.Equal(good, File.ReadAllBytes(DataFile("SelfCrossPromo_0.png")));
    }

    /// <summary>
    /// Tests the header check alone, without a run of the game. The two refused heads are what a
    /// server could plausibly send in place of a video: a web page or a picture.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0x20, 0x66, 0x74, 0x79, 0x70, 0x69, 0x73, 0x6F, 0x6D }, true)] // MP4
    [InlineData(new byte[] { 0x1A, 0x45, 0xDF, 0xA3, 1, 0, 0, 0 }, true)]                          // WebM
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0x6E, 0x6F }, false)]             // "<html>no"
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, false)]             // a PNG
    public void Only_bytes_that_start_as_a_video_file_may_replace_a_cached_video(byte[] head, bool video) =>
        Assert.Equal(video, CrossPromoFeed.IsVideoHeader(head));

    [Fact]
    public void A_descriptor_replaces_the_cache_only_with_a_higher_version_and_drops_the_pictures_of_removed_items()
    {
        _server.Text("img.json", ImageDescriptor(3, 6));
        Start();
        Until(() => Enumerable.Range(0, 6).All(i => File.Exists(DataFile($"SelfCrossPromo_{i}.png"))) && Images.Description.Text.StartsWith("Game"), "six pictures cached");
        var cached = File.ReadAllText(DataFile(SelfCrossPromoUtils.SettingsFileName));

        // Same version, other items: ignored, nothing changes.
        _server.Text("img.json", ImageDescriptor(3, 2).Replace("Game", "Other"));
        NewProgramRun(); ClearLog();
        // Write times reveal a file that was rewritten with equal content, which comparing the
        // text alone would miss.
        var before = Directory.GetFiles(_data).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Start();
        Until(() => Logged("SelfCrossPromo: Downloaded version is not new."), "the same version is refused");
        Assert.Equal(cached, File.ReadAllText(DataFile(SelfCrossPromoUtils.SettingsFileName)));
        Assert.Equal(before, Directory.GetFiles(_data).ToDictionary(f => f, File.GetLastWriteTimeUtc));

        // Version 4 with 4 items: pictures 4 and 5 go, all four come again, one click opens one page.
        _server.Text("img.json", ImageDescriptor(4, 4));
        // Starts the counts again so that exactly one fetch per picture can be demanded; a picture
        // taken from the cache would stay at 0. Keys of a concurrent dictionary is a snapshot, so
        // writing during the loop is allowed.
        foreach (var k in _server.Hits.Keys) _server.Hits[k] = 0;
        NewProgramRun();
        Start();
        // Waits for the whole switch and not for the version alone: four fetches, the surplus file
        // gone, an item drawn and a single click handler. A handler left from an earlier drawing
        // would open two pages on the click below.
        Until(() => Enumerable.Range(0, 4).All(i => _server.HitsOf($"pic{i}.png") == 1) && !File.Exists(DataFile("SelfCrossPromo_5.png")) && Images._currentDesc?.Version == 4
                    && Images.PlayBtn.OnClick.Count == 1 && Images.id != null && _server.HitsOf("pic3.png") == 1 && Images.PromoImage.Node.IsActive, "the newer descriptor is in force");
        // The condition above sees the descriptor in memory; the file on disk gets a wait of its
        // own.
        Until(() => File.ReadAllText(DataFile(SelfCrossPromoUtils.SettingsFileName)).Contains("\"Version\":4"), "the descriptor file is replaced");
        Assert.False(File.Exists(DataFile("SelfCrossPromo_4.png")));
        _opener.Opened.Clear();
        _run.Click(Images.PlayBtn.Node);
        Assert.Single(_opener.Opened);
    }

    [Fact]
    public void This_game_itself_hides_the_picture_another_platforms_list_gives_no_items_and_a_failed_picture_keeps_the_panels_own()
    {
        _server.Text("img.json", ImageDescriptor(1, 1, selfAt: 0));
        Start();
        Until(() => Images.id == Driving.GameSettings.AppIdentifier, "the item of this game is drawn");
        // The game's own entry loses just its picture: the title is still set, and a click still
        // opens an address ending in its identifier.
        Assert.False(Images.PromoImage.Node.IsActive);
        Assert.Equal("Game 0", Images.Description.Text);
        _run.Click(Images.PlayBtn.Node);
        Assert.EndsWith(Driving.GameSettings.AppIdentifier, _opener.Opened.Last());

        // Empties the cache between the parts of this test. The descriptors all have version 1, so
        // the cached one would make the next count as not new.
        Directory.Delete(_data, true); Directory.CreateDirectory(_data);
        // A list under another platform's key still makes a readable descriptor, but one with 0
        // items, so the panel keeps its default text.
        _server.Text("img.json", ImageDescriptor(1, 2, listKey: "AppsList-iOS"));
        NewProgramRun();
        Start();
        Until(() => Images._currentDesc != null, "the descriptor is read");
        Assert.Equal(0, Images._currentDesc.AppsCount);
        Assert.Equal("All our games", Images.Description.Text);

        Directory.Delete(_data, true); Directory.CreateDirectory(_data);
        _server.Text("img.json", ImageDescriptor(1, 1));
        // Removed after ImageDescriptor has served it, so the descriptor loads while its picture
        // answers 404.
        _server.Files.TryRemove("pic0.png", out _);
        NewProgramRun(); ClearLog();
        Start();
        Until(() => Logged("SelfCrossPromo: Failded to load image"), "the failed picture is logged");
        Until(() => Images.Description.Text == "Game 0", "the title is set");
        Assert.Same(PromoArt.Icon, Images.PromoImage.Picture);
    }

    // ----- outside input -----

    public static IEnumerable<object[]> Hostile()
    {
        // Each row holds a name, the JSON and whether the descriptor may be taken over. Acceptable
        // rows are well formed with odd values; after the others the cache must be exactly as it
        // was.
        string items(int n, string extra = "") => string.Join(",", Enumerable.Range(0, n).Select(i => $"{{\"AppTitle\":\"t\",\"IconUrl\":\"u\",\"Id\":\"i\"{extra}}}"));
        yield return new object[] { "path-like ids and addresses", "{\"Version\":9,\"AppsList-Android\":[{\"AppTitle\":\"../../x\",\"IconUrl\":\"file:///etc/passwd\",\"VideoURL\":\"../../../outside.mp4\",\"LoadingImageURL\":\"/tmp/x.png\",\"Id\":\"../../../../outside.txt\",\"IsLoading\":\"Yes\",\"IsFullScreen\":\"Yes\"}]}", true };
        yield return new object[] { "a negative count", "{\"Version\":9,\"AppsCount\":-5,\"AppsList-Android\":[]}", true };
        // The stated count is the largest 32-bit signed integer, while the list really holds 5000
        // items.
        yield return new object[] { "a huge list", "{\"Version\":9,\"AppsCount\":2147483647,\"AppsList-Android\":[" + items(5000) + "]}", false };
        yield return new object[] { "a version that is no number", "{\"Version\":\"nine\",\"AppsList-Android\":[]}", false };
        yield return new object[] { "a version beyond 32 bits", "{\"Version\":99999999999999999999,\"AppsList-Android\":[]}", false };
        yield return new object[] { "a list that is an object", "{\"Version\":9,\"AppsList-Android\":{\"0\":{}}}", false };
        yield return new object[] { "an item field that is an object", "{\"Version\":9,\"AppsList-Android\":[{\"AppTitle\":{\"a\":1},\"IconUrl\":\"u\",\"Id\":\"i\"}]}", false };
        // Each open bracket is one more level for a recursive reader, 5000 in all.
        yield return new object[] { "deep nesting", "{\"Version\":9,\"AppsList-Android\":" + new string('[', 5000) + new string(']', 5000) + "}", false };
        yield return new object[] { "not JSON", "<html>oops</html>", false };
        // Without the padding this would be as acceptable as the empty list above; the padding
        // adds 52,428,800 characters.
        yield return new object[] { "a 50 MB descriptor", "{\"Version\":9,\"AppsList-Android\":[],\"Pad\":\"" + new string('x', 50 * 1024 * 1024) + "\"}", false };
        yield return new object[] { "invalid UTF-8", "\uFFFDINVALID", false };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_descriptor_writes_nothing_outside_the_data_folder_and_a_broken_one_leaves_the_cache_intact(string what, string json, bool acceptable)
    {
        // A good cache of both panels first.
        string good = ImageDescriptor(1, 1);
        // Written straight to disk at version 1, so a served version 9 is newer and cannot be
        // turned down merely for its version.
        File.WriteAllText(DataFile(SelfCrossPromoUtils.SettingsFileName), good);
        File.WriteAllBytes(DataFile("SelfCrossPromo_0.png"), Png(Red));
        string goodVideo = "{\"Version\":1,\"AppsList-Android\":[]}";
        File.WriteAllText(DataFile(VideoCrossPromoUtils.SettingsFileName), goodVideo);
        // Lists the paths outside the data folder, sorted because the file system promises no
        // order. This shows entries added or removed; a change to the content of outside.txt is
        // checked separately.
        var outsideBefore = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_data)).OrderBy(f => f).ToArray();

        // The row is recognised by its name and served as raw bytes, because encoding a string
        // would give valid UTF-8. The bytes 0xFF and 0xFE occur in no valid UTF-8 text.
        if (what == "invalid UTF-8") _server.Files["bad.json"] = new byte[] { 0x7B, 0xFF, 0xFE, 0x22, 0x7D };
        else _server.Text("bad.json", json);
        // Both panels get the same descriptor, so each row exercises both of them.
        Start("bad.json", "bad.json");
        Until(() => Logged("SelfCrossPromo: Error parsing downloaded descriptor file") || Logged("SelfCrossPromo: WWW error") || Logged("SelfCrossPromo: First time") ||
                    (acceptable && Images._currentDesc?.Version == 9 && Videos._currentDesc?.Version == 9 && !Videos.IsDownloading), $"{what} is dealt with");
        // Both panels fetch the descriptor on workers: wait for the video side too before looking at the files.
        Until(() => _server.HitsOf("bad.json") >= 2 && !Videos.IsDownloading, $"{what} is dealt with by the video panel too");
        // Lets late work land before the files are compared: game time first, then real time for
        // the workers, then frames to take up their results.
        _run.Host.Run(0.5);
        Thread.Sleep(200);
        _run.Host.Frames(10);

        var outsideAfter = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_data)).OrderBy(f => f).ToArray();
        Assert.Equal(outsideBefore, outsideAfter);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_root, "outside.txt")));
        // A path-like id could also lead to a strange name inside the folder, which the comparison
        // of outside paths cannot see.
        foreach (var f in Directory.GetFiles(_data))
            Assert.True(CacheFolder.IsPlainName(Path.GetFileName(f)), $"{what}: {f} is a name of the game's own");
        if (!acceptable)
        {
            Assert.Equal(good, File.ReadAllText(DataFile(SelfCrossPromoUtils.SettingsFileName)));
            Assert.Equal(goodVideo, File.ReadAllText(DataFile(VideoCrossPromoUtils.SettingsFileName)));
            Assert.True(File.Exists(DataFile("SelfCrossPromo_0.png")));
        }
        // The click follows whatever the panel took from the descriptor. Assert.All passes on an
        // empty list, so opening nothing is accepted as well.
        _run.Click(Images.PlayBtn.Node);
        Assert.All(_opener.Opened, u => Assert.True(UrlCheck.IsWebAddress(u)));
    }

    [Fact]
    public void A_damaged_cached_descriptor_is_set_aside_and_a_good_one_fetched()
    {
        File.WriteAllText(DataFile(SelfCrossPromoUtils.SettingsFileName), "{ broken");
        _server.Text("img.json", ImageDescriptor(2, 1));
        Start();
        Until(() => Images.Description.Text == "Game 0", "a fresh descriptor shows");
        // The damaged file is kept under its old name plus a suffix; the test fixes just the start
        // of that suffix.
        Assert.Contains(Directory.GetFiles(_data), f => Path.GetFileName(f).StartsWith(SelfCrossPromoUtils.SettingsFileName + ".corrupt-"));
    }

    // ----- the video promotion -----

    private string VideoDescriptor(int version, int items, Func<int, string> loading = null, Func<int, string> full = null)
    {
        // The two callbacks choose the flags by item index; without them an item is for the
        // loading screen and not for full screen. Like ImageDescriptor, this also serves the
        // media, so files are taken away after the call.
        var list = Enumerable.Range(0, items).Select(i =>
            $"{{\"AppTitle\":\"Video Game {i}\",\"VideoURL\":\"{_server.Url}v{i}.mp4\",\"IconURL\":\"{_server.Url}icon{i}.png\",\"LoadingImageURL\":\"{_server.Url}promo{i}.png\"," +
            $"\"Id\":\"com.example.video{i}\",\"AccountName\":\"Studio {i}\",\"IsFullScreen\":\"{full?.Invoke(i) ?? "No"}\",\"IsLoading\":\"{loading?.Invoke(i) ?? "Yes"}\"}}");
        for (int i = 0; i < items; i++)
        {
            // These eight bytes are the whole file: enough to be cached as a video, with no
            // footage behind them.
            _server.Files[$"v{i}.mp4"] = new byte[] { 0, 0, 0, 8, 0x66, 0x74, 0x79, 0x70 };
            _server.Files[$"icon{i}.png"] = Png(Solid(Rgba.Hex("#2A9D8F"), 8, 8));
            _server.Files[$"promo{i}.png"] = Png(Solid(Rgba.Hex("#F4A261"), 32, 18));
        }
        return $"{{\"Version\":{version},\"AppsList-Android\":[{string.Join(",", list)}]}}";
    }

    /// <summary>
    /// The three cache names of one item, taken from the game's own helpers so that the tests
    /// follow a change in naming.
    /// </summary>
    private string[] FilesOf(int i) => new[] { VideoCrossPromoUtils.VideoName(i), VideoCrossPromoUtils.ImageName(i, ImageType.Icon), VideoCrossPromoUtils.ImageName(i, ImageType.Promo) };

    [Fact]
    public void Without_a_network_the_home_video_is_the_publishers_and_a_later_start_fetches_the_descriptor()
    {
        // Puts the downloader itself in the no-network state, unlike Down, where the server is
        // reached and answers 503.
        _downloads.NetworkUp = false;
        _run = new GameRun(platform: p => { p.DataFolder = _data; p.Downloads = _downloads; p.UrlOpener = _opener; });
        _run.Store.SetInt("CompanyCreated", 1);
        _run.Store.SetString(PromoPanels.VideoDescriptorUrlKey, "http://promo.example/video.json");
        _run.Start();
        _run.Host.Frames(5);
        // An offline start may not mark the check as done, or the flag would claim a check that
        // did not take place.
        Assert.False(VideoCrossPromotionHandler._updatesChecked);
        Assert.Equal("Quillamore", Videos.HomeAdGameNameText.Text);
        Assert.Same(PromoArt.Clip, Videos.CrossPromoVideoPlayer.Clip);
        Until(() => Videos.CrossPromoVideoPlayer.IsPlaying && Videos.HomeVideoImage.Picture != null, "the publisher's clip plays on the home screen");
        _run.Click(Videos.HomePlayButton.Node);
        Assert.Equal(PromoPanels.DefaultAccountUrl, _opener.Opened.Last());

        // Lifts the forced state. The same downloader object serves the next run, which would
        // otherwise be offline too.
        _downloads.NetworkUp = null;
        NewProgramRun();
        _server.Text("video.json", VideoDescriptor(1, 2));
        Start(null, "video.json");
        Until(() => Enumerable.Range(0, 2).All(i => FilesOf(i).All(f => File.Exists(DataFile(f)))), "the files are downloaded");
    }

    [Fact]
    public void The_same_version_only_fills_in_missing_files_and_a_higher_one_from_6_to_4_items_deletes_and_fetches_everything_again()
    {
        _server.Text("video.json", VideoDescriptor(3, 6));
        Start(null, "video.json");
        Until(() => Enumerable.Range(0, 6).All(i => FilesOf(i).All(f => File.Exists(DataFile(f)))) && !Videos.IsDownloading, "six items cached");
        // Removes one of the 18 cached files and zeroes the counts, so the next start shows which
        // files it asks for.
        File.Delete(DataFile("Icon_2.png"));
        foreach (var k in _server.Hits.Keys) _server.Hits[k] = 0;

        NewProgramRun(); ClearLog();
        Start(null, "video.json");
        Until(() => Logged("SelfCrossPromo: Downloaded version is not new.") && File.Exists(DataFile("Icon_2.png")) && !Videos.IsDownloading, "the missing icon is filled in");
        // One request for the missing icon and none for a video already present: the same version
        // fills gaps and leaves the rest alone.
        Assert.Equal(1, _server.HitsOf("icon2.png"));
        Assert.Equal(0, _server.HitsOf("v0.mp4"));

        _server.Text("video.json", VideoDescriptor(4, 4));
        foreach (var k in _server.Hits.Keys) _server.Hits[k] = 0;
        NewProgramRun();
        Start(null, "video.json");
        // Video 3 is the last of the four. Its single hit since the reset, together with an idle
        // downloader, tells that the new list has been worked through.
        Until(() => Videos._currentDesc?.Version == 4 && !Videos.IsDownloading && _server.HitsOf("v3.mp4") == 1, "version 4 is in force");
        foreach (int i in new[] { 4, 5 }) Assert.All(FilesOf(i), f => Assert.False(File.Exists(DataFile(f)), f + " is deleted"));
        // Videos 0 to 3 were already cached under the same names, so one hit each proves that a
        // higher version fetches them again.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, _server.HitsOf($"v{i}.mp4")));
    }

    [Fact]
    public void A_loading_item_without_its_video_shows_its_promo_still_and_without_any_files_the_publishers_clip()
    {
        _server.Text("video.json", VideoDescriptor(1, 1));
        // The video now answers 404, while the icon and the still are cached as usual.
        _server.Files.TryRemove("v0.mp4", out _);
        Start(null, "video.json");
        Until(() => File.Exists(DataFile("Promo_0.png")) && File.Exists(DataFile("Icon_0.png")) && !Videos.IsDownloading, "the pictures are cached");
        _run.Host.Scene.FindFirst<LoadingPromotionShow>(true).Node.Show();
        _run.Host.Frame();
        // The served still is 32 pixels wide and the icon 8, so the width tells which of them is
        // shown.
        Assert.Equal(32, Videos.LoadingVideoImage.Picture.Width);
        Assert.Equal("Video Game 0", Videos.LoadingGameNameText.Text);
        Assert.Equal("Studio 0", Videos.AccountNameText.Text);
        _run.Click(Videos.LoadingPlayButton.Node);
        Assert.Equal(Driving.GameSettings.StoreDetailsPage + "com.example.video0", _opener.Opened.Last());

        // With the still gone as well, item 0 has just its icon left, and that is not enough to
        // show it: the next call falls back to the publisher's clip.
        File.Delete(DataFile("Promo_0.png"));
        _run.Host.Frame();
        Videos.PlayLoadingCrossPromotion();
        Assert.Equal("Quillamore", Videos.LoadingGameNameText.Text);
        Assert.Same(PromoArt.Clip, Videos.LoadingPromoVideoPlayer.Clip);
        Assert.True(Videos.LoadingPromoVideoPlayer.IsLooping);
    }

    [Fact]
    public void The_full_screen_promotion_shows_skip_after_five_seconds_and_close_with_its_still_after_skip_or_the_end()
    {
        Start(null, "");
        var v = Videos;
        v.PlayFullScreenPromoVideo();
        Assert.True(v.FullScreenOverlay.IsActive);
        Until(() => v.FullScreenPromoPlayer.IsPlaying, "the clip plays");
        // Four seconds stay short of the five-second mark, and the 1.3 after them make 5.3, just
        // past it.
        _run.Run(4);
        Assert.False(v.FullScreenPromoSkipButton.Node.IsActive);
        _run.Run(1.3);
        Assert.True(v.FullScreenPromoSkipButton.Node.IsActive, $"skip shows after {v.FullScreenPromoPlayer.Time:0.00} s (playing {v.FullScreenPromoPlayer.IsPlaying}, frame {v.FullScreenPromoPlayer.Frame})");
        _run.Click(v.FullScreenPromoSkipButton.Node);
        // Skip ends the clip but not the promotion: the overlay stays with its still until the
        // close button is clicked.
        Assert.False(v.isFullScreenPlaying);
        Assert.True(v.FullScreenAdCloseButton.Node.IsActive);
        Assert.Same(v.FullScreenTexture, v.FullScreenVideoPromoImage.Picture);
        _run.Click(v.FullScreenAdCloseButton.Node);
        Assert.False(v.FullScreenOverlay.IsActive);

        // This showing is left to run out, so close has to appear without a click on skip. The
        // wait is raised from 10 to 20 seconds.
        v.PlayFullScreenPromoVideo();
        Until(() => v.FullScreenAdCloseButton.Node.IsActive, "the clip reaches its end", 20);
        Assert.False(v.FullScreenPromoSkipButton.Node.IsActive);
        _run.Click(v.FullScreenVideoPromoImage.Node);
        Assert.Equal(PromoPanels.DefaultAccountUrl, _opener.Opened.Last());
    }

    [Fact]
    public void Coming_back_to_the_menu_plays_the_full_screen_promotion_once_per_run()
    {
        // Three visits to the menu within one run, with the overlay expected hidden, shown and
        // hidden again. No flags are cleared in between, since that would start a new run.
        Start(null, "");
        _run.Run(3);
        Assert.False(Videos.FullScreenOverlay.IsActive, "not on the first visit");
        _run.Host.Load("Menu"); // back from a drive, in the same run of the game
        _run.Host.Frames(2);
        _run.Run(2);
        Assert.True(Videos.FullScreenOverlay.IsActive);
        _run.Host.Load("Menu");
        _run.Host.Frames(2);
        // Waits a second longer than on the visit that showed the promotion, so a slightly late
        // showing would be caught.
        _run.Run(3);
        Assert.False(Videos.FullScreenOverlay.IsActive, "once per run");
    }
}
