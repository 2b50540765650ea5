using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// raylib crashes the process when its window system cannot start (no X display), so the
/// window asks X itself first and turns a missing display into a clear error.
/// </summary>
public static unsafe class DisplayCheck
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11.so.6 is missing (install libx11-6)";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true; // let raylib try
            var d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"cannot open display '{display}'";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d);
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
