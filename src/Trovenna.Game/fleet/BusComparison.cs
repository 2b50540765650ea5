using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Fleet;

/// <summary>
/// Two buses' figures side by side: seats, comfort, fuel use and price, each with a bar, the better
/// figure of each row marked. The left bus is the one whose details are open; the right one can be stepped through the fleet.
/// </summary>
public sealed class BusComparison : Component
{
    public const int Rows = 4;
    public static readonly string[] RowNames = { "Seats", "Comfort", "Fuel", "Price" };

    public Garage garage;
    public UiText[] Names = new UiText[2];
    public UiImage[] Badges = new UiImage[2];
    /// <summary>Value texts and bars by side, then row.</summary>
    public UiText[,] Values = new UiText[2, Rows];
    public UiImage[,] Bars = new UiImage[2, Rows];
    public Rgba Better = Rgba.Hex("#2A9D8F"), Plain = Rgba.Hex("#ADB5BD");

    public int Left { get; private set; }
    public int Right { get; private set; }

    private Buses _buses;
    private GameAssets _assets;

    private Bus[] All => (_buses ??= Catalogue.Buses).AllBuses;

    /// <summary>Opens with the bus whose details are open against the driven bus (or the next one when they are the same).</summary>
    public void Open()
    {
        int left = garage?.selectedVehicle ?? 0;
        int right = DataManager.SelectedVehicle;
        if (right == left) right = (left + 1) % All.Length;
        Node.Show();
        Compare(left, right);
    }

    public void Close() => Node.Hide();

    /// <summary>Steps the right-hand bus through the fleet, past the left one.</summary>
    public void StepRight(int step)
    {
        int n = All.Length, r = Right;
        do r = ((r + step) % n + n) % n; while (r == Left && n > 1);
        Compare(Left, r);
    }

    public void Compare(int left, int right)
    {
        var all = All;
        left = Math.Clamp(left, 0, all.Length - 1);
        right = Math.Clamp(right, 0, all.Length - 1);
        Left = left; Right = right;
        var a = all[left]; var b = all[right];
        _assets ??= Catalogue.GameAssets;
        var inv = CultureInfo.InvariantCulture;
        Side(0, left, a);
        Side(1, right, b);
        // fraction of the bar, and whether more is better
        (float, float, bool)[] rows =
        {
            (a.passengerCapacity / 60f, b.passengerCapacity / 60f, true),
            (a.comfort / 3f, b.comfort / 3f, true),
            (a.fuelLiterPerKM > 0 ? 0.2f / a.fuelLiterPerKM : 0, b.fuelLiterPerKM > 0 ? 0.2f / b.fuelLiterPerKM : 0, true),
            (a.price / 400000f, b.price / 400000f, false),
        };
        string[,] text =
        {
            { a.passengerCapacity.ToString(inv), a.comfort.ToString(inv), UI.Money.LitresPerKm(a.fuelLiterPerKM), UI.Money.Full(a.price) },
            { b.passengerCapacity.ToString(inv), b.comfort.ToString(inv), UI.Money.LitresPerKm(b.fuelLiterPerKM), UI.Money.Full(b.price) },
        };
        for (int r = 0; r < Rows; r++)
        {
            var (fa, fb, more) = rows[r];
            bool aBetter = more ? fa > fb : fa < fb, bBetter = more ? fb > fa : fb < fa;
            Row(0, r, text[0, r], fa, aBetter);
            Row(1, r, text[1, r], fb, bBetter);
        }
    }

    private void Side(int side, int index, Bus bus)
    {
        if (Names[side] != null) Names[side].Text = bus.busName;
        var badges = _assets?.BusLogos;
        if (Badges[side] != null && badges != null && index < badges.Length) Badges[side].Picture = badges[index];
    }

    private void Row(int side, int row, string value, float fill, bool better)
    {
        var t = Values[side, row];
        if (t != null) { t.Text = value; t.Color = better ? Better : MenuArt.Ink; }
        var bar = Bars[side, row];
        if (bar != null) { bar.FillAmount = fill; bar.Color = better ? Better : Plain; }
    }
}
