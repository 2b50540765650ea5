using System.Diagnostics;
using System.Globalization;

namespace Trovenna.Engine.Media;

/// <summary>A video made by code: each frame is drawn on demand (on the decoding thread, so it must not touch shared state).</summary>
public abstract class VideoClip
{
    public string Name { get; protected set; } = "clip";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public float FrameRate { get; protected set; } = 30;
    public int FrameCount { get; protected set; }
    /// <summary>Draws frame <paramref name="index"/> as straight RGBA, row 0 at the top, into <paramref name="rgba"/>.</summary>
    public abstract void RenderFrame(int index, byte[] rgba);
}

/// <summary>Frames of one pass through a video, read one after another on a worker thread.</summary>
public interface IVideoFrameSource : IDisposable
{
    int Width { get; }
    int Height { get; }
    float FrameRate { get; }
    /// <summary>Frames in one pass; 0 when not known.</summary>
    int FrameCount { get; }
    /// <summary>Fills the next frame; false at the end.</summary>
    bool Read(byte[] rgba);
}

/// <summary>Turns video files into frames. The desktop's is the system's ffmpeg; without one nothing decodes.</summary>
public interface IVideoDecoder
{
    bool Available { get; }
    /// <summary>Opens a local file of the game's own (worker thread). Throws with a reason it cannot.</summary>
    IVideoFrameSource Open(string path, int maxWidth, int maxHeight);
}

public sealed class NoVideoDecoder : IVideoDecoder
{
    public bool Available => false;
    public IVideoFrameSource Open(string path, int maxWidth, int maxHeight) => throw new IOException("no video decoder on this machine (ffmpeg is not installed)");
}

internal sealed class ClipFrameSource : IVideoFrameSource
{
    private readonly VideoClip _clip;
    private int _next;
    public ClipFrameSource(VideoClip clip) { _clip = clip; }
    public int Width => _clip.Width;
    public int Height => _clip.Height;
    public float FrameRate => _clip.FrameRate;
    public int FrameCount => _clip.FrameCount;
    public bool Read(byte[] rgba)
    {
        if (_next >= _clip.FrameCount) return false;
        _clip.RenderFrame(_next++, rgba);
        return true;
    }
    public void Dispose() { }
}

/// <summary>
/// Decodes with the ffmpeg and ffprobe programs: ffprobe reads the size, rate and length, ffmpeg writes
/// raw RGBA frames of a bounded size at a steady rate into a pipe. Only a local file is ever named, as
/// one argument and forced to the MP4 reader with file access alone, so a downloaded video cannot make
/// ffmpeg fetch or open anything else.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly string _ffmpeg, _ffprobe;

    public FfmpegVideoDecoder(string ffmpeg = null, string ffprobe = null)
    {
        _ffmpeg = ffmpeg ?? FindOnPath("ffmpeg");
        _ffprobe = ffprobe ?? FindOnPath("ffprobe");
    }

    public bool Available => _ffmpeg != null && _ffprobe != null;

    public static string FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public IVideoFrameSource Open(string path, int maxWidth, int maxHeight)
    {
        if (!Available) throw new IOException("ffmpeg is not installed");
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("no such video", full);
        var info = Probe(full);
        // Fit inside the bounds, keeping the shape; even sizes suit every scaler.
        float k = MathF.Min(1f, MathF.Min(maxWidth / (float)info.w, maxHeight / (float)info.h));
        int w = Math.Max(2, (int)(info.w * k) & ~1), h = Math.Max(2, (int)(info.h * k) & ~1);
        float fps = info.fps is >= 1 and <= 60 ? info.fps : 30;
        int frames = info.duration > 0 ? (int)Math.Min(int.MaxValue, Math.Round(info.duration * fps)) : 0;
        return new FfmpegFrameSource(_ffmpeg, full, w, h, fps, frames);
    }

    private static readonly string[] InputGuard = { "-protocol_whitelist", "file", "-f", "mp4" };

    private (int w, int h, float fps, double duration) Probe(string path)
    {
        var psi = new ProcessStartInfo(_ffprobe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-v", "error" }) psi.ArgumentList.Add(a);
        foreach (var a in InputGuard) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "default=noprint_wrappers=1", "file:" + path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new IOException("ffprobe did not start");
        p.StandardInput.Close();
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { try { p.Kill(true); } catch { } throw new IOException("ffprobe took too long"); }
        int w = 0, h = 0; float fps = 0; double dur = 0;
        foreach (var line in output.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line[..eq].Trim(), val = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "width": int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height": int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate": if (fps <= 0) fps = Rate(val); break;
                case "r_frame_rate": if (fps <= 0) fps = Rate(val); break;
                case "duration":
                    if (dur <= 0 && double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d > 0) dur = Math.Min(d, 3600);
                    break;
            }
        }
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
            throw new IOException("not a video ffmpeg can read" + (errTask.Wait(1000) && errTask.Result.Length > 0 ? ": " + errTask.Result.Split('\n')[0] : ""));
        return (w, h, fps, dur);
    }

    private static float Rate(string val)
    {
        var parts = val.Split('/');
        if (parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0 && float.IsFinite(a / b)) return a / b;
        return 0;
    }

    private sealed class FfmpegFrameSource : IVideoFrameSource
    {
        private readonly Process _process;
        private readonly Stream _out;
        public int Width { get; }
        public int Height { get; }
        public float FrameRate { get; }
        public int FrameCount { get; }

        public FfmpegFrameSource(string ffmpeg, string path, int w, int h, float fps, int frames)
        {
            Width = w; Height = h; FrameRate = fps; FrameCount = frames;
            var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }) psi.ArgumentList.Add(a);
            foreach (var a in InputGuard) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-i");
            psi.ArgumentList.Add("file:" + path);
            foreach (var a in new[] { "-map", "0:v:0", "-an", "-sn", "-dn", "-t", "600",
                "-vf", string.Create(CultureInfo.InvariantCulture, $"fps={fps:0.###},scale={w}:{h}:flags=bilinear,format=rgba"),
                "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
                psi.ArgumentList.Add(a);
            _process = Process.Start(psi) ?? throw new IOException("ffmpeg did not start");
            _process.StandardInput.Close();
            _process.ErrorDataReceived += (_, _) => { }; // drained, so a chatty ffmpeg never blocks on a full pipe
            _process.BeginErrorReadLine();
            _out = _process.StandardOutput.BaseStream;
        }

        public bool Read(byte[] rgba)
        {
            int need = Width * Height * 4, got = 0;
            while (got < need)
            {
                int n = _out.Read(rgba, got, need - got);
                if (n <= 0) return false;
                got += n;
            }
            return true;
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(true); } catch { }
            try { _process.WaitForExit(2000); } catch { }
            _process.Dispose();
        }
    }
}
