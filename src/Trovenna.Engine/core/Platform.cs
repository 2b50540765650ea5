using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Core;

/// <summary>The outside services a running game reaches. Hosts fill it; tests use the defaults.</summary>
public sealed class PlatformServices
{
    public IPreferenceStore Prefs = new MemoryPreferenceStore();
    public IAudioOutput Audio = new SilentAudioOutput();
    public IDevice Device = new ManualDevice();
    public IClipboard Clipboard = new MemoryClipboard();
    public IUrlOpener UrlOpener = new RecordingUrlOpener();
    /// <summary>Local notices on the wall clock; in tests they are only recorded.</summary>
    public INotificationService Notifications = new LocalNotifications(new RecordingNotificationPresenter());
    public InputState Input = new();
    /// <summary>Graphics quality level (render scale, draw distance) the host draws with.</summary>
    public QualitySettings Quality = new();
    /// <summary>Full screen or window; the host follows the flag.</summary>
    public DisplaySettings Display = new();
    /// <summary>The data folder (saves, logs, downloads); null in tests that keep nothing on disk.</summary>
    public string DataFolder;
    /// <summary>
    /// Why the data folder cannot be written at all (null when it can): the game then asks the player
    /// once whether to play without saving, and sets <see cref="DataFolderProblemAnswered"/>.
    /// </summary>
    public string DataFolderProblem;
    public bool DataFolderProblemAnswered;
    /// <summary>The report an error that stopped the last run left (null when none): the first screen says where it is.</summary>
    public string LastCrashReport;
    /// <summary>The ad networks; a desktop has none unless the local stand-ins are switched on.</summary>
    public AdServices Ads = AdServices.None();
    /// <summary>Analytics sinks (local: an event log, nothing leaves the machine).</summary>
    public AnalyticsServices Analytics = AnalyticsServices.Local(null);
    /// <summary>Values configured from afar, with the cached copy in the data folder.</summary>
    public IRemoteConfig RemoteConfig = new RemoteConfig(null);
    /// <summary>HTTP downloads (descriptors, pictures and videos of the cross-promotion).</summary>
    public IDownloads Downloads = new HttpDownloads();
    /// <summary>Decodes video files (the desktop's ffmpeg); headless runs decode none unless a test sets one.</summary>
    public Media.IVideoDecoder Video = new Media.NoVideoDecoder();
}

/// <summary>The one seedable random source of a run, so tests and benchmarks repeat exactly.</summary>
public sealed class GameRandom
{
    private Random _random;
    public int Seed { get; private set; }
    public GameRandom(int seed) { Reseed(seed); }
    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }
    /// <summary>Integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
    public bool Chance(float p) => _random.NextDouble() < p;
}
