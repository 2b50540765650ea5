using System.Globalization;

namespace Trovenna.Game.State;

/// <summary>
/// Preference keys that screens keep in the store themselves, outside <see cref="DataManager"/>.
/// A key is a fixed text joined directly, without separators, to plain decimal indexes (no
/// leading zeros) or to catalogue names exactly as the catalogue spells them. The bus index is
/// always the last, single digit: colour 1 of bus 2 is "ColorUnlock12", colour 12 of bus 0 is
/// "ColorUnlock120".
/// </summary>
public static class PrefKeys
{
    /// <summary>Int flag: pending reward that skips the city route's ticket wait.</summary>
    public const string SkipWaitCityMode = "SkipWaitCityMode";
    /// <summary>Int flag: pending reward that skips the long route's ticket wait.</summary>
    public const string SkipWaitLongMode = "SkipWaitLongMode";
    /// <summary>Int flag: pending reward of 500 cash.</summary>
    public const string FreeCash = "FreeCash";
    /// <summary>String "Yes", written beside <see cref="FreeCash"/>; nobody reads it.</summary>
    public const string IsFreeCash = "IsFreeCash";
    /// <summary>Int flag: pending reward paying the last daily prize once more.</summary>
    public const string DoubleDailyReward = "DoubleDailyReward";
    /// <summary>Int: amount of the last claimed daily prize.</summary>
    public const string DailyRewardValue = "DailyRewardValue";
    /// <summary>Int flag: the reminder notifications have been scheduled.</summary>
    public const string NotificationsSent = "NotificationsSent";
    /// <summary>Int flag: the rate-the-app prompt has been answered and never opens again.</summary>
    public const string RateUs = "RateUs";

    /// <summary>Int flag: paint colour owned for that bus.</summary>
    public static string ColorUnlock(int colour, int bus) => Join("ColorUnlock", colour, bus);
    /// <summary>Int flag: skin owned for that bus.</summary>
    public static string SkinUnlock(int skin, int bus) => Join("SkinUnlock", skin, bus);
    /// <summary>Int flag: wheel rim owned for that bus.</summary>
    public static string WheelUnlock(int wheel, int bus) => Join("WheelUnlock", wheel, bus);
    /// <summary>Int: income of that hired driver's trip with that bus.</summary>
    public static string RouteProfit(int driver, int bus) => Join("RouteProfit", driver, bus);
    /// <summary>String: end time of that hired driver's trip with that bus.</summary>
    public static string DriverRouteTime(int driver, int bus) => Join("DriverRouteTime", driver, bus);

    /// <summary>Int flag: country unlocked.</summary>
    public static string CountryUnlockStatus(string country) => country + "UnlockStatus";
    /// <summary>Int flag: city unlocked.</summary>
    public static string CityUnlockStatus(string city) => city + "UnlockStatus";
    /// <summary>Int flag: the company has a terminal office in that city.</summary>
    public static string CityOfficeCreated(string city) => city + "OfficeCreated";
    /// <summary>Int: upgrade level of the office; Brazil and Rio give "Brazil, RioUpgradeLevel".</summary>
    public static string CityUpgradeLevel(string country, string city) => country + ", " + city + "UpgradeLevel";

    internal static string Join(string prefix, int index, string suffix)
        => prefix + index.ToString(CultureInfo.InvariantCulture) + suffix;

    private static string Join(string prefix, int first, int second)
        => prefix + first.ToString(CultureInfo.InvariantCulture) + second.ToString(CultureInfo.InvariantCulture);
}
