using System.Diagnostics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Desktop.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the shell's
/// default handler on Windows). The address is passed as one argument, never through a shell.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlCheck.IsWebAddress(url)) { Log.Warning($"not opening '{url}': not a web address"); return false; }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file manager on a folder that exists (the path is one argument, never a command line).</summary>
    public bool OpenFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || SafeFiles.KindOfTarget(folder) != FileKind.Directory) return false;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(Path.GetFullPath(folder));
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open the folder {folder}: {e.Message}");
            return false;
        }
    }
}
