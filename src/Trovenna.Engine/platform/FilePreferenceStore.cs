using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// Preferences kept in one JSON file in the data folder. Everything is read once when the store
/// opens and served from memory afterwards; <see cref="Flush"/> writes the whole set when something
/// changed since the last write.
///
/// A write never leaves a broken file behind: the new contents go to a temporary file of its own
/// (a new name for every write, so two writers never share one), are forced to disk, the temporary
/// file is renamed over the old one and the folder is synced, so after a crash at any moment the
/// file holds either the previous or the new complete set.
///
/// Reading treats the file as outside input. Only a regular file is read, at most
/// <see cref="MaxFileBytes"/> bytes whatever it claims; a FIFO, device or socket in its place is
/// moved aside unopened. A link is followed only to a regular file inside the data folder (writes
/// then go to that file, and the link stays); a link out of the folder, or to nothing, is moved
/// aside. A file that is not a preference file at all is moved aside under a ".corrupt-" name and
/// the store starts empty; a sound file with some bad entries keeps its good entries, drops each
/// bad one with a log line, and a copy of the original is kept under the ".corrupt-" name. A file
/// that cannot be read (permissions) or that is read-only is left exactly as it is: the store reads
/// what it can and writes nothing over it.
///
/// On open, leftover temporary files (writes that never reached their rename) are deleted; the
/// real file is the one that counts.
///
/// File shape:
/// <code>
/// { "format": 1,
///   "entries": { "Cash": { "type": "int", "value": 100000 },
///                "MusicVolume": { "type": "float", "value": "0.75" },
///                "CompanyName": { "type": "string", "value": "Blue Line" } } }
/// </code>
/// Floats are written as text in round-trip form ("0.1", "-0", "NaN", "Infinity"), so every value
/// comes back bit for bit. A number beyond the float range, whether written as text or as a
/// number, is an out-of-range entry and dropped. Keys are JSON property names and never touch the
/// file system, so any text is a valid key. Keys and strings are written as UTF-8; a lone
/// surrogate half, which has no UTF-8 form, is written as U+FFFD.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    public const int FormatVersion = 1;
    /// <summary>Anything larger is not a file we wrote; it is treated as corrupt rather than read into memory.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Longest key kept; a longer one in a file is dropped.</summary>
    public const int MaxKeyChars = 8 * 1024;
    /// <summary>Longest string value kept; a longer one is cut to this on write and dropped on read.</summary>
    public const int MaxStringChars = 64 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Letters of every script stay readable; quotes, control and HTML-sensitive characters are escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly MemoryPreferenceStore _values = new();
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly bool _readOnly;
    private bool _dirty;
    private bool _writeBlocked;
    private bool _killed;
    private string _writePath;

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }
    /// <summary>Temporary files of writes are named this plus a suffix of their own.</summary>
    public string TempPrefix { get; }
    /// <summary>Where a corrupt file found at open was moved (or, for a file with bad entries, copied) to, or null.</summary>
    public string MovedAsidePath { get; private set; }
    /// <summary>Entries of the file dropped at open because they were bad.</summary>
    public int DroppedEntries { get; private set; }
    /// <summary>True when nothing will be written: opened read-only, or the file must not be replaced.</summary>
    public bool WritesBlocked { get { lock (_gate) return _readOnly || _writeBlocked; } }

    private string _lastWriteError;

    /// <summary>
    /// Why changes are not being kept: the last write's failure (until a write succeeds again), or a
    /// save that is not to be written over; null while saving works.
    /// </summary>
    public string SaveProblem
    {
        get
        {
            lock (_gate)
            {
                if (_readOnly) return "the data folder cannot be written";
                if (_writeBlocked) return "the save file cannot be written over";
                return _lastWriteError;
            }
        }
    }
    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// Test hook called at each stage of a write: "temp-created", "temp-partial" (half the bytes
    /// written), "temp-written" (all bytes written, not yet forced to disk), "before-rename" (temp
    /// file complete and closed) and "renamed". An <see cref="IOException"/> thrown from it stands
    /// for a failing disk: the write fails as a real one would. Any other exception stands for the
    /// process being killed at that point: the write stops where it is, nothing is cleaned up, and
    /// the store writes nothing more.
    /// </summary>
    internal Action<string> FaultHook;

    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="fileName">A plain file name inside <paramref name="folder"/>.</param>
    /// <param name="readOnly">Read the file but never write it nor touch anything in the folder.</param>
    public FilePreferenceStore(string folder, string fileName = DefaultFileName, bool readOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName == "." || fileName == "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));

        _readOnly = readOnly;
        _folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(_folder, fileName);
        _writePath = FilePath;
        TempPrefix = FilePath + ".tmp";
        if (!readOnly)
        {
            try { Directory.CreateDirectory(_folder); }
            catch (Exception e) { Log.Error($"Preferences: cannot create the data folder {_folder}: {e.Message}"); }
            DeleteStaleTemps();
        }
        ReadFile();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public bool HasKey(string key) => _values.HasKey(key);

    public void SetInt(string key, int value) => MarkIf(_values.Put(key, PreferenceValue.OfInt(value)));
    public void SetFloat(string key, float value) => MarkIf(_values.Put(key, PreferenceValue.OfFloat(value)));
    public void SetString(string key, string value) => MarkIf(_values.Put(key, PreferenceValue.OfString(Bounded(key, value))));
    public void DeleteKey(string key) => MarkIf(_values.Remove(key));
    public void DeleteAll() => MarkIf(_values.Clear());

    private static string Bounded(string key, string value)
    {
        if (value == null || value.Length <= MaxStringChars) return value;
        Log.Warning($"Preferences: the text stored under \"{Shorten(key)}\" is {value.Length} characters long; kept the first {MaxStringChars}.");
        int cut = MaxStringChars;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }

    /// <summary>
    /// Writes the whole set when it changed since the last write (setting a key to the value it
    /// already holds is no change). Never throws: a failed write is logged, the old file stays as it
    /// was, and the changes are written at the next flush.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty || _killed) return;
            if (_writeBlocked || _readOnly)
            {
                // Said once at open: the file is not to be written over.
                _dirty = false;
                return;
            }
            try
            {
                var bytes = Serialize(_values.Snapshot());
                // What is written must be readable again: a file past the read cap would be set aside at the next start.
                if (bytes.Length > MaxFileBytes)
                    throw new IOException($"the preferences come to {bytes.Length} bytes, more than the {MaxFileBytes} a preference file may hold");
                WriteAtomically(bytes);
                _dirty = false;
                if (_lastWriteError != null) Log.Info($"Preferences: {FilePath} written again; progress is being saved.");
                _lastWriteError = null;
            }
            catch (Exception e) when (!_killed)
            {
                Log.Error($"Preferences: could not write {FilePath}: {e.GetType().Name}: {e.Message}. The previous file is kept; will retry at the next save.");
                _lastWriteError = e is UnauthorizedAccessException ? "the data folder may not be written" : e.Message;
            }
        }
    }

    /// <summary>Writes pending changes.</summary>
    public void Dispose() => Flush();

    private void MarkIf(bool changed)
    {
        if (!changed) return;
        lock (_gate) _dirty = true;
    }

    private void Stage(string name)
    {
        var hook = FaultHook;
        if (hook == null) return;
        try { hook(name); }
        catch (IOException) { throw; }
        catch { _killed = true; throw; }
    }

    private void WriteAtomically(byte[] bytes) => SafeFiles.WriteAtomically(_writePath, fs =>
    {
        Stage("temp-created");
        int half = bytes.Length / 2;
        fs.Write(bytes, 0, half);
        fs.Flush();
        Stage("temp-partial");
        fs.Write(bytes, half, bytes.Length - half);
        fs.Flush();
        Stage("temp-written");
    }, Stage);

    internal static byte[] Serialize(KeyValuePair<string, PreferenceValue>[] entries)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + entries.Length * 64);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, v) in entries)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("type", "float");
                        w.WriteString("value", v.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads a preference file's contents. Returns false with a reason when the text is not a
    /// preference file of this format at all; no partial result is kept then. A sound file whose
    /// entries are partly bad returns true with the good entries, and one line per dropped entry in
    /// <paramref name="dropped"/>.
    /// </summary>
    internal static bool TryParse(ReadOnlyMemory<byte> bytes, List<KeyValuePair<string, PreferenceValue>> entries,
        out string reason, List<string> dropped = null)
    {
        entries.Clear();
        dropped?.Clear();
        var span = bytes.Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) { reason = "is empty"; return false; }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (Exception e)
        {
            reason = $"is not valid JSON ({e.Message})";
            return false;
        }
        try
        {
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { reason = "is not a JSON object"; return false; }
                if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                    || !format.TryGetInt32(out int version) || version != FormatVersion)
                {
                    reason = $"does not say \"format\": {FormatVersion}";
                    return false;
                }
                if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                {
                    reason = "has no \"entries\" object";
                    return false;
                }
                int index = 0;
                foreach (var prop in list.EnumerateObject())
                {
                    index++;
                    string key;
                    // Invalid UTF-8 or a lone surrogate escape fails only when the text is decoded.
                    try { key = prop.Name; }
                    catch (InvalidOperationException) { dropped?.Add($"entry {index} (its key is not valid text)"); continue; }
                    if (key.Length > MaxKeyChars) { dropped?.Add($"entry {index} (its key is {key.Length} characters long)"); continue; }
                    if (!TryReadEntry(prop.Value, key, out var value, out var why)) { dropped?.Add($"\"{Shorten(key)}\" ({why})"); continue; }
                    entries.Add(new(key, value));
                }
            }
        }
        catch (Exception e)
        {
            entries.Clear();
            reason = $"cannot be read as a preference file ({e.GetType().Name}: {e.Message})";
            return false;
        }
        reason = null;
        return true;
    }

    private static string Shorten(string key) => key == null ? "" : key.Length <= 60 ? key : key[..57] + "...";

    private static bool TryReadEntry(JsonElement e, string key, out PreferenceValue value, out string why)
    {
        value = default;
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) { why = "no type"; return false; }
        if (!e.TryGetProperty("value", out var v)) { why = "no value"; return false; }
        string typeName;
        try { typeName = type.GetString(); }
        catch (InvalidOperationException) { why = "its type is not valid text"; return false; }
        switch (typeName)
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = PreferenceValue.OfInt(i); return true; }
                why = v.ValueKind == JsonValueKind.Number ? "int value is not a 32-bit integer" : "int value is not a number";
                return false;
            case "float":
                // Written as round-trip text; a plain number (hand-edited file) is read the same way.
                string text;
                if (v.ValueKind == JsonValueKind.String)
                {
                    try { text = v.GetString(); }
                    catch (InvalidOperationException) { why = "float value is not valid text"; return false; }
                }
                else if (v.ValueKind == JsonValueKind.Number) text = v.GetRawText();
                else { why = "float value is not a number"; return false; }
                if (!TryParseFloat(text, out float f, out why)) return false;
                value = PreferenceValue.OfFloat(f);
                return true;
            case "string":
                if (v.ValueKind != JsonValueKind.String) { why = "string value is not a string"; return false; }
                string str;
                try { str = v.GetString(); }
                catch (InvalidOperationException) { why = "string value is not valid text"; return false; }
                if (str.Length > MaxStringChars) { why = $"string value is {str.Length} characters long, more than {MaxStringChars}"; return false; }
                value = PreferenceValue.OfString(str);
                return true;
            default:
                why = $"unknown type \"{Shorten(typeName)}\"";
                return false;
        }
    }

    /// <summary>
    /// A float as the writer spells it. "NaN", "Infinity" and "-Infinity" stand for themselves;
    /// any other number that does not fit a float (1e39, as text or as a number) is out of range.
    /// </summary>
    private static bool TryParseFloat(string text, out float f, out string why)
    {
        why = null;
        if (text.Length > 64 || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f))
        {
            f = 0;
            why = "float value is not a number";
            return false;
        }
        if (float.IsInfinity(f) && text is not ("Infinity" or "-Infinity"))
        {
            why = $"float value {Shorten(text)} is out of the float range";
            return false;
        }
        return true;
    }

    private void DeleteStaleTemps()
    {
        string[] stale;
        try { stale = Directory.GetFiles(_folder, Path.GetFileName(TempPrefix) + "*"); }
        catch { return; }
        foreach (var temp in stale)
        {
            if (TryDelete(temp))
                Log.Warning($"Preferences: deleted {temp} left by an unfinished write; {FilePath} is kept as it is.");
            else
                Log.Warning($"Preferences: could not delete {temp} left by an unfinished write.");
        }
    }

    private void ReadFile()
    {
        var kind = SafeFiles.KindOf(FilePath);
        if (kind == FileKind.Missing)
        {
            Log.Info($"Preferences: no {FilePath} yet; starting with default settings and progress.");
            return;
        }
        string readPath = FilePath;
        if (kind == FileKind.Link)
        {
            string real = SafeFiles.RealPath(FilePath);
            var realKind = real == null ? FileKind.Missing : SafeFiles.KindOf(real);
            if (real == null || !IsInside(real, _folder) || realKind != FileKind.Regular)
            {
                SetAside(real == null ? "is a link that leads nowhere"
                    : !IsInside(real, _folder) ? $"is a link out of the data folder (to {real}), which is not followed"
                    : $"is a link to {SafeFiles.Describe(realKind)}", copy: false);
                return;
            }
            readPath = real;
            _writePath = real;
            Log.Info($"Preferences: {FilePath} links to {real}; reading and writing that file.");
        }
        else if (kind != FileKind.Regular)
        {
            SetAside($"is {SafeFiles.Describe(kind)}, not a regular file; it was not opened", copy: false);
            return;
        }

        if (IsReadOnlyFile(readPath))
        {
            _writeBlocked = true;
            Log.Warning($"Preferences: {readPath} is read-only; it is read but not written over, so changes this session are not saved.");
        }

        byte[] bytes;
        try
        {
            bytes = SafeFiles.ReadAllBytesCapped(readPath, MaxFileBytes);
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged, only not ours to read: leave it alone rather than replace it.
            _writeBlocked = true;
            Log.Error($"Preferences: {readPath} cannot be read ({e.Message}). Starting with default settings and progress; nothing will be written over that file.");
            return;
        }
        catch (Exception e)
        {
            SetAside($"cannot be read ({e.Message})", copy: false);
            return;
        }

        var entries = new List<KeyValuePair<string, PreferenceValue>>();
        var dropped = new List<string>();
        if (!TryParse(bytes, entries, out var reason, dropped))
        {
            SetAside(reason, copy: false);
            return;
        }
        foreach (var (key, value) in entries) _values.Put(key, value);
        if (dropped.Count > 0)
        {
            DroppedEntries = dropped.Count;
            foreach (var d in dropped.Take(20)) Log.Warning($"Preferences: dropped the bad entry {d} of {readPath}.");
            if (dropped.Count > 20) Log.Warning($"Preferences: dropped {dropped.Count - 20} more bad entries of {readPath}.");
            SetAside($"had {Count(dropped.Count, "bad entry", "bad entries")}; kept {Count(entries.Count, "good entry", "good entries")}", copy: true);
            // The next write puts the good entries back in a clean file.
            _dirty = true;
            return;
        }
        Log.Info($"Preferences: read {entries.Count} entries from {readPath}.");
    }

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    // Inside at any depth; the folder is compared as given and with its own links resolved.
    private static bool IsInside(string path, string folder)
    {
        static bool Under(string p, string f)
        {
            f = Path.TrimEndingDirectorySeparator(f) + Path.DirectorySeparatorChar;
            return p.StartsWith(f, StringComparison.Ordinal) && p.Length > f.Length;
        }
        return Under(path, folder) || (SafeFiles.RealPath(folder) is string real && Under(path, real));
    }

    private static bool IsReadOnlyFile(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch { return false; }
    }

    /// <summary>
    /// Keeps a bad file under a new name so nothing is lost: moved (the store starts empty) or, when
    /// its good entries were kept, copied.
    /// </summary>
    private void SetAside(string reason, bool copy)
    {
        if (_readOnly)
        {
            Log.Warning($"Preferences: {FilePath} {reason}. Left as it is (this copy of the game does not write).");
            return;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; SafeFiles.KindOf(target) != FileKind.Missing; n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            if (copy) File.Copy(_writePath, target, overwrite: false);
            else if (SafeFiles.KindOf(FilePath) == FileKind.Directory) Directory.Move(FilePath, target);
            else File.Move(FilePath, target, overwrite: false);
            MovedAsidePath = target;
            Log.Warning(copy
                ? $"Preferences: {FilePath} {reason}. The original is kept as {target}."
                : $"Preferences: {FilePath} {reason}. Moved it aside to {target}; starting with default settings and progress.");
        }
        catch (Exception e)
        {
            _writeBlocked = true;
            Log.Error($"Preferences: {FilePath} {reason}, and it could not be {(copy ? "copied" : "moved")} aside ({e.Message}). "
                + (copy ? "Its good entries are used" : "Starting with default settings and progress")
                + "; changes stay in memory and nothing will be written over that file.");
        }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch { return false; }
    }
}
