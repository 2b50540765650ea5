using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Driving;

/// <summary>
/// The long route's trip line, in the driving screen's trip panel (the one the city drive writes its next
/// stop into): the destination and the kilometres still to go, the next rest area, fuel station or toll
/// with its distance, and the speed limit of the piece the bus is on in a round mark that turns red while
/// the bus is faster. The road stands for the whole route, so a metre driven is its share of the planned
/// distance. There is no fine on the long route; the seconds over the limit are counted for the driver.
/// Texts are written only when a shown figure changes.
/// </summary>
public sealed class LongTripLine : Component, IFrameStep
{
    public LongRouteManager Drive;
    public DriveHud Hud;
    /// <summary>A little over the limit is not over it yet (km/h).</summary>
    public const float Tolerance = 2f;

    public UiImage LimitRing, LimitFace;
    public UiText LimitText;

    private RouteProgress _progress;
    private int _shownKm = -1, _shownNextKm = -2, _shownLimit = -1, _shownNextTile = -2;
    private bool _shownOver;
    private string _destination;

    /// <summary>Kilometres still to go, as shown.</summary>
    public float KmToGo { get; private set; }
    public int Limit { get; private set; }
    public bool OverLimit { get; private set; }
    public float SecondsOverLimit { get; private set; }
    /// <summary>The next facility (its kind as the road plan names it: R, P, or F for a roadside fuel station) and its distance (km).</summary>
    public char NextKind { get; private set; }
    public float NextKm { get; private set; }

    public static string Destination(string tourDetail)
    {
        if (string.IsNullOrWhiteSpace(tourDetail)) return "Destination";
        string d = tourDetail.Trim();
        int to = d.LastIndexOf(" to ", StringComparison.Ordinal);
        if (to >= 0)
        {
            d = d[(to + 4)..];
            int inAt = d.IndexOf(" in ", StringComparison.Ordinal);
            if (inAt > 0) d = d[..inAt];
        }
        else
        {
            int dash = d.LastIndexOf(" - ", StringComparison.Ordinal);
            if (dash >= 0) d = d[(dash + 3)..];
        }
        d = d.TrimEnd('.', ' ');
        return d.Length == 0 ? "Destination" : d.Length > 28 ? d[..28] : d;
    }

    /// <summary>Puts the limit mark into the trip panel, on its right.</summary>
    public void Build()
    {
        var panel = Hud?.TripInfo;
        if (panel == null || LimitRing != null) return;
        LimitRing = UiBuild.Panel(panel, "LimitRing", UiPlace.At(UiAlign.Right, -6, 0, 44, 44), Rgba.Hex("#D62828"), 22);
        LimitFace = UiBuild.Panel(LimitRing.Node, "LimitFace", UiPlace.At(UiAlign.Center, 0, 0, 34, 34), Rgba.White, 17);
        LimitText = UiBuild.Text(LimitRing.Node, "LimitText", UiPlace.At(UiAlign.Center, 0, 0, 34, 30), "", 17, Rgba.Hex("#111111"), bold: true);
        LimitRing.BlocksInput = LimitFace.BlocksInput = false;
    }

    protected override void OnFirstFrame()
    {
        _destination = Destination(DataManager.LongRouteTourDetail);
        Build();
    }

    public void OnFrame()
    {
        var tm = TileManager.instance;
        var d = Drive;
        var bus = d?.Player;
        if (tm == null || bus == null || tm.Tiles.Length == 0) return;
        _progress ??= new RouteProgress(tm.pointsList, tm.PointTiles, tm.Tiles.Length);
        float along = _progress.Locate(bus.Position);
        float scale = _progress.Total > 0 && float.IsFinite(DataManager.LongRouteDistance) ? MathF.Max(0, DataManager.LongRouteDistance) / _progress.Total : 0;
        bool arrived = d.thisTerminal && d.CurrentBusStop != null;
        KmToGo = arrived ? 0 : MathF.Max(0, (_progress.Total - along) * scale);
        int tile = Math.Clamp(_progress.TileAt, 0, tm.Tiles.Length - 1);
        Limit = tm.Tiles[tile]?.SpeedLimit ?? 80;
        float speed = d.vehicleController?.SpeedKmh ?? 0;
        OverLimit = speed > Limit + Tolerance;
        if (OverLimit) SecondsOverLimit += Clock.DeltaTime;
        // The next rest area, fuel station or toll ahead of the piece the bus is on (worked out once: the road does not change).
        if (_next == null) Facilities(tm);
        int next = _next[tile];
        NextKind = next < 0 ? '\0' : _nextKind[tile];
        NextKm = next < 0 ? 0 : MathF.Max(0, (_progress.TileStart(next) - along) * scale);
        Show();
    }

    private int[] _next;
    private char[] _nextKind;

    private void Facilities(TileManager tm)
    {
        int n = tm.Tiles.Length;
        _next = new int[n];
        _nextKind = new char[n];
        int next = -1;
        char kind = '\0';
        for (int j = n - 1; j >= 0; j--)
        {
            _next[j] = next;
            _nextKind[j] = kind;
            var t = tm.Tiles[j];
            if (t == null) continue;
            if (t.Kind is 'R' or 'P') { next = j; kind = t.Kind; }
            else if (t.Node.Find("FuelStation") != null) { next = j; kind = 'F'; }
        }
    }

    private static readonly string[] NextNames = { "Rest area", "Toll", "Fuel" };

    private void Show()
    {
        var hud = Hud;
        if (hud?.TripInfo == null) return;
        if (!hud.TripInfo.Shown) hud.TripInfo.Show();
        int km = (int)MathF.Round(KmToGo);
        if (km != _shownKm && hud.NextStopText != null)
        {
            _shownKm = km;
            hud.NextStopText.Text = _destination + " · " + km.ToString(CultureInfo.InvariantCulture) + " km to go";
        }
        int nextKm = NextKind == '\0' ? -1 : (int)MathF.Round(NextKm);
        int nextTile = NextKind;
        if ((nextKm != _shownNextKm || nextTile != _shownNextTile) && hud.TripLineText != null)
        {
            _shownNextKm = nextKm; _shownNextTile = nextTile;
            hud.TripLineText.Text = NextKind == '\0' ? "Next: arrival"
                : "Next: " + NextNames[NextKind == 'R' ? 0 : NextKind == 'P' ? 1 : 2] + " · " + nextKm.ToString(CultureInfo.InvariantCulture) + " km";
        }
        if (Limit != _shownLimit && LimitText != null)
        {
            _shownLimit = Limit;
            LimitText.Text = Limit.ToString(CultureInfo.InvariantCulture);
        }
        if (OverLimit != _shownOver && LimitFace != null)
        {
            _shownOver = OverLimit;
            LimitFace.Color = OverLimit ? Rgba.Hex("#D62828") : Rgba.White;
            if (LimitText != null) LimitText.Color = OverLimit ? Rgba.White : Rgba.Hex("#111111");
        }
    }
}
