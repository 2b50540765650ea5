using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;

namespace Trovenna.Game.Tests;

/// <summary>The real game run headless: one preference store that survives "restarts" of the game.</summary>
internal sealed class GameRun
{
    public readonly IPreferenceStore Store;
    /// <summary>The wall clock; it carries on across restarts, as a real one does.</summary>
    public readonly ManualDevice Device = new();
    /// <summary>The notices the game scheduled; kept across restarts like the desktop's own.</summary>
    public readonly RecordingNotificationPresenter Notices = new();
    private readonly MemoryPreferenceStore _noticeStore = new();
    public HeadlessHost Host { get; private set; }
    public SilentAudioOutput Audio { get; private set; }
    public GameRuntime Runtime => Host.Runtime;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    /// <summary>Fills in the platform's services (ad networks, clock, remote configuration) before each start.</summary>
    public readonly Action<PlatformServices> Platform;

    public GameRun(IPreferenceStore store = null, Action<PlatformServices> platform = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Platform = platform;
        Start();
    }

    /// <summary>Starts the game afresh, as a new run of the program over the same save.</summary>
    public void Start(string scene = "Menu")
    {
        GameStatics.NewRun(Store);
        Audio = new SilentAudioOutput();
        var services = new PlatformServices
        {
            Prefs = Store, Audio = Audio, Device = Device,
            Notifications = new LocalNotifications(Notices, _noticeStore),
        };
        Platform?.Invoke(services);
        Host = new HeadlessHost(services);
        TrovennaGame.Register(Host.Runtime);
        Host.Load(scene);
        Host.Frames(2); // the hub's first frame opens a screen; that screen's components start on the next
    }

    /// <summary>Forgets every published singleton (the list lives in <see cref="GameStatics"/>).</summary>
    public static void ResetInstances() => GameStatics.ResetInstances();

    public ScreenManager Hub => ScreenManager.instance;
    public Node Find(string name) => Host.Scene.Find(name, includeInactive: true);

    public void Click(Node widget)
    {
        Assert.True(Ui.Click(widget), $"{widget.Path} did not take the click");
        Host.Frame();
    }

    public void Run(double seconds) => Host.Run(seconds);
}
