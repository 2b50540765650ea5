/*
 * Pins down how DataManager's static fields travel to and from a preference store: which keys, in
 * which order, with which types, defaults and limits. Some tests put a RecordingStore in
 * DataManager.Store and compare the exact calls that Load and Save make; others use a memory
 * store, or a file store in a temporary directory, and compare values. Reflection over the public
 * static fields makes a newly added field take part in the round trip without being listed. Since
 * the state is static, it is reset before and after each test.
 */
using System.Reflection;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// DailyRewardTests, in the same collection, changes the same static fields.
/// </summary>
[Collection("GameState")]
public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets a directory of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trovenna-game-test-").FullName;

    public DataManagerTests() => Fresh();

    public void Dispose()
    {
        // Replaces the test's store before its directory goes, so DataManager does not keep
        // pointing at a store whose files have been deleted. A failed delete with an IOException
        // only leaves the directory behind and does not fail the test.
        Fresh();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static void Fresh()
    {
        DataManager.ResetToInitialValues();
        DataManager.Store = new MemoryPreferenceStore();
        // Without this, a hook set by one test, such as the one that throws, could run in a later
        // test's Save.
        DataManager.Saved = null;
    }

    /// <summary>Passes everything to a memory store and writes down each call.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        /// <summary>
        /// Public so that a test can look at stored values without adding entries to Calls.
        /// </summary>
        public readonly MemoryPreferenceStore Inner = new();
        /// <summary>
        /// Reads carry their default after " ?", writes do not: loading cash gives "int Cash
        /// ?100000", saving it gives "int Cash". The order of the list is the order of the calls.
        /// </summary>
        public readonly List<string> Calls = new();

        public int GetInt(string key, int d = 0) { Calls.Add($"int {key} ?{d}"); return Inner.GetInt(key, d); }
        /// <summary>
        /// The R format writes 0f as "0" and 1f as "1", which is how LoadScalars spells the float
        /// defaults.
        /// </summary>
        public float GetFloat(string key, float d = 0f) { Calls.Add($"float {key} ?{d:R}"); return Inner.GetFloat(key, d); }
        public string GetString(string key, string d = "") { Calls.Add($"string {key} ?{d}"); return Inner.GetString(key, d); }
        public void SetInt(string key, int v) { Calls.Add($"int {key}"); Inner.SetInt(key, v); }
        public void SetFloat(string key, float v) { Calls.Add($"float {key}"); Inner.SetFloat(key, v); }
        public void SetString(string key, string v) { Calls.Add($"string {key}"); Inner.SetString(key, v); }
        public bool HasKey(string key) { Calls.Add($"has {key}"); return Inner.HasKey(key); }
        public void DeleteKey(string key) { Calls.Add($"delete {key}"); Inner.DeleteKey(key); }
        public void DeleteAll() { Calls.Add("delete all"); Inner.DeleteAll(); }
        /// <summary>
        /// Recorded but not passed on. The entry lets the Save test notice a flush, since its
        /// expected list has none.
        /// </summary>
        public void Flush() { Calls.Add("flush"); }
    }

    // Stored scalars with their kind and load default, in the order Load reads them.
    private static readonly (string key, string kind, string dflt)[] LoadScalars =
    [
        ("CompanyName", "string", ""), ("ParkingHelpTrigger", "int", "1"),
        ("CityModeTutorialCompleted", "int", "0"), ("MenuTutorialCompleted", "int", "0"),
        ("LongRouteModeTutorialCompleted", "int", "0"), ("TutorialCompleted", "int", "0"),
        ("DriverName", "string", ""), ("CompanyLogoID", "int", "0"), ("DriverAvatarID", "int", "0"),
        ("Cash", "int", "100000"), ("Gold", "int", "5"), ("CompanyCreated", "int", "0"),
        ("DayTime", "float", "0"), ("LongRouteSelectedCountry", "int", "0"), ("LongRouteDistance", "float", "0"),
        ("SelectedQuality", "int", "1"), ("SelectedCameraType", "int", "1"), ("SelectedControlType", "int", "0"),
        ("SelectedButtonsLayout", "int", "0"), ("MusicVolume", "float", "1"), ("SountFXVolume", "float", "1"),
        ("SelectedLanguage", "int", "0"), ("VibrationOnOff", "int", "1"), ("SelectedVehicle", "int", "0"),
        ("CitySelectedRoute", "int", "0"), ("TicketsSoldInCity", "int", "0"), ("TicketRateInCity", "float", "0"),
        ("CityTourDetail", "string", ""), ("LongRouteTourDetail", "string", ""),
        ("TouchControls", "int", "0"),
    ];

    /// <summary>
    /// The key builders are spelled out here instead of calling PrefKeys, so a changed key in the
    /// game shows up as a failure. The index comes last in some keys and in the middle of others:
    /// item 3 gives BusUnlockStatus3 but Bus3SelectedWheel.
    /// </summary>
    private static readonly Func<int, string> UnlockKey = i => $"BusUnlockStatus{i}";
    private static readonly Func<int, string> AssignedKey = i => $"BusAssignedStatus{i}";
    private static readonly Func<int, string> WheelKey = i => $"Bus{i}SelectedWheel";
    private static readonly Func<int, string> DecalKey = i => $"Bus{i}SelectedDecalID";
    private static readonly Func<int, string> SkinKey = i => $"Bus{i}IsSkinSelected";
    private static readonly Func<int, string> ColorKey = i => $"Bus{i}SelectedColorID";
    private static readonly Func<int, string> DriverUnlockKey = i => $"Driver{i}UnlockStatus";
    private static readonly Func<int, string> DriverAssignKey = i => $"Driver{i}AssignStatus";

    /// <summary>
    /// Expands one array completely before the next, so all ten unlock keys come before the first
    /// assigned key. With the suffix " ?0" the first entry is "int BusUnlockStatus0 ?0", matching a
    /// recorded read; with an empty suffix the entries match recorded writes.
    /// </summary>
    private static IEnumerable<string> Arrays(string suffix, params (Func<int, string> key, int count)[] arrays)
        => arrays.SelectMany(a => Enumerable.Range(0, a.count).Select(i => $"int {a.key(i)}{suffix}"));

    [Fact]
    public void Load_reads_every_key_in_order_with_its_type_and_default()
    {
        var rec = new RecordingStore();
        DataManager.Store = rec;

        DataManager.Load();

        // Type checks ask whether a key is there; only the reads count here.
        rec.Calls.RemoveAll(c => c.StartsWith("has ", StringComparison.Ordinal));
        // Six arrays of 10 and two of 20 give 100 reads, followed by the scalars. The comparison
        // is by position, so a moved, missing or repeated key fails as well as a wrong default.
        var expected = Arrays(" ?0",
                (UnlockKey, 10), (AssignedKey, 10), (WheelKey, 10), (DecalKey, 10),
                (SkinKey, 10), (ColorKey, 10), (DriverUnlockKey, 20), (DriverAssignKey, 20))
            .Concat(LoadScalars.Select(s => $"{s.kind} {s.key} ?{s.dflt}"));
        Assert.Equal(expected, rec.Calls);
    }

    [Fact]
    public void Save_writes_the_keys_load_reads_in_the_same_order_with_their_types_and_does_not_flush()
    {
        var rec = new RecordingStore();
        DataManager.Store = rec;

        DataManager.Save();

        var expected = Arrays("",
                (UnlockKey, 10), (AssignedKey, 10), (WheelKey, 10), (DecalKey, 10),
                (SkinKey, 10), (ColorKey, 10), (DriverUnlockKey, 20), (DriverAssignKey, 20))
            .Concat(LoadScalars.Select(s => $"{s.kind} {s.key}"))
            .ToList();
        // Nothing is filtered out first, unlike in the Load test: a HasKey or Flush call made by
        // Save would break the match.
        Assert.Equal(expected, rec.Calls);

        // Save and Load touch exactly the same keys.
        var loadRec = new RecordingStore();
        DataManager.Store = loadRec;
        DataManager.Load();
        loadRec.Calls.RemoveAll(c => c.StartsWith("has ", StringComparison.Ordinal));
        // Cutting at the last " ?" turns a read such as "int Cash ?100000" into the form of a
        // write, "int Cash". Both sides are sorted, so only the keys, their types and how often
        // they occur count here.
        Assert.Equal(
            loadRec.Calls.Select(c => c[..c.LastIndexOf(" ?", StringComparison.Ordinal)]).Order(StringComparer.Ordinal),
            expected.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Initial_values_before_the_first_load()
    {
        // Names are null until Load has run and empty afterwards on a fresh store, so code that
        // runs before Load has to cope with null.
        Assert.Null(DataManager.CompanyName);
        Assert.Null(DataManager.DriverName);
        Assert.Equal("", DataManager.CityTourDetail);
        Assert.Equal("", DataManager.LongRouteTourDetail);
        // Cash and Gold start at 0 here, while Load on an empty store gives 100000 and 5. The
        // initial value of a field and its load default are separate and can differ.
        Assert.Equal((0, 0, 0, 1, 1, 1), (DataManager.Cash, DataManager.Gold, DataManager.CompanyCreated,
            DataManager.SelectedQuality, DataManager.SelectedCameraType, DataManager.VibrationOnOff));
        Assert.Equal((1f, 1f), (DataManager.MusicVolume, DataManager.SountFXVolume));
        Assert.Equal(1, DataManager.ParkingHelpTrigger);
        foreach (var a in new[] { DataManager.BusUnlockStatus, DataManager.BusAssignedStatus, DataManager.BusSelectedWheels,
                     DataManager.IsBusSkinSelected, DataManager.BusSelectedDecalID, DataManager.BusSelectedColorID })
            Assert.Equal(new int[10], a);
        Assert.Equal(new int[20], DataManager.DriversUnlockStatus);
        Assert.Equal(new int[20], DataManager.DriversAssignStatus);
    }

    [Fact]
    public void A_fresh_install_loads_the_starting_company()
    {
        // Values the store holds with the wrong type read as missing too.
        DataManager.Store.SetString("Cash", "lots");
        DataManager.Store.SetInt("MusicVolume", 0);

        DataManager.Load();

        Assert.Equal(100000, DataManager.Cash);
        Assert.Equal(5, DataManager.Gold);
        Assert.Equal(1, DataManager.SelectedQuality);
        Assert.Equal(1, DataManager.SelectedCameraType);
        Assert.Equal(1f, DataManager.MusicVolume);
        Assert.Equal(1f, DataManager.SountFXVolume);
        Assert.Equal(1, DataManager.VibrationOnOff);
        Assert.Equal(1, DataManager.ParkingHelpTrigger);
        Assert.Equal("", DataManager.CompanyName);
        Assert.Equal("", DataManager.DriverName);
        Assert.Equal(0, DataManager.CompanyCreated);
        // Everything else is zero or empty.
        var ones = new HashSet<string> { "Cash", "Gold", "SelectedQuality", "SelectedCameraType", "MusicVolume",
            "SountFXVolume", "VibrationOnOff", "ParkingHelpTrigger" };
        // A new public field whose load default is neither zero nor empty must be added to the set
        // above. A null string matches none of the typed cases and ends in the default branch, so
        // it fails too.
        foreach (var f in StateFields().Where(f => !ones.Contains(f.Name)))
        {
            switch (f.GetValue(null))
            {
                case int i: Assert.True(i == 0, f.Name); break;
                case float x: Assert.True(x == 0f, f.Name); break;
                case string s: Assert.True(s == "", f.Name); break;
                case int[] a: Assert.True(a.All(v => v == 0), f.Name); break;
                default: Assert.Fail(f.Name); break;
            }
        }
    }

    /// <summary>Every value field of the save store (not the store itself, the hook or the sizes).</summary>
    private static FieldInfo[] StateFields() => typeof(DataManager)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && f.FieldType != typeof(IPreferenceStore) && f.FieldType != typeof(Action) && f.FieldType != typeof(PreferenceTable))
        .ToArray();

    /// <summary>
    /// Fields that need a value within their range. The general rule would give them 1000 or more,
    /// and Load replaces an out-of-range value with the default, as it does for vehicle 12, so the
    /// round trip would not match.
    /// </summary>
    private static readonly Dictionary<string, int> SmallChoices = new()
    {
        ["SelectedQuality"] = 2, ["SelectedCameraType"] = 3, ["SelectedControlType"] = 2, ["SelectedVehicle"] = 7, ["TouchControls"] = 2,
    };

    /// <summary>
    /// Skipped in the comparison after loading and checked separately, because these fields have no
    /// key in the store.
    /// </summary>
    private static readonly string[] MemoryOnly = ["TicketsSoldInLongRoute", "TicketRateInLongRoute"];

    [Fact]
    public void Save_then_load_through_the_file_reproduces_every_stored_field_exactly()
    {
        // Give every field a value of its own, floats with no short decimal form.
        var written = new Dictionary<string, object>();
        // Goes into each generated value, so a field loaded from another field's key shows up. The
        // float n / 97 + 0.001 is below 1 only while n is at most 96, which matters to DayTime if
        // many fields are added.
        int n = 1;
        foreach (var f in StateFields())
        {
            var t = f.FieldType;
            // Within each key's range: small choices stay small, the day time below 1, names short.
            object v = t == typeof(int) ? (SmallChoices.TryGetValue(f.Name, out int c) ? c : 1000 + n)
                : t == typeof(float) ? n / 97f + 0.001f
                : t == typeof(string) ? $"F{n} \"Zü\" 🚌 <&>"
                : t == typeof(int[]) ? Enumerable.Range(0, ((int[])f.GetValue(null)).Length).Select(j => n * 100 + j).ToArray()
                : throw new InvalidOperationException(f.Name);
            f.SetValue(null, v);
            // The field holds the same array object as v, so without the clone a later in-place
            // change by the reset or Load would alter the expected values too.
            written[f.Name] = v is int[] arr ? arr.Clone() : v;
            n++;
        }

        // The store is disposed before a second one opens the directory. Save does not flush, so
        // the values have to be on disk by the end of this block.
        using (var store = new FilePreferenceStore(_dir))
        {
            DataManager.Store = store;
            DataManager.Save();
        }

        // Clears memory so that matching values can only have come from the file. The two ticket
        // figures are set after it, to show that Load leaves them alone.
        DataManager.ResetToInitialValues();
        DataManager.TicketsSoldInLongRoute = 42;
        DataManager.TicketRateInLongRoute = 2.5f;
        DataManager.Store = new FilePreferenceStore(_dir);
        DataManager.Load();

        foreach (var f in StateFields())
        {
            object got = f.GetValue(null);
            if (MemoryOnly.Contains(f.Name)) continue;
            // Floats are compared bit by bit, so even the smallest rounding on the way through the
            // file fails the test.
            if (got is float x)
                Assert.True(BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits((float)written[f.Name]), f.Name);
            else
                Assert.Equal(written[f.Name], got);
        }
        // The long-route ticket figures are not stored: Load leaves what the planner put there.
        Assert.Equal(42, DataManager.TicketsSoldInLongRoute);
        Assert.Equal(2.5f, DataManager.TicketRateInLongRoute);
        Assert.False(DataManager.Store.HasKey("TicketsSoldInLongRoute"));
        Assert.False(DataManager.Store.HasKey("TicketRateInLongRoute"));
    }

    [Fact]
    public void Stored_values_of_the_wrong_type_out_of_range_or_too_long_load_as_defaults_or_cut_with_a_log_line()
    {
        var s = DataManager.Store;
        s.SetString("Cash", "lots");
        // An int under a float key is not converted: the volume loads as its default 1, not as 0.
        s.SetInt("MusicVolume", 0);
        s.SetInt("SelectedVehicle", 12);
        s.SetInt("SelectedCameraType", -1);
        s.SetFloat("DayTime", float.PositiveInfinity);
        s.SetFloat("TicketRateInCity", float.NaN);
        s.SetString("CompanyName", new string('n', 300_000));
        s.SetString("CityTourDetail", "A to F " + new string('.', 10_000));
        // A valid value among the bad ones: it must load unchanged and add no warning.
        s.SetInt("Gold", 77);

        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The sink is registered on the shared Log, so it is removed even if Load throws.
        try { DataManager.Load(); }
        finally { Log.RemoveSink(log); }

        Assert.Equal((100000, 1f, 0, 1, 0f, 0f), (DataManager.Cash, DataManager.MusicVolume, DataManager.SelectedVehicle,
            DataManager.SelectedCameraType, DataManager.DayTime, DataManager.TicketRateInCity));
        Assert.Equal(new string('n', DataManager.NameMaxLength), DataManager.CompanyName);
        Assert.Equal(DataManager.TourDetailMaxLength, DataManager.CityTourDetail.Length);
        Assert.Equal(77, DataManager.Gold);
        // Each of the eight bad keys must be named in exactly one warning, and a total of eight
        // rules out further DataManager warnings.
        var lines = log.Lines.Where(l => l.level == LogLevel.Warning && l.message.StartsWith("DataManager:")).Select(l => l.message).ToList();
        foreach (var key in new[] { "Cash", "MusicVolume", "SelectedVehicle", "SelectedCameraType", "DayTime", "TicketRateInCity", "CompanyName", "CityTourDetail" })
            Assert.Single(lines, l => l.Contains($"\"{key}\""));
        Assert.Equal(8, lines.Count);

        // A name set in memory beyond its limit is stored cut, and memory follows.
        DataManager.DriverName = new string('d', 100);
        DataManager.Save();
        Assert.Equal(DataManager.NameMaxLength, s.GetString("DriverName").Length);
        Assert.Equal(DataManager.NameMaxLength, DataManager.DriverName.Length);
    }

    [Fact]
    public void Per_item_values_land_under_their_concatenated_keys()
    {
        DataManager.BusUnlockStatus[0] = 1;
        DataManager.BusSelectedWheels[3] = 7;
        DataManager.DriversUnlockStatus[12] = 1;
        DataManager.DriversAssignStatus[19] = 1;
        DataManager.Save();

        var s = DataManager.Store;
        // The default of -1 tells a missing key from a stored 0, so the 0 expected for driver 1
        // proves that Save writes zeros as well.
        Assert.Equal(1, s.GetInt("BusUnlockStatus0", -1));
        Assert.Equal(7, s.GetInt("Bus3SelectedWheel", -1));
        Assert.Equal(1, s.GetInt("Driver12UnlockStatus", -1));
        Assert.Equal(1, s.GetInt("Driver19AssignStatus", -1));
        Assert.Equal(0, s.GetInt("Driver1UnlockStatus", -1));
        Assert.False(s.HasKey("Driver012UnlockStatus"));
        // Ten buses use the indexes 0 to 9, so index 10 must not appear.
        Assert.False(s.HasKey("BusUnlockStatus10"));
    }

    /// <summary>
    /// With no separator, "ColorUnlock120" stands for 12 and 0 but could equally be read as 1 and
    /// 20. The keys stay distinct as long as the second index has one digit, which holds for ten
    /// buses.
    /// </summary>
    [Theory]
    [InlineData("ColorUnlock12", "colour", 1, 2)]
    [InlineData("ColorUnlock120", "colour", 12, 0)]
    [InlineData("SkinUnlock39", "skin", 3, 9)]
    [InlineData("WheelUnlock05", "wheel", 0, 5)]
    [InlineData("RouteProfit194", "profit", 19, 4)]
    [InlineData("DriverRouteTime07", "time", 0, 7)]
    public void Garage_and_trip_keys_join_the_indexes_without_separators(string expected, string kind, int first, int bus)
    {
        // The last arm takes any other kind, so a misspelt one would be tested as a driver route
        // time.
        string key = kind switch
        {
            "colour" => PrefKeys.ColorUnlock(first, bus),
            "skin" => PrefKeys.SkinUnlock(first, bus),
            "wheel" => PrefKeys.WheelUnlock(first, bus),
            "profit" => PrefKeys.RouteProfit(first, bus),
            _ => PrefKeys.DriverRouteTime(first, bus),
        };
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Country_and_city_keys_use_the_catalogue_names_as_they_are()
    {
        // Names go into the key untouched, including spaces and accents, so renaming a catalogue
        // entry would also change its key. Only the upgrade level key includes the country, joined
        // by a comma and a space.
        Assert.Equal("BrazilUnlockStatus", PrefKeys.CountryUnlockStatus("Brazil"));
        Assert.Equal("São PauloUnlockStatus", PrefKeys.CityUnlockStatus("São Paulo"));
        Assert.Equal("RioOfficeCreated", PrefKeys.CityOfficeCreated("Rio"));
        Assert.Equal("Brazil, RioUpgradeLevel", PrefKeys.CityUpgradeLevel("Brazil", "Rio"));
        Assert.Equal(
            ["SkipWaitCityMode", "SkipWaitLongMode", "FreeCash", "IsFreeCash", "DoubleDailyReward", "DailyRewardValue", "NotificationsSent", "RateUs"],
            [PrefKeys.SkipWaitCityMode, PrefKeys.SkipWaitLongMode, PrefKeys.FreeCash, PrefKeys.IsFreeCash,
             PrefKeys.DoubleDailyReward, PrefKeys.DailyRewardValue, PrefKeys.NotificationsSent, PrefKeys.RateUs]);
    }

    [Fact]
    public void The_saved_hook_runs_once_after_everything_is_written_and_a_failing_hook_is_only_logged()
    {
        var rec = new RecordingStore();
        DataManager.Store = rec;
        DataManager.LongRouteTourDetail = "last";
        int calls = 0;
        string lastCall = null;
        // Notes the latest store call at the moment the hook runs. TouchControls is the last key
        // Save writes, so seeing it here shows that the hook did not run early.
        DataManager.Saved = () =>
        {
            calls++;
            lastCall = rec.Calls[^1];
        };

        DataManager.Save();
        Assert.Equal(1, calls);
        Assert.Equal("int TouchControls", lastCall);
        // Read through Inner so that the check itself is not recorded.
        Assert.Equal("last", rec.Inner.GetString("LongRouteTourDetail"));

        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Save must return normally although the hook throws; otherwise the exception would
            // end the test before the log is checked.
            DataManager.Saved = () => throw new IOException("disk full");
            DataManager.Save();
        }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("disk full"));
    }
}
