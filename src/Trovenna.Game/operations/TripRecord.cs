using System.Globalization;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// The stored record of hired drivers' trips. Beside the income ("RouteProfit" + d + b) and the end
/// time ("DriverRouteTime" + d + b) every trip also records which bus its driver took
/// ("DriverTripBus" + d) and how long it lasts in seconds ("DriverTripSeconds" + d): with two trips
/// under way a busy driver and a busy bus that were not sent together are then never taken for a
/// trip, and a clock moved backwards cannot hold a trip up for longer than the trip itself.
/// </summary>
public static class TripRecord
{
    /// <summary>End times are written in one fixed form, read back alike on every locale.</summary>
    public const string TimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz";

    private static readonly string[] BusKeys = Keys("DriverTripBus");
    private static readonly string[] SecondsKeys = Keys("DriverTripSeconds");

    private static string[] Keys(string prefix)
    {
        var keys = new string[DataManager.DriverCount];
        for (int d = 0; d < keys.Length; d++) keys[d] = prefix + d.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>Int: the bus driver d took on the trip under way; −1 (or missing) when none is recorded.</summary>
    public static string BusKey(int driver) => BusKeys[driver];
    /// <summary>Int: the length in seconds of driver d's trip under way.</summary>
    public static string SecondsKey(int driver) => SecondsKeys[driver];

    public static string FormatTime(DateTime local) =>
        new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Local)).ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored end time: the fixed form, or the older form (the general date with long time of
    /// the culture then in force, which is tried in the current culture and in the invariant one).
    /// An empty or unreadable text is no time at all.
    /// </summary>
    public static bool TryParseTime(string text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        if (DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
        {
            local = exact.LocalDateTime;
            return true;
        }
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
            if (DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out var old))
            {
                local = old.Kind == DateTimeKind.Utc ? old.ToLocalTime() : DateTime.SpecifyKind(old, DateTimeKind.Local);
                return true;
            }
        return false;
    }

    /// <summary>Writes the whole record of a trip sent now.</summary>
    public static void Write(IPreferenceStore store, int driver, int bus, int income, DateTime end, int seconds)
    {
        store.SetInt(PrefKeys.RouteProfit(driver, bus), income);
        store.SetString(PrefKeys.DriverRouteTime(driver, bus), FormatTime(end));
        store.SetInt(BusKey(driver), bus);
        store.SetInt(SecondsKey(driver), seconds);
    }

    /// <summary>Marks driver d as back (the two keys of the stored record stay, as they always did).</summary>
    public static void Clear(IPreferenceStore store, int driver)
    {
        store.SetInt(BusKey(driver), -1);
        store.DeleteKey(SecondsKey(driver));
    }

    /// <summary>
    /// The bus of driver d's trip under way, or −1. A save from before the pairing keys existed is
    /// matched by its end times: of the busy buses not yet claimed by another trip, the one whose
    /// "DriverRouteTime" key for d holds the latest readable time is the trip, because an older key
    /// of the same driver belongs to a trip that came back earlier. The match is then recorded.
    /// </summary>
    public static int BusOf(IPreferenceStore store, int driver, bool[] claimed)
    {
        int bus = store.GetInt(BusKey(driver), -1);
        if (bus >= 0 && bus < DataManager.BusCount) return bus;
        if (store.HasKey(BusKey(driver))) return -1; // recorded as back
        int best = -1;
        DateTime bestEnd = DateTime.MinValue;
        for (int b = 0; b < DataManager.BusCount; b++)
        {
            if (DataManager.BusAssignedStatus[b] != 1 || claimed[b]) continue;
            if (!TryParseTime(store.GetString(PrefKeys.DriverRouteTime(driver, b), ""), out var end)) continue;
            if (end > bestEnd) { bestEnd = end; best = b; }
        }
        if (best >= 0) store.SetInt(BusKey(driver), best);
        return best;
    }
}
