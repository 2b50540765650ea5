using System.Globalization;

namespace Trovenna.Game.UI;

/// <summary>
/// How the game writes sums and units: money as digits with thousands separators beside the coin
/// ("25,000"), the short form ("27.8K") only where a line has no room; distances as "224 km" and fuel
/// use as "0.30 L/km". Every display outside the fixed texts goes through here.
/// </summary>
public static class Money
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>"25,000", "-1,250", "999".</summary>
    public static string Full(long sum) => sum.ToString("#,0", Inv);

    /// <summary>"999", "27.8K", "1.2M": for a tight line.</summary>
    public static string Short(long sum)
    {
        long a = Math.Abs(sum);
        if (a < 1000) return sum.ToString(Inv);
        if (a < 1_000_000) return (sum / 1000.0).ToString("0.0", Inv) + "K";
        return (sum / 1_000_000.0).ToString("0.0", Inv) + "M";
    }

    /// <summary>"Need 27.8K more": what is missing to afford <paramref name="price"/> with <paramref name="cash"/>; empty when affordable.</summary>
    public static string Shortfall(long price, long cash) => price > cash ? "Need " + Short(price - cash) + " more" : "";

    /// <summary>"224 km".</summary>
    public static string Km(double km) => Math.Round(km).ToString("#,0", Inv) + " km";

    /// <summary>"0.30 L/km".</summary>
    public static string LitresPerKm(float litres) => litres.ToString("0.00", Inv) + " L/km";
}
