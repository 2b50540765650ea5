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
                p.FillCircle(c, c, r * 0.64f, Rgba.Hex("#C9CDD2"));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    p.FillCircle(c + MathF.Cos(a) * r * 0.34f, c + MathF.Sin(a) * r * 0.34f, 2.5f, Rgba.Hex("#6E737A"));
                }
                p.FillCircle(c, c, r * 0.22f, Rgba.Hex("#8D9299"));
                break;
            case 1:
                p.FillCircle(c, c, r * 0.68f, Rgba.Hex("#2F3136"));
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10;
                    p.FillCircle(c + MathF.Cos(a) * r * 0.47f, c + MathF.Sin(a) * r * 0.47f, 3.5f, Rgba.Hex("#101114"));
                }
                p.FillCircle(c, c, r * 0.25f, Rgba.Hex("#E4E7EB"));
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
}
