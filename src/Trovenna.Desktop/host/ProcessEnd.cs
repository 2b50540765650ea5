using System.Runtime.InteropServices;
using Trovenna.Engine.Core;

namespace Trovenna.Desktop.Host;

/// <summary>
/// A clean end when the game is told to stop from outside: SIGTERM, SIGINT (Ctrl+C in a terminal) and
/// SIGHUP (the terminal closed) ask the frame loop to finish, so the closing save and the closing log
/// line happen as on a normal quit, and the process exits 0. A second signal while the first is still
/// being honoured ends the process at once, as the signal would have. Losing the X connection cannot be
/// survived (Xlib ends the process when its handler returns), but the save is written and the log says
/// why before it goes.
/// </summary>
public sealed class ProcessEnd : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string _reason;
    private static Action _onDisplayLost;

    /// <summary>Why the game was asked to stop (null while nobody asked).</summary>
    public string Reason => _reason;

    public static ProcessEnd Listen()
    {
        var end = new ProcessEnd();
        if (OperatingSystem.IsWindows()) return end;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { end._registrations.Add(PosixSignalRegistration.Create(signal, end.Heard)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Debug($"signals: cannot listen for {signal}: {e.Message}"); }
        }
        return end;
    }

    private void Heard(PosixSignalContext context)
    {
        if (_reason != null) return; // the second one takes its usual course
        _reason = context.Signal.ToString();
        context.Cancel = true;
        Log.Info($"{context.Signal} received: saving and closing");
    }

    /// <summary>
    /// Runs <paramref name="save"/> when the X display goes away under the game, just before Xlib
    /// ends the process. Call once the window is open (its connection exists).
    /// </summary>
    public static unsafe void OnDisplayLost(Action save)
    {
        _onDisplayLost = save;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&DisplayLost);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int DisplayLost(IntPtr display)
    {
        try
        {
            Log.Error("The connection to the X display was lost: saving and closing");
            _onDisplayLost?.Invoke();
        }
        catch { }
        return 0; // Xlib exits the process when this returns
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
