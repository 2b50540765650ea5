namespace Trovenna.Engine.Platform;

/// <summary>The machine the game runs on: wall clock, screen sleep, vibration and identity.</summary>
public interface IDevice
{
    /// <summary>Local wall-clock time. Tests replace it to move real-time trips along.</summary>
    DateTime Now { get; }
    /// <summary>When true the platform should keep the screen from dimming or locking.</summary>
    bool NeverSleep { get; set; }
    /// <summary>"Linux", "Windows", "OSX", or "Headless".</summary>
    string PlatformName { get; }
    string ProductName { get; }
    bool CanVibrate { get; }
    void Vibrate();
}

/// <summary>Device used by tests and the headless host; its clock is set by hand.</summary>
public sealed class ManualDevice : IDevice
{
    public DateTime Now { get; set; } = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public bool NeverSleep { get; set; }
    public string PlatformName { get; set; } = "Headless";
    public string ProductName { get; set; } = "Trovenna";
    public bool CanVibrate { get; set; }
    public int VibrationCount { get; private set; }
    public void Vibrate() => VibrationCount++;
    public void Advance(TimeSpan span) => Now += span;
}
