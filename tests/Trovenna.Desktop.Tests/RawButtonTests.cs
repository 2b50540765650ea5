/*
 * Checks that XRawButtons reports mouse button presses and releases from a real X server, complete
 * and in order. PrivateXServer starts an Xvfb of its own and opens a connection to it; the tests
 * then open XRawButtons on the same display as a second client. Clicks are faked through XTest on
 * the first connection and gathered from the second by Collect. The source has to be open before
 * the clicks are sent, since events are not kept for clients that connect later. Xvfb, libX11 and
 * libXtst must be installed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Trovenna.Desktop.Platform;

namespace Trovenna.Desktop.Tests;

/// <summary>A private X server of the test's own (Xvfb), and clicks faked into it through XTest.</summary>
public sealed unsafe class PrivateXServer : IDisposable
{
    private readonly Process _server;
    public readonly string Display;
    private IntPtr _x11, _xtst, _display;
    /// <summary>
    /// These signatures must match the C functions exactly, as nothing checks a call through such a
    /// pointer. X's unsigned long types (window, cursor, time) are nuint here, which has the same
    /// width on Linux.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int> _fakeButton;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _flush;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, uint, int, int, nuint, nuint, nuint, int> _grab;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint> _root;

    public PrivateXServer()
    {
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready. Tests running side by side therefore do not compete
        // for a number, and reading the line doubles as waiting for start-up.
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        // The handler discards the text, but standard error must still be read: a full pipe would
        // block the server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        // A server that exits early closes its output, which gives a null line; one that hangs
        // runs into the 20 seconds. Both end in the same exception.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + line.Result.Trim();
        _x11 = NativeLibrary.Load("libX11.so.6");
        _xtst = NativeLibrary.Load("libXtst.so.6");
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        _flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(_x11, "XFlush");
        _fakeButton = (delegate* unmanaged[Cdecl]<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeButtonEvent");
        _grab = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, uint, int, int, nuint, nuint, nuint, int>)NativeLibrary.GetExport(_x11, "XGrabPointer");
        _root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(_x11, "XDefaultRootWindow");
        var name = Marshal.StringToHGlobalAnsi(Display);
        try { _display = open(name); }
        finally { Marshal.FreeHGlobal(name); }
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open {Display}");
    }

    /// <summary>Presses (or releases) an X button at once, with no delay between calls.</summary>
    public void Button(uint button, bool down) { _fakeButton(_display, button, down ? 1 : 0, 0); _flush(_display); }

    /// <summary>Swaps the first and third buttons for every client, as a left-handed set-up does.</summary>
    public void SwapLeftAndRight()
    {
        var get = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)NativeLibrary.GetExport(_x11, "XGetPointerMapping");
        var set = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)NativeLibrary.GetExport(_x11, "XSetPointerMapping");
        byte* map = stackalloc byte[256];
        // The result is the number of buttons the server has, and the same number must be passed
        // back when setting the map. Entries 0 and 2 belong to physical buttons 1 and 3, so a
        // second call restores the first state. The server answers busy, not 0, if an affected
        // button is held down, so release the buttons before calling this.
        int n = get(_display, map, 256);
        (map[0], map[2]) = (map[2], map[0]);
        Assert.Equal(0, set(_display, map, n)); // MappingSuccess
        _flush(_display);
    }

    /// <summary>Takes the pointer for this connection, as a window does between a press and its release.</summary>
    public void GrabPointer()
    {
        const uint ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3;
        // The grab is on the root window, leaves event handling running (both modes are 1,
        // asynchronous) and takes effect at the current time. A result of 0 means the grab was
        // granted.
        Assert.Equal(0, _grab(_display, _root(_display), 0, ButtonPressMask | ButtonReleaseMask, 1, 1, 0, 0, 0));
    }

    public void Dispose()
    {
        // The connection is closed while the server still lives. Xlib ends the whole process by
        // default when it loses its server, which would take the test run down.
        if (_display != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
            _display = IntPtr.Zero;
        }
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

public class RawButtonTests
{
    /// <summary>Drains until <paramref name="count"/> edges came or two seconds passed.</summary>
    private static List<XRawButtons.Edge> Collect(XRawButtons raw, int count)
    {
        var got = new List<XRawButtons.Edge>();
        var clock = Stopwatch.StartNew();
        while (got.Count < count && clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            raw.Drain(got);
            if (got.Count < count) Thread.Sleep(5);
        }
        // One more drain picks up edges beyond the expected count, so surplus events make the
        // comparison fail instead of going unnoticed.
        raw.Drain(got);
        return got;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // another client holds the pointer, as the game's window does from a press to its release
    public void A_click_with_no_delay_between_press_and_release_reaches_us_as_both_in_order(bool pointerHeld)
    {
        using var x = new PrivateXServer();
        // The grab comes first, so the source is opened, and the clicks arrive, while another
        // connection already owns the pointer.
        if (pointerHeld) x.GrabPointer();
        using var raw = XRawButtons.TryOpen(x.Display, out var why);
        Assert.True(raw != null, $"raw button events on {x.Display}: {why}");

        x.Button(1, true); x.Button(1, false);
        x.Button(3, true); x.Button(3, false);
        x.Button(1, true); x.Button(1, false);
        var got = Collect(raw, 6);
        Assert.Equal(new XRawButtons.Edge[]
        {
            new(1, true), new(1, false), new(3, true), new(3, false), new(1, true), new(1, false),
        }, got);
        // Nothing may follow the six edges. This call waits its full two seconds, which gives a
        // late duplicate time to show up.
        Assert.Empty(Collect(raw, 1));
    }

    [Fact]
    public void A_left_handed_button_mapping_is_followed_also_when_it_changes_while_running()
    {
        using var x = new PrivateXServer();
        // Swapped before the source opens, so the mapping in force at start is tested first:
        // physical button 1 must arrive as 3.
        x.SwapLeftAndRight();
        using var raw = XRawButtons.TryOpen(x.Display, out var why);
        Assert.True(raw != null, why);
        x.Button(1, true); x.Button(1, false);
        Assert.Equal(new XRawButtons.Edge[] { new(3, true), new(3, false) }, Collect(raw, 2));
        // The second swap brings back the plain mapping with the source already open, so a mapping
        // read only once would still report 3. The pause gives the change time to get through
        // before the click.
        x.SwapLeftAndRight();
        Thread.Sleep(100);
        x.Button(1, true); x.Button(1, false);
        Assert.Equal(new XRawButtons.Edge[] { new(1, true), new(1, false) }, Collect(raw, 2));
    }

    [Fact]
    public void Without_an_X_server_the_source_says_why_instead_of_failing()
    {
        Assert.Null(XRawButtons.TryOpen(":4711", out var why));
        Assert.Contains("cannot open", why);
    }
}
