using Trovenna.Engine.Content;

namespace Trovenna.Game.Content;

/// <summary>Small pictures of the garage's panels: an icon of each wheel rim, drawn as the rims are built.</summary>
public static class GarageArt
{
    private static readonly Picture[] Rims = new Picture[4];

    /// <summary>Rim <paramref name="rim"/> seen from the side: silver disc, black steel, five-spoke alloy, bronze dish.</summary>
    public static Picture Rim(int rim)
    {
        int k = Math.Clamp(rim, 0, Rims.Length - 1);
        lock (Rims) return Rims[k] ??= DrawRim(k);
    }

    private static Picture DrawRim(int rim)
    {
        const int s = 96; const float c = s / 2f, r = 44;
        var pic = new Picture(s, s, "Rim" + rim);
        var p = new PixelPainter(pic);
        p.FillCircle(c, c, r, Rgba.Hex("#24252A"));
        switch (rim)
        {
            case 0:
                DottedDisc(p, c, r * 0.64f, "#C9CDD2", 8, r * 0.34f, 2.5f, "#6E737A", r * 0.22f, "#8D9299");
                break;
            case 1:
                DottedDisc(p, c, r * 0.68f, "#2F3136", 10, r * 0.47f, 3.5f, "#101114", r * 0.25f, "#E4E7EB");
                break;
            case 2:
                p.FillCircle(c, c, r * 0.7f, Rgba.Hex("#4A4D55"));
                p.Ring(c, c, r * 0.66f, 4, Rgba.Hex("#D6D9DE"));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5 - MathF.PI / 2;
                    p.Line(c, c, c + MathF.Cos(a) * r * 0.66f, c + MathF.Sin(a) * r * 0.66f, 7, Rgba.Hex("#D6D9DE"));
                }
                p.FillCircle(c, c, r * 0.16f, Rgba.Hex("#D6D9DE"));
                break;
            default:
                p.FillCircle(c, c, r * 0.7f, Rgba.Hex("#B08D57"));
                p.FillCircle(c, c, r * 0.5f, Rgba.Hex("#7A5C33"));
                p.FillCircle(c, c, r * 0.18f, Rgba.Hex("#B08D57"));
                break;
        }
        return pic;
    }

    /// <summary>A disc with a ring of <paramref name="dots"/> holes or bolts and a centre cap.</summary>
    private static void DottedDisc(PixelPainter p, float c, float disc, string discColour, int dots, float ring, float dot, string dotColour, float cap, string capColour)
    {
        p.FillCircle(c, c, disc, Rgba.Hex(discColour));
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            p.FillCircle(c + MathF.Cos(a) * ring, c + MathF.Sin(a) * ring, dot, Rgba.Hex(dotColour));
        }
        p.FillCircle(c, c, cap, Rgba.Hex(capColour));
    }
}
