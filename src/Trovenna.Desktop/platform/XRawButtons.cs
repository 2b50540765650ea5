using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// Every mouse button press and release on the X display, in order, read from a connection of our
/// own: X Input 2 raw button events selected on the root window. raylib keeps only the buttons'
/// state at each look at the window's events, so a click whose press and release arrive together
/// (a quick tap, a tool such as xdotool) reads as no click there; the raw events keep both. They do
/// not take the events from the window (the window still gets its own), they carry no position and
/// they come from the whole display: the caller decides which belong to the window.
/// </summary>
public sealed unsafe class XRawButtons : IDisposable
{
    /// <summary>One press or release: X button number (1 left, 2 middle, 3 right, 4–7 wheel), after
    /// the display's button mapping.</summary>
    public readonly record struct Edge(int Button, bool Down);

    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;      // sizeof(XEvent): 24 longs
    private const int MaxEventsPerDrain = 512;

    private readonly IntPtr _x11, _xi;
    private IntPtr _display;
    private readonly IntPtr _event;
    private readonly int _opcode;
    private readonly byte[] _map = new byte[256];

    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _next;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _getData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> _freeData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int> _getMap;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    private XRawButtons(IntPtr x11, IntPtr xi, IntPtr display, int opcode,
        delegate* unmanaged[Cdecl]<IntPtr, int> pending, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> next,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> getData, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> freeData,
        delegate* unmanaged[Cdecl]<IntPtr, int> close, delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int> getMap)
    {
        _x11 = x11; _xi = xi; _display = display; _opcode = opcode;
        _pending = pending; _next = next; _getData = getData; _freeData = freeData; _close = close; _getMap = getMap;
        _event = (IntPtr)NativeMemory.AllocZeroed(XEventSize);
        ReadMapping();
    }

    /// <summary>Raw events carry the device's own button numbers; the display's mapping (a
    /// left-handed mouse) turns them into the buttons the window sees.</summary>
    private void ReadMapping()
    {
        for (int i = 0; i < _map.Length; i++) _map[i] = (byte)i;
        byte* m = stackalloc byte[256];
        int n = _getMap(_display, m, 256);
        for (int i = 0; i < n && i < 255; i++) _map[i + 1] = m[i];
    }

    /// <summary>
    /// Opens a connection to the display named by <paramref name="displayName"/> (null: $DISPLAY) and
    /// selects raw button events on its root window. Null, with the reason, when there is no X display,
    /// libX11 or libXi is missing, or the server has no X Input 2.
    /// </summary>
    public static XRawButtons TryOpen(string displayName, out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) { reason = "not an X11 system"; return null; }
        if (displayName == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        { reason = "DISPLAY is not set"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { reason = "libX11.so.6 is missing"; return null; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); reason = "libXi.so.6 is missing (install libxi6)"; return null; }
        IntPtr display = IntPtr.Zero;
        delegate* unmanaged[Cdecl]<IntPtr, int> close = null;
        bool ok = false;
        try
        {
            IntPtr F(IntPtr lib, string name) =>
                NativeLibrary.TryGetExport(lib, name, out var p) ? p : throw new EntryPointNotFoundException(name);
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)F(x11, "XOpenDisplay");
            close = (delegate* unmanaged[Cdecl]<IntPtr, int>)F(x11, "XCloseDisplay");
            var root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)F(x11, "XDefaultRootWindow");
            var query = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, int*, int*, int>)F(x11, "XQueryExtension");
            var flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)F(x11, "XFlush");
            var map = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)F(x11, "XGetPointerMapping");
            var pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)F(x11, "XPending");
            var next = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)F(x11, "XNextEvent");
            var getData = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)F(x11, "XGetEventData");
            var freeData = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)F(x11, "XFreeEventData");
            var version = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)F(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<IntPtr, nuint, XIEventMask*, int, int>)F(xi, "XISelectEvents");

            IntPtr name = displayName == null ? IntPtr.Zero : Marshal.StringToHGlobalAnsi(displayName);
            try { display = open(name); }
            finally { if (name != IntPtr.Zero) Marshal.FreeHGlobal(name); }
            if (display == IntPtr.Zero) { reason = "cannot open the X display"; return null; }

            int opcode, firstEvent, firstError;
            IntPtr ext = Marshal.StringToHGlobalAnsi("XInputExtension");
            int has;
            try { has = query(display, ext, &opcode, &firstEvent, &firstError); }
            finally { Marshal.FreeHGlobal(ext); }
            if (has == 0) { reason = "the X server has no X Input extension"; return null; }
            // 2.1: raw events come while another client holds the pointer, as the window does from a
            // press to its release (announced as 2.0 we would get the press only). libXi answers from
            // the extension's version without a request the server would refuse.
            int major = 2, minor = 1;
            if (version(display, &major, &minor) != 0 || major < 2 || major == 2 && minor < 1) { reason = "the X server has no X Input 2.1"; return null; }

            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (select(display, root(display), &mask, 1) != 0) { reason = "raw button events could not be selected"; return null; }
            flush(display);

            var source = new XRawButtons(x11, xi, display, opcode, pending, next, getData, freeData, close, map);
            ok = true;
            return source;
        }
        catch (EntryPointNotFoundException e) { reason = $"X function {e.Message} is missing"; return null; }
        finally
        {
            if (!ok)
            {
                if (display != IntPtr.Zero && close != null) close(display);
                NativeLibrary.Free(xi);
                NativeLibrary.Free(x11);
            }
        }
    }

    /// <summary>Appends the presses and releases that came since the last call, oldest first.
    /// Returns how many it added.</summary>
    public int Drain(List<Edge> into)
    {
        if (_display == IntPtr.Zero) return 0;
        int added = 0;
        byte* ev = (byte*)_event;
        for (int i = 0; i < MaxEventsPerDrain && _pending(_display) > 0; i++)
        {
            _next(_display, _event);
            // Every client hears of a new button mapping (XMappingEvent: request at 40).
            if (*(int*)ev == MappingNotify && *(int*)(ev + 40) == MappingPointer) { ReadMapping(); continue; }
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (_getData(_display, _event) == 0) continue;
            try
            {
                // XGenericEventCookie: evtype at 36, data at 48; XIRawEvent: detail at 56.
                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                if (data == null || type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int detail = *(int*)(data + 56);
                int button = detail is > 0 and < 256 ? _map[detail] : 0;
                if (button == 0) continue; // a button mapped off
                into.Add(new Edge(button, type == XI_RawButtonPress));
                added++;
            }
            finally { _freeData(_display, _event); }
        }
        return added;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _close(_display); _display = IntPtr.Zero;
        NativeLibrary.Free(_xi); NativeLibrary.Free(_x11);
        NativeMemory.Free((void*)_event);
    }
}
