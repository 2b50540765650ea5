using System.Text;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// Downloaded files kept in the data folder. Every name is a plain file name the game makes itself
/// (no folders, no "..", nothing from outside), so nothing is ever read, written or deleted outside
/// the folder. Writes are atomic (temporary file, flush, rename); reads take only regular files, not
/// links, with a hard size cap.
/// </summary>
public sealed class CacheFolder
{
    public string Folder { get; }

    public CacheFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>True for a name that stays inside the folder: letters, digits, '_', '-', '.', not starting with a dot.</summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.') return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> in the folder; throws for a name that is not plain.</summary>
    public string PathOf(string name)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        return Path.Combine(Folder, name);
    }

    /// <summary>A regular file (not a link, not a folder) of that name is there.</summary>
    public bool Exists(string name) => SafeFiles.KindOf(PathOf(name)) == FileKind.Regular;

    /// <summary>The file's bytes, or null (with the reason) when it is missing, not a regular file or too large.</summary>
    public byte[] Read(string name, long maxBytes, out string error)
    {
        error = null;
        string path = PathOf(name);
        var kind = SafeFiles.KindOf(path);
        if (kind != FileKind.Regular) { error = kind == FileKind.Missing ? "no such file" : $"is {SafeFiles.Describe(kind)}"; return null; }
        try { return SafeFiles.ReadAllBytesCapped(path, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    public bool WriteText(string name, string text) => Write(name, new UTF8Encoding(false).GetBytes(text ?? ""));

    /// <summary>Writes the file whole through a temporary file, so a crash leaves the old one or the new one.</summary>
    public bool Write(string name, byte[] bytes)
    {
        string path = PathOf(name);
        try
        {
            SafeFiles.WriteAtomically(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the file (a link of that name is removed itself, its target is left alone).</summary>
    public bool Delete(string name)
    {
        string path = PathOf(name);
        var kind = SafeFiles.KindOf(path);
        if (kind is FileKind.Missing or FileKind.Directory) return false;
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves a damaged file aside under a ".corrupt-" name, so it is neither used nor lost.</summary>
    public string SetAside(string name)
    {
        string path = PathOf(name);
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: true); return aside; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache: cannot move the damaged {path} aside: {e.Message}");
            return null;
        }
    }
}
