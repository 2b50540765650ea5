using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// A set of values kept in the preference store, declared once as a table: key, type, default,
/// the range a number must lie in and the longest a text may be. <see cref="Load"/> and
/// <see cref="Save"/> both walk the table, so every key is read and written the same way and
/// checked in one place. A stored value of the wrong type, out of its range or not finite is
/// replaced by the default; a text longer than its limit is cut; each with a log line.
/// Values are reached through the getter and setter given for each entry.
/// </summary>
public sealed class PreferenceTable
{
    /// <summary>One key of the table.</summary>
    public abstract class Entry
    {
        public string Key { get; internal init; }
        internal abstract void Load(IPreferenceStore s, string owner);
        internal abstract void Save(IPreferenceStore s, string owner);
    }

    /// <summary>An int or float key: read with a default, checked for its type, its range and (floats) finiteness.</summary>
    private sealed class NumberEntry<T> : Entry where T : struct, INumber<T>
    {
        public T Default, Min, Max;
        public Func<T> Get;
        public Action<T> Set;
        public Func<IPreferenceStore, string, T, T> Read;
        public Action<IPreferenceStore, string, T> Write;
        public string TypeName;

        internal override void Load(IPreferenceStore s, string owner)
        {
            T v = Read(s, Key, Default);
            if (v.Equals(Default) && s.HasKey(Key))
            {
                // The default came back although the key is there: is it stored as another type?
                T other = Default == T.Zero ? T.One : T.Zero;
                if (Read(s, Key, other).Equals(other))
                    Log.Warning($"{owner}: \"{Key}\" is stored with another type than {TypeName}; using {Text(Default)}.");
            }
            else if (!T.IsFinite(v) || v < Min || v > Max)
            {
                Log.Warning($"{owner}: \"{Key}\" is {Text(v)}, {(T.IsFinite(v) ? $"outside {Text(Min)} to {Text(Max)}" : "not a finite number")}; using {Text(Default)}.");
                v = Default;
            }
            Set(v);
        }

        internal override void Save(IPreferenceStore s, string owner) => Write(s, Key, Get());

        private static string Text(T v) => v.ToString(null, CultureInfo.InvariantCulture);
    }

    private sealed class StringEntry : Entry
    {
        // A text no store can hand back: returned only when the key holds another type.
        private static readonly string Absent = new('\0', 1);
        public string Default;
        public int MaxLength;
        public Func<string> Get;
        public Action<string> Set;

        internal override void Load(IPreferenceStore s, string owner)
        {
            string v = s.GetString(Key, Default);
            if (ReferenceEquals(v, Default) && s.HasKey(Key) && ReferenceEquals(s.GetString(Key, Absent), Absent))
                Log.Warning($"{owner}: \"{Key}\" is stored with another type than string; using \"{Default}\".");
            Set(Cut(v ?? Default, owner));
        }

        internal override void Save(IPreferenceStore s, string owner)
        {
            string v = Get();
            string cut = Cut(v, owner);
            // Keep memory and store the same.
            if (!ReferenceEquals(cut, v)) Set(cut);
            s.SetString(Key, cut);
        }

        private string Cut(string v, string owner)
        {
            if (v == null || v.Length <= MaxLength) return v;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{owner}: \"{Key}\" is {v.Length} characters long, more than its {MaxLength}; kept the first {MaxLength}."));
            int n = MaxLength;
            if (n > 0 && char.IsHighSurrogate(v[n - 1])) n--;
            return v[..n];
        }
    }

    private readonly List<Entry> _entries = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <summary>Names the table in log lines ("DataManager").</summary>
    public string Owner { get; }

    public PreferenceTable(string owner) { Owner = owner; }

    public IReadOnlyList<Entry> Entries => _entries;

    public PreferenceTable Int(string key, int defaultValue, Func<int> get, Action<int> set, int min = int.MinValue, int max = int.MaxValue)
        => Add(new NumberEntry<int>
        {
            Key = key, Default = defaultValue, Min = min, Max = max, Get = get, Set = set, TypeName = "int",
            Read = static (s, k, d) => s.GetInt(k, d), Write = static (s, k, v) => s.SetInt(k, v),
        });

    public PreferenceTable Float(string key, float defaultValue, Func<float> get, Action<float> set,
        float min = float.MinValue, float max = float.MaxValue)
        => Add(new NumberEntry<float>
        {
            Key = key, Default = defaultValue, Min = min, Max = max, Get = get, Set = set, TypeName = "float",
            Read = static (s, k, d) => s.GetFloat(k, d), Write = static (s, k, v) => s.SetFloat(k, v),
        });

    /// <param name="maxLength">Longest text kept, in UTF-16 characters.</param>
    public PreferenceTable String(string key, string defaultValue, int maxLength, Func<string> get, Action<string> set)
        => Add(new StringEntry { Key = key, Default = defaultValue, MaxLength = Math.Max(0, maxLength), Get = get, Set = set });

    /// <summary>
    /// One int key per element of an array: <paramref name="keyOf"/> names element i. The array is
    /// fetched anew at each load and save, so it may be replaced between them.
    /// </summary>
    public PreferenceTable IntArray(int count, Func<int, string> keyOf, Func<int[]> array, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue)
    {
        for (int i = 0; i < count; i++)
        {
            int at = i;
            Int(keyOf(i), defaultValue, () => array()[at], v => array()[at] = v, min, max);
        }
        return this;
    }

    private PreferenceTable Add(Entry e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.Key);
        if (!_keys.Add(e.Key)) throw new ArgumentException($"The key \"{e.Key}\" is in the table twice.");
        _entries.Add(e);
        return this;
    }

    /// <summary>Reads every entry from the store (missing keys give their defaults), checking each.</summary>
    public void Load(IPreferenceStore s)
    {
        foreach (var e in _entries) e.Load(s, Owner);
    }

    /// <summary>Writes every entry to the store.</summary>
    public void Save(IPreferenceStore s)
    {
        foreach (var e in _entries) e.Save(s, Owner);
    }
}
