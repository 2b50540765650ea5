using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Operations;

/// <summary>
/// The long planner's map: the chosen country with its cities, the two chosen cities marked and the
/// great-circle line between them. It follows the planner's choices.
/// </summary>
public sealed class CountryMapView : Component
{
    public CreateLongRoute Planner;
    public UiImage BaseImage, RouteImage, FlagImage;
    public UiText InfoText;
    public int Width = 400, Height = 300;

    public const string ChooseCountry = "Choose a country";
    public const string ChooseCities = "Choose a start and an end city";

    private readonly Dictionary<Country, (CountryMap map, Picture ground)> _maps = new();
    private Picture _route;
    private Country _country;
    private City _from, _to;
    private bool _painted;

    protected override void OnCreated()
    {
        _route = new Picture(Width, Height, "CountryMapRoute");
        if (RouteImage != null) RouteImage.Picture = _route;
        Planner?.RouteChanged.Add(this, v => v.Refresh());
        Refresh();
    }

    /// <summary>Draws what the planner holds now; the ground of each country is drawn once.</summary>
    public void Refresh()
    {
        if (Planner == null || _route == null) return;
        var country = Planner.isCountrySelected ? Planner.Country : null;
        var from = Planner.FromCity;
        var to = Planner.ToCity;
        if (country != _country || !_painted)
        {
            _country = country;
            if (BaseImage != null)
            {
                BaseImage.Picture = country == null ? null : Ground(country);
                BaseImage.Node.SetShown(country != null); // the frame's sea until a country is chosen
            }
            if (FlagImage != null) { FlagImage.Picture = country?.Flag; FlagImage.Node.SetShown(country != null); }
            _painted = false;
        }
        if (!_painted || from != _from || to != _to)
        {
            _from = from; _to = to;
            if (country != null) CountryMapArt.PaintRoute(_route, _maps[country].map, from, to);
            else { Array.Clear(_route.Pixels); _route.MarkChanged(); }
            _painted = true;
        }
        if (InfoText != null)
            InfoText.Text = country == null ? ChooseCountry
                : from != null && to != null ? Describe(from, to)
                : ChooseCities;
    }

    private Picture Ground(Country c)
    {
        if (!_maps.TryGetValue(c, out var m))
        {
            var map = CountryMap.Of(c, Width, Height);
            m = (map, CountryMapArt.Base(c, map));
            _maps[c] = m;
        }
        return m.ground;
    }

    /// <summary>"Rio → Paulo · 222 km": the two cities and their distance.</summary>
    public static string Describe(City from, City to) =>
        from.CityName + " → " + to.CityName + " · "
        + UI.Money.Km(CreateLongRoute.Distance(from.Latitude, from.Longitude, to.Latitude, to.Longitude));
}
