using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// The town's traffic: eight low-poly cars built in code (hatchback, sedan, estate, taxi, van, pickup,
/// small box truck, city car) in warm paints. Each model is four merged meshes: painted body with trim,
/// glass, wheels and lamps. Metres; a car faces −Z, Y is up, the wheels stand on y = 0 and the model
/// is centred on its footprint.
/// The meshes are plain data made once on first use (safe on a loading worker: call <see cref="Warm"/>);
/// the templates share them, so every copy of a car costs only its four objects.
/// </summary>
public static class TrafficCars
{
    /// <summary>One car's meshes and footprint (width, height, length).</summary>
    public sealed class CarModel
    {
        public string Name;
        public Vector3 Size;
        public Mesh Body, Glass, Wheels, Lights;
    }

    /// <summary>The lamps of every traffic car share this material: give it an emission colour at night.</summary>
    public static readonly Material LightsMaterial = new("Traffic car lamps");
    public static readonly Material BodyMaterial = new("Traffic car paint");
    public static readonly Material GlassMaterial = new("Traffic car glass");
    public static readonly Material WheelMaterial = new("Traffic car wheels");

    private static readonly Lazy<CarModel[]> BuiltModels = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Template[]> BuiltTemplates = new(() => Array.ConvertAll(BuiltModels.Value, ToTemplate), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Vector3[]> BuiltSizes = new(() => Array.ConvertAll(BuiltModels.Value, m => m.Size), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The car models (meshes made on first use).</summary>
    public static IReadOnlyList<CarModel> Models => BuiltModels.Value;
    /// <summary>One template per model, in the order of <see cref="Models"/>: the traffic's car kinds.</summary>
    public static IReadOnlyList<Template> Templates => BuiltTemplates.Value;
    /// <summary>Footprints in the order of <see cref="Templates"/> (for the traffic's kind sizes).</summary>
    public static Vector3[] Sizes => BuiltSizes.Value;

    /// <summary>Makes the meshes now (from a loading worker), so the first car costs nothing on the main thread.</summary>
    public static void Warm() => _ = BuiltModels.Value;

    // ---- palette ----------------------------------------------------------------------------------

    private static readonly Rgba GlassDark = Hex("#2A3A48");
    private static readonly Rgba Trim = Hex("#34302E");
    private static readonly Rgba Tyre = Hex("#1F1E1F");
    private static readonly Rgba TyreSide = Hex("#2B2A2C");
    private static readonly Rgba Rim = Hex("#CFCBC4");
    private static readonly Rgba HeadLamp = Hex("#FFF1D0");
    private static readonly Rgba TailLamp = Hex("#C8372D");
    private static readonly Rgba Indicator = Hex("#F29E3D");
    private static readonly Rgba Plate = Hex("#F4EEDC");
    private static readonly Rgba BedFloor = Hex("#4A403A");

    // ---- shapes -----------------------------------------------------------------------------------

    /// <summary>A car described along its length: x runs from the rear (−L/2) to the nose (+L/2).</summary>
    private sealed class CarShape
    {
        public string Name;
        public Rgba Paint;
        public float Length, Width, Clearance = 0.28f, Belt, Roof, WheelRadius = 0.32f;
        public float FrontOverhang = 0.8f, RearOverhang = 0.7f;
        /// <summary>Windscreen foot and top, rear window top and foot (x along the car).</summary>
        public float ScreenFoot, ScreenTop, BackTop, BackFoot;
        /// <summary>Closed load space behind the cabin up to this height (van, box truck); 0: none.</summary>
        public float BoxTop, BoxFrom, BoxTo, BoxWidth;
        /// <summary>Open load bed from x = BedFrom to the tail, walls this high above the belt (pickup).</summary>
        public float BedFrom = float.NaN, BedWall;
        public bool TaxiSign, RoofRails, TwoTone;
        public Rgba Second;
    }

    private static CarShape[] Shapes() => new[]
    {
        new CarShape
        {
            Name = "Hatchback", Paint = Hex("#D9643A"), Length = 3.95f, Width = 1.74f, Belt = 0.95f, Roof = 1.46f,
            ScreenFoot = 0.75f, ScreenTop = 0.05f, BackTop = -1.6f, BackFoot = -1.9f, FrontOverhang = 0.75f, RearOverhang = 0.6f,
        },
        new CarShape
        {
            Name = "Sedan", Paint = Hex("#8E3B46"), Length = 4.6f, Width = 1.8f, Belt = 0.92f, Roof = 1.42f, WheelRadius = 0.33f,
            ScreenFoot = 0.85f, ScreenTop = 0.1f, BackTop = -1.1f, BackFoot = -1.6f, FrontOverhang = 0.9f, RearOverhang = 0.95f,
        },
        new CarShape
        {
            Name = "Estate", Paint = Hex("#E8C872"), Length = 4.7f, Width = 1.82f, Belt = 0.94f, Roof = 1.5f, WheelRadius = 0.33f,
            ScreenFoot = 0.9f, ScreenTop = 0.15f, BackTop = -2.15f, BackFoot = -2.3f, FrontOverhang = 0.9f, RearOverhang = 0.95f, RoofRails = true,
        },
        new CarShape
        {
            Name = "Taxi", Paint = Hex("#F2B134"), Length = 4.6f, Width = 1.8f, Belt = 0.92f, Roof = 1.44f, WheelRadius = 0.33f,
            ScreenFoot = 0.85f, ScreenTop = 0.1f, BackTop = -1.1f, BackFoot = -1.6f, FrontOverhang = 0.9f, RearOverhang = 0.95f, TaxiSign = true,
        },
        new CarShape
        {
            Name = "Van", Paint = Hex("#F3E9D2"), Length = 5.1f, Width = 1.98f, Belt = 1.05f, Roof = 2.1f, WheelRadius = 0.35f,
            ScreenFoot = 1.75f, ScreenTop = 1.15f, BackTop = 1.0f, BackFoot = 1.0f, FrontOverhang = 0.85f, RearOverhang = 0.9f,
            BoxTop = 2.1f, BoxFrom = -2.55f, BoxTo = 1.0f, BoxWidth = 1.98f, TwoTone = true, Second = Hex("#C75B39"),
        },
        new CarShape
        {
            Name = "Pickup", Paint = Hex("#6B7F3A"), Length = 5.2f, Width = 1.9f, Belt = 1.05f, Roof = 1.78f, WheelRadius = 0.38f, Clearance = 0.4f,
            ScreenFoot = 1.0f, ScreenTop = 0.4f, BackTop = -0.55f, BackFoot = -0.6f, FrontOverhang = 0.9f, RearOverhang = 1.0f,
            BedFrom = -0.7f, BedWall = 0.4f,
        },
        new CarShape
        {
            Name = "Box truck", Paint = Hex("#B5532E"), Length = 6.4f, Width = 2.1f, Belt = 1.25f, Roof = 2.35f, WheelRadius = 0.42f, Clearance = 0.45f,
            ScreenFoot = 2.95f, ScreenTop = 2.6f, BackTop = 1.55f, BackFoot = 1.55f, FrontOverhang = 1.0f, RearOverhang = 1.3f,
            BoxTop = 2.95f, BoxFrom = -3.2f, BoxTo = 1.4f, BoxWidth = 2.2f, TwoTone = true, Second = Hex("#F1E4C8"),
        },
        new CarShape
        {
            Name = "City car", Paint = Hex("#5E9C8F"), Length = 3.2f, Width = 1.62f, Belt = 0.95f, Roof = 1.52f, WheelRadius = 0.29f,
            ScreenFoot = 0.75f, ScreenTop = 0.2f, BackTop = -1.35f, BackFoot = -1.5f, FrontOverhang = 0.55f, RearOverhang = 0.45f,
        },
    };

    private static CarModel[] BuildAll()
    {
        var shapes = Shapes();
        var models = new CarModel[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) models[i] = Build(shapes[i]);
        return models;
    }

    private static Template ToTemplate(CarModel m) => new(m.Name, (scene, parent) =>
    {
        var root = scene.CreateNode(m.Name, parent);
        scene.CreateNode("Body", root).Add(new MeshView(m.Body, BodyMaterial));
        scene.CreateNode("Glass", root).Add(new MeshView(m.Glass, GlassMaterial));
        scene.CreateNode("Wheels", root).Add(new MeshView(m.Wheels, WheelMaterial));
        scene.CreateNode("Lights", root).Add(new MeshView(m.Lights, LightsMaterial));
        return root;
    });

    /// <summary>A point given along the car (x, rear → nose), up (y) and across (z, left → right) in model space.</summary>
    private static Vector3 P(float along, float up, float across) => new(across, up, -along);

    /// <summary>Turns a side profile drawn with x along the car into model space (nose to −Z), centred across at <paramref name="across"/>.</summary>
    private static Matrix4x4 Side(float across = 0) => Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(across, 0, 0);

    private static void Box(MeshBuilder b, float x0, float x1, float y0, float y1, float width, Rgba colour, float across = 0) =>
        b.AddBox(P((x0 + x1) / 2, (y0 + y1) / 2, across), new Vector3(width, y1 - y0, MathF.Abs(x1 - x0)), colour);

    private static CarModel Build(CarShape s)
    {
        float h = s.Length / 2, W = s.Width, c = s.Clearance, belt = s.Belt;
        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        var wheels = new MeshBuilder();
        var lights = new MeshBuilder();
        bool truck = s.BoxTop > 0 && s.BoxTo < s.ScreenFoot - 1.2f; // separate cab and load box

        // lower body: one side profile with a sloped bonnet and rounded-off ends
        var lower = new[]
        {
            new Vector2(-h, c + 0.12f), new Vector2(-h + 0.12f, c), new Vector2(h - 0.15f, c), new Vector2(h, c + 0.18f),
            new Vector2(h, belt - 0.22f), new Vector2(h - 0.3f, belt - 0.08f), new Vector2(s.ScreenFoot, belt),
            new Vector2(-h + 0.1f, belt), new Vector2(-h, belt - 0.1f),
        };
        body.AddPrism(lower, W, Side(), s.Paint);
        // bumpers and sills in dark trim
        Box(body, h - 0.05f, h + 0.06f, c + 0.05f, c + 0.28f, W + 0.04f, Trim);
        Box(body, -h - 0.06f, -h + 0.05f, c + 0.05f, c + 0.28f, W + 0.04f, Trim);
        Box(body, -h + s.RearOverhang + s.WheelRadius, h - s.FrontOverhang - s.WheelRadius, c - 0.02f, c + 0.1f, W + 0.02f, Trim);
        // number plates
        Box(body, h + 0.06f, h + 0.075f, c + 0.1f, c + 0.24f, 0.5f, Plate);
        Box(body, -h - 0.075f, -h - 0.06f, c + 0.32f, c + 0.46f, 0.5f, Plate);
        if (s.TwoTone) Box(body, -h - 0.005f, h + 0.005f, belt - 0.32f, belt - 0.2f, W + 0.01f, s.Second);

        // cabin: glass all round, then the roof and the pillars in paint over it
        float cabinW = W - 0.14f;
        var cabin = new[]
        {
            new Vector2(s.BackFoot, belt), new Vector2(s.ScreenFoot, belt), new Vector2(s.ScreenTop, s.Roof - 0.06f), new Vector2(s.BackTop, s.Roof - 0.06f),
        };
        glass.AddPrism(cabin, cabinW, Side(), GlassDark);
        Box(body, s.BackTop - 0.05f, s.ScreenTop + 0.05f, s.Roof - 0.07f, s.Roof, cabinW + 0.04f, s.Paint);
        // B pillar and the rear pillar on both flanks
        float mid = (s.ScreenFoot + s.BackFoot) / 2 - 0.1f;
        foreach (float side in new[] { 1f, -1f })
        {
            float z = side * (cabinW / 2 + 0.005f);
            Box(body, mid - 0.06f, mid + 0.06f, belt, s.Roof - 0.06f, 0.02f, s.Paint, z);
            if (s.BackTop - s.BackFoot > 0.2f) // sloped hatch: a thick rear pillar
                Box(body, s.BackFoot + 0.05f, s.BackTop + 0.1f, belt, s.Roof - 0.06f, 0.02f, s.Paint, z);
        }
        if (s.RoofRails)
            foreach (float side in new[] { 1f, -1f })
                Box(body, s.BackTop + 0.05f, s.ScreenTop - 0.05f, s.Roof, s.Roof + 0.06f, 0.05f, Trim, side * (cabinW / 2 - 0.08f));

        // closed load space (van body, box truck)
        if (s.BoxTop > 0)
        {
            Box(body, s.BoxFrom, s.BoxTo, truck ? belt - 0.1f : belt - 0.01f, s.BoxTop, s.BoxWidth, truck ? s.Second : s.Paint);
            if (truck)
            {
                Box(body, s.BoxFrom - 0.02f, s.BoxFrom + 0.02f, belt, s.BoxTop - 0.1f, 0.04f, Trim); // door seam
                Box(body, s.BoxFrom - 0.01f, s.BoxTo + 0.01f, s.BoxTop - 0.12f, s.BoxTop + 0.02f, s.BoxWidth + 0.02f, s.Paint); // top rail
            }
            else
            {
                // side windows of the cab on the van's tall body
                foreach (float side in new[] { 1f, -1f })
                    Box(glass, s.BoxTo - 0.9f, s.BoxTo - 0.05f, belt + 0.05f, s.BoxTop - 0.35f, 0.02f, GlassDark, side * (s.BoxWidth / 2 + 0.006f));
            }
        }

        // open bed (pickup): walls and a dark floor behind the cabin
        if (!float.IsNaN(s.BedFrom))
        {
            float top = belt + s.BedWall;
            foreach (float side in new[] { 1f, -1f })
                Box(body, -h, s.BedFrom, belt - 0.02f, top, 0.08f, s.Paint, side * (W / 2 - 0.04f));
            Box(body, -h, -h + 0.08f, belt - 0.02f, top, W, s.Paint);
            Box(body, s.BedFrom - 0.08f, s.BedFrom, belt - 0.02f, top, W, s.Paint);
            Box(body, -h + 0.08f, s.BedFrom - 0.08f, belt, belt + 0.01f, W - 0.16f, BedFloor);
        }

        // mirrors
        float mirrorX = s.ScreenFoot - 0.15f;
        foreach (float side in new[] { 1f, -1f })
            Box(body, mirrorX - 0.06f, mirrorX + 0.06f, belt + 0.02f, belt + 0.18f, 0.16f, Trim, side * (W / 2 + 0.08f));

        // lamps: head lamps and indicators at the nose, tail lamps at the back; the taxi's roof sign
        float front = h + 0.012f, back = -h - 0.012f;
        foreach (float side in new[] { 1f, -1f })
        {
            float z = side * (W / 2 - 0.24f);
            Box(lights, front - 0.02f, front + 0.02f, belt - 0.3f, belt - 0.16f, 0.32f, HeadLamp, z);
            Box(lights, front - 0.02f, front + 0.02f, belt - 0.36f, belt - 0.3f, 0.16f, Indicator, side * (W / 2 - 0.12f));
            float tailY = s.BoxTop > 0 && !truck ? belt + 0.1f : belt - 0.22f;
            Box(lights, back - 0.02f, back + 0.02f, tailY - 0.1f, tailY + 0.12f, 0.22f, TailLamp, side * (W / 2 - 0.16f));
        }
        if (s.TaxiSign)
        {
            float x = (s.ScreenTop + s.BackTop) / 2;
            Box(lights, x - 0.22f, x + 0.22f, s.Roof, s.Roof + 0.16f, 0.5f, Hex("#FFF3C4"));
            Box(body, x - 0.26f, x + 0.26f, s.Roof, s.Roof + 0.03f, 0.56f, Trim);
        }

        // wheels: tyres with light rims and hubs on both sides of both axles, standing on y = 0
        float r = s.WheelRadius;
        foreach (float ax in new[] { h - s.FrontOverhang, -h + s.RearOverhang })
            foreach (float side in new[] { 1f, -1f })
            {
                float outer = side * (W / 2 + 0.03f), inner = side * (W / 2 - 0.2f);
                wheels.AddCylinder(P(ax, r, inner), P(ax, r, outer), r, 12, Tyre, caps: true, capColor: TyreSide);
                wheels.AddCylinder(P(ax, r, outer), P(ax, r, outer + side * 0.012f), r * 0.62f, 10, Rim, caps: true);
                wheels.AddCylinder(P(ax, r, outer + side * 0.012f), P(ax, r, outer + side * 0.024f), r * 0.2f, 6, Trim, caps: true);
                // dark wheel arch behind the wheel so the body does not show through the gap
                Box(body, ax - r - 0.06f, ax + r + 0.06f, c, Math.Min(belt - 0.1f, 2 * r + 0.08f), 0.01f, Hex("#18171A"), side * (W / 2 + 0.003f));
            }

        float height = Math.Max(s.Roof + (s.TaxiSign ? 0.16f : s.RoofRails ? 0.06f : 0f), s.BoxTop);
        float width = Math.Max(W + 0.1f, s.BoxWidth); // the wheels stand out a little; mirrors do not count
        return new CarModel
        {
            Name = s.Name,
            Size = new Vector3(width, height, s.Length + 0.15f),
            Body = body.Build(s.Name + " body"),
            Glass = glass.Build(s.Name + " glass"),
            Wheels = wheels.Build(s.Name + " wheels"),
            Lights = lights.Build(s.Name + " lamps"),
        };
    }
}
