/*
 * Projects latitude and longitude into small pictures, and paints country maps and city-to-city
 * routes through that projection. CountryMap.Of gathers a country's outline and cities, and the
 * constructor fits one centre and scale round them. CountryMapArt.Base then paints land and city
 * dots into a new picture, while PaintRoute draws the chosen cities and their line into a separate
 * overlay. Both place things with ToPicture, so the two pictures line up only when they share the
 * same CountryMap. A geographic Vector2 holds latitude in X and longitude in Y, unlike the picture
 * positions, where X runs across.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Game.State;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// Small maps of the countries: a simplified outline of the land (latitude, longitude in degrees),
/// the cities as dots, and a great-circle line between two of them. The projection is
/// equirectangular around the country's middle latitude, fitted into the picture with a margin.
/// </summary>
public sealed class CountryMap
{
    /// <summary>
    /// Closed rings in degrees, one for each separate piece of land; empty when the country has no
    /// known outline.
    /// </summary>
    public readonly Vector2[][] Land;
    /// <summary>
    /// _lat0 and _lon0 are the middle of the mapped area, and _scale is pixels per degree of
    /// latitude; a degree of longitude takes _cos times as many.
    /// </summary>
    private readonly float _lon0, _lat0, _cos, _scale;
    private readonly Vector2 _offset;
    public readonly int Width, Height;

    private CountryMap(Vector2[][] land, IEnumerable<Vector2> extra, int width, int height, float margin)
    {
        Land = land;
        Width = width; Height = height;
        // Cities count towards the bounds along with the outline, so one that lies outside the
        // simplified coast still falls within the margin. At least one point is required, because
        // Min and Max throw on an empty sequence; Of sees to that.
        var all = land.SelectMany(r => r).Concat(extra).ToArray();
        float minLat = all.Min(v => v.X), maxLat = all.Max(v => v.X);
        float minLon = all.Min(v => v.Y), maxLon = all.Max(v => v.Y);
        _lat0 = (minLat + maxLat) * 0.5f;
        _lon0 = (minLon + maxLon) * 0.5f;
        // A degree of longitude covers less ground away from the equator, by the cosine of the
        // latitude. Germany's outline alone runs from 47.5 to 54.8, so its middle is 51.15 and the
        // factor about 0.627; its 9.1 degrees of longitude then count as about 5.7.
        _cos = MathF.Cos(_lat0 * MathF.PI / 180f);
        // The floor of 0.01 keeps the divisions below finite when the points share one latitude or
        // longitude, as a single city does.
        float spanX = MathF.Max(0.01f, (maxLon - minLon) * _cos), spanY = MathF.Max(0.01f, maxLat - minLat);
        // Taking the smaller scale fits both directions without distortion. In a 200 by 200
        // picture with margin 18, 164 pixels remain, so Germany's outline gets the lesser of 28.7
        // and 22.5, and the spare room is left at the sides.
        _scale = MathF.Min((width - 2 * margin) / spanX, (height - 2 * margin) / spanY);
        _offset = new Vector2(width * 0.5f, height * 0.5f);
    }

    /// <summary>Picture position of a latitude and longitude.</summary>
    public Vector2 ToPicture(float latitude, float longitude) =>
        _offset + new Vector2((longitude - _lon0) * _cos * _scale, -(latitude - _lat0) * _scale);

    /// <summary>The map of a country of the catalogue (its outline when one is known, else just its cities).</summary>
    public static CountryMap Of(Country country, int width, int height, float margin = 18)
    {
        // A null country passes a null name, which matches no outline and gives an empty array.
        var land = CountryMapArt.Outline(country?.Name);
        var cities = country?.Cities?.Select(c => new Vector2(c.Latitude, c.Longitude)) ?? Enumerable.Empty<Vector2>();
        // With neither land nor cities, a single point at 0, 0 stands in so that the constructor
        // has bounds to work with; the result is a map without land.
        if (land.Length == 0 && !cities.Any()) cities = new[] { Vector2.Zero };
        return new CountryMap(land, cities, width, height, margin);
    }

    /// <summary>Points along the great circle from one city to the other, in picture positions.</summary>
    public Vector2[] GreatCircle(City from, City to, int segments = 32)
    {
        // Interpolates between the two directions as unit vectors, which follows the sphere's
        // surface, where a straight blend of latitudes and longitudes would not. The result has
        // segments + 1 points, 33 by default, with both cities included; segments must be at least
        // 1 because t is divided by it.
        var a = Unit(from.Latitude, from.Longitude);
        var b = Unit(to.Latitude, to.Longitude);
        // Rounding can push the dot product just past 1, for which Acos would return NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            // For cities in the same place the sine of the angle is zero, so the start is repeated
            // instead of dividing by it. Otherwise, for cities 90 degrees apart, t = 0.5 weights
            // each by 0.707, which keeps the midpoint at length 1.
            Vector3 v = angle < 1e-6f ? a
                : (MathF.Sin((1 - t) * angle) * a + MathF.Sin(t * angle) * b) / MathF.Sin(angle);
            // Reverses Unit: Z is the sine of the latitude, and X and Y give the longitude.
            float lat = MathF.Asin(Math.Clamp(v.Z, -1f, 1f)) * 180f / MathF.PI;
            float lon = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            pts[i] = ToPicture(lat, lon);
        }
        return pts;
    }

    /// <summary>
    /// Z points to the north pole and X to latitude 0, longitude 0; so latitude 0, longitude 90
    /// becomes (0, 1, 0).
    /// </summary>
    private static Vector3 Unit(float lat, float lon)
    {
        float la = lat * MathF.PI / 180f, lo = lon * MathF.PI / 180f;
        return new Vector3(MathF.Cos(la) * MathF.Cos(lo), MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la));
    }
}

/// <summary>The pictures of the country maps.</summary>
public static class CountryMapArt
{
    public static readonly Rgba Sea = Hex("#CFE3EA");
    public static readonly Rgba LandColour = Hex("#EFE6D2");
    public static readonly Rgba Coast = Hex("#9DB7A0");
    public static readonly Rgba StartColour = Hex("#2A9D8F");
    public static readonly Rgba EndColour = Hex("#E76F51");
    private static readonly Rgba CityDot = Hex("#6C757D");

    /// <summary>The land and every city of the country as grey dots (drawn once per country and size).</summary>
    public static Picture Base(Country country, CountryMap map)
    {
        // Paints a new picture on each call and keeps no cache. The map should be made from the
        // same country, or its cities may fall outside the picture.
        var pic = new Picture(map.Width, map.Height, (country?.Name ?? "Country") + " map");
        var p = new PixelPainter(pic);
        p.Fill(Brush.Vertical(0, map.Height, Lighten(Sea, 0.2f), Sea));
        foreach (var ring in map.Land)
        {
            var pts = new Vector2[ring.Length];
            for (int i = 0; i < ring.Length; i++) pts[i] = map.ToPicture(ring[i].X, ring[i].Y);
            // The shadow goes down before its land, so it shows only as a thin edge to the lower
            // right.
            var shadow = pts.Select(v => v + new Vector2(1.5f, 2.5f)).ToArray();
            p.FillPolygon(shadow, Rgba.Black.WithAlpha(0.10f));
            p.FillPolygon(pts, LandColour);
            // The rings don't repeat their first point, so closed draws the last stretch of coast.
            p.Polyline(pts, 1.6f, Coast, closed: true);
        }
        if (country?.Cities != null)
            foreach (var c in country.Cities)
            {
                var at = map.ToPicture(c.Latitude, c.Longitude);
                // The wider white disc leaves a rim of one pixel round the grey dot.
                p.FillCircle(at.X, at.Y, 3.2f, Rgba.White);
                p.FillCircle(at.X, at.Y, 2.2f, CityDot);
            }
        return pic;
    }

    /// <summary>Clears the overlay and draws the chosen cities, and the great-circle line when both are known.</summary>
    public static void PaintRoute(Picture overlay, CountryMap map, City from, City to)
    {
        // Wipes the previous route, so one overlay can be repainted for each new choice.
        Array.Clear(overlay.Pixels);
        var p = new PixelPainter(overlay);
        if (from != null && to != null && from != to)
        {
            var line = map.GreatCircle(from, to);
            // The wider white line shows 1.25 pixels on either side of the dark one, which sets
            // the route off from the map.
            p.Polyline(line, 5.5f, Rgba.White.WithAlpha(0.9f));
            p.Polyline(line, 3f, Hex("#1B2A41"));
        }
        // Markers come after the line to cover its ends. If both cities are the same, the end
        // marker hides the start marker.
        Mark(p, map, from, StartColour);
        Mark(p, map, to, EndColour);
        overlay.MarkChanged();
    }

    /// <summary>
    /// Draws nothing for a null city, so a route with only one end chosen still shows that end.
    /// </summary>
    private static void Mark(PixelPainter p, CountryMap map, City c, Rgba colour)
    {
        if (c == null) return;
        var at = map.ToPicture(c.Latitude, c.Longitude);
        p.FillCircle(at.X + 1, at.Y + 2, 8, Rgba.Black.WithAlpha(0.2f));
        p.FillCircle(at.X, at.Y, 8, Rgba.White);
        p.FillCircle(at.X, at.Y, 5.5f, colour);
    }

    /// <summary>Simplified outlines (latitude, longitude) of the catalogue's countries; empty for an unknown name.</summary>
    public static Vector2[][] Outline(string country) => country switch
    {
        "Brazil" => new[] { Ring(
            5.2f, -60.2f, 4.5f, -51.6f, 2.0f, -50.0f, -1.0f, -48.5f, -2.5f, -44.3f, -2.9f, -41.0f, -4.0f, -38.3f, -5.2f, -35.4f,
            -8.0f, -34.9f, -10.9f, -37.0f, -13.0f, -38.5f, -15.5f, -39.0f, -18.5f, -39.7f, -21.0f, -40.9f, -23.0f, -43.5f,
            -23.8f, -45.5f, -25.5f, -48.5f, -28.5f, -48.8f, -32.0f, -52.1f, -33.7f, -53.4f, -30.2f, -57.6f, -27.3f, -55.6f,
            -25.5f, -54.6f, -24.0f, -54.3f, -22.2f, -55.7f, -20.2f, -58.1f, -17.5f, -57.9f, -16.3f, -60.2f, -13.5f, -61.0f,
            -11.0f, -65.3f, -9.8f, -66.8f, -10.9f, -69.6f, -9.4f, -72.9f, -7.3f, -73.9f, -4.2f, -69.9f, -1.5f, -69.5f,
            1.2f, -69.9f, 2.0f, -67.0f, 1.0f, -64.0f, 4.0f, -62.8f) },
        "Germany" => new[] { Ring(
            54.8f, 8.6f, 54.4f, 11.0f, 54.1f, 12.3f, 54.6f, 13.5f, 53.9f, 14.2f, 52.6f, 14.6f, 51.0f, 15.0f, 50.3f, 12.2f,
            49.5f, 12.6f, 48.7f, 13.8f, 47.6f, 13.0f, 47.5f, 10.3f, 47.5f, 7.6f, 48.9f, 8.2f, 49.2f, 6.4f, 50.3f, 6.1f,
            51.0f, 5.9f, 51.8f, 6.0f, 52.4f, 7.0f, 53.3f, 7.2f, 53.6f, 8.5f) },
        "India" => new[] { Ring(
            35.5f, 77.8f, 32.5f, 79.5f, 30.4f, 81.1f, 28.8f, 80.1f, 26.4f, 87.0f, 26.5f, 89.0f, 27.9f, 88.1f, 28.2f, 97.3f,
            26.6f, 97.0f, 23.0f, 93.4f, 22.0f, 92.6f, 23.7f, 91.6f, 24.3f, 89.0f, 22.0f, 88.9f, 21.5f, 87.0f, 19.6f, 85.1f,
            17.5f, 83.3f, 15.8f, 80.9f, 13.3f, 80.3f, 10.3f, 79.8f, 8.1f, 77.5f, 9.0f, 76.5f, 12.0f, 75.0f, 15.3f, 73.9f,
            18.9f, 72.8f, 21.0f, 72.6f, 22.3f, 69.2f, 23.6f, 68.4f, 24.6f, 71.0f, 27.8f, 70.6f, 30.1f, 73.9f, 32.5f, 74.6f,
            34.7f, 73.9f) },
        "Japan" => new[]
        {
            Ring(41.5f, 140.0f, 41.4f, 141.5f, 40.5f, 141.7f, 39.0f, 141.9f, 38.3f, 141.0f, 37.0f, 141.0f, 35.7f, 140.9f,
                35.1f, 140.0f, 34.6f, 138.9f, 34.6f, 137.3f, 33.5f, 136.0f, 34.2f, 135.1f, 34.5f, 134.0f, 34.3f, 132.5f,
                33.9f, 130.9f, 34.4f, 131.0f, 35.5f, 133.0f, 35.6f, 135.3f, 36.9f, 136.7f, 37.5f, 137.3f, 37.1f, 138.2f,
                37.9f, 138.9f, 39.0f, 139.9f, 40.3f, 139.9f),
            Ring(45.5f, 141.9f, 44.3f, 143.3f, 43.9f, 144.8f, 43.3f, 145.6f, 42.9f, 144.0f, 42.0f, 143.2f, 42.6f, 141.6f,
                41.6f, 140.0f, 42.6f, 139.8f, 43.3f, 140.4f, 44.4f, 141.7f),
            Ring(33.9f, 130.9f, 33.2f, 132.0f, 31.4f, 131.4f, 31.0f, 130.6f, 31.8f, 130.2f, 32.8f, 129.8f, 33.6f, 130.0f),
            Ring(34.3f, 133.0f, 34.2f, 134.6f, 33.6f, 134.7f, 33.3f, 134.2f, 32.8f, 133.0f, 33.5f, 132.4f),
        },
        "Italy" => new[]
        {
            Ring(46.5f, 10.5f, 46.6f, 12.3f, 46.4f, 13.7f, 45.6f, 13.8f, 45.4f, 12.4f, 44.8f, 12.3f, 44.0f, 12.6f, 43.6f, 13.5f,
                42.6f, 14.1f, 41.9f, 15.2f, 41.6f, 16.0f, 41.1f, 17.0f, 40.5f, 18.0f, 40.0f, 18.5f, 40.3f, 17.2f, 40.5f, 16.8f,
                39.9f, 16.6f, 39.4f, 17.1f, 38.9f, 16.6f, 38.0f, 15.7f, 38.9f, 16.2f, 39.8f, 15.6f, 40.2f, 15.0f, 40.8f, 14.0f,
                41.4f, 13.1f, 42.4f, 11.2f, 43.0f, 10.5f, 43.9f, 10.2f, 44.4f, 8.8f, 43.8f, 7.5f, 44.2f, 7.0f, 45.9f, 6.9f,
                46.4f, 8.4f, 46.0f, 9.0f),
            Ring(38.3f, 12.4f, 38.2f, 15.6f, 37.0f, 15.3f, 36.7f, 15.1f, 37.1f, 14.3f, 37.5f, 12.6f),
            Ring(41.2f, 9.2f, 40.9f, 9.7f, 39.2f, 9.6f, 38.9f, 8.6f, 39.9f, 8.4f, 40.9f, 8.2f),
        },
        _ => Array.Empty<Vector2[]>(),
    };

    /// <summary>
    /// Reads the numbers in pairs, latitude first: 5.2, -60.2, 4.5, -51.6 gives the points (5.2,
    /// -60.2) and (4.5, -51.6). The count must be even, since a leftover last number is dropped.
    /// </summary>
    private static Vector2[] Ring(params float[] latLon)
    {
        var r = new Vector2[latLon.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(latLon[2 * i], latLon[2 * i + 1]);
        return r;
    }
}
