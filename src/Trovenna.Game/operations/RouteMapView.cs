using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.World;

namespace Trovenna.Game.Operations;

/// <summary>
/// The planner's map: the city's streets and terminals, and once both ends are chosen the route's line,
/// its stops, its length and its stop count. It follows the planner's choices.
/// </summary>
public sealed class RouteMapView : Component
{
    public CreateCityRoute Planner;
    public UiImage BaseImage, RouteImage;
    /// <summary>Terminal letter marks, by terminal number.</summary>
    public UiText[] Letters;
    public UiText InfoText;
    /// <summary>Side of the map picture in pixels.</summary>
    public int Size = 372;
    public CityRoutePlan Plan;

    public const string ChooseHint = "Choose a start and an end terminal";
    private static readonly Rgba Plain = Rgba.Hex("#1B2A41");

    private Picture _route;
    private RouteSketch _shown;
    private bool _painted;

    public RouteSketch Shown => _shown;

    protected override void OnCreated()
    {
        Plan ??= CityRoutePlan.Default;
        if (BaseImage != null) BaseImage.Picture = RouteMapArt.Base(Plan, Size);
        _route = new Picture(Size, Size, "RouteMapLine");
        if (RouteImage != null) RouteImage.Picture = _route;
        PlaceLetters();
        Planner?.RouteChanged.Add(this, v => v.Refresh());
        Refresh();
    }

    private void PlaceLetters()
    {
        if (Letters == null) return;
        for (int t = 0; t < Letters.Length && t < Plan.Terminals.Length; t++)
        {
            var (gate, outward) = Plan.Terminals[t];
            // the mark sits at the yard's far end, inside the map's frame (8 px)
            var at = RouteMapArt.ToMap(Plan, gate + outward * 40f, Size) + new Vector2(8, 8);
            var rect = Letters[t].Node.Parent.Get<UiRect>();
            var half = rect.Size * 0.5f;
            var bound = new Vector2(Size + 16) - half;
            rect.AnchoredPosition = Vector2.Clamp(at, half, bound) - half;
        }
    }

    /// <summary>Draws what the planner holds now.</summary>
    public void Refresh()
    {
        if (Planner == null || Plan == null) return;
        int a = Planner.SelectedTerminal1, b = Planner.SelectedTerminal2;
        var route = a >= 0 && b >= 0 && a != b ? Plan.Find(a, b) : null;
        if (route != _shown || !_painted)
        {
            RouteMapArt.PaintRoute(_route, Plan, route);
            _shown = route;
            _painted = true;
        }
        if (Letters != null)
            for (int t = 0; t < Letters.Length; t++)
            {
                var mark = Letters[t].Node.Parent.Get<UiImage>();
                if (mark != null) mark.Color = t == a ? RouteMapArt.StartColor : t == b ? RouteMapArt.EndColor : Plain;
            }
        if (InfoText != null) InfoText.Text = route == null ? ChooseHint : Describe(route);
    }

    /// <summary>"2.4 km · 4 stops": the route's length and its stops, the end terminal counted.</summary>
    public static string Describe(RouteSketch r) =>
        (r.LengthMetres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km · " + r.StopCount + (r.StopCount == 1 ? " stop" : " stops");
}
