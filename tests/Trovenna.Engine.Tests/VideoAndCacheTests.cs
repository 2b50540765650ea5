/*
 * Tests video playback, the cache folder and HTTP downloads against real files, threads and a
 * loopback server. The video tests advance a headless host frame by frame while real time also
 * passes, because decoding runs on its own thread. The download tests poll a Download until it is
 * done, with the server's Handler swapped before each request to choose the reply. Each test class
 * owns a temporary folder and disposes of it afterwards.
 */
using System.Diagnostics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Media;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Ten frames of 8×6 at 10 frames a second; frame i is filled with the value i.</summary>
    private sealed class CountingClip : VideoClip
    {
        public CountingClip() { Name = "count"; Width = 8; Height = 6; FrameRate = 10; FrameCount = 10; }
        /// <summary>
        /// The first byte of the texture therefore tells which frame is on show, with no need to
        /// compare pictures.
        /// </summary>
        public override void RenderFrame(int index, byte[] rgba) => Array.Fill(rgba, (byte)index);
    }

    private static (HeadlessHost host, VideoPlayer player) Player(Action<VideoPlayer> setUp)
    {
        VideoPlayer player = null;
        // The player is set up while the scene is being built, but not started. Tests can then
        // subscribe to its events before they call Play and miss none of them.
        var (host, _) = TestKit.NewScene(s => { player = s.CreateNode("Video").Add<VideoPlayer>(); setUp(player); });
        return (host, player);
    }

    /// <summary>Frames advance 1/60 s of real time; the decoding thread needs real time too.</summary>
    private static void Until(HeadlessHost host, Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before any frame runs, so one that already holds costs no frame.
        // The limit is wall-clock time, which ends the wait even if the player's own clock stands
        // still.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting until " + what);
            host.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_clip_prepares_plays_its_frames_in_time_reports_each_pass_and_loops()
    {
        int prepared = 0, ends = 0;
        var (host, player) = Player(p => { p.Clip = new CountingClip(); p.IsLooping = true; });
        player.PrepareCompleted += _ => prepared++;
        player.LoopPointReached += _ => ends++;
        player.Play();
        Until(host, () => player.IsPlaying, "the clip is prepared and plays");
        Assert.Equal(1, prepared);
        Assert.Equal(10ul, player.FrameCount);
        Assert.Equal(0, player.Texture.Pixels[0]);
        Until(host, () => player.Time >= 0.55, "half a second has played");
        // At 10 frames a second, 0.55 s falls in frame 5; frame 4 is allowed for a picture that
        // lags by one.
        Assert.InRange(player.Texture.Pixels[0], 4, 5);
        Until(host, () => ends == 2, "two passes", 20);
        // Looping is switched off during the third pass, which still plays to its end, reports
        // itself and then stops.
        player.IsLooping = false;
        Until(host, () => ends == 3 && !player.IsPlaying, "the last pass ends");
        // After the end Frame equals FrameCount, 10, one past the last index of 9.
        Assert.Equal((long)player.FrameCount, player.Frame);
    }

    [Fact]
    public void A_file_without_a_decoder_or_that_is_no_video_reports_an_error()
    {
        string notVideo = _dir.File("VideoCrossPromo_0.mp4");
        File.WriteAllText(notVideo, "this is not a video");
        // There is no check for an installed ffmpeg here: its decoder has to report an error for
        // this file whether or not the program is found.
        foreach (var decoder in new IVideoDecoder[] { new NoVideoDecoder(), new FfmpegVideoDecoder() })
        {
            string error = null;
            var (host, player) = Player(p => { p.Url = notVideo; p.Decoder = decoder; });
            player.ErrorReceived += (_, e) => error = e;
            player.Play();
            Until(host, () => error != null, "the error is reported");
            Assert.False(player.IsPlaying);
        }
    }

    [Fact]
    public void Ffmpeg_decodes_an_mp4_into_frames_of_a_bounded_size_off_the_main_thread()
    {
        var decoder = new FfmpegVideoDecoder();
        if (!decoder.Available) return; // the machine has no ffmpeg: the still-picture path is tested above
        string file = _dir.File("VideoCrossPromo_1.mp4");
        var make = Process.Start(new ProcessStartInfo(FfmpegVideoDecoder.FindOnPath("ffmpeg"),
            new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=1280x720:rate=20:duration=1", "-pix_fmt", "yuv420p", "-y", file })
            { RedirectStandardError = true })!;
        make.WaitForExit(30_000);
        Assert.True(File.Exists(file), "the test video was made");

        int ends = 0;
        var (host, player) = Player(p => { p.Url = file; p.Decoder = decoder; p.MaxWidth = 320; p.MaxHeight = 240; });
        player.LoopPointReached += _ => ends++;
        player.Play();
        Until(host, () => player.IsPlaying, "the video is prepared");
        // The picture keeps its shape and the tighter bound decides: 320/1280 is 0.25 and 240/720
        // is 0.33, so 1280×720 scales by 0.25 to 320×180.
        Assert.Equal((320, 180), (player.Texture.Width, player.Texture.Height));
        // One second at 20 frames a second is 20 frames; one either way is allowed.
        Assert.InRange(player.FrameCount, 19ul, 21ul);
        Until(host, () => ends == 1, "the video ends");
        Assert.InRange(player.FramesDecoded, 19, 21);
    }
}

public sealed class CacheFolderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Underscores pass as well. A separator is refused even where the path would stay inside, as
    /// in a/b.png, and so is a leading dot, as in .hidden.
    /// </summary>
    [Theory]
    [InlineData("Icon_3.png", true)]
    [InlineData("VideoCrossPromo_12.mp4", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b.png", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData("x\0y", false)]
    public void Only_plain_names_of_letters_digits_and_dots_stay_inside(string name, bool plain) =>
        Assert.Equal(plain, CacheFolder.IsPlainName(name));

    [Fact]
    public void A_write_replaces_the_file_whole_and_never_follows_a_link_planted_at_its_temporary_name()
    {
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        string outside = _dir.File("outside.txt");
        File.WriteAllText(outside, "keep");
        var cache = new CacheFolder(data);
        // Opening the .part file through this link would overwrite outside.txt, so Write has to
        // get rid of the link first or fail the "keep" check below.
        File.CreateSymbolicLink(Path.Combine(data, "Promo_0.png.part"), outside);
        Assert.True(cache.Write("Promo_0.png", new byte[] { 1, 2, 3 }));
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(new byte[] { 1, 2, 3 }, cache.Read("Promo_0.png", 10, out _));
        // The second argument is a size limit in bytes: three bytes fit in 10 but not in 2, where
        // Read returns null and gives the reason through the out parameter.
        Assert.Null(cache.Read("Promo_0.png", 2, out var tooBig));
        Assert.NotNull(tooBig);

        // Now the link sits at the final name. It counts as absent for Exists and Read, yet Delete
        // removes it, and only the link, not its target.
        File.CreateSymbolicLink(Path.Combine(data, "Icon_0.png"), outside);
        Assert.False(cache.Exists("Icon_0.png"));
        Assert.Null(cache.Read("Icon_0.png", 100, out _));
        Assert.True(cache.Delete("Icon_0.png"));
        Assert.True(File.Exists(outside));
        Assert.Throws<ArgumentException>(() => cache.PathOf("../outside.txt"));
    }
}

public sealed class DownloadTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LoopbackServer _server = new();
    public void Dispose() { _server.Dispose(); _dir.Dispose(); }

    private static Download Wait(Download d)
    {
        // The 10 s limit is longer than the 3 s download timeout, so a stalled transfer can fail
        // by itself before this gives up.
        var sw = Stopwatch.StartNew();
        while (!d.IsDone && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(d.IsDone, "the download finished");
        return d;
    }

    [Fact]
    public void A_file_download_replaces_the_old_file_only_when_whole_checked_and_not_cancelled()
    {
        var downloads = new HttpDownloads { Timeout = TimeSpan.FromSeconds(3) };
        string path = _dir.File("Promo_0.png");
        File.WriteAllText(path, "old");

        _server.Handler = LoopbackServer.Text("new");
        Assert.True(Wait(downloads.FetchToFile(_server.Url, path, 100, null, default)).Succeeded);
        Assert.Equal("new", File.ReadAllText(path));

        // Too large, refused by the check, cancelled half-way, a server error: the file stays as it was.
        _server.Handler = LoopbackServer.Text(new string('x', 500));
        Assert.Contains("allowed", Wait(downloads.FetchToFile(_server.Url, path, 100, null, default)).Error);
        _server.Handler = LoopbackServer.Text("bad");
        // The check's returned text becomes the download's error; passing null instead, as the
        // other calls do, means no check.
        Assert.Equal("not a picture", Wait(downloads.FetchToFile(_server.Url, path, 100, _ => "not a picture", default)).Error);
        // Ten bytes are flushed so the transfer is under way, then the server stalls for 5 s. The
        // token fires after 0.3 s, ahead of the 3 s timeout, so the error is "cancelled".
        _server.Handler = async ctx => { await ctx.Response.OutputStream.WriteAsync(new byte[10]); await ctx.Response.OutputStream.FlushAsync(); await Task.Delay(5000); };
        using var cts = new CancellationTokenSource(300);
        Assert.Equal("cancelled", Wait(downloads.FetchToFile(_server.Url, path, 100, null, cts.Token)).Error);
        _server.Handler = LoopbackServer.Text("gone", 404);
        Assert.Contains("404", Wait(downloads.FetchToFile(_server.Url, path, 100, null, default)).Error);
        Assert.False(Wait(downloads.Fetch("file:///etc/passwd", 100, default)).Succeeded);

        Assert.Equal("new", File.ReadAllText(path));
        // The target is the only file left in the folder, so failed transfers must clean up any
        // partial file too.
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir.Path));
    }
}
