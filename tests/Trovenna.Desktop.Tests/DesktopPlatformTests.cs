/*
 * Checks how the desktop build picks its platform pieces and its save folder, on made-up machines
 * instead of the real one. DesktopPlatform.Choose gets a Probe whose delegates answer for
 * libraries, programs, variables and files, and ResolveDataDir gets its own variable lookup. The
 * expected values therefore hold whatever is installed on the host that runs the tests.
 */
using Trovenna.Desktop.Platform;

namespace Trovenna.Desktop.Tests;

public sealed class DesktopPlatformTests
{
    [Fact]
    public void On_a_machine_without_the_linux_pieces_every_piece_falls_back_and_says_so_once()
    {
        // Only WINDIR is set and only paths ending in arial.ttf exist, so the font has to be found
        // as a file while the other pieces fall back.
        var windows = DesktopPlatform.Choose(new DesktopPlatform.Probe
        {
            IsWindows = true, IsLinux = false,
            HasLibrary = _ => false,
            FindProgram = _ => null,
            Env = name => name == "WINDIR" ? @"C:\Windows" : null,
            FileExists = path => path.EndsWith("arial.ttf", StringComparison.Ordinal),
        });
        Assert.False(windows.RawMouseButtons);
        Assert.EndsWith("arial.ttf", windows.FontSource);
        Assert.False(windows.SessionBus);
        Assert.Null(windows.Ffmpeg);
        Assert.False(windows.GlibcHeap);
        // The count stays at five even though a font file was found on this machine.
        Assert.Equal(5, windows.Report.Count);
        Assert.Contains(windows.Report, l => l.Contains("window's own state"));
        Assert.Contains(windows.Report, l => l.Contains("still pictures"));
        Assert.Contains(windows.Report, l => l.Contains("no desktop notices"));

        var bare = DesktopPlatform.Choose(new DesktopPlatform.Probe
        {
            IsWindows = true, IsLinux = false, HasLibrary = _ => false, FindProgram = _ => null, Env = _ => null, FileExists = _ => false,
        });
        Assert.Null(bare.FontSource);
        Assert.Contains(bare.Report, l => l.Contains("built-in font"));

        var linux = DesktopPlatform.Choose(new DesktopPlatform.Probe
        {
            IsWindows = false, IsLinux = true, HasLibrary = _ => true,
            FindProgram = name => "/usr/bin/" + name,
            Env = name => name == "DBUS_SESSION_BUS_ADDRESS" ? "unix:path=/run/user/1000/bus" : null,
        });
        Assert.True(linux.RawMouseButtons && linux.SessionBus && linux.GlibcHeap);
        Assert.Equal("fontconfig", linux.FontSource);
        Assert.Equal("/usr/bin/ffmpeg", linux.Ffmpeg);
    }

    [Fact]
    public void Windows_keeps_the_save_under_the_roaming_application_data()
    {
        // Both variables are answered in both calls, so only the windows flag can decide which
        // folder is used.
        string Env(string name) => name switch { "APPDATA" => "/c/Users/ana/AppData/Roaming", "HOME" => "/home/ana", _ => null };
        Assert.Equal(Path.Combine("/c/Users/ana/AppData/Roaming", "Trovenna"), new Options().ResolveDataDir(Env, windows: true));
        Assert.Equal(Path.Combine("/home/ana", ".local", "share", "Trovenna"), new Options().ResolveDataDir(Env, windows: false));
    }
}
