/*
 * Sets up a data directory that leads the menu to its home screen, runs the host on it and reports
 * frame times along with the cost of the video. The files have to be in place before the host
 * starts. AfterFrame looks for the video player and at frame 60 copies its running counters into
 * locals; after the run, the report subtracts those copies, so start-up work stays out of the
 * video figures.
 */
using System.Diagnostics;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Engine.Media;
using Trovenna.Game.Services;

/// <summary>
/// The home screen with its looping promotion video in the real window: frame times, and how the
/// video's cost splits between the frame loop (copying the due frame) and the decoding thread. With
/// ffmpeg on the machine the video is a real MP4 file of 854×480; without it, the publisher's clip.
/// </summary>
internal static class PromoBench
{
    public static int Run(Action<string, double, string> figure, int frames)
    {
        var data = Directory.CreateTempSubdirectory("trovenna-promo-bench-").FullName;
        string ffmpeg = FfmpegVideoDecoder.FindOnPath("ffmpeg");
        bool real = ffmpeg != null;
        if (real)
        {
            // Generates a test pattern of 6 seconds at 30 frames a second, 180 frames in all. The
            // -y option keeps ffmpeg from stopping to ask about overwriting.
            using var make = Process.Start(new ProcessStartInfo(ffmpeg, new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=854x480:rate=30:duration=6",
                "-pix_fmt", "yuv420p", "-y", Path.Combine(data, "VideoCrossPromo_0.mp4") }))!;
            make.WaitForExit(60_000);
            File.WriteAllText(Path.Combine(data, "VideoCrossPromotion.json"),
                "{\"Version\":1,\"AppsList-Android\":[{\"AppTitle\":\"Test Card\",\"VideoURL\":\"\",\"IconURL\":\"\",\"LoadingImageURL\":\"-\",\"Id\":\"com.example.card\",\"AccountName\":\"Bench\",\"IsFullScreen\":\"No\",\"IsLoading\":\"No\"}]}");
        }
        // A company that already exists lets the menu skip the company form. The promotion address
        // points back at this machine, so the run does not depend on a remote listing.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"format\": 1, \"entries\": { \"CompanyCreated\": { \"type\": \"int\", \"value\": 1 }, " +
            "\"CompanyName\": { \"type\": \"string\", \"value\": \"Sunrise Lines\" }, \"VideoCrossPromoUrl\": { \"type\": \"string\", \"value\": \"http://127.0.0.1:9/none.json\" } } }");
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", frames.ToString(), "--fps", "0", "--scene", "Menu" }, out var err) ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        VideoPlayer player = null;
        long mainAt60 = 0, decodeAt60 = 0, decodedAt60 = 0;
        var wall = new Stopwatch();
        host.AfterFrame = (runtime, frame) =>
        {
            // Searches again after each frame until the handler and its player exist, then keeps
            // the result. If none turns up, the video figures are left out.
            player ??= runtime.ActiveScene.FindFirst<VideoCrossPromotionHandler>(true)?.CrossPromoVideoPlayer;
            if (frame == 60 && player != null) { mainAt60 = player.MainThreadTicks; decodeAt60 = player.DecodeTicks; decodedAt60 = player.FramesDecoded; wall.Start(); }
        };
        long gen2 = GC.CollectionCount(2);
        int code = host.Run();
        if (code != 0) return code;
        wall.Stop();
        var ms = host.Stats.Milliseconds.ToArray().Skip(60).OrderBy(x => x).ToArray();
        double P(double p) => ms.Length == 0 ? double.NaN : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
        // Milliseconds per Stopwatch tick: at a frequency of 10,000,000 this is 0.0001, so 25,000
        // ticks make 2.5 ms.
        double tick = 1000.0 / Stopwatch.Frequency;
        figure("cores", Environment.ProcessorCount, "");
        figure("video_source_is_mp4", real ? 1 : 0, "");
        figure("frames_measured", ms.Length, "");
        figure("frame_median", P(0.5), "ms");
        figure("frame_p95", P(0.95), "ms");
        figure("frame_max", ms.Length > 0 ? ms[^1] : double.NaN, "ms");
        if (player != null && ms.Length > 0)
        {
            long decoded = player.FramesDecoded - decodedAt60;
            // The extra factor of 1000 turns milliseconds into microseconds: at that frequency,
            // 600,000 ticks over 1000 frames come to 60 us a frame.
            figure("video_main_thread_per_frame", (player.MainThreadTicks - mainAt60) * tick * 1000 / ms.Length, "us");
            figure("video_frames_decoded", decoded, "");
            // The lower bound of a millisecond keeps the division away from zero.
            figure("video_decode_fps", decoded / Math.Max(1e-3, wall.Elapsed.TotalSeconds), "fps");
            figure("video_decode_thread_per_video_frame", decoded > 0 ? (player.DecodeTicks - decodeAt60) * tick / decoded : double.NaN, "ms");
        }
        figure("gen2_collections", GC.CollectionCount(2) - gen2, "");
        Console.WriteLine("done");
        try { Directory.Delete(data, true); } catch { }
        return 0;
    }
}
