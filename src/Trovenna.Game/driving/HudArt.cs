/*
 * Paints the driving screen's pictures with PixelPainter and hands out one shared Picture per
 * name. A property passes its name and a draw method to Get, which runs the method on the first
 * read and returns the stored result after that. Draw methods start from New, which gives a
 * cleared picture and its painter, and then paint from back to front, so the order of their calls
 * matters. Coordinates are pixels with y growing downwards, and angles are degrees that run
 * clockwise from the right, so 270 is the top. Callers share the same Picture, so changing its
 * pixels would show wherever it is used.
 */
using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Game.Driving;

/// <summary>
/// The driving screen's pictures, drawn in code once and shared: pedals, steering arrows, the engine key
/// faces, gauge faces and needles, the small button icons, stars, fine badges and the parking help sketch.
/// Icons are white on transparent so a widget tint colours them.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// The fourth component is the alpha: at 0.72 the scene still shows through the panel.
    /// </summary>
    public static readonly Rgba Panel = new(0.05f, 0.07f, 0.12f, 0.72f);
    public static readonly Rgba PanelSolid = Rgba.Hex("#141B2B");
    public static readonly Rgba Warm = Rgba.Hex("#FFB84D");
    public static readonly Rgba Ember = Rgba.Hex("#E76F51");
    public static readonly Rgba Mint = Rgba.Hex("#2EC4B6");
    public static readonly Rgba Cream = Rgba.Hex("#FDF6EC");
    public static readonly Rgba Muted = Rgba.Hex("#A9B4C6");
    public static readonly Rgba Danger = Rgba.Hex("#D62839");
    public static readonly Rgba Go = Rgba.Hex("#3BB273");

    /// <summary>
    /// Holds a Lazy rather than a finished picture, so an entry can be added under the lock without
    /// drawing anything yet.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Picture>> Cache = new();
    /// <summary>
    /// The name alone is the key: a second property using a name already taken would get the first
    /// one's picture, and its own draw method would not run.
    /// </summary>
    private static Picture Get(string name, Func<Picture> draw)
    {
        Lazy<Picture> l;
        // The lock covers only the lookup and the insertion, which keeps two threads from adding
        // different entries for one name.
        lock (Cache) { if (!Cache.TryGetValue(name, out l)) Cache[name] = l = new Lazy<Picture>(draw); }
        // Drawing happens here, outside the lock, so a slow picture does not hold up requests for
        // others. Lazy lets one thread draw while others asking for the same picture wait; an
        // exception from the draw method is kept and thrown again on later reads.
        return l.Value;
    }

    public static Picture Accelerator => Get("Accelerator", () => DrawPedal(120, 200, true));
    public static Picture Brake => Get("Brake", () => DrawPedal(140, 150, false));
    public static Picture ArrowLeft => Get("ArrowLeft", () => DrawArrow(false));
    public static Picture ArrowRight => Get("ArrowRight", () => DrawArrow(true));
    public static Picture StartEngine => Get("StartEngine", () => DrawKey(true));
    public static Picture KillEngine => Get("KillEngine", () => DrawKey(false));
    public static Picture SpeedDial => Get("SpeedDial", DrawSpeedDial);
    public static Picture FuelDial => Get("FuelDial", DrawFuelDial);
    public static Picture Needle => Get("Needle", DrawNeedle);
    public static Picture Headlight => Get("Headlight", DrawHeadlight);
    public static Picture Door => Get("Door", DrawDoor);
    public static Picture Camera => Get("Camera", DrawCamera);
    public static Picture Pause => Get("Pause", DrawPause);
    public static Picture Plus => Get("Plus", () => DrawSign(true));
    public static Picture Minus => Get("Minus", () => DrawSign(false));
    public static Picture BusArrow => Get("BusArrow", DrawBusArrow);
    public static Picture Star => Get("Star", () => DrawStar(false));
    public static Picture FilledStar => Get("FilledStar", () => DrawStar(true));
    public static Picture SpeedSign => Get("SpeedSign", DrawSpeedSign);
    public static Picture CarHit => Get("CarHit", DrawCarHit);
    public static Picture Wrench => Get("Wrench", DrawWrench);
    public static Picture FuelPump => Get("FuelPump", DrawFuelPump);
    public static Picture Heart => Get("Heart", DrawHeart);
    public static Picture Clock => Get("Clock", DrawClock);
    public static Picture Face => Get("Face", DrawFace);
    public static Picture Info => Get("Info", DrawInfo);
    public static Picture ParkingSketch => Get("ParkingSketch", DrawParkingSketch);
    public static Picture GearPlate => Get("GearPlate", DrawGearPlate);
    public static Picture SteeringWheel => Get("SteeringWheel", DrawSteeringWheel);

    /// <summary>
    /// Clears the whole picture before returning it, so whatever a draw method leaves unpainted
    /// stays transparent.
    /// </summary>
    private static (Picture, PixelPainter) New(int w, int h, string name)
    {
        var pic = new Picture(w, h, name);
        var p = new PixelPainter(pic);
        p.Clear(Rgba.Clear);
        return (pic, p);
    }

    private static Picture DrawSteeringWheel()
    {
        var (pic, p) = New(256, 256, "SteeringWheel");
        const float c = 128;
        var rim = Rgba.Hex("#2A3142");
        // soft shadow, the rim with a lighter top edge, and a warm mark at twelve o'clock
        p.Ring(c, c + 3, 110, 26, Rgba.Hex("#00000055"));
        p.Ring(c, c, 110, 26, Brush.Vertical(0, 256, Rgba.Hex("#4A556C"), rim));
        p.Ring(c, c, 121, 3, Rgba.Hex("#FFFFFF30"));
        // The mark spans 16 degrees centred on 270, which is the top because y grows downwards.
        p.Arc(c, c, 110, 26, 262, 278, Warm);
        // three spokes and the hub
        p.Line(c, c, c - 98, c + 8, 20, rim);
        p.Line(c, c, c + 98, c + 8, 20, rim);
        p.Line(c, c, c, c + 98, 22, rim);
        // The light spot sits up and to the left of the hub's centre, which makes the hub look
        // domed.
        p.FillCircle(c, c, 40, Brush.Radial(new Vector2(c - 10, c - 12), 52, Rgba.Hex("#4A556C"), Rgba.Hex("#1A1F2C")));
        p.Ring(c, c, 40, 3, Rgba.Hex("#FFFFFF40"));
        p.FillCircle(c, c, 12, Warm);
        return pic;
    }

    /// <summary>
    /// Both pedals share this layout; the flag chooses the name, the number of ribs and the colour
    /// of the heel strip, while the size comes from the caller.
    /// </summary>
    private static Picture DrawPedal(int w, int h, bool accelerator)
    {
        var (pic, p) = New(w, h, accelerator ? "Accelerator" : "Brake");
        var top = Rgba.Hex("#3A4255"); var bottom = Rgba.Hex("#1E2331");
        p.FillRoundedRect(4, 4, w - 8, h - 8, 18, Brush.Vertical(0, h, top, bottom));
        p.StrokeRoundedRect(4, 4, w - 8, h - 8, 18, 3, Rgba.Hex("#6C7A96"));
        // rubber ribs
        int ribs = accelerator ? 9 : 6;
        // The ribs stop 40 pixels above the lower edge to leave room for the heel strip, which
        // starts 30 above it.
        float y0 = 22, y1 = h - 40;
        for (int i = 0; i < ribs; i++)
        {
            // Dividing by ribs - 1 puts the first rib on y0 and the last on y1, so there must be
            // at least two. The counts keep the spacing alike: 138 / 8 = 17.25 pixels on the
            // accelerator and 88 / 5 = 17.6 on the brake.
            float y = y0 + (y1 - y0) * i / (ribs - 1);
            p.FillRoundedRect(18, y - 4, w - 36, 8, 4, Rgba.Hex("#11151F"));
            p.FillRoundedRect(18, y - 4, w - 36, 3, 2, Rgba.Hex("#556179"));
        }
        // warm strip at the heel: gold for the accelerator, red for the brake
        p.FillRoundedRect(14, h - 30, w - 28, 12, 6, accelerator ? Warm : Ember);
        return pic;
    }

    private static Picture DrawArrow(bool right)
    {
        var (pic, p) = New(128, 128, right ? "ArrowRight" : "ArrowLeft");
        var pts = new[] { new Vector2(34, 30), new Vector2(100, 64), new Vector2(34, 98), new Vector2(48, 64) };
        // Mirrors the right arrow about the picture's middle: the tip at x = 100 moves to 28 and
        // the notch at 48 moves to 80, with y unchanged.
        if (!right) for (int i = 0; i < pts.Length; i++) pts[i].X = 128 - pts[i].X;
        p.FillPolygon(pts, Rgba.White);
        return pic;
    }

    /// <summary>
    /// One drawing serves both engine faces; the flag changes the name, the rim colour and the
    /// word, so the key stays in place when the faces are exchanged.
    /// </summary>
    private static Picture DrawKey(bool start)
    {
        var (pic, p) = New(160, 160, start ? "StartEngine" : "KillEngine");
        var rim = start ? Go : Danger;
        p.FillCircle(80, 80, 76, Brush.Radial(new Vector2(64, 56), 100, rim * 1.15f, rim * 0.6f));
        p.Ring(80, 80, 72, 5, Rgba.Hex("#FFFFFF88"));
        p.FillCircle(80, 80, 58, Rgba.Hex("#1A1F2C"));
        // key: round bow with a hole, a blade with teeth
        var key = Rgba.Hex("#F2E3C6");
        p.FillCircle(62, 66, 17, key);
        // The hole is painted in the face's own dark colour, so it has to follow the bow and match
        // the disc beneath.
        p.FillCircle(62, 66, 6, Rgba.Hex("#1A1F2C"));
        p.Line(74, 76, 104, 104, 9, key);
        p.Line(92, 98, 99, 91, 6, key);
        p.Line(99, 105, 106, 98, 6, key);
        p.TextCentered(start ? "START" : "STOP", 80, 124, 2.2f, rim * 1.2f);
        return pic;
    }

    /// <summary>
    /// Draws count + 1 ticks, because both ends of the sweep get one. The radius r is the outer
    /// end, and ticks grow inwards by 9 pixels, or by 16 on every majorEvery-th. Neither count nor
    /// majorEvery may be zero, since both are divisors.
    /// </summary>
    private static void DialTicks(PixelPainter p, float cx, float cy, float r, float startDeg, float sweepDeg, int count, Rgba c, int majorEvery)
    {
        for (int i = 0; i <= count; i++)
        {
            // Converts to radians for MathF. On the fuel dial, 8 steps over 120 degrees lie 15
            // degrees apart, so tick 4 is at 210 + 60 = 270, straight up.
            float a = (startDeg + sweepDeg * i / count) * MathF.PI / 180f;
            bool major = i % majorEvery == 0;
            float r0 = r - (major ? 16 : 9);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(cx + d.X * r0, cy + d.Y * r0, cx + d.X * r, cy + d.Y * r, major ? 4 : 2, c);
        }
    }

    /// <summary>0..140 km/h over 240 degrees, starting down-left.</summary>
    public const float SpeedDialStart = 150f, SpeedDialSweep = 240f, SpeedDialMax = 140f;

    /// <summary>
    /// The scale is painted from the same constants that place the labels. Code that turns a needle
    /// over this face has to use them too, or it will point at the wrong speed.
    /// </summary>
    private static Picture DrawSpeedDial()
    {
        var (pic, p) = New(256, 256, "SpeedDial");
        p.FillCircle(128, 128, 124, Rgba.Hex("#0D1220E6"));
        p.Ring(128, 128, 120, 4, Rgba.Hex("#FFFFFF30"));
        // The colour changes at 60 km/h, the speed above which SpeedCheck fines: 150 + 240 * 60 /
        // 140 is about 252.9 degrees. The second arc starts on that same angle, so the two meet
        // without a gap.
        p.Arc(128, 128, 104, 8, SpeedDialStart, SpeedDialStart + SpeedDialSweep * 60 / SpeedDialMax, Rgba.Hex("#2EC4B6AA"));
        p.Arc(128, 128, 104, 8, SpeedDialStart + SpeedDialSweep * 60 / SpeedDialMax, SpeedDialStart + SpeedDialSweep, Rgba.Hex("#E76F51AA"));
        // 28 steps over 140 km/h make one tick per 5 km/h, and every fourth is long, so the long
        // ticks fall on the labelled multiples of 20.
        DialTicks(p, 128, 128, 112, SpeedDialStart, SpeedDialSweep, 28, Cream, 4);
        for (int v = 0; v <= 140; v += 20)
        {
            // Uses the same angle formula as the ticks, at radius 78, inside the long ticks that
            // end at 96. For v = 0 the angle is 150, which puts the text near (60, 167), at the
            // lower left.
            float a = (SpeedDialStart + SpeedDialSweep * v / SpeedDialMax) * MathF.PI / 180f;
            p.TextCentered(v.ToString(), 128 + MathF.Cos(a) * 78, 128 + MathF.Sin(a) * 78, 2f, Muted);
        }
        return pic;
    }

    /// <summary>Empty to full over 120 degrees across the top.</summary>
    public const float FuelDialStart = 210f, FuelDialSweep = 120f;

    /// <summary>
    /// The centre (96, 100) lies near the lower edge because the scale uses only the upper arc,
    /// from 210 to 330 degrees.
    /// </summary>
    private static Picture DrawFuelDial()
    {
        var (pic, p) = New(192, 120, "FuelDial");
        p.FillRoundedRect(0, 0, 192, 120, 24, Rgba.Clear);
        // The red part covers 30 of the 120 degrees, the first quarter of the scale.
        p.Arc(96, 100, 80, 10, FuelDialStart, FuelDialStart + 30, Rgba.Hex("#D62839CC"));
        p.Arc(96, 100, 80, 10, FuelDialStart + 30, FuelDialStart + FuelDialSweep, Rgba.Hex("#FFFFFF40"));
        DialTicks(p, 96, 100, 88, FuelDialStart, FuelDialSweep, 8, Cream, 4);
        p.TextCentered("E", 26, 78, 2.6f, Ember);
        p.TextCentered("F", 166, 78, 2.6f, Cream);
        // small pump
        p.FillRoundedRect(86, 66, 18, 24, 3, Muted);
        p.FillRect(89, 70, 12, 7, Rgba.Hex("#0D1220"));
        p.Line(104, 72, 110, 78, 3, Muted);
        return pic;
    }

    private static Picture DrawNeedle()
    {
        // Points up from the centre of the picture; the widget turns it about its centre.
        var (pic, p) = New(32, 256, "Needle");
        // The hub lies on the picture's exact centre (16, 128), with the tip 104 pixels above and
        // the tail 12 below. If the size changes, the hub must stay centred, or the needle will
        // wobble as it turns.
        p.FillPolygon(new[] { new Vector2(16, 24), new Vector2(21, 128), new Vector2(16, 140), new Vector2(11, 128) }, Ember);
        p.FillCircle(16, 128, 9, Rgba.Hex("#F2E3C6"));
        return pic;
    }

    private static Picture DrawHeadlight()
    {
        var (pic, p) = New(96, 96, "Headlight");
        p.FillPolygon(new[] { new Vector2(18, 48), new Vector2(30, 22), new Vector2(50, 22), new Vector2(50, 74), new Vector2(30, 74) }, Rgba.White);
        // The rays start 13 pixels apart and end 15 apart, so they fan out: the first rises from
        // 28 to 24, the third stays level at 54 and the last falls from 67 to 69.
        for (int i = 0; i < 4; i++) p.Line(58, 28 + i * 13, 84, 24 + i * 15, 5, Rgba.White);
        return pic;
    }

    private static Picture DrawDoor()
    {
        var (pic, p) = New(96, 96, "Door");
        p.StrokeRoundedRect(22, 12, 52, 74, 6, 5, Rgba.White);
        p.Line(48, 14, 48, 84, 4, Rgba.White);
        // The panes are partly transparent white, so under a tint they stay distinct from the
        // solid frame.
        p.FillRect(30, 20, 14, 30, Rgba.Hex("#FFFFFFAA"));
        p.FillRect(52, 20, 14, 30, Rgba.Hex("#FFFFFFAA"));
        p.Line(8, 48, 18, 48, 4, Rgba.White); p.Line(8, 48, 13, 43, 4, Rgba.White); p.Line(8, 48, 13, 53, 4, Rgba.White);
        p.Line(78, 48, 88, 48, 4, Rgba.White); p.Line(88, 48, 83, 43, 4, Rgba.White); p.Line(88, 48, 83, 53, 4, Rgba.White);
        return pic;
    }

    private static Picture DrawCamera()
    {
        var (pic, p) = New(96, 96, "Camera");
        p.FillRoundedRect(12, 30, 72, 48, 10, Rgba.White);
        p.FillRoundedRect(32, 20, 28, 14, 4, Rgba.White);
        p.FillCircle(48, 54, 17, Rgba.Hex("#0D1220"));
        // This smaller white disc over the dark one leaves a dark ring 6 pixels wide as the lens
        // edge.
        p.FillCircle(48, 54, 11, Rgba.White);
        p.FillCircle(72, 40, 3, Rgba.Hex("#0D1220"));
        return pic;
    }

    private static Picture DrawPause()
    {
        var (pic, p) = New(96, 96, "Pause");
        p.FillRoundedRect(28, 22, 14, 52, 4, Rgba.White);
        p.FillRoundedRect(54, 22, 14, 52, 4, Rgba.White);
        return pic;
    }

    private static Picture DrawSign(bool plus)
    {
        var (pic, p) = New(64, 64, plus ? "Plus" : "Minus");
        p.FillRoundedRect(14, 28, 36, 8, 4, Rgba.White);
        // The plus is the minus with one more bar, and both bars centre on 32, so the two signs
        // line up side by side.
        if (plus) p.FillRoundedRect(28, 14, 8, 36, 4, Rgba.White);
        return pic;
    }

    private static Picture DrawBusArrow()
    {
        var (pic, p) = New(64, 64, "BusArrow");
        var pts = new[] { new Vector2(32, 6), new Vector2(54, 56), new Vector2(32, 44), new Vector2(10, 56) };
        // The dark shape is larger than the warm one painted over it, and what remains visible
        // forms an outline.
        p.FillPolygon(pts, Rgba.Hex("#0D1220"));
        var inner = new[] { new Vector2(32, 13), new Vector2(48, 50), new Vector2(32, 40), new Vector2(16, 50) };
        p.FillPolygon(inner, Warm);
        return pic;
    }

    private static Picture DrawStar(bool filled)
    {
        var (pic, p) = New(96, 96, filled ? "FilledStar" : "Star");
        // Both stars use the same points and differ only in colour, so a rating can exchange one
        // for the other without a shift.
        var pts = PixelPainter.StarPoints(48, 50, 5, 44, 19);
        p.FillPolygon(pts, filled ? Warm : Rgba.Hex("#FFFFFF30"));
        p.Polyline(pts, 3, filled ? Rgba.Hex("#FFE3A3") : Rgba.Hex("#FFFFFF90"), closed: true);
        return pic;
    }

    private static Picture DrawSpeedSign()
    {
        var (pic, p) = New(96, 96, "SpeedSign");
        p.FillCircle(48, 48, 46, Danger);
        p.FillCircle(48, 48, 34, Rgba.White);
        // The number is fixed text. A change of the limit in SpeedCheck has to be repeated here
        // and in the colour split of DrawSpeedDial.
        p.TextCentered("60", 48, 49, 5f, Rgba.Hex("#14213D"));
        return pic;
    }

    private static Picture DrawCarHit()
    {
        var (pic, p) = New(96, 96, "CarHit");
        p.FillRoundedRect(10, 44, 60, 22, 6, Rgba.White);
        p.FillPolygon(new[] { new Vector2(20, 46), new Vector2(28, 30), new Vector2(52, 30), new Vector2(60, 46) }, Rgba.White);
        p.FillCircle(24, 68, 8, Rgba.Hex("#14213D")); p.FillCircle(56, 68, 8, Rgba.Hex("#14213D"));
        var burst = PixelPainter.StarPoints(76, 36, 7, 18, 8);
        // Painted last because the burst overlaps the front end of the car.
        p.FillPolygon(burst, Warm);
        return pic;
    }

    private static Picture DrawWrench()
    {
        var (pic, p) = New(96, 96, "Wrench");
        p.Line(30, 66, 62, 34, 12, Rgba.White);
        p.FillCircle(68, 28, 16, Rgba.White);
        p.FillCircle(74, 22, 8, Rgba.Clear);
        p.FillPolygon(new[] { new Vector2(68, 14), new Vector2(84, 16), new Vector2(82, 30), new Vector2(70, 26) }, Rgba.Clear, false);
        p.FillCircle(26, 70, 10, Rgba.White);
        return pic;
    }

    private static Picture DrawFuelPump()
    {
        var (pic, p) = New(96, 96, "FuelPump");
        p.FillRoundedRect(20, 16, 38, 66, 6, Rgba.White);
        p.FillRoundedRect(26, 24, 26, 18, 3, Rgba.Hex("#14213D"));
        p.FillRect(14, 78, 50, 8, Rgba.White);
        // The hose begins on the cabinet's right edge, x = 20 + 38 = 58, and each of its three
        // lines starts where the one before ended.
        p.Line(58, 34, 72, 44, 5, Rgba.White);
        p.Line(72, 44, 72, 70, 5, Rgba.White);
        p.Line(72, 70, 64, 76, 5, Rgba.White);
        return pic;
    }

    private static Picture DrawHeart()
    {
        var (pic, p) = New(64, 64, "Heart");
        p.FillCircle(22, 24, 13, Rgba.White);
        p.FillCircle(42, 24, 13, Rgba.White);
        // The triangle's top edge runs from 10 to 54, almost the full width of the two lobes (9 to
        // 55), so the sides continue down to the point without a step.
        p.FillPolygon(new[] { new Vector2(10, 30), new Vector2(54, 30), new Vector2(32, 56) }, Rgba.White);
        return pic;
    }

    private static Picture DrawClock()
    {
        var (pic, p) = New(64, 64, "Clock");
        p.Ring(32, 32, 24, 5, Rgba.White);
        p.Line(32, 32, 32, 18, 4, Rgba.White);
        // The hand goes 10 right and 6 down, about 31 degrees past three, so the clock reads four.
        p.Line(32, 32, 42, 38, 4, Rgba.White);
        return pic;
    }

    private static Picture DrawFace()
    {
        var (pic, p) = New(96, 96, "Face");
        p.FillCircle(48, 48, 44, Rgba.Hex("#F4A261"));
        p.FillEllipse(48, 30, 36, 20, Rgba.Hex("#4A2E1C"));
        // Covers the lower part of the hair ellipse, leaving a fringe above the face; painted the
        // other way round, the hair would hide the forehead.
        p.FillCircle(48, 54, 30, Rgba.Hex("#F6D3B3"));
        p.FillCircle(38, 52, 4, Rgba.Hex("#1B2A41")); p.FillCircle(58, 52, 4, Rgba.Hex("#1B2A41"));
        // Angles 20 to 160 lie below the centre, so the arc curves down into a smile.
        p.Arc(48, 60, 12, 3, 20, 160, Rgba.Hex("#1B2A41"));
        p.MaskEllipse(48, 48, 44, 44);
        return pic;
    }

    private static Picture DrawInfo()
    {
        var (pic, p) = New(64, 64, "Info");
        p.FillCircle(32, 32, 28, Warm);
        p.FillCircle(32, 19, 4.5f, Rgba.Hex("#14213D"));
        p.FillRoundedRect(28, 27, 8, 22, 3, Rgba.Hex("#14213D"));
        return pic;
    }

    private static Picture DrawParkingSketch()
    {
        var (pic, p) = New(360, 200, "ParkingSketch");
        p.FillRoundedRect(0, 0, 360, 200, 16, Rgba.Hex("#3A4255"));
        p.FillRect(0, 40, 360, 8, Rgba.Hex("#C9C2B2"));              // kerb
        p.FillRect(0, 0, 360, 40, Rgba.Hex("#7FB069"));              // verge
        p.FillRoundedRect(240, 6, 80, 28, 4, Rgba.Hex("#E9C46A"));   // shelter
        // Nine lane dashes, at x = 10 to 330; the last ends at 352, inside the 360 wide picture.
        for (float x = 10; x < 360; x += 40) p.FillRect(x, 150, 22, 5, Rgba.Hex("#F1F1E6"));
        // the zone and the bus parked square inside it
        p.StrokeRoundedRect(60, 54, 240, 62, 6, 3, Warm);
        // The bus spans 72 to 286 and 62 to 108 inside a zone of 60 to 300 and 54 to 116, so a
        // margin shows on every side.
        p.FillRoundedRect(72, 62, 214, 46, 8, Rgba.Hex("#E76F51"));
        p.FillRect(86, 68, 160, 12, Rgba.Hex("#A8DADC"));
        p.FillRect(252, 66, 28, 38, Rgba.Hex("#A8DADC"));
        // the path in
        p.Line(24, 140, 60, 112, 5, Rgba.Hex("#FFFFFF90"));
        // Starts where the first line ended, on the zone's left edge, and is painted after the bus
        // so that its end shows on top.
        p.Line(60, 112, 90, 92, 5, Rgba.Hex("#FFFFFF90"));
        return pic;
    }

    private static Picture DrawGearPlate()
    {
        var (pic, p) = New(96, 260, "GearPlate");
        p.FillRoundedRect(6, 4, 84, 252, 30, Rgba.Hex("#0D1220D0"));
        p.StrokeRoundedRect(6, 4, 84, 252, 30, 3, Rgba.Hex("#FFFFFF30"));
        // The slot is centred on the plate both ways: x = 43 + 5 = 48 and y = 30 + 100 = 130.
        p.FillRoundedRect(43, 30, 10, 200, 5, Rgba.Hex("#000000A0"));
        return pic;
    }
}
