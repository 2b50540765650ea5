using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// Which of the system's pieces the game uses, chosen once at start from what this machine has: raw
/// mouse buttons from X Input (Linux with libX11 and libXi), the system's font (fontconfig on Linux,
/// the Windows fonts folder on Windows, else the built-in one), desktop notices over the session bus,
/// videos decoded by ffmpeg, glibc's heap settings. Each piece that is missing has a plain fallback
/// and one log line saying which was taken.
/// </summary>
public sealed class DesktopPlatform
{
    /// <summary>What the machine has, asked through functions so a test can describe another machine.</summary>
    public sealed class Probe
    {
        public bool IsWindows = OperatingSystem.IsWindows();
        public bool IsLinux = OperatingSystem.IsLinux();
        public Func<string, bool> HasLibrary = name => NativeLibrary.TryLoad(name, out var h) && Free(h);
        public Func<string, string> FindProgram = name => Trovenna.Engine.Media.FfmpegVideoDecoder.FindOnPath(name);
        public Func<string, string> Env = Environment.GetEnvironmentVariable;
        public Func<string, bool> FileExists = File.Exists;

        private static bool Free(IntPtr h) { NativeLibrary.Free(h); return true; }
    }

    public bool RawMouseButtons { get; private init; }
    /// <summary>How to find the UI font: "fontconfig", a file, or null for the built-in font.</summary>
    public string FontSource { get; private init; }
    public bool SessionBus { get; private init; }
    /// <summary>The ffmpeg program, or null (a still picture shows where a video would play).</summary>
    public string Ffmpeg { get; private init; }
    public bool GlibcHeap { get; private init; }
    /// <summary>One line per choice, for the log.</summary>
    public IReadOnlyList<string> Report { get; private init; }

    public static DesktopPlatform Choose(Probe probe = null)
    {
        probe ??= new Probe();
        var lines = new List<string>();
        bool raw = probe.IsLinux && probe.HasLibrary("libX11.so.6") && probe.HasLibrary("libXi.so.6");
        lines.Add(raw ? "platform: mouse buttons from raw X Input events" : "platform: mouse buttons from the window's own state (no X Input here)");

        string font = null;
        if (!probe.IsWindows && probe.FindProgram("fc-match") != null) font = "fontconfig";
        else if (probe.IsWindows)
        {
            string fonts = Path.Combine(probe.Env("WINDIR") ?? @"C:\Windows", "Fonts");
            font = new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf" }.Select(f => Path.Combine(fonts, f)).FirstOrDefault(probe.FileExists);
        }
        lines.Add(font == "fontconfig" ? "platform: the system's sans font through fontconfig"
            : font != null ? $"platform: the font {font}" : "platform: the built-in font (no system font found)");

        bool bus = !probe.IsWindows && !string.IsNullOrEmpty(probe.Env("DBUS_SESSION_BUS_ADDRESS"));
        lines.Add(bus ? "platform: desktop notices over the session bus" : "platform: no desktop notices (no session bus here); reminders show in the game only");

        string ffmpeg = probe.FindProgram(probe.IsWindows ? "ffmpeg.exe" : "ffmpeg");
        lines.Add(ffmpeg != null ? $"platform: videos decoded by {ffmpeg}" : "platform: no ffmpeg; promotions show their still pictures");

        bool glibc = probe.IsLinux && probe.HasLibrary("libc.so.6");
        lines.Add(glibc ? "platform: glibc keeps large freed blocks for the software renderer" : "platform: the system's own heap settings");

        return new DesktopPlatform { RawMouseButtons = raw, FontSource = font, SessionBus = bus, Ffmpeg = ffmpeg, GlibcHeap = glibc, Report = lines };
    }
}
