using System.Runtime.InteropServices;
using Raylib_cs;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>The system clipboard through the window (text only).</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception) { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>The desktop machine: its clock, its platform's name, no vibration.</summary>
public sealed class DesktopDevice : IDevice
{
    public DateTime Now => DateTime.Now;

    /// <summary>Only remembered: the game keeps drawing frames, which already keeps most desktops awake.</summary>
    public bool NeverSleep { get; set; }

    public string PlatformName { get; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" :
        OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    public string ProductName => "Trovenna";

    /// <summary>raylib 5.5 has no gamepad rumble we can rely on.</summary>
    public bool CanVibrate => false;

    public void Vibrate() { }
}
