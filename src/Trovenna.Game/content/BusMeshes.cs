using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Game.State;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// Simple placeholder bus bodies: an extruded side profile that carries the skin on both flanks,
/// window panes, windscreen, lights, bumpers and wheels. Metres; the bus faces +Z, Y is up, the
/// wheels stand on y = 0 and the doors are on the right flank (−X).
/// </summary>
internal static class BusMeshes
{
    public const float Width = 2.55f;

    private static readonly Rgba Glass = Hex("#22313F");
    private static readonly Rgba GlassLight = Hex("#35506A");
    private static readonly Rgba Trim = Hex("#2B2D33");
    private static readonly Rgba Tyre = Hex("#1F1F22");
    private static readonly Rgba Rim = Hex("#C9CDD2");
    private static readonly Rgba HeadLamp = Hex("#FFF4D6");
    private static readonly Rgba TailLamp = Hex("#D7263D");
    private static readonly Rgba Indicator = Hex("#F4A03C");
    private static readonly Rgba Sign = Hex("#F2A900");
    private static readonly Rgba WellColour = Hex("#141416");

    public static BusModelFactory Factory(int index, Catalogue.BusEntry entry)
    {
        var kind = entry.Kind switch
        {
            Catalogue.BusKind.Midibus => "Midibus",
            Catalogue.BusKind.Articulated => "Articulated",
            Catalogue.BusKind.DoubleDecker => "Double-decker",
            Catalogue.BusKind.Coach => "Coach",
            _ => "City bus",
        };
        return new BusModelFactory
        {
            BusIndex = index,
            Kind = kind,
            Length = entry.Length,
            Width = Width,
            Height = entry.Height,
            BuildMesh = () => Build(entry, body: true, details: true),
            BuildBody = () => Build(entry, body: true, details: false),
            BuildDetails = () => Build(entry, body: false, details: true),
        };
    }

    private sealed class Shape
    {
        public float Length, Height, Clearance, FrontRake, WheelRadius;
        public float WindowBottom, WindowTop;
        public float UpperWindowBottom, UpperWindowTop; // double-decker only
        public float[] Axles;
        public (float z, float width)[] Doors;
        public bool RoofUnit, LuggageBays, RearWindow;
    }

    private static Shape ShapeOf(Catalogue.BusEntry s)
    {
        float L = s.Length, H = s.Height;
        return s.Kind switch
        {
            Catalogue.BusKind.Midibus => new Shape
            {
                Length = L, Height = H, Clearance = 0.30f, FrontRake = 0.25f, WheelRadius = 0.46f,
                WindowBottom = 1.25f, WindowTop = H - 0.35f,
                Axles = new[] { L / 2 - 1.9f, -L / 2 + 2.2f },
                Doors = new[] { (L / 2 - 1.0f, 1.0f), (-0.3f, 1.2f) }, RoofUnit = true, RearWindow = true,
            },
            Catalogue.BusKind.Articulated => new Shape
            {
                Length = L, Height = H, Clearance = 0.30f, FrontRake = 0.2f, WheelRadius = 0.5f,
                WindowBottom = 1.3f, WindowTop = H - 0.35f,
                Axles = new[] { L / 2 - 2.6f, L / 2 - 8.6f, -L / 2 + 2.4f },
                Doors = new[] { (L / 2 - 1.2f, 1.2f), (L / 2 - 5.6f, 1.3f), (-L / 2 + 5.0f, 1.3f) }, RoofUnit = true, RearWindow = true,
            },
            Catalogue.BusKind.DoubleDecker => new Shape
            {
                Length = L, Height = H, Clearance = 0.30f, FrontRake = 0.12f, WheelRadius = 0.5f,
                WindowBottom = 1.25f, WindowTop = 2.25f, UpperWindowBottom = 2.75f, UpperWindowTop = H - 0.3f,
                Axles = new[] { L / 2 - 2.5f, -L / 2 + 2.8f },
                Doors = new[] { (L / 2 - 1.2f, 1.2f), (-0.6f, 1.2f) }, RearWindow = true,
            },
            Catalogue.BusKind.Coach => new Shape
            {
                Length = L, Height = H, Clearance = 0.40f, FrontRake = 0.75f, WheelRadius = 0.52f,
                WindowBottom = 1.75f, WindowTop = H - 0.3f,
                Axles = L > 14
                    ? new[] { L / 2 - 2.7f, -L / 2 + 3.9f, -L / 2 + 2.5f }
                    : new[] { L / 2 - 2.7f, -L / 2 + 3.2f },
                Doors = new[] { (L / 2 - 1.1f, 1.0f), (-0.8f, 0.9f) }, LuggageBays = true,
            },
            _ => new Shape
            {
                Length = L, Height = H, Clearance = 0.30f, FrontRake = 0.2f, WheelRadius = 0.5f,
                WindowBottom = 1.3f, WindowTop = H - 0.35f,
                Axles = new[] { L / 2 - 2.6f, -L / 2 + 3.3f },
                Doors = new[] { (L / 2 - 1.2f, 1.2f), (-0.4f, 1.3f) }, RoofUnit = true, RearWindow = true,
            },
        };
    }

    private static Mesh Build(Catalogue.BusEntry entry, bool body, bool details)
    {
        var s = ShapeOf(entry);
        var b = new MeshBuilder();
        if (entry.Kind == Catalogue.BusKind.Articulated)
        {
            // front car, bellows, rear car
            float gap = 0.8f, front = s.Length * 0.56f, rear = s.Length - front - gap;
            float zFront = s.Length / 2 - front / 2, zRear = -s.Length / 2 + rear / 2;
            if (body)
            {
                Body(b, s, front, zFront, frontEnd: true, rearEnd: false);
                Body(b, s, rear, zRear, frontEnd: false, rearEnd: true);
            }
            if (details)
            {
                float zGap = s.Length / 2 - front - gap / 2;
                for (int i = 0; i < 5; i++)
                    b.AddBox(new Vector3(0, (s.Clearance + s.Height) / 2, zGap - gap / 2 + gap * (i + 0.5f) / 5),
                        new Vector3(Width - 0.12f, s.Height - s.Clearance - 0.25f, gap / 5 * 0.9f), i % 2 == 0 ? Trim : Hex("#3A3D45"));
            }
        }
        else if (body)
        {
            Body(b, s, s.Length, 0, frontEnd: true, rearEnd: true);
        }
        if (details) Details(b, entry, s);
        return b.Build(entry.Name + (body && details ? "" : body ? " body" : " details"));
    }

    /// <summary>One body section as an extruded side profile; the flanks carry the whole skin.</summary>
    private static void Body(MeshBuilder b, Shape s, float length, float zCentre, bool frontEnd, bool rearEnd)
    {
        float h = length / 2, g = s.Clearance, H = s.Height;
        float rake = frontEnd ? s.FrontRake : 0.05f;
        var outline = new List<Vector2>
        {
            new(-h, g + 0.12f), new(-h + 0.12f, g),
            new(h - 0.12f, g), new(h, g + 0.15f),
            new(h, H - 0.9f),
            new(h - rake * 0.6f, H - 0.25f), new(h - rake, H - 0.04f), new(h - rake - 0.15f, H),
            new(-h + 0.2f, H), new(-h + 0.03f, H - 0.12f),
        };
        if (!rearEnd) outline[0] = new Vector2(-h, g);
        // local X runs along the bus (front +), local Y up, local Z across: turn so local X becomes +Z
        var m = Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, zCentre);
        var roof = new UvRect(0.5f, 0.03f, 0.5f, 0.03f);
        b.AddPrism(outline.ToArray(), Width, m, Rgba.White, Rgba.White, roof);
    }

    private static void Details(MeshBuilder b, Catalogue.BusEntry entry, Shape s)
    {
        float L = s.Length, H = s.Height, g = s.Clearance, half = L / 2, side = Width / 2 + 0.012f;
        bool coach = entry.Kind == Catalogue.BusKind.Coach;

        // side windows on both flanks, split into panes around the doors
        void Band(float y0, float y1, float zFrom, float zTo, float pane)
        {
            float usable = zTo - zFrom;
            int count = Math.Max(1, (int)MathF.Round(usable / pane));
            float step = usable / count;
            for (int i = 0; i < count; i++)
            {
                float z0 = zFrom + i * step + 0.06f, z1 = zFrom + (i + 1) * step - 0.06f;
                foreach (float x in new[] { side, -side })
                    b.AddBox(new Vector3(x, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(0.03f, y1 - y0, z1 - z0), i % 2 == 0 ? Glass : GlassLight);
            }
        }
        float front = half - s.FrontRake - 0.35f, rear = -half + 0.35f;
        if (entry.Kind == Catalogue.BusKind.Articulated)
        {
            float split = half - L * 0.56f;
            Band(s.WindowBottom, s.WindowTop, split + 0.2f, front, 1.6f);
            Band(s.WindowBottom, s.WindowTop, rear, split - 0.9f, 1.6f);
        }
        else
        {
            Band(s.WindowBottom, s.WindowTop, rear, front, coach ? 1.9f : 1.5f);
            if (s.UpperWindowTop > 0) Band(s.UpperWindowBottom, s.UpperWindowTop, rear, front + 0.1f, 1.5f);
        }

        // doors on the right flank (−X): full-height glass with a dark frame
        foreach (var (z, w) in s.Doors)
        {
            float top = s.WindowTop;
            b.AddBox(new Vector3(-side - 0.01f, (g + 0.1f + top) / 2, z), new Vector3(0.035f, top - g - 0.1f, w + 0.1f), Trim);
            b.AddBox(new Vector3(-side - 0.03f, (g + 0.2f + top - 0.05f) / 2, z - w / 4), new Vector3(0.02f, top - g - 0.3f, w / 2 - 0.08f), GlassLight);
            b.AddBox(new Vector3(-side - 0.03f, (g + 0.2f + top - 0.05f) / 2, z + w / 4), new Vector3(0.02f, top - g - 0.3f, w / 2 - 0.08f), GlassLight);
        }

        // coach luggage bay doors
        if (s.LuggageBays)
        {
            float y0 = g + 0.25f, y1 = s.WindowBottom - 0.3f;
            var seam = Hex("#4A4E57");
            foreach (var z in new[] { -half + 4.2f, -1.9f, 1.1f })
                foreach (float x in new[] { side, -side })
                {
                    // outline of one bay door
                    b.AddBox(new Vector3(x, y0, z), new Vector3(0.02f, 0.035f, 2.2f), seam);
                    b.AddBox(new Vector3(x, y1, z), new Vector3(0.02f, 0.035f, 2.2f), seam);
                    b.AddBox(new Vector3(x, (y0 + y1) / 2, z - 1.1f), new Vector3(0.02f, y1 - y0, 0.035f), seam);
                    b.AddBox(new Vector3(x, (y0 + y1) / 2, z + 1.1f), new Vector3(0.02f, y1 - y0, 0.035f), seam);
                }
        }

        // windscreen, destination sign, lamps, bumpers
        float wsBottom = coach ? s.WindowBottom - 0.35f : g + 0.95f;
        float zf = half + 0.015f;
        float rakeTop = s.FrontRake;
        if (rakeTop > 0.3f)
        {
            // raked windscreen: a tilted pane following the profile
            var bottom = new Vector3(0, wsBottom, zf);
            var top = new Vector3(0, H - 0.2f, half - rakeTop * 0.85f);
            var mid = (bottom + top) / 2;
            float tilt = MathF.Atan2(top.Z - bottom.Z, top.Y - bottom.Y);
            var m = Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation(mid + new Vector3(0, 0, 0.03f));
            b.AddBox(m, new Vector3(Width - 0.2f, Vector3.Distance(top, bottom), 0.03f), Glass);
        }
        else
        {
            b.AddBox(new Vector3(0, (wsBottom + H - 1.0f) / 2, zf), new Vector3(Width - 0.18f, H - 1.0f - wsBottom, 0.03f), Glass);
            b.AddBox(new Vector3(0, H - 0.62f, zf), new Vector3(Width - 0.5f, 0.3f, 0.03f), Trim);
            b.AddBox(new Vector3(0, H - 0.62f, zf + 0.01f), new Vector3(Width - 0.9f, 0.16f, 0.02f), Sign);
        }
        if (s.UpperWindowTop > 0)
            b.AddBox(new Vector3(0, (s.UpperWindowBottom + s.UpperWindowTop) / 2, half + 0.015f), new Vector3(Width - 0.2f, s.UpperWindowTop - s.UpperWindowBottom, 0.03f), Glass);
        foreach (float x in new[] { Width / 2 - 0.3f, -(Width / 2 - 0.3f) })
        {
            b.AddBox(new Vector3(x, g + 0.5f, zf), new Vector3(0.36f, 0.16f, 0.04f), HeadLamp);
            b.AddBox(new Vector3(x + MathF.Sign(x) * 0.05f, g + 0.72f, zf), new Vector3(0.2f, 0.08f, 0.04f), Indicator);
            b.AddBox(new Vector3(x, g + 0.55f, -half - 0.015f), new Vector3(0.26f, 0.32f, 0.04f), TailLamp);
            b.AddBox(new Vector3(x, g + 0.85f, -half - 0.015f), new Vector3(0.26f, 0.12f, 0.04f), Indicator);
        }
        b.AddBox(new Vector3(0, g + 0.12f, half + 0.05f), new Vector3(Width + 0.02f, 0.24f, 0.12f), Trim);
        b.AddBox(new Vector3(0, g + 0.12f, -half - 0.05f), new Vector3(Width + 0.02f, 0.24f, 0.12f), Trim);
        if (s.RearWindow)
            b.AddBox(new Vector3(0, (s.WindowBottom + s.WindowTop) / 2 + 0.1f, -half - 0.015f), new Vector3(Width - 0.5f, (s.WindowTop - s.WindowBottom) * 0.7f, 0.03f), Glass);
        if (s.RoofUnit)
            b.AddBox(new Vector3(0, H + 0.14f, -half * 0.35f), new Vector3(1.7f, 0.28f, Math.Min(3.2f, L * 0.25f)), Hex("#D9DADF"));
        // mirrors
        foreach (float x in new[] { Width / 2 + 0.18f, -(Width / 2 + 0.18f) })
            b.AddBox(new Vector3(x, H - 0.9f, half - 0.2f), new Vector3(0.06f, 0.4f, 0.18f), Trim);

        // wheels with wheel wells: a dark arch round the upper half of each wheel
        var arch = new List<Vector2>();
        float wr = s.WheelRadius + 0.1f;
        for (int i = 0; i <= 12; i++)
        {
            float a = i * MathF.PI / 12;
            arch.Add(new Vector2(MathF.Cos(a) * wr, s.WheelRadius + MathF.Sin(a) * wr));
        }
        arch.Add(new Vector2(-wr, 0.12f));
        arch.Add(new Vector2(wr, 0.12f));
        var archOutline = arch.ToArray();
        foreach (var z in s.Axles)
            foreach (float sign in new[] { 1f, -1f })
            {
                float r = s.WheelRadius;
                float xo = sign * (Width / 2 + 0.02f), xi = sign * (Width / 2 - 0.3f);
                b.AddPrism(archOutline, 0.006f, Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(sign * (Width / 2 + 0.004f), 0, z), WellColour);
                b.AddCylinder(new Vector3(xi, r, z), new Vector3(xo, r, z), r, 16, Tyre, caps: true, capColor: Hex("#2A2A2E"));
                b.AddCylinder(new Vector3(xo, r, z), new Vector3(xo + sign * 0.015f, r, z), r * 0.62f, 12, Rim, caps: true);
                b.AddCylinder(new Vector3(xo + sign * 0.015f, r, z), new Vector3(xo + sign * 0.03f, r, z), r * 0.2f, 8, Hex("#8D9299"), caps: true);
            }
    }
}
