/*
 * Judges a picture by its size and its number of distinct colours, with no reference image to
 * compare against. The path overload reads and decodes the file, then hands the result to the
 * overload that does the judging. A failed read or decode gives false, with the reason in the
 * report.
 */
using Trovenna.Engine.Content;

namespace Trovenna.Desktop;

/// <summary>Tells a real picture from a blank or broken one (for the smoke run in CI).</summary>
public static class ScreenshotCheck
{
    /// <summary>Larger than any screenshot of the largest window.</summary>
    public const long MaxBytes = 256L << 20;

    public static bool Check(string path, int minWidth, int minHeight, int minColors, out string report)
    {
        byte[] data;
        try { data = Engine.Platform.SafeFiles.ReadAllBytesCapped(path, MaxBytes); }
        catch (Exception e) { report = $"{path}: {e.Message}"; return false; }
        var pic = Picture.Decode(data, Path.GetFileName(path), out var error);
        if (pic == null) { report = $"{path}: not a picture ({error})"; return false; }
        return Check(pic, minWidth, minHeight, minColors, out report);
    }

    public static bool Check(Picture pic, int minWidth, int minHeight, int minColors, out string report)
    {
        // Counting stops at four times the minimum, which is enough to report a margin: with 16
        // demanded, it ends at 64 and says "at least 64".
        int colors = CountColors(pic, minColors * 4);
        report = $"{pic.Width}x{pic.Height}, {(colors >= minColors * 4 ? $"at least {colors}" : colors.ToString())} distinct colours";
        if (pic.Width < minWidth || pic.Height < minHeight) { report += $" (expected at least {minWidth}x{minHeight})"; return false; }
        if (colors < minColors) { report += $" (expected at least {minColors}: the picture is blank)"; return false; }
        return true;
    }

    /// <summary>Distinct RGB colours, counting stops at <paramref name="enough"/>.</summary>
    public static int CountColors(Picture pic, int enough)
    {
        var seen = new HashSet<int>();
        var px = pic.Pixels;
        // Steps four bytes per pixel; the fourth is left out, so pixels differing only there count
        // once.
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            seen.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            if (seen.Count >= enough) break;
        }
        return seen.Count;
    }
}
