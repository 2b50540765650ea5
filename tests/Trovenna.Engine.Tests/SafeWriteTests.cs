/*
 * Checks that files written into the data folder replace planted links instead of following them,
 * that the sweep removes only the game's own temporary names, and that redirects and picture
 * decoding stay within their limits. The link tests plant a symbolic link to a marker file in
 * another folder, run the write, then check that the marker still reads "keep" and that the
 * written name is a regular file. Configuration fetches run in the background against a loopback
 * server, so a test waits for FetchTask before it calls Poll. Links and mkfifo make these tests
 * depend on a Unix system.
 */
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

/// <summary>Every file the game writes is made fresh in its folder: a link planted by someone else is never written through.</summary>
public sealed class SafeWriteTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LoopbackServer _server = new();
    public void Dispose() { _server.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// Makes a new folder beyond the data folder on each call. A write that went through a link
    /// would change the word "keep", which the tests read back.
    /// </summary>
    private string Outside()
    {
        string outside = Path.Combine(Directory.CreateTempSubdirectory("trovenna-outside-").FullName, "victim.txt");
        File.WriteAllText(outside, "keep");
        return outside;
    }

    [Fact]
    public void The_remote_configuration_cache_is_not_written_through_a_link_at_its_temporary_or_final_name()
    {
        string outside = Outside();
        File.CreateSymbolicLink(_dir.File(RemoteConfig.CacheFileName + ".tmp"), outside);
        _server.Handler = LoopbackServer.Text("{\"AdsSequence\": \"1,1,1,1\"}");
        var config = new RemoteConfig(_dir.Path);
        config.Fetch(_server.Url + "config.json");
        Assert.True(SpinWait.SpinUntil(() => config.FetchTask.IsCompleted, 20000), "the fetch ends");
        // Poll tells whether the finished fetch brought a configuration: true here, false in the
        // redirect test, where the fetch never reaches one.
        Assert.True(config.Poll());

        Assert.Equal("keep", File.ReadAllText(outside));
        string cache = _dir.File(RemoteConfig.CacheFileName);
        // KindOf describes the name itself and does not follow a link, so Regular proves that the
        // link is gone.
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(cache));
        Assert.Contains("1,1,1,1", File.ReadAllText(cache));

        // A link at the final name is replaced by the new file, its target left alone.
        File.Delete(cache);
        File.CreateSymbolicLink(cache, outside);
        SafeFiles.WriteAtomically(cache, "new"u8);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(cache));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*" + SafeFiles.TempMarker + "*"));
    }

    [Fact]
    public void A_file_that_grows_line_by_line_replaces_a_planted_link_with_a_fresh_file_and_refuses_a_fifo()
    {
        string outside = Outside();
        string log = _dir.File("trovenna.log");
        File.CreateSymbolicLink(log, outside);
        // The first open drops the link and starts a fresh file. The second finds a regular file
        // and must append to it, which gives both lines.
        using (var f = SafeFiles.OpenForAppend(log)) f.Write("one\n"u8);
        using (var f = SafeFiles.OpenForAppend(log)) f.Write("two\n"u8);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(log));
        Assert.Equal("one\ntwo\n", File.ReadAllText(log));

        string fifo = _dir.File("events.jsonl");
        Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExitAsync().Wait(5000) ? 0 : 1);
        // Opening a FIFO for writing normally blocks until a reader turns up, so it has to be
        // refused with an exception instead.
        Assert.Throws<IOException>(() => SafeFiles.OpenForAppend(fifo));
    }

    [Fact]
    public void Temporary_files_left_by_a_copy_that_died_are_swept_and_nothing_else_is()
    {
        var cache = Directory.CreateDirectory(_dir.File("icons")).FullName;
        string outside = Outside();
        // One sample of each temporary name form, the last in a subfolder, so the sweep has to
        // descend to find it.
        string[] stale =
        {
            _dir.File("prefs.json.tmp-12-3-00c0ffee"), _dir.File("Promo_0.png.part"), _dir.File("remote-config.json.tmp"),
            SafeFiles.TempPathFor(Path.Combine(cache, "Icon_1.png")),
        };
        foreach (var f in stale) File.WriteAllText(f, "half");
        File.CreateSymbolicLink(_dir.File("VideoCrossPromo_0.mp4.part"), outside);
        // The player may have chosen a folder that holds files of their own: only the game's temporary names go.
        string[] kept = { _dir.File("prefs.json"), _dir.File("trovenna.log"), Path.Combine(cache, "Icon_1.png"), _dir.File("notes.tmp"), _dir.File("film.part") };
        foreach (var f in kept) File.WriteAllText(f, "good");

        // Four stale files and the planted link make five. Removing the link must not touch its
        // target, while notes.tmp and film.part stay because an extension alone does not mark a
        // file as the game's.
        Assert.Equal(stale.Length + 1, SafeFiles.SweepTemporaryFiles(_dir.Path));
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f)));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void No_request_follows_more_redirects_than_the_downloads_do()
    {
        // Each answer redirects to a new address, so the chain has no natural end and only the cap
        // can stop it.
        int hops = 0;
        _server.Handler = ctx =>
        {
            Interlocked.Increment(ref hops);
            ctx.Response.StatusCode = 302;
            ctx.Response.RedirectLocation = _server.Url + "hop" + hops;
            return Task.CompletedTask;
        };
        var config = new RemoteConfig(_dir.Path);
        config.Fetch(_server.Url + "config.json");
        Assert.True(SpinWait.SpinUntil(() => config.FetchTask.IsCompleted, 20000), "the fetch ends");
        Assert.False(config.Poll());
        // The first request plus MaxRedirects followed ones is the most the server may see. The
        // lower bound proves that it was asked at all.
        Assert.InRange(hops, 1, HttpDownloads.MaxRedirects + 1);
    }
}

public sealed class PictureBombTests
{
    [Fact]
    public void A_png_whose_rows_inflate_past_its_header_is_refused_after_only_its_budget_of_work()
    {
        // A 100 by 100 RGBA picture needs 100 rows of 1 filter byte and 400 colour bytes, 40,100
        // in all, while this data inflates to 268,435,456.
        var bomb = PictureBomb.Make(100, 256L << 20);
        // Counts allocations of the current thread only, so the figure holds for work that Decode
        // does on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Trovenna.Engine.Content.Picture.Decode(bomb, "bomb.png", out var why));
        Assert.Contains("inflates past", why);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "the check did not take the inflated size in memory");
        Assert.True(sw.Elapsed.TotalSeconds < 5, "the check stopped at its budget");

        // A sound picture of the same size still decodes.
        var good = Trovenna.Engine.Content.PngWriter.Encode(new Trovenna.Engine.Content.Picture(100, 100));
        Assert.NotNull(Trovenna.Engine.Content.Picture.Decode(good, "good.png", out _));
    }
}
