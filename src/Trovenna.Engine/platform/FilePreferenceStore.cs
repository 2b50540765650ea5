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
/// A write never leaves a broken file behind: the new contents go to a temporary file in the same
/// folder, are forced to disk, and the temporary file is then renamed over the old one, so after a
/// crash at any moment the file holds either the previous or the new complete set.
///
/// On open, a leftover temporary file (a write that never reached its rename) is deleted; the real
/// file is the one that counts. A file that cannot be read or is not a preference file is moved
/// aside under a ".corrupt-" name, with a warning in the log, and the store starts empty.
///
/// File shape:
/// <code>
/// { "format": 1,
///   "entries": { "Cash": { "type": "int", "value": 100000 },
///                "MusicVolume": { "type": "float", "value": "0.75" },
///                "CompanyName": { "type": "string", "value": "Blue Line" } } }
/// </code>
/// Floats are written as text in round-trip form ("0.1", "-0", "NaN", "Infinity"), so every value
/// comes back bit for bit. Keys are JSON property names and never touch the file system, so any
/// text is a valid key. Keys and strings are written as UTF-8; a lone surrogate half, which has no
/// UTF-8 form, is written as U+FFFD.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    public const int FormatVersion = 1;
    /// <summary>Anything larger is not a file we wrote; it is treated as corrupt rather than read into memory.</summary>
    internal const long MaxFileBytes = 32L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Letters of every script stay readable; quotes, control and HTML-sensitive characters are escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly MemoryPreferenceStore _values = new();
    private readonly object _gate = new();
    private bool _dirty;
    private bool _writeBlocked;
    private bool _killed;

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }
    /// <summary>Full path of the temporary file a write goes through.</summary>
    public string TempPath { get; }
    /// <summary>Where a corrupt file found at open was moved to, or null.</summary>
    public string MovedAsidePath { get; private set; }
    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// Test hook called at each stage of a write: "temp-created", "temp-partial" (half the bytes
    /// written), "temp-written" (all bytes written, not yet forced to disk), "before-rename" (temp
    /// file complete and closed) and "renamed". An exception thrown from it stands for the process
    /// being killed at that point: the write stops where it is, nothing is cleaned up, and the
    /// store writes nothing more.
    /// </summary>
    internal Action<string> FaultHook;

    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="fileName">A plain file name inside <paramref name="folder"/>.</param>
    public FilePreferenceStore(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName == "." || fileName == "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));

        var dir = Path.GetFullPath(folder);
        FilePath = Path.Combine(dir, fileName);
        TempPath = FilePath + ".tmp";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Log.Error($"Preferences: cannot create the data folder {dir}: {e.Message}"); }

        DeleteStaleTemp();
        ReadFile();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public bool HasKey(string key) => _values.HasKey(key);

    public void SetInt(string key, int value) => MarkIf(_values.Put(key, PreferenceValue.OfInt(value)));
    public void SetFloat(string key, float value) => MarkIf(_values.Put(key, PreferenceValue.OfFloat(value)));
    public void SetString(string key, string value) => MarkIf(_values.Put(key, PreferenceValue.OfString(value)));
    public void DeleteKey(string key) => MarkIf(_values.Remove(key));
    public void DeleteAll() => MarkIf(_values.Clear());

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
            if (_writeBlocked)
            {
                // Said once at open: the bad file could not be moved aside, so it is never written over.
                _dirty = false;
                return;
            }
            try
            {
                WriteAtomically(Serialize(_values.Snapshot()));
                _dirty = false;
            }
            catch (Exception e) when (!_killed)
            {
                Log.Error($"Preferences: could not write {FilePath}: {e.GetType().Name}: {e.Message}. The previous file is kept; will retry at the next save.");
                TryDelete(TempPath);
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
        catch { _killed = true; throw; }
    }

    private void WriteAtomically(byte[] bytes)
    {
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            Stage("temp-created");
            int half = bytes.Length / 2;
            fs.Write(bytes, 0, half);
            fs.Flush();
            Stage("temp-partial");
            fs.Write(bytes, half, bytes.Length - half);
            fs.Flush();
            Stage("temp-written");
            fs.Flush(flushToDisk: true);
        }
        Stage("before-rename");
        File.Move(TempPath, FilePath, overwrite: true);
        Stage("renamed");
    }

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
    /// preference file of this format; no partial result is kept then.
    /// </summary>
    internal static bool TryParse(ReadOnlyMemory<byte> bytes, List<KeyValuePair<string, PreferenceValue>> entries, out string reason)
    {
        entries.Clear();
        var span = bytes.Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) { reason = "is empty"; return false; }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            reason = $"is not valid JSON ({e.Message})";
            return false;
        }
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
            foreach (var prop in list.EnumerateObject())
            {
                if (!TryReadEntry(prop.Value, out var value, out var why))
                {
                    reason = $"has a bad entry \"{prop.Name}\" ({why})";
                    entries.Clear();
                    return false;
                }
                entries.Add(new(prop.Name, value));
            }
        }
        reason = null;
        return true;
    }

    private static bool TryReadEntry(JsonElement e, out PreferenceValue value, out string why)
    {
        value = default;
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) { why = "no type"; return false; }
        if (!e.TryGetProperty("value", out var v)) { why = "no value"; return false; }
        switch (type.GetString())
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = PreferenceValue.OfInt(i); return true; }
                why = "int value is not a 32-bit integer";
                return false;
            case "float":
                // Written as round-trip text; a plain number (hand-edited file) is accepted as well.
                if (v.ValueKind == JsonValueKind.String
                    && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                {
                    value = PreferenceValue.OfFloat(f);
                    return true;
                }
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f) && float.IsFinite(f))
                {
                    value = PreferenceValue.OfFloat(f);
                    return true;
                }
                why = "float value is not a number";
                return false;
            case "string":
                if (v.ValueKind == JsonValueKind.String) { value = PreferenceValue.OfString(v.GetString()); return true; }
                why = "string value is not a string";
                return false;
            default:
                why = $"unknown type \"{type.GetString()}\"";
                return false;
        }
    }

    private void DeleteStaleTemp()
    {
        if (!File.Exists(TempPath)) return;
        if (TryDelete(TempPath))
            Log.Warning($"Preferences: deleted {TempPath} left by an unfinished write; {FilePath} is kept as it is.");
        else
            Log.Warning($"Preferences: could not delete {TempPath} left by an unfinished write; the next write replaces it.");
    }

    private void ReadFile()
    {
        if (!File.Exists(FilePath))
        {
            Log.Info($"Preferences: no {FilePath} yet; starting with default settings and progress.");
            return;
        }

        byte[] bytes;
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                MoveAside($"is {length} bytes, far larger than any preference file");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            MoveAside($"cannot be read ({e.GetType().Name}: {e.Message})");
            return;
        }

        var entries = new List<KeyValuePair<string, PreferenceValue>>();
        if (!TryParse(bytes, entries, out var reason))
        {
            MoveAside(reason);
            return;
        }
        foreach (var (key, value) in entries) _values.Put(key, value);
        Log.Info($"Preferences: read {entries.Count} entries from {FilePath}.");
    }

    /// <summary>Keeps a bad file under a new name so nothing is lost, and leaves the store empty.</summary>
    private void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target, overwrite: false);
            MovedAsidePath = target;
            Log.Warning($"Preferences: {FilePath} {reason}. Moved it aside to {target}; starting with default settings and progress.");
        }
        catch (Exception e)
        {
            _writeBlocked = true;
            Log.Error($"Preferences: {FilePath} {reason}, and it could not be moved aside ({e.Message}). Starting with default settings and progress; changes stay in memory and nothing will be written over that file.");
        }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch { return false; }
    }
}
