using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// ALSA prints a few dozen lines to stderr while the audio device is probed on a machine
/// without sound hardware. Installing an error handler that says nothing keeps the console
/// readable. Must run before the audio device is opened; harmless where ALSA is absent.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static bool _installed;

    public static bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)fn;
            // The handler is variadic in C; ignoring the extra arguments is safe for the callee.
            set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Silent);
            _installed = true; // the library stays loaded: the handler must outlive every ALSA call
            return true;
        }
        catch (Exception) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Silent(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
