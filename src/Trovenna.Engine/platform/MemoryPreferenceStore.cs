namespace Trovenna.Engine.Platform;

/// <summary>The three kinds of value a preference can hold.</summary>
internal enum PreferenceKind : byte { Int, Float, String }

/// <summary>One stored preference: its kind and its value.</summary>
internal readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string String;

    private PreferenceValue(PreferenceKind kind, int i, float f, string s)
    {
        Kind = kind; Int = i; Float = f; String = s;
    }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    /// <summary>A missing string is kept as the empty string.</summary>
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value ?? "");

    /// <summary>Same kind and same value; floats compare by their bits, so NaN equals NaN and 0 differs from -0.</summary>
    public bool Equals(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };

    public override bool Equals(object obj) => obj is PreferenceValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => $"int {Int}",
        PreferenceKind.Float => $"float {Float:R}",
        _ => $"string \"{String}\"",
    };
}

/// <summary>
/// Preferences kept in memory only: tests, the headless host, and the table behind the file store.
/// A read whose key is missing, or holds a value of another kind, returns the default.
/// A null key reads as missing and is never stored.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public int Count { get { lock (_gate) return _values.Count; } }

    /// <summary>Nothing is kept on disk, so nothing can fail; tests set a problem to see how the game tells it.</summary>
    public string SaveProblem { get; set; }

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, PreferenceKind.String, out var v) ? v.String : defaultValue;

    public void SetInt(string key, int value) => Put(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => Put(key, PreferenceValue.OfString(value));

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key) => Remove(key);
    public void DeleteAll() => Clear();
    public void Flush() { }

    /// <summary>Stores a value; true when that changed what the store holds.</summary>
    internal bool Put(string key, PreferenceValue value)
    {
        if (key == null)
        {
            Core.Log.Warning("Preferences: a value without a key was not stored.");
            return false;
        }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return false;
            _values[key] = value;
            return true;
        }
    }

    /// <summary>Removes a key; true when it was there.</summary>
    internal bool Remove(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.Remove(key);
    }

    /// <summary>Removes everything; true when anything was there.</summary>
    internal bool Clear()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return false;
            _values.Clear();
            return true;
        }
    }

    /// <summary>A copy of every entry, ordered by key (ordinal), for writing out.</summary>
    internal KeyValuePair<string, PreferenceValue>[] Snapshot()
    {
        KeyValuePair<string, PreferenceValue>[] entries;
        lock (_gate) entries = _values.ToArray();
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        if (key != null)
        {
            lock (_gate)
            {
                if (_values.TryGetValue(key, out value) && value.Kind == kind) return true;
            }
        }
        value = default;
        return false;
    }
}
