/*
 * Paints flat head-and-shoulders people from a small Face description. Portrait sets one on a
 * square, grained backdrop, and Avatars makes eight fixed faces on round badges; both hand the
 * figure to DrawPerson. That method works from back to front: hair behind the head, torso, neck,
 * ears, head, beard, top hair, features, glasses, cap. DrawBeard, DrawHairTop and DrawCap paint
 * into the same picture at fixed coordinates around the head, so moving the head means moving
 * their shapes too. Clips are set and reset within each step, and the palettes are only read.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// A style may have two halves: DrawPerson paints what hangs behind the head and DrawHairTop what
/// lies over it. A new style needs a case in the second at least, or the head stays bare. Scarf
/// also switches off the ears, collar and badge.
/// </summary>
internal enum HairStyle { Short, Buzz, SidePart, Spiky, Curly, Puff, Long, Bob, Bun, Ponytail, Wavy, Bald, Scarf }

/// <summary>
/// DrawBeard handles Stubble and Full; the moustache, which Full wears too, is painted later by
/// DrawPerson, over the mouth.
/// </summary>
internal enum BeardStyle { None, Stubble, Moustache, Full }

/// <summary>How a generated person looks: skin tone and hair colour are indexes into the art palettes.</summary>
internal sealed record Face(int SkinTone, HairStyle Hair, int HairColour, string Shirt,
    BeardStyle Beard = BeardStyle.None, bool Glasses = false, string Scarf = null, bool Cap = false);

/// <summary>Driver portraits and the player's avatars, drawn flat in a warm palette (128×128).</summary>
internal static class PortraitArt
{
    public const int Size = 128;

    /// <summary>
    /// Runs from light to dark. DrawPerson clamps the index, so a value out of range takes the
    /// nearest end.
    /// </summary>
    private static readonly Rgba[] SkinTones =
    {
        Hex("#F7D7BD"), Hex("#F0C8A4"), Hex("#E3B088"), Hex("#D29A6C"),
        Hex("#B87D52"), Hex("#9A633D"), Hex("#7A4A2C"), Hex("#5E3820"),
    };

    /// <summary>
    /// The order matters: DrawPerson treats the last two entries as already grey and uses index 6
    /// as the colour that hair fades to with age.
    /// </summary>
    private static readonly Rgba[] HairColours =
    {
        Hex("#221C19"), Hex("#3D2B20"), Hex("#5C3D28"), Hex("#8A4A2A"),
        Hex("#D8B06A"), Hex("#9B7655"), Hex("#BDB8B0"), Hex("#6E6A66"),
    };

    private static readonly string[] Backdrops =
    {
        "#F6E3C5", "#F4D3C4", "#D8EAE3", "#E5DDF0", "#F7E7AE", "#D7E7F2", "#F3D9DB", "#E3EED3",
    };

    /// <summary>The faint paper grain that all portraits share (compute once, reuse).</summary>
    public static float[] Grain(ulong seed) => ValueNoise.Field(Size, Size, 10, 2, (uint)seed);

    public static Picture Portrait(Face face, int age, int index, ulong seed, float[] grain, string name)
    {
        var pic = new Picture(Size, Size, name);
        var p = new PixelPainter(pic);
        // The index wraps around, so 8 takes the same backdrop as 0. It must not be negative,
        // because the remainder would be negative too and fall outside the array.
        var bg = Hex(Backdrops[index % Backdrops.Length]);
        p.Clear(bg);
        p.Fill(Brush.Radial(new Vector2(50, 40), 120, Lighten(bg, 0.35f), Darken(bg, 0.10f)));
        p.FillCircle(64, 60, 52, Lighten(bg, 0.25f).WithAlpha(0.55f), 2f);
        // The seed shows only in Spiky hair, the one style that takes random numbers; other faces
        // come out the same for any seed.
        DrawPerson(p, face, age, new ContentRandom(seed));
        // Comes last so that the grain lies over person and backdrop alike.
        p.Grain(grain, 0.015f);
        return pic;
    }

    /// <summary>The player's own avatar choices: drivers in uniform caps on round badges.</summary>
    public static Picture[] Avatars(ulong seed)
    {
        var faces = new[]
        {
            new Face(2, HairStyle.Short, 1, "#3C6E9E", Cap: true),
            new Face(5, HairStyle.Ponytail, 0, "#E07A5F", Cap: true),
            new Face(0, HairStyle.Short, 4, "#2A9D8F", Beard: BeardStyle.Stubble, Cap: true),
            new Face(6, HairStyle.Bob, 0, "#8E5572", Cap: true),
            new Face(3, HairStyle.Short, 0, "#F2A541", Beard: BeardStyle.Full, Cap: true),
            new Face(1, HairStyle.Long, 3, "#6A994E", Cap: true),
            new Face(7, HairStyle.Buzz, 0, "#C8553D", Glasses: true, Cap: true),
            new Face(4, HairStyle.Bun, 1, "#457B9D", Cap: true),
        };
        // Matched to the faces by index, so a face added above needs a rim colour here.
        string[] rims = { "#1D3557", "#C8553D", "#264653", "#6D597A", "#3D405B", "#386641", "#8D0801", "#22577A" };
        var result = new Picture[faces.Length];
        // Passes can run side by side: each has its own picture, painter and random generator and
        // fills only its own slot.
        Parallel.For(0, faces.Length, i =>
        {
            var pic = new Picture(Size, Size, "Avatar " + i);
            var p = new PixelPainter(pic);
            // Steps of 3 through eight backdrops visit each one once, in the order 1, 4, 7, 2, 5,
            // 0, 3, 6, because 3 and 8 have no common factor.
            var bg = Hex(Backdrops[(i * 3 + 1) % Backdrops.Length]);
            p.FillCircle(64, 64, 62, Brush.Radial(new Vector2(48, 40), 100, Lighten(bg, 0.3f), Darken(bg, 0.15f)));
            // Age 35 lies below the limits for grey hair and wrinkles, so the avatars show
            // neither.
            DrawPerson(p, faces[i], 35, new ContentRandom(ContentRandom.Mix(seed, (ulong)i)));
            // Shoulders and long hair reach beyond the badge, so the mask must follow the person.
            // The rim is painted afterwards and spans radius 57 to 62, which covers the cut at 61.
            p.MaskEllipse(64, 64, 61, 61);
            var rim = Hex(rims[i]);
            p.Ring(64, 64, 59.5f, 5, rim);
            p.Ring(64, 64, 56.5f, 1.2f, Lighten(rim, 0.6f).WithAlpha(0.8f));
            result[i] = pic;
        });
        return result;
    }

    // ---- the person ---------------------------------------------------------------------------

    private static void DrawPerson(PixelPainter p, Face f, int age, ContentRandom rng)
    {
        var skin = SkinTones[Math.Clamp(f.SkinTone, 0, SkinTones.Length - 1)];
        var hair = HairColours[Math.Clamp(f.HairColour, 0, HairColours.Length - 1)];
        // Greying begins at 50 with a visible step and grows with age: 50 mixes in a sixth of the
        // grey, 60 a half and 75 all of it. It runs before hairDark is worked out, so the shaded
        // parts and brows grey along.
        if (age >= 50 && f.HairColour < 6) hair = Rgba.Lerp(hair, HairColours[6], (age - 45) / 30f);
        var shirt = Hex(f.Shirt);
        var skinShade = Darken(skin, 0.12f);
        var hairDark = Darken(hair, 0.25f);
        // A face without a scarf colour gets one in the colour of the shirt.
        var scarf = f.Scarf != null ? Hex(f.Scarf) : shirt;

        // hair and scarf that fall behind the head
        switch (f.Hair)
        {
            case HairStyle.Long:
                p.FillRoundedRect(33, 40, 62, 74, 26, hair);
                break;
            case HairStyle.Wavy:
                p.FillRoundedRect(34, 40, 60, 66, 24, hair);
                for (int i = 0; i < 5; i++)
                {
                    p.FillCircle(36, 58 + i * 10, 7, hair);
                    p.FillCircle(92, 58 + i * 10, 7, hair);
                }
                break;
            case HairStyle.Bob:
                p.FillRoundedRect(34, 36, 60, 52, 20, hair);
                break;
            case HairStyle.Ponytail:
                p.FillEllipse(90, 70, 9, 20, hairDark);
                break;
            case HairStyle.Puff:
                p.FillCircle(64, 40, 34, hair);
                break;
            case HairStyle.Scarf:
                p.FillEllipse(64, 64, 34, 39, scarf);
                p.FillPolygon(new Vector2[] { new(34, 70), new(94, 70), new(108, 128), new(20, 128) }, Darken(scarf, 0.08f));
                break;
        }

        // torso
        p.FillEllipse(64, 132, 56, 34, Brush.Vertical(98, 128, Lighten(shirt, 0.08f), Darken(shirt, 0.18f)));
        if (f.Hair == HairStyle.Scarf)
            p.FillPolygon(new Vector2[] { new(40, 100), new(88, 100), new(80, 128), new(48, 128) }, Darken(scarf, 0.02f));
        // neck and open collar
        p.FillRoundedRect(53, 78, 22, 28, 7, skinShade);
        p.FillEllipse(64, 86, 12, 5, Darken(skin, 0.22f).WithAlpha(0.6f), 2f);
        if (f.Hair != HairStyle.Scarf)
        {
            p.FillPolygon(new Vector2[] { new(54, 99), new(74, 99), new(64, 112) }, skinShade);
            var collar = Lighten(shirt, 0.55f);
            p.FillPolygon(new Vector2[] { new(50, 96), new(62, 103), new(55, 114) }, collar);
            p.FillPolygon(new Vector2[] { new(78, 96), new(66, 103), new(73, 114) }, collar);
            // name badge on the chest pocket
            p.FillRoundedRect(78, 114, 13, 5, 1.5f, Lighten(shirt, 0.7f));
        }

        // ears and head
        if (f.Hair != HairStyle.Scarf)
        {
            // The ears come before the head, which covers their inner halves.
            p.FillEllipse(38.5f, 64, 5, 7.5f, skinShade);
            p.FillEllipse(89.5f, 64, 5, 7.5f, skinShade);
            p.FillEllipse(38.5f, 64, 2, 4, Darken(skin, 0.25f).WithAlpha(0.6f));
            p.FillEllipse(89.5f, 64, 2, 4, Darken(skin, 0.25f).WithAlpha(0.6f));
        }
        // The measure for all that follows: the head spans x 39 to 89 and y 31.5 to 90.5, and
        // hair, beard and cap are sized to overlap it by a few pixels.
        p.FillEllipse(64, 61, 25, 29.5f, Brush.Radial(new Vector2(56, 52), 34, Lighten(skin, 0.08f), skin));

        // beard under the hair so the fringe stays on top
        DrawBeard(p, f.Beard, hair, skin);

        // hair on top of the head
        DrawHairTop(p, f, hair, hairDark, scarf, rng);

        // face
        var browColour = f.Hair == HairStyle.Bald && age > 50 ? Darken(HairColours[6], 0.2f) : hairDark;
        p.Line(51, 51.5f, 59, 50.5f, 2.6f, browColour);
        p.Line(69, 50.5f, 77, 51.5f, 2.6f, browColour);
        var eye = Hex("#2A1F1A");
        p.FillEllipse(56, 59.5f, 3.1f, 3.6f, eye);
        p.FillEllipse(72, 59.5f, 3.1f, 3.6f, eye);
        p.FillCircle(57, 58.3f, 1.1f, Rgba.White.WithAlpha(0.9f));
        p.FillCircle(73, 58.3f, 1.1f, Rgba.White.WithAlpha(0.9f));
        if (age >= 48)
        {
            var line = Darken(skin, 0.22f).WithAlpha(0.7f);
            // Angles run clockwise from the right, as y points down, so these arcs sit at the
            // outer corners of the left and right eye.
            p.Arc(56, 59, 7.5f, 1f, 150, 200, line);
            p.Arc(72, 59, 7.5f, 1f, -20, 30, line);
            p.Line(56, 44.5f, 72, 44.5f, 1f, line);
        }
        p.FillRoundedRect(62, 61, 4, 10, 2, Darken(skin, 0.06f));
        p.FillEllipse(64, 70, 4, 2.2f, Darken(skin, 0.16f));
        // blush shows on light skin and fades out on dark skin, where it would read as a blotch
        float blush = f.Beard == BeardStyle.Full ? 0f : 0.28f * Math.Clamp((Luminance(skin) - 0.3f) / 0.45f, 0f, 1f);
        p.FillCircle(49, 70, 5.5f, Hex("#F08080").WithAlpha(blush), 3f);
        p.FillCircle(79, 70, 5.5f, Hex("#F08080").WithAlpha(blush), 3f);
        var lips = Rgba.Lerp(Hex("#9C3D33"), skin, 0.25f);
        // Clears a patch of skin in the full beard, so it must come after DrawBeard and before the
        // lips.
        if (f.Beard == BeardStyle.Full) p.FillEllipse(64, 78, 8, 4.5f, skin);
        p.Arc(64, 71, 8, 2.4f, 35, 145, lips);
        // Painted over the lips so that it hides both corners of the mouth.
        if (f.Beard == BeardStyle.Moustache || f.Beard == BeardStyle.Full)
        {
            p.FillEllipse(59, 74.5f, 5.5f, 2.4f, hair);
            p.FillEllipse(69, 74.5f, 5.5f, 2.4f, hair);
        }

        if (f.Glasses)
        {
            var frame = Hex("#2B2D42");
            p.FillCircle(56, 59.5f, 6.4f, Rgba.White.WithAlpha(0.18f));
            p.FillCircle(72, 59.5f, 6.4f, Rgba.White.WithAlpha(0.18f));
            p.Ring(56, 59.5f, 6.4f, 1.8f, frame);
            p.Ring(72, 59.5f, 6.4f, 1.8f, frame);
            // The bridge joins the inner edges of the lenses, 56 + 6.4 and 72 - 6.4. A change of
            // lens radius has to be carried over to it and to the two arms below.
            p.Line(62.4f, 59, 65.6f, 59, 1.6f, frame);
            p.Line(49.6f, 58.5f, 41, 57.5f, 1.6f, frame);
            p.Line(78.4f, 58.5f, 87, 57.5f, 1.6f, frame);
        }

        // Last of all, so the cap lies over the hair. Its colour is a dark shade of the shirt,
        // which keeps the uniform in one tone.
        if (f.Cap) DrawCap(p, Darken(shirt, 0.45f));
    }

    private static void DrawBeard(PixelPainter p, BeardStyle beard, Rgba hair, Rgba skin)
    {
        switch (beard)
        {
            case BeardStyle.Stubble:
                p.SetClip(0, 66, Size, Size);
                // Repeats the head's own ellipse, clipped to below y 66, so the shadow ends
                // exactly at the jaw.
                p.FillEllipse(64, 61, 25, 29.5f, hair.WithAlpha(0.22f));
                p.ResetClip();
                break;
            case BeardStyle.Full:
                p.SetClip(0, 63, Size, Size);
                // Slightly larger and lower than the head: it shows 1 pixel beyond the cheeks and
                // 3 below the chin.
                p.FillEllipse(64, 63, 26, 30.5f, hair);
                p.ResetClip();
                break;
        }
    }

    private static void DrawHairTop(PixelPainter p, Face f, Rgba hair, Rgba hairDark, Rgba scarf, ContentRandom rng)
    {
        // Fills an ellipse a little larger than the head, but only above the hairline, which
        // leaves the forehead free. With the defaults the hair rises 4.5 pixels over the skull. A
        // larger hairline value brings the hair further down the face. This is the scalp hair, not
        // the uniform cap of Face.Cap.
        void Cap(int hairline, float rx = 27f, float ry = 32f, float cy = 59f, float alpha = 1f)
        {
            p.SetClip(0, 0, Size, hairline);
            p.FillEllipse(64, cy, rx, ry, hair.WithAlpha(alpha));
            p.ResetClip();
        }

        // The top stays at y 43 for any length, tucked under the hair, and the bottom is 45 plus
        // the length: 14 ends at y 59, 12 at y 57.
        void Sideburns(float length)
        {
            p.FillEllipse(41.5f, 44 + length / 2, 3.5f, length / 2 + 1, hair);
            p.FillEllipse(86.5f, 44 + length / 2, 3.5f, length / 2 + 1, hair);
        }

        switch (f.Hair)
        {
            case HairStyle.Bald:
                // a little hair left above the ears
                p.FillEllipse(40, 52, 3.5f, 7, hair.WithAlpha(0.85f));
                p.FillEllipse(88, 52, 3.5f, 7, hair.WithAlpha(0.85f));
                p.FillEllipse(58, 40, 9, 4, Rgba.White.WithAlpha(0.18f), 3f);
                break;
            case HairStyle.Buzz:
                // Lower and slightly see-through, so that the skin shines through the cropped
                // hair.
                Cap(46, 26.2f, 31, 60, 0.9f);
                break;
            case HairStyle.Short:
                Cap(48);
                p.FillPolygon(new Vector2[] { new(40, 50), new(44, 36), new(60, 30), new(80, 33), new(89, 46), new(84, 44), new(70, 42), new(54, 46), new(44, 52) }, hair);
                Sideburns(14);
                break;
            case HairStyle.SidePart:
                Cap(47);
                p.FillPolygon(new Vector2[] { new(52, 36), new(70, 30), new(88, 38), new(91, 52), new(84, 44), new(66, 42), new(56, 40) }, hair);
                p.Line(52, 33, 49, 44, 1.4f, Lighten(hair, 0.2f).WithAlpha(0.7f));
                Sideburns(12);
                break;
            case HairStyle.Spiky:
                Cap(47);
                for (int i = 0; i < 7; i++)
                {
                    float x = 40 + i * 8;
                    // The middle spike is the tallest, with its tip near y 22, and each step
                    // outwards lowers it by 2.5, to about 29.5 at the ends. The random shift of up
                    // to 2 either way keeps the row from looking regular, and the same seed gives
                    // the same spikes.
                    float tip = 22 + rng.Range(-2f, 2f) + MathF.Abs(i - 3) * 2.5f;
                    p.FillPolygon(new Vector2[] { new(x - 6, 42), new(x + 1, tip), new(x + 7, 42) }, hair);
                }
                Sideburns(12);
                break;
            case HairStyle.Curly:
                Cap(47, 28, 33);
                for (int i = 0; i < 11; i++)
                {
                    // Eleven curls follow the skull from just above the left side over the crown
                    // (i = 5, straight up) to the same height on the right.
                    float a = MathF.PI * (1.05f + i * 0.09f);
                    p.FillCircle(64 + MathF.Cos(a) * 27, 58 + MathF.Sin(a) * 30, 6.5f, hair);
                }
                for (int i = 0; i < 6; i++) p.FillCircle(46 + i * 7.2f, 45 + (i % 2) * 2, 4.5f, hair);
                break;
            case HairStyle.Puff:
                Cap(46, 28, 33);
                p.FillEllipse(64, 34, 30, 18, Lighten(hair, 0.06f));
                break;
            // Both share this front; they differ only in the shape that DrawPerson has already put
            // behind the head.
            case HairStyle.Long:
            case HairStyle.Wavy:
                Cap(50, 28, 33, 58);
                p.FillPolygon(new Vector2[] { new(36, 58), new(42, 36), new(64, 29), new(86, 36), new(92, 58), new(84, 46), new(66, 40), new(48, 44) }, hair);
                p.FillRoundedRect(35, 46, 9, 44, 4, hair);
                p.FillRoundedRect(84, 46, 9, 44, 4, hair);
                break;
            case HairStyle.Bob:
                Cap(49, 28, 33, 58);
                p.FillPolygon(new Vector2[] { new(37, 56), new(42, 36), new(64, 29), new(86, 36), new(91, 56), new(86, 48), new(60, 46), new(46, 48) }, hair);
                p.FillRoundedRect(34, 46, 10, 36, 5, hair);
                p.FillRoundedRect(84, 46, 10, 36, 5, hair);
                break;
            case HairStyle.Bun:
                // Painted before the scalp hair, which covers its lower half; about 11 pixels
                // stand out above.
                p.FillCircle(64, 27, 11, hairDark);
                Cap(48);
                p.FillPolygon(new Vector2[] { new(39, 52), new(44, 36), new(64, 30), new(84, 36), new(89, 52), new(82, 44), new(64, 40), new(46, 44) }, hair);
                break;
            case HairStyle.Ponytail:
                Cap(48);
                p.FillPolygon(new Vector2[] { new(39, 52), new(44, 35), new(64, 29), new(84, 35), new(89, 52), new(80, 42), new(60, 42), new(46, 46) }, hair);
                break;
            case HairStyle.Scarf:
                // No hair is painted for this style. The cloth takes the place of the scalp hair,
                // and the side strips close the gap between face and the larger cloth shape behind
                // it.
                p.SetClip(0, 0, Size, 47);
                p.FillEllipse(64, 60, 28.5f, 33, scarf);
                p.ResetClip();
                p.Arc(64, 62, 27.5f, 3, 200, 340, Darken(scarf, 0.15f));
                p.FillRoundedRect(30, 50, 10, 40, 5, scarf);
                p.FillRoundedRect(88, 50, 10, 40, 5, scarf);
                break;
        }
    }

    private static void DrawCap(PixelPainter p, Rgba colour)
    {
        var band = Darken(colour, 0.3f);
        p.FillEllipse(64, 30, 31, 11, Lighten(colour, 0.08f));
        p.FillRoundedRect(37, 28, 54, 17, 5, colour);
        p.FillRect(37, 38, 54, 6, band);
        // The clip begins at the ellipse's centre line, so only its lower half shows, as a peak
        // from y 43 to 50 under the band.
        p.SetClip(0, 43, Size, 12);
        p.FillEllipse(64, 43, 28, 7, Hex("#1B1B1F"));
        p.ResetClip();
        p.FillCircle(64, 33, 4.5f, Hex("#E9C46A"));
        p.FillCircle(64, 33, 2, Darken(Hex("#E9C46A"), 0.25f));
    }
}
