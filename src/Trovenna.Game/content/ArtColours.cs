using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>Colour helpers shared by the generated art.</summary>
internal static class ArtColours
{
    public static Rgba Hex(string hex) => Rgba.Hex(hex);

    public static Rgba Lighten(Rgba c, float k) => Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), k);

    public static Rgba Darken(Rgba c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);

    public static float Luminance(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>White on dark colours, a deep ink on light ones.</summary>
    public static Rgba InkOn(Rgba background) => Luminance(background) < 0.55f ? Hex("#FFFDF7") : Hex("#2B2D42");
}
