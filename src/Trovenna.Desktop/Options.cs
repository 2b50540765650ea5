using System.Globalization;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop;

/// <summary>
/// Command-line options of the desktop program. <see cref="Parse"/> never throws: a bad option
/// comes back as an error text that the program prints before it exits with code 2.
/// </summary>
public sealed class Options
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Largest window asked for on the command line; the window is further bounded by the screen.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>Save location; null means the user's data folder (see <see cref="ResolveDataDir"/>).</summary>
    public string DataDir;
    /// <summary>Scene to start in; null means the normal start-up route.</summary>
    public string Scene;
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames;
    /// <summary>PNG written from the last frame before quitting.</summary>
    public string Screenshot;
    /// <summary>Seed for the game's random source; null means time-based.</summary>
    public int? Seed;
    public int Width = DefaultWidth, Height = DefaultHeight;
    /// <summary>Graphics quality 0..2 (3D render scale 0.5, 0.75, 1.0); null keeps the saved setting.</summary>
    public int? Quality;
    /// <summary>Frame cap; null means the monitor's refresh rate with vsync, 0 means uncapped.</summary>
    public int? Fps;
    /// <summary>Print frame-time figures and the start-up timeline (benchmark format) when the program ends.</summary>
    public bool Stats;
    /// <summary>Check mode: verify that this PNG is a real picture and exit (no window).</summary>
    public string CheckScreenshot;
    /// <summary>Distinct colours the checked picture must have at least.</summary>
    public int MinColors = 16;
    /// <summary>TTF for the UI; null asks fontconfig; "none" uses the built-in font.</summary>
    public string Font;
    /// <summary>Departure time of a drive started from here, as a fraction of a day (--time HH:MM); null keeps the saved one.</summary>
    public float? DayTime;
    /// <summary>Start the drive in a shower.</summary>
    public bool Rain;
    /// <summary>Read mouse buttons from the window's state only, not from raw X events (--sampled-mouse).</summary>
    public bool SampledMouse;
    /// <summary>The long route's distance in km for a drive started from here (--distance KM); null keeps the saved one.</summary>
    public int? Distance;
    public bool Help;
    /// <summary>Play-test aid: a file the drive's state is written to as one JSON line a few times a second; null writes none.</summary>
    public string Telemetry;
    /// <summary>Ad networks: "local" for the local stand-ins, "none"; null keeps the hidden setting "AdsMode".</summary>
    public string Ads;
    /// <summary>Packaging: write the game's icon at the desktop's sizes into this folder (hicolor layout) and exit.</summary>
    public string WriteIcons;
    /// <summary>Test hook: an exception thrown from the game in this frame, to see the crash report written.</summary>
    public int? CrashTestFrame;

    public const string Usage =
@"Usage: Trovenna [options]
  --data-dir DIR          where the game keeps its save and screenshots
  --scene NAME            start in the named scene
  --frames N              quit after N frames (also turns vsync off)
  --screenshot FILE       write a PNG of the last frame to FILE
  --seed N                seed for the random source
  --width W --height H    window size (default 1280x720)
  --quality 0|1|2         3D render scale 0.5, 0.75 or 1.0
  --fps N                 frame cap (0 = uncapped)
  --font FILE|none        TTF for the UI text (default: fontconfig's sans)
  --time HH:MM            time of day a drive starts at (e.g. 21:30)
  --distance KM           the long route's distance (0 to 20000), instead of the planned one
  --rain                  start the drive in a shower
  --sampled-mouse         read mouse buttons from the window's state only (no raw X events)
  --stats                 print frame-time figures and the start-up timeline at exit
  --telemetry FILE        play-test aid: write the drive's state to FILE, one JSON line 10 times a second
  --ads local|none        local stand-in ad networks (house promotions) or none
  --check-screenshot FILE check that FILE is a non-blank PNG and exit
  --write-icons DIR       write the game's icon (48, 64, 128, 256 px) into DIR/SIZExSIZE/apps and exit
  --crash-test N          test hook: fail on purpose in frame N (the crash report is written)
  --min-colors N          distinct colours --check-screenshot demands (default 16)
  --help                  this text";

    /// <summary>Render scale of the 3D picture for a quality level.</summary>
    public static float RenderScaleFor(int quality) => Engine.Platform.QualitySettings.RenderScaleFor(quality);

    public static Options Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new Options();
        string err = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a, inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            bool Int(string opt, int min, int max, out int v)
            {
                v = 0;
                string s = Value();
                if (s == null) { err = $"{opt} needs a number"; return false; }
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v))
                { err = $"{opt}: '{s}' is not a whole number"; return false; }
                if (v < min || v > max) { err = $"{opt}: {v} is out of range ({min} to {max})"; return false; }
                return true;
            }

            bool Text(string opt, out string v)
            {
                v = Value();
                if (string.IsNullOrWhiteSpace(v)) { err = $"{opt} needs a value"; v = null; return false; }
                return true;
            }

            int n;
            switch (name)
            {
                case "--data-dir": if (!Text(name, out o.DataDir)) { error = err; return null; } break;
                case "--scene": if (!Text(name, out o.Scene)) { error = err; return null; } break;
                case "--screenshot": if (!Text(name, out o.Screenshot)) { error = err; return null; } break;
                case "--telemetry": if (!Text(name, out o.Telemetry)) { error = err; return null; } break;
                case "--font": if (!Text(name, out o.Font)) { error = err; return null; } break;
                case "--check-screenshot": if (!Text(name, out o.CheckScreenshot)) { error = err; return null; } break;
                case "--write-icons": if (!Text(name, out o.WriteIcons)) { error = err; return null; } break;
                case "--crash-test": if (!Int(name, 0, int.MaxValue, out n)) { error = err; return null; } o.CrashTestFrame = n; break;
                case "--frames": if (!Int(name, 1, int.MaxValue, out o.Frames)) { error = err; return null; } break;
                case "--seed": if (!Int(name, int.MinValue, int.MaxValue, out n)) { error = err; return null; } o.Seed = n; break;
                case "--width": if (!Int(name, 320, MaxWidth, out o.Width)) { error = err; return null; } break;
                case "--height": if (!Int(name, 200, MaxHeight, out o.Height)) { error = err; return null; } break;
                case "--quality": if (!Int(name, 0, 2, out n)) { error = err; return null; } o.Quality = n; break;
                case "--fps": if (!Int(name, 0, 1000, out n)) { error = err; return null; } o.Fps = n; break;
                case "--distance": if (!Int(name, 0, 20000, out n)) { error = err; return null; } o.Distance = n; break;
                case "--min-colors": if (!Int(name, 1, 1 << 24, out o.MinColors)) { error = err; return null; } break;
                case "--ads":
                    if (!Text(name, out o.Ads)) { error = err; return null; }
                    if (o.Ads is not ("local" or "none")) { error = $"--ads: '{o.Ads}' is not local or none"; return null; }
                    break;
                case "--stats": o.Stats = true; break;
                case "--rain": o.Rain = true; break;
                case "--sampled-mouse": o.SampledMouse = true; break;
                case "--time":
                    {
                        string v = Value();
                        if (!TryParseTime(v, out float day)) { error = $"--time needs a time of day as HH:MM (00:00 to 23:59), not '{v}'"; return null; }
                        o.DayTime = day;
                        break;
                    }
                case "--help": case "-h": o.Help = true; break;
                default:
                    err = a.StartsWith("-", StringComparison.Ordinal) ? $"unknown option {name}" : $"unexpected argument '{a}'";
                    error = err; return null;
            }
            if (inline != null && name is "--stats" or "--rain" or "--sampled-mouse" or "--help" or "-h") { error = $"{name} takes no value"; return null; }
        }
        error = CheckPaths(o);
        return error == null ? o : null;
    }

    /// <summary>
    /// Files named on the command line are outside input: one to read must be a regular file (a
    /// FIFO would block the game, a device never ends), one to write must not be a device or FIFO
    /// either, and the data folder must be a folder.
    /// </summary>
    private static string CheckPaths(Options o)
    {
        // A missing file is for the reader to report (a missing font falls back, a missing picture fails the check).
        if (o.Font != null && o.Font != "none" && NotAFile(o.Font, out var kind))
            return $"--font: '{o.Font}' is {SafeFiles.Describe(kind)}, not a font file";
        if (o.CheckScreenshot != null && NotAFile(o.CheckScreenshot, out kind))
            return $"--check-screenshot: '{o.CheckScreenshot}' is {SafeFiles.Describe(kind)}, not a picture file";
        if (o.Screenshot != null && NotAFile(o.Screenshot, out kind))
            return $"--screenshot: '{o.Screenshot}' is {SafeFiles.Describe(kind)}; give a file name to write the picture to";
        if (o.Telemetry != null && NotAFile(o.Telemetry, out kind))
            return $"--telemetry: '{o.Telemetry}' is {SafeFiles.Describe(kind)}; give a file name to write the drive's state to";
        if (o.WriteIcons != null && SafeFiles.KindOfTarget(o.WriteIcons) is not (FileKind.Missing or FileKind.Directory))
            return $"--write-icons: '{o.WriteIcons}' is not a folder";
        if (o.DataDir != null)
        {
            kind = SafeFiles.KindOfTarget(o.DataDir);
            if (kind is not (FileKind.Missing or FileKind.Directory))
                return $"--data-dir: '{o.DataDir}' is {SafeFiles.Describe(kind)}, not a folder";
        }
        return null;
    }

    private static bool NotAFile(string path, out FileKind kind)
    {
        kind = SafeFiles.KindOfTarget(path);
        return kind is not (FileKind.Missing or FileKind.Regular);
    }

    /// <summary>"HH:MM" as a fraction of a day (hours 0–23, minutes 0–59).</summary>
    public static bool TryParseTime(string text, out float dayFraction)
    {
        dayFraction = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || h > 23 || m > 59 || parts[1].Length != 2) return false;
        dayFraction = (h * 3600 + m * 60) / 86400f;
        return true;
    }

    /// <summary>
    /// The folder for saves and screenshots: --data-dir, else (on Windows) %APPDATA%\Trovenna, else
    /// $XDG_DATA_HOME/Trovenna, else ~/.local/share/Trovenna. The folder is not created here.
    /// </summary>
    public string ResolveDataDir(Func<string, string> env = null, bool? windows = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        // Windows keeps a program's own files under the roaming application data folder.
        string appData = (windows ?? OperatingSystem.IsWindows()) ? env("APPDATA") : null;
        if (!string.IsNullOrWhiteSpace(appData) && Path.IsPathRooted(appData)) return Path.Combine(appData, "Trovenna");
        string xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Trovenna");
        string home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Trovenna");
    }
}
