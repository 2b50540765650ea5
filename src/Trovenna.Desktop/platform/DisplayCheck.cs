using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// raylib crashes the process when its window system cannot start (no X display), so the
/// window asks X itself first and turns a missing display into a clear error.
/// The check's connection stays open until the window is up (<see cref="Release"/>): an X server
/// with no other client (a fresh Xvfb) resets itself when its last client leaves, and for a moment
/// after that it drops new connections, so the window opened right after a closed check failed
/// about one start in ten.
/// </summary>
public static unsafe class DisplayCheck
{
    private static IntPtr _held, _heldLib;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _heldClose;

    /// <summary>Closes the connection the check kept open; call it once the window is open (or failed).</summary>
    public static void Release()
    {
        if (_held != IntPtr.Zero) _heldClose(_held);
        if (_heldLib != IntPtr.Zero) NativeLibrary.Free(_heldLib);
        _held = _heldLib = IntPtr.Zero;
        _heldClose = null;
    }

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
            Release();
            _held = d;
            _heldLib = x11;
            _heldClose = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
            x11 = IntPtr.Zero; // freed by Release
            return true;
        }
        finally { if (x11 != IntPtr.Zero) NativeLibrary.Free(x11); }
    }
}
