using System.Diagnostics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the shell's
/// default handler on Windows), and the game's folders in the file manager. The address or path is
/// passed as one argument, never through a shell.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlCheck.IsWebAddress(url)) { Log.Warning($"not opening '{url}': not a web address"); return false; }
        return OperatingSystem.IsWindows() ? Launch(new ProcessStartInfo(url) { UseShellExecute = true }, url) : Launch(Opener(url), url);
    }

    /// <summary>The file manager on a folder that exists.</summary>
    public bool OpenFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || SafeFiles.KindOfTarget(folder) != FileKind.Directory) return false;
        string full = Path.GetFullPath(folder);
        return Launch(OperatingSystem.IsWindows() ? Opener(full, "explorer.exe") : Opener(full), "the folder " + full);
    }

    private static ProcessStartInfo Opener(string argument, string program = null)
    {
        var psi = new ProcessStartInfo(program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
        psi.ArgumentList.Add(argument);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        return psi;
    }

    private static bool Launch(ProcessStartInfo psi, string what)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {what}: {e.Message}");
            return false;
        }
    }
}
