using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.State;
using static Trovenna.Game.Content.ArtColours;

namespace Trovenna.Game.Content;

/// <summary>
/// The ten bus models as meshes. Metres; the bus faces −Z (front at z = −Length/2), Y is up, the
/// wheels stand on y = 0, the doors are on the right flank (+X, the pavement side). Every part that
/// moves or switches (wheels and their rim variants, doors, needles, flares, seated figures) is its
/// own mesh; everything that stays put is merged into a few meshes per model (see <see cref="BusKit"/>).
/// </summary>
internal static class BusMeshes
{
    /// <summary>
    /// Metres, the same for every kind. Half of it, 1.275, is the x of the right flank, from which
    /// doors, lamps, mirrors and wheels are placed.
    /// </summary>
    public const float Width = 2.55f;
    /// <summary>
    /// Number of wheel meshes in a kit. Wheel draws rims 0 to 2 in their own cases and rim 3 in its
    /// default, so a higher count repeats the bronze rim until a case is added.
    /// </summary>
    public const int RimCount = 4;
    /// <summary>
    /// Upper limit on the people in the crowd mesh; a bus with fewer seats gets one person per
    /// seat.
    /// </summary>
    public const int FigureCount = 20;

    /// <summary>
    /// Half transparent. Details declares a local of the same name over this field, darker and
    /// denser for coaches.
    /// </summary>
    private static readonly Rgba Glass = new(0.16f, 0.23f, 0.31f, 0.5f);
    /// <summary>
    /// Opaque, unlike Glass: the door panes belong to the door's own mesh and have the dark door
    /// well behind them.
    /// </summary>
    private static readonly Rgba DoorGlass = Hex("#2E4A63");
    private static readonly Rgba Trim = Hex("#2B2D33");
    private static readonly Rgba Tyre = Hex("#1F1F22");
    private static readonly Rgba HeadLamp = Hex("#FFF4D6");
    private static readonly Rgba TailLamp = Hex("#E0283F");
    private static readonly Rgba Indicator = Hex("#F4A03C");
    private static readonly Rgba Sign = Hex("#F2A900");
    private static readonly Rgba Well = Hex("#141416");
    private static readonly Rgba Floor = Hex("#4A4F5A");
    private static readonly Rgba Wall = Hex("#D8D4CB");
    private static readonly Rgba Dash = Hex("#30333B");
    private static readonly Rgba Pole = Hex("#F2B705");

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
        // Nothing is built until one of the delegates below first reads the value. In this mode
        // other threads wait for the one that is building, so a single kit results; an exception
        // from BuildKit is kept and thrown again at each later read.
        var kit = new Lazy<BusKit>(() => BuildKit(entry), LazyThreadSafetyMode.ExecutionAndPublication);
        var f = new BusModelFactory
        {
            BusIndex = index,
            Kind = kind,
            Length = entry.Length,
            Width = Width,
            Height = entry.Height,
            BuildBody = () => kit.Value.Body,
            BuildDetails = () => kit.Value.Outside,
        };
        // Merges body and Outside into one mesh, which therefore shows closed doors and rim 0 and
        // has no interior, since Outside leaves the cabin out.
        f.BuildMesh = () =>
        {
            var b = new MeshBuilder();
            b.Append(kit.Value.Body, Matrix4x4.Identity);
            b.Append(kit.Value.Outside, Matrix4x4.Identity);
            return b.Build(entry.Name);
        };
        // Reading kit.Value forces the build, so a caller can pay for it before the model is
        // needed; the two door sounds are touched along with it.
        f.Prepare = () => { _ = kit.Value; _ = GameSounds.Door; _ = GameSounds.DoorClose; };
        f.RimCount = RimCount;
        // The template reads the kit only when a bus is made from it. Drivable and non-drivable
        // templates both hand the same kit to the model builder, so the meshes must not be changed
        // for a single bus.
        f.SetTemplateMaker(drivable => new Template(entry.Name, (scene, parent) => BusModelBuilder.Build(kit.Value, index, scene, parent, drivable)));
        return f;
    }

    // ----- shape of each kind -------------------------------------------------------------------

    internal sealed class Shape
    {
        public Catalogue.BusKind Kind;
        /// <summary>
        /// Heights above the road in metres: Clearance is the lower edge of the body, FloorY the
        /// cabin floor. The wheel centre is one WheelRadius up, because the tyres stand on y = 0.
        /// </summary>
        public float Length, Height, Clearance, WheelRadius, FloorY;
        /// <summary>
        /// The lower deck's window band on a double-decker, the only band on the other kinds.
        /// WindowBottom has to stay above ArchTop, because Section fills the space between them
        /// with a closed band.
        /// </summary>
        public float WindowBottom, WindowTop;
        public float UpperFloorY, UpperWindowBottom, UpperWindowTop; // double-decker only
        /// <summary>
        /// Set equal to WindowTop, so a door opening ends exactly where one of the body's bands
        /// ends.
        /// </summary>
        public float DoorTop;
        /// <summary>Axle positions along Z (front axle first).</summary>
        public float[] Axles;
        /// <summary>Door centres along Z and widths (front door first).</summary>
        public (float z, float width)[] Doors;
        public bool RoofUnit, LuggageBays, RearWindow, Poles;
        /// <summary>
        /// Wanted length of a window pane; Panes adjusts it so that a whole number of panes fits.
        /// </summary>
        public float Pane;
        /// <summary>Articulated: the gap between the two cars, along Z.</summary>
        public float JointFrom, JointTo;
        /// <summary>
        /// Negative because the bus faces −Z: a 12 m bus runs from −6 at the front to 6 at the
        /// rear.
        /// </summary>
        public float Front => -Length / 2;
        public float Rear => Length / 2;
        public bool Coach => Kind == Catalogue.BusKind.Coach;
        public bool DoubleDeck => Kind == Catalogue.BusKind.DoubleDecker;
    }

    internal static Shape ShapeOf(Catalogue.BusEntry e)
    {
        float L = e.Length, H = e.Height, f = -L / 2, r = L / 2;
        var s = new Shape { Kind = e.Kind, Length = L, Height = H, Clearance = 0.3f, WheelRadius = 0.5f, Pane = 1.5f, RoofUnit = true, RearWindow = true, Poles = true };
        switch (e.Kind)
        {
            case Catalogue.BusKind.Midibus:
                s.WheelRadius = 0.44f; s.FloorY = 0.55f; s.WindowBottom = 1.25f; s.WindowTop = H - 0.35f; s.Pane = 1.35f;
                s.Axles = new[] { f + 1.8f, r - 2.1f };
                s.Doors = new[] { (f + 1.05f, 1.0f), (-0.2f, 1.2f) };
                break;
            case Catalogue.BusKind.Articulated:
                s.FloorY = 0.6f; s.WindowBottom = 1.3f; s.WindowTop = H - 0.35f; s.Pane = 1.6f;
                s.JointFrom = f + L * 0.56f; s.JointTo = s.JointFrom + 0.8f;
                // The middle axle close to the joint and the rear one well forward of the tail: the rear
                // section follows round a tight corner within the joint's bend.
                s.Axles = new[] { f + 2.6f, s.JointFrom - 0.9f, r - 3.8f };
                s.Doors = new[] { (f + 1.2f, 1.2f), (f + 5.4f, 1.3f), (s.JointTo + 1.3f, 1.3f) };
                break;
            case Catalogue.BusKind.DoubleDecker:
                s.FloorY = 0.6f; s.WindowBottom = 1.25f; s.WindowTop = 2.2f; s.UpperFloorY = 2.45f;
                s.UpperWindowBottom = 2.75f; s.UpperWindowTop = H - 0.3f; s.RoofUnit = false; s.Poles = false;
                s.Axles = new[] { f + 2.5f, r - 2.8f };
                s.Doors = new[] { (f + 1.2f, 1.2f), (-0.6f, 1.2f) };
                break;
            case Catalogue.BusKind.Coach:
                s.Clearance = 0.4f; s.WheelRadius = 0.52f; s.FloorY = 1.35f; s.WindowBottom = 1.8f; s.WindowTop = H - 0.32f;
                s.Pane = 1.9f; s.LuggageBays = true; s.RoofUnit = false; s.RearWindow = false; s.Poles = false;
                // The axle the coach turns about (the drive axle; the tag behind it steers) stands at most
                // 9.6 m behind the front: with the outer front corner on the 12.5 m ring the inner side then
                // keeps more than 5.3 m clear. The longest coaches carry the longer rear overhang for it.
                float turnAxle = f + MathF.Min(L - 3.45f, 9.6f);
                s.Axles = L > 14 ? new[] { f + 2.8f, turnAxle, turnAxle + 1.4f } : new[] { f + 2.7f, turnAxle };
                s.Doors = new[] { (f + 1.1f, 1.0f), (0.8f, 0.9f) };
                break;
            default:
                s.FloorY = 0.6f; s.WindowBottom = 1.3f; s.WindowTop = H - 0.35f;
                s.Axles = new[] { f + 2.6f, r - 3.3f };
                s.Doors = new[] { (f + 1.2f, 1.2f), (0.4f, 1.3f) };
                break;
        }
        s.DoorTop = s.WindowTop;
        return s;
    }

    // ----- the kit: every mesh of one model, built once (safe on a worker thread) --------------

    internal sealed class BusKit
    {
        public Catalogue.BusEntry Entry;
        public Shape Shape;
        /// <summary>The paintable body: white, mapped for the skins on both flanks.</summary>
        public Mesh Body;
        /// <summary>Fixed outside parts: bumpers, wells, lamps, sign, mirrors.</summary>
        public Mesh Details;
        /// <summary>Window panes (see-through).</summary>
        public Mesh Glass;
        /// <summary>Floor, inner walls, seats, poles, cockpit.</summary>
        public Mesh Interior;
        /// <summary>The lamps that glow (tail and brake lamps).</summary>
        public Mesh Lamps;
        /// <summary>Everything outside but the body, with closed doors and rim 0, in one mesh (menu art, previews).</summary>
        public Mesh Outside;
        /// <summary>A whole wheel (tyre and rim) per rim variant, outer face +X, centre at the origin.</summary>
        public Mesh[] Wheels;
        /// <summary>One door leaf per door, centred on its node.</summary>
        public Mesh[] Doors;
        /// <summary>
        /// Built once per kit. The needle turns about its origin and has to be placed on a dial by
        /// whoever uses it.
        /// </summary>
        public Mesh Needle, Flare;
        public Mesh[] Figures;
        /// <summary>The interior with the figures of the first <see cref="FigureCount"/> seats, merged; one index range per figure.</summary>
        public Mesh Crowd;
        /// <summary>
        /// The person on Seats[i] takes CrowdCount[i] indices from CrowdStart[i] on. The interior's
        /// indices come before the first person's, so cutting the draw off at a person's start
        /// keeps the cabin and the people before it.
        /// </summary>
        public int[] CrowdStart, CrowdCount;
        /// <summary>Seat positions of the figures (hip point, facing −Z), in fill order.</summary>
        public Vector3[] Seats;
        /// <summary>
        /// Both in the bus's space. GaugePanel is the middle of the instrument panel; its 60 degree
        /// tilt is not stored with it.
        /// </summary>
        public Vector3 DriverEye, GaugePanel;
        public Vector3[] Gauges; // speed, rpm, fuel (in the panel's space)
        /// <summary>
        /// Right lamp first, then left, each point 1 cm in front of its lens.
        /// </summary>
        public Vector3[] HeadLamps;
    }

    private static BusKit BuildKit(Catalogue.BusEntry e)
    {
        // The builders below all read this one shape, so a measurement changed in ShapeOf moves
        // skin, glass and cabin together.
        var s = ShapeOf(e);
        var kit = new BusKit { Entry = e, Shape = s };
        kit.Body = BuildBody(s, e.Name);
        var details = new MeshBuilder();
        var glass = new MeshBuilder();
        var interior = new MeshBuilder();
        var lamps = new MeshBuilder();
        // The gap is set before any part goes in, because floor, underside and lining are each
        // added as a single box over the full length, joint included. The body needs no gap:
        // BuildBody makes its two cars separately.
        if (s.Kind == Catalogue.BusKind.Articulated)
            foreach (var mb in new[] { details, glass, interior, lamps }) mb.GapZ = (s.JointFrom, s.JointTo); // each car its own parts
        // Besides filling the builders, Details writes kit.HeadLamps, and Interior writes
        // kit.Seats, the driver's eye and the gauge positions. Both must run before the crowd is
        // merged below.
        Details(details, lamps, glass, e, s, kit);
        Interior(interior, e, s, kit);
        kit.Details = details.Build(e.Name + " details");
        kit.Glass = glass.Build(e.Name + " glass");
        kit.Interior = interior.Build(e.Name + " interior");
        kit.Lamps = lamps.Build(e.Name + " lamps");
        kit.Wheels = new Mesh[RimCount];
        for (int k = 0; k < RimCount; k++) kit.Wheels[k] = Wheel(s.WheelRadius, k, e.Name);
        kit.Doors = new Mesh[s.Doors.Length];
        // One mesh per door rather than one shared leaf, because the doors of a bus can differ in
        // width.
        for (int i = 0; i < s.Doors.Length; i++) kit.Doors[i] = Door(s, s.Doors[i].width, e.Name + " door " + i);
        kit.Needle = NeedleMesh();
        kit.Flare = FlareMesh();
        kit.Figures = SeatedFigures(e);
        var crowd = new MeshBuilder();
        crowd.Append(kit.Interior, Matrix4x4.Identity); // the cabin and its people share one draw
        // Seats are taken from the start of the list, so the fill order that Interior chooses
        // decides where people sit in a partly filled bus.
        int figures = Math.Min(FigureCount, kit.Seats.Length);
        kit.CrowdStart = new int[figures]; kit.CrowdCount = new int[figures];
        for (int i = 0; i < figures; i++)
        {
            // The index count before and after the append gives the person's range, so nothing
            // else may be appended between these two readings.
            kit.CrowdStart[i] = crowd.IndexCount;
            // Figures are modelled with the hips at the origin and facing forward, so moving them
            // to the seat's hip point is enough.
            crowd.Append(kit.Figures[FigureVariant(i, e)], Matrix4x4.CreateTranslation(kit.Seats[i]));
            kit.CrowdCount[i] = crowd.IndexCount - kit.CrowdStart[i];
        }
        kit.Crowd = crowd.Build(e.Name + " cabin");

        // Outside in one piece: details, glass, lamps, closed doors and wheels with rim 0.
        var o = new MeshBuilder();
        o.Append(kit.Details, Matrix4x4.Identity);
        o.Append(kit.Glass, Matrix4x4.Identity);
        o.Append(kit.Lamps, Matrix4x4.Identity);
        for (int i = 0; i < s.Doors.Length; i++) o.Append(kit.Doors[i], Matrix4x4.CreateTranslation(DoorClosed(s, i)));
        // The rim is modelled on the +X face. Left wheels are turned half round about Y so that it
        // faces outwards there too; the turn comes before the move, or the wheel would swing round
        // the middle of the bus.
        foreach (var (pos, left) in WheelPlaces(s))
            o.Append(kit.Wheels[0], (left ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(pos));
        kit.Outside = o.Build(e.Name + " outside");
        return kit;
    }

    /// <summary>
    /// Steps through the figures by 5; as 5 and 8 share no factor, any eight seats in a row show
    /// eight different people. The bus's seat count shifts the start: with 30 seats the first three
    /// get variants 6, 3 and 0. The 8 must match the number of meshes SeatedFigures returns.
    /// </summary>
    internal static int FigureVariant(int seat, Catalogue.BusEntry e) => (seat * 5 + e.Seats) % 8;

    /// <summary>
    /// Distance from the middle of the bus to a wheel's centre, 1.095 m. With tyres 0.3 m wide the
    /// outer face comes to 1.245 m, 3 cm inside the flank.
    /// </summary>
    public static float TrackHalf => Width / 2 - 0.18f;

    /// <summary>Wheel centres standing on the ground and whether each is on the left flank; front axle first, right wheel first.</summary>
    public static IEnumerable<(Vector3 pos, bool left)> WheelPlaces(Shape s)
    {
        foreach (var z in s.Axles)
        {
            yield return (new Vector3(TrackHalf, s.WheelRadius, z), false);
            yield return (new Vector3(-TrackHalf, s.WheelRadius, z), true);
        }
    }

    /// <summary>
    /// Height is 0 because the door mesh already carries its own height above the road. The leaf is
    /// 4 cm thick and centred on its node, so the 1.5 cm offset makes it stand proud of the flank.
    /// </summary>
    public static Vector3 DoorClosed(Shape s, int i) => new(Width / 2 + 0.015f, 0, s.Doors[i].z);

    // ----- body ---------------------------------------------------------------------------------

    /// <summary>V of the skin at a height: roof band, window zone and lower body each get their rows of the picture.</summary>
    private static float VOf(Shape s, float y)
    {
        // Maps height to picture rows in three straight pieces that meet at the window edges. With
        // H = 3, windows from 1.3 to 2.65 and clearance 0.3, a height of 0.8 gives 0.516 + 0.484 ×
        // 0.5 = 0.758, row 97 of 128. The lower limits of 0.01 keep a band without height from
        // dividing by zero.
        float g = s.Clearance, H = s.Height;
        // On a double-decker the window zone of the picture stretches from the bottom of the lower
        // windows to the top of the upper ones.
        float wb = s.WindowBottom, wt = s.DoubleDeck ? s.UpperWindowTop : s.WindowTop;
        const float roof = 16f / 128f, win = 66f / 128f;
        if (y >= wt) return roof * (H - y) / MathF.Max(0.01f, H - wt);
        if (y >= wb) return roof + (win - roof) * (wt - y) / MathF.Max(0.01f, wt - wb);
        return win + (1 - win) * (wb - y) / MathF.Max(0.01f, wb - g);
    }

    /// <summary>
    /// The rear maps to 0 and the front to 1, matching the skins, which have the front at the right
    /// edge. The whole length counts even on an articulated bus, so the picture runs on across the
    /// joint.
    /// </summary>
    private static float UOf(Shape s, float z) => MathX01((s.Rear - z) / s.Length);
    private static float MathX01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    private static Mesh BuildBody(Shape s, string name)
    {
        var b = new MeshBuilder();
        // The two cars are separate shells with the joint left open between them; the ends that
        // face the joint are closed with plain walls.
        if (s.Kind == Catalogue.BusKind.Articulated)
        {
            Section(b, s, s.Front, s.JointFrom, frontEnd: true, rearEnd: false);
            Section(b, s, s.JointTo, s.Rear, frontEnd: false, rearEnd: true);
        }
        else Section(b, s, s.Front, s.Rear, frontEnd: true, rearEnd: true);
        return b.Build(name + " body");
    }

    /// <summary>Window panes along one band, as (z0, z1) openings, between <paramref name="from"/> and <paramref name="to"/>.</summary>
    private static List<(float, float)> Panes(float from, float to, float pane)
    {
        var list = new List<(float, float)>();
        // Takes the nearest whole number of panes and stretches them to fill the run. A 12 m city
        // bus has 11.45 m to fill at 1.5 m a pane: 7.6 rounds to 8 panes of 1.43 m. Taking 7 cm
        // off each end leaves pillars of 14 cm. A run under 0.4 m gets no window.
        float usable = to - from;
        if (usable < 0.4f) return list;
        int n = Math.Max(1, (int)MathF.Round(usable / pane));
        float step = usable / n;
        for (int i = 0; i < n; i++) list.Add((from + i * step + 0.07f, from + (i + 1) * step - 0.07f));
        return list;
    }

    /// <summary>The window openings of the section between z0 and z1 (the same on both flanks).</summary>
    internal static List<(float, float)> WindowOpenings(Shape s, float z0, float z1, bool frontEnd, bool upper)
    {
        // Section cuts its holes and Details places its glass from this same result, so both must
        // ask with the same section ends and flags.
        float from = z0 + (frontEnd ? (upper ? 0.25f : 0.2f) : 0.3f);
        float to = z1 - 0.35f;
        return Panes(from, to, s.Pane);
    }

    private static void Section(MeshBuilder b, Shape s, float z0, float z1, bool frontEnd, bool rearEnd)
    {
        // Makes one closed car body between z0 and z1. The flanks are split into height bands
        // stacked without gaps from the clearance to the roof; a band lists its holes, and only
        // the solid stretches between them become quads.
        float g = s.Clearance, H = s.Height, hw = Width / 2;
        var doorHoles = new List<(float, float)>();
        // A door counts only for the section that holds its full width, so each car of an
        // articulated bus gets its own doors.
        foreach (var (z, w) in s.Doors) if (z - w / 2 >= z0 && z + w / 2 <= z1) doorHoles.Add((z - w / 2, z + w / 2));
        var lower = WindowOpenings(s, z0, z1, frontEnd, false);
        var bands = new List<(float y0, float y1, List<(float, float)> holes)>();
        var arches = new List<(float, float)>();
        // Arches of all axles are listed, even those of the other car; Solid ignores holes outside
        // the section.
        foreach (var az in s.Axles) arches.Add((az - ArchHalf(s), az + ArchHalf(s)));
        float archTop = ArchTop(s);
        // Ends at the arch tops, so an arch is a plain rectangular hole through the full height of
        // this band.
        bands.Add((g, archTop, arches));
        if (s.DoubleDeck)
        {
            var upper = WindowOpenings(s, z0, z1, frontEnd, true);
            bands.Add((archTop, s.WindowBottom, null));
            bands.Add((s.WindowBottom, s.WindowTop, lower));
            bands.Add((s.WindowTop, s.UpperWindowBottom, null));
            bands.Add((s.UpperWindowBottom, s.UpperWindowTop, upper));
            bands.Add((s.UpperWindowTop, H, null));
        }
        else
        {
            bands.Add((archTop, s.WindowBottom, null));
            bands.Add((s.WindowBottom, s.WindowTop, lower));
            bands.Add((s.WindowTop, H, null));
        }
        foreach (var (y0, y1, holes) in bands)
        {
            foreach (int side in new[] { 1, -1 })
            {
                // A fresh list for each flank, because Solid sorts the list it is given and the
                // right flank adds the doors to it.
                var cut = new List<(float, float)>();
                if (holes != null) cut.AddRange(holes);
                // Doors open the right flank only, in the bands that start below their top. The 1
                // cm tolerance keeps rounding from cutting the band that starts exactly at
                // DoorTop.
                if (side > 0 && y0 < s.DoorTop - 0.01f) cut.AddRange(doorHoles);
                foreach (var (a, c) in Solid(z0, z1, cut)) Flank(b, s, side, a, c, y0, y1);
            }
        }
        // roof (takes the roof band of the skin)
        float uF = UOf(s, z0), uR = UOf(s, z1);
        // Uses only v from 0.01 to 0.05, inside the roof band of the skin, so the roof takes the
        // colour of that band.
        b.AddQuad(new Vector3(-hw, H, z1), new Vector3(hw, H, z1), new Vector3(hw, H, z0), new Vector3(-hw, H, z0), Rgba.White,
            new UvRect(uR, 0.01f, uF, 0.05f));
        // front and rear faces: lower-body colour at the matching end of the skin
        if (frontEnd) EndFace(b, s, z0, front: true);
        else EndFace(b, s, z0, front: true, plain: true);
        if (rearEnd) EndFace(b, s, z1, front: false);
        else EndFace(b, s, z1, front: false, plain: true);
    }

    /// <summary>
    /// Half the length of an arch opening, 10 cm more than the tyre at either end. Skin, wheel
    /// wells and lining share this value and ArchTop.
    /// </summary>
    internal static float ArchHalf(Shape s) => s.WheelRadius + 0.1f;
    /// <summary>
    /// The tyre's top is two radii above the road; 10 cm more gives 1.1 m for a 0.5 m wheel.
    /// </summary>
    internal static float ArchTop(Shape s) => 2 * s.WheelRadius + 0.1f;

    /// <summary>
    /// Returns the stretches of z0 to z1 that no hole covers. For −6 to 6 with holes (−4, −3) and
    /// (−3.5, −2) it gives (−6, −4) and (−2, 6): the position only moves forward, so overlapping
    /// holes merge. Holes outside the range have no effect, and without holes the whole range comes
    /// back. The caller's list is sorted in place when the result is enumerated.
    /// </summary>
    private static IEnumerable<(float, float)> Solid(float z0, float z1, List<(float, float)> holes)
    {
        holes.Sort((p, q) => p.Item1.CompareTo(q.Item1));
        float at = z0;
        foreach (var (a, c) in holes)
        {
            if (c <= at) continue;
            if (a > at) yield return (at, MathF.Min(a, z1));
            at = MathF.Max(at, c);
            if (at >= z1) yield break;
        }
        if (at < z1) yield return (at, z1);
    }

    private static void Flank(MeshBuilder b, Shape s, int side, float za, float zb, float y0, float y1)
    {
        float x = side * Width / 2;
        // The right and left flanks swap the u values so that the picture's front end is at the
        // front of the bus on both; on the left flank the picture is therefore mirrored.
        var uv = side > 0 ? new UvRect(UOf(s, zb), VOf(s, y1), UOf(s, za), VOf(s, y0)) : new UvRect(UOf(s, za), VOf(s, y1), UOf(s, zb), VOf(s, y0));
        // The corners run in opposite order on the two sides so that both quads face outwards.
        if (side > 0)
            b.AddQuad(new Vector3(x, y0, zb), new Vector3(x, y0, za), new Vector3(x, y1, za), new Vector3(x, y1, zb), Rgba.White, uv);
        else
            b.AddQuad(new Vector3(x, y0, za), new Vector3(x, y0, zb), new Vector3(x, y1, zb), new Vector3(x, y1, za), Rgba.White, uv);
    }

    /// <summary>The windscreen (front) or rear window opening of an end face: (bottom, top) or null.</summary>
    internal static (float y0, float y1)[] EndOpenings(Shape s, bool front)
    {
        if (front)
        {
            // The openings come back from the bottom up, an order EndFace depends on. City kinds
            // start the windscreen 0.75 m above the clearance, coaches just above their high
            // floor. A top at H − 0.62 leaves room for the destination sign, which reaches down to
            // H − 0.47.
            float bottom = s.Coach ? s.FloorY + 0.05f : s.Clearance + 0.75f;
            float top = s.DoubleDeck ? s.WindowTop : s.Height - (s.Coach ? 0.25f : 0.62f);
            return s.DoubleDeck ? new[] { (bottom, top), (s.UpperWindowBottom, s.UpperWindowTop) } : new[] { (bottom, top) };
        }
        // Coaches have only a slim opening half a metre high at the back, just below the window
        // top.
        if (!s.RearWindow) return new[] { (s.WindowTop - 0.55f, s.WindowTop - 0.05f) };
        // The lower deck of a double-decker has no rear window, so only the upper band is
        // returned.
        if (s.DoubleDeck) return new[] { (s.UpperWindowBottom, s.UpperWindowTop) };
        return new[] { (s.WindowBottom + 0.2f, s.WindowTop - 0.1f) };
    }

    private static void EndFace(MeshBuilder b, Shape s, float z, bool front, bool plain = false)
    {
        // Width of the posts beside an opening. The glass that Details puts in is narrower than
        // the bus by twice this, 0.2 m in front and 0.7 m behind, so the two must change together.
        float hw = Width / 2, g = s.Clearance, H = s.Height, pillar = front ? 0.1f : 0.35f;
        // seen from outside: at the front (normal −Z) the viewer's right is −X; at the rear it is +X
        float u = front ? 0.985f : 0.015f;
        // Gives the face an almost single column of the skin near its front or rear end, so the
        // end continues the flank's colours by height without showing the side picture squeezed.
        // The corner order depends on the end so that the quad faces outwards.
        void Rect(float x0, float x1, float y0, float y1)
        {
            var uv = new UvRect(u, VOf(s, y1), u + 0.001f, VOf(s, y0));
            if (front) b.AddQuad(new Vector3(x1, y0, z), new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), Rgba.White, uv);
            else b.AddQuad(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), Rgba.White, uv);
        }
        // The walls at an articulated bus's joint have no opening.
        if (plain) { Rect(-hw, hw, g, H); return; }
        // Climbs the face: a full-width strip up to the next opening, two posts beside it, then on
        // from its top; the last strip closes the rest up to the roof.
        float at = g;
        foreach (var (y0, y1) in EndOpenings(s, front))
        {
            Rect(-hw, hw, at, y0);
            Rect(-hw, -hw + pillar, y0, y1);
            Rect(hw - pillar, hw, y0, y1);
            at = y1;
        }
        Rect(-hw, hw, at, H);
    }

    // ----- details, glass, lamps ---------------------------------------------------------------

    private static void Details(MeshBuilder d, MeshBuilder lamps, MeshBuilder glass, Catalogue.BusEntry e, Shape s, BusKit kit)
    {
        // coaches carry tinted glass and a bright belt line under the windows
        var Glass = s.Coach ? new Rgba(0.08f, 0.12f, 0.17f, 0.62f) : BusMeshes.Glass;
        float L = s.Length, H = s.Height, g = s.Clearance, hw = Width / 2, zf = s.Front, zr = s.Rear;
        var accent = Hex(e.Accent);

        // glass in every opening, slightly inside the skin
        void SidePanes(float z0, float z1, bool frontEnd)
        {
            var bands = new List<(float, float, List<(float, float)>)>
            {
                (s.WindowBottom, s.WindowTop, WindowOpenings(s, z0, z1, frontEnd, false)),
            };
            // The upper band starts above DoorTop, so the door test below never removes a pane
            // from it.
            if (s.DoubleDeck) bands.Add((s.UpperWindowBottom, s.UpperWindowTop, WindowOpenings(s, z0, z1, frontEnd, true)));
            foreach (var (y0, y1, panes) in bands)
                foreach (var (a, c) in panes)
                    foreach (int side in new[] { 1, -1 })
                    {
                        // A right-hand pane that overlaps a door, even partly, is left out whole
                        // together with its frame strips.
                        bool inDoor = false;
                        if (side > 0 && y0 < s.DoorTop)
                            foreach (var (dz, dw) in s.Doors) if (a < dz + dw / 2 && c > dz - dw / 2) inDoor = true;
                        if (inDoor) continue;
                        glass.AddBox(new Vector3(side * (hw - 0.03f), (y0 + y1) / 2, (a + c) / 2), new Vector3(0.02f, y1 - y0, c - a), Glass);
                        // rubber frame
                        d.AddBox(new Vector3(side * (hw + 0.004f), y1 - 0.015f, (a + c) / 2), new Vector3(0.01f, 0.03f, c - a), Trim);
                        d.AddBox(new Vector3(side * (hw + 0.004f), y0 + 0.015f, (a + c) / 2), new Vector3(0.01f, 0.03f, c - a), Trim);
                    }
        }
        // These ranges repeat the section ends used by BuildBody; with other values the panes
        // would no longer meet the holes in the skin.
        if (s.Kind == Catalogue.BusKind.Articulated) { SidePanes(zf, s.JointFrom, true); SidePanes(s.JointTo, zr, false); }
        else SidePanes(zf, zr, true);

        // The glass is as wide as the opening between the posts and sits 3 cm inside the front
        // face.
        foreach (var (y0, y1) in EndOpenings(s, true))
            glass.AddBox(new Vector3(0, (y0 + y1) / 2, zf + 0.03f), new Vector3(Width - 0.2f, y1 - y0, 0.02f), Glass);
        foreach (var (y0, y1) in EndOpenings(s, false))
            glass.AddBox(new Vector3(0, (y0 + y1) / 2, zr - 0.03f), new Vector3(Width - 0.7f, y1 - y0, 0.02f), Glass);
        // door openings: dark well behind the door leaves
        foreach (var (dz, dw) in s.Doors)
            d.AddBox(new Vector3(hw - 0.06f, (g + s.DoorTop) / 2, dz), new Vector3(0.02f, s.DoorTop - g, dw), Well);

        // underside: hides the floor gap between the wheels
        d.AddBox(new Vector3(0, g + 0.02f, 0), new Vector3(Width - 0.04f, 0.04f, L - 0.04f), Well);

        // destination sign (city kinds) or a dark roof visor (coaches)
        if (!s.Coach)
        {
            // On a double-decker the sign is centred between the decks at (2.2 + 2.75) / 2 = 2.475
            // m; the others carry it just under the roof, above the windscreen.
            float sy = s.DoubleDeck ? (s.WindowTop + s.UpperWindowBottom) / 2 : H - 0.32f;
            d.AddBox(new Vector3(0, sy, zf - 0.01f), new Vector3(Width - 0.5f, 0.3f, 0.03f), Trim);
            // Its front stands 5 mm ahead of the dark frame's, so the two surfaces do not share a
            // plane.
            d.AddBox(new Vector3(0, sy, zf - 0.02f), new Vector3(Width - 0.9f, 0.16f, 0.02f), Sign);
        }
        else
        {
            d.AddBox(new Vector3(0, H - 0.12f, zf - 0.02f), new Vector3(Width - 0.1f, 0.22f, 0.06f), Trim);
        }

        // head lamps, indicators, bumpers; the tail lamps glow (lamp mesh)
        kit.HeadLamps = new Vector3[2];
        int li = 0;
        foreach (float x in new[] { hw - 0.32f, -(hw - 0.32f) })
        {
            float ly = g + 0.5f;
            d.AddBox(new Vector3(x, ly, zf - 0.02f), new Vector3(0.4f, 0.17f, 0.04f), HeadLamp);
            // The sign of x moves the indicator 4 cm outwards on either side.
            d.AddBox(new Vector3(x + MathF.Sign(x) * 0.04f, ly + 0.2f, zf - 0.02f), new Vector3(0.22f, 0.08f, 0.04f), Indicator);
            kit.HeadLamps[li++] = new Vector3(x, ly, zf - 0.05f);
            lamps.AddBox(new Vector3(x, g + 0.6f, zr + 0.02f), new Vector3(0.26f, 0.34f, 0.04f), TailLamp);
            d.AddBox(new Vector3(x, g + 0.92f, zr + 0.02f), new Vector3(0.26f, 0.12f, 0.04f), Indicator);
            lamps.AddBox(new Vector3(x, H - 0.12f, zr + 0.02f), new Vector3(0.14f, 0.06f, 0.03f), TailLamp);
        }
        d.AddBox(new Vector3(0, g + 0.14f, zf - 0.06f), new Vector3(Width + 0.02f, 0.26f, 0.14f), Trim);
        d.AddBox(new Vector3(0, g + 0.14f, zr + 0.06f), new Vector3(Width + 0.02f, 0.26f, 0.14f), Trim);
        d.AddBox(new Vector3(0, g + 0.3f, zr + 0.02f), new Vector3(0.9f, 0.22f, 0.02f), Hex("#F4F1E8")); // number plate
        d.AddBox(new Vector3(0, g + 0.3f, zf - 0.02f), new Vector3(0.7f, 0.16f, 0.02f), Hex("#F4F1E8"));

        // mirrors: coaches carry tall "ears" forward of the windscreen
        foreach (int side in new[] { 1, -1 })
        {
            float mx = side * (hw + 0.2f);
            if (s.Coach)
            {
                d.AddBox(new Vector3(side * (hw + 0.1f), H - 0.35f, zf - 0.1f), new Vector3(0.2f, 0.05f, 0.2f), Trim);
                d.AddBox(new Vector3(side * (hw + 0.1f), H - 0.62f, zf - 0.15f), new Vector3(0.04f, 0.5f, 0.04f), Trim); // stalk
                d.AddBox(new Vector3(mx, H - 0.95f, zf - 0.15f), new Vector3(0.07f, 0.45f, 0.2f), Trim);
            }
            else
            {
                d.AddBox(new Vector3(side * (hw + 0.1f), H - 0.6f, zf + 0.2f), new Vector3(0.2f, 0.04f, 0.04f), Trim);
                d.AddBox(new Vector3(mx, H - 0.85f, zf + 0.2f), new Vector3(0.07f, 0.4f, 0.18f), Trim);
            }
        }

        // The unit grows with the bus up to 3.2 m. At 18 m it is centred at z = 3.6 and begins at
        // 2.0, just behind the joint's end at 1.88, so it stays on the rear car.
        if (s.RoofUnit)
            d.AddBox(new Vector3(0, H + 0.14f, zr - L * 0.3f), new Vector3(1.7f, 0.28f, Math.Min(3.2f, L * 0.25f)), Hex("#D9DADF"));
        if (s.Coach)
        {
            // roof hatches and a rear engine grille
            for (int i = 0; i < 2; i++) d.AddBox(new Vector3(0, H + 0.04f, zf + L * (0.3f + 0.35f * i)), new Vector3(0.7f, 0.08f, 0.8f), Hex("#C9CCD2"));
            d.AddBox(new Vector3(0, g + 0.95f, zr + 0.02f), new Vector3(1.6f, 0.5f, 0.02f), Hex("#3A3D45"));
        }
        if (s.Coach)
            foreach (int side in new[] { 1, -1 })
            {
                var doors = new List<(float, float)>();
                // The belt line breaks at the doors on the right; on the left the list stays empty
                // and Solid returns one unbroken strip.
                if (side > 0) foreach (var (dz, dw) in s.Doors) doors.Add((dz - dw / 2 - 0.02f, dz + dw / 2 + 0.02f));
                foreach (var (a, c) in Solid(zf + 0.15f, zr - 0.15f, doors))
                    d.AddBox(new Vector3(side * (hw + 0.006f), s.WindowBottom - 0.06f, (a + c) / 2), new Vector3(0.012f, 0.05f, c - a), Hex("#D9DDE2"));
            }
        if (s.LuggageBays)
        {
            float y0 = g + 0.25f, y1 = s.FloorY - 0.05f;
            var seam = Hex("#4A4E57");
            // Each bay is only an outline of four thin strips, 1.9 m long. The centres are 0.18 of
            // the length apart, so neighbouring bays stay clear of each other on coaches longer
            // than about 10.6 m.
            foreach (float z in new[] { zf + L * 0.42f, zf + L * 0.6f, zf + L * 0.78f })
                foreach (int side in new[] { 1, -1 })
                {
                    float x = side * (hw + 0.008f);
                    d.AddBox(new Vector3(x, y0, z), new Vector3(0.015f, 0.035f, 1.9f), seam);
                    d.AddBox(new Vector3(x, y1, z), new Vector3(0.015f, 0.035f, 1.9f), seam);
                    d.AddBox(new Vector3(x, (y0 + y1) / 2, z - 0.95f), new Vector3(0.015f, y1 - y0, 0.035f), seam);
                    d.AddBox(new Vector3(x, (y0 + y1) / 2, z + 0.95f), new Vector3(0.015f, y1 - y0, 0.035f), seam);
                }
        }
        if (s.Kind == Catalogue.BusKind.Articulated)
        {
            // bellows between the two cars and the turntable under them
            float gap = s.JointTo - s.JointFrom;
            // Six folds share the gap, each filling 95 % of its sixth, and every second one is 6
            // cm narrower, which gives the pleated look.
            for (int i = 0; i < 6; i++)
                d.AddBox(new Vector3(0, (g + 0.1f + H - 0.05f) / 2, s.JointFrom + gap * (i + 0.5f) / 6),
                    new Vector3(Width - 0.1f - (i % 2) * 0.06f, H - g - 0.15f, gap / 6 * 0.95f), i % 2 == 0 ? Trim : Hex("#3A3D45"));
        }

        // wheel wells: dark boxes behind and above each wheel, a trim strip over the arch
        foreach (var z in s.Axles)
            foreach (int side in new[] { 1, -1 })
            {
                // The inner wall stands at 0.875 m from the middle while the tyre's inner face is
                // at 0.945 m, so the wheel fits in front of it.
                float ah = ArchHalf(s), top = ArchTop(s);
                d.AddBox(new Vector3(side * (hw - 0.4f), (g + top) / 2, z), new Vector3(0.02f, top - g, ah * 2), Well);
                d.AddBox(new Vector3(side * (hw - 0.2f), top - 0.01f, z), new Vector3(0.4f, 0.02f, ah * 2), Well);
                d.AddBox(new Vector3(side * (hw - 0.2f), (g + top) / 2, z - ah + 0.01f), new Vector3(0.4f, top - g, 0.02f), Well);
                d.AddBox(new Vector3(side * (hw - 0.2f), (g + top) / 2, z + ah - 0.01f), new Vector3(0.4f, top - g, 0.02f), Well);
                d.AddBox(new Vector3(side * (hw + 0.008f), top + 0.02f, z), new Vector3(0.016f, 0.05f, ah * 2 + 0.1f), Trim);
            }
    }

    // ----- interior -----------------------------------------------------------------------------

    private static void Interior(MeshBuilder b, Catalogue.BusEntry e, Shape s, BusKit kit)
    {
        float hw = Width / 2 - 0.04f, zf = s.Front, zr = s.Rear, fy = s.FloorY;
        var fabric = Darken(Hex(e.Primary), 0.25f);
        var fabric2 = Darken(Hex(e.Secondary), 0.35f);
        // floor, inner walls (a plain lining behind the skin), ceiling
        b.AddBox(new Vector3(0, fy - 0.05f, 0), new Vector3(Width - 0.1f, 0.1f, s.Length - 0.1f), Floor);
        foreach (int side in new[] { 1, -1 })
        {
            float x = side * (hw - 0.02f);
            // lining below the windows and above them, facing inwards
            var arches = new List<(float, float)>();
            foreach (var az in s.Axles) arches.Add((az - ArchHalf(s), az + ArchHalf(s)));
            float archTop = ArchTop(s);
            if (archTop > fy)
                foreach (var (a, c) in Solid(zf + 0.1f, zr - 0.1f, arches))
                    b.AddBox(new Vector3(x, (fy + archTop) / 2, (a + c) / 2), new Vector3(0.02f, archTop - fy, c - a), Wall);
            float lo = MathF.Max(fy, archTop);
            b.AddBox(new Vector3(x, (lo + s.WindowBottom) / 2, 0), new Vector3(0.02f, s.WindowBottom - lo, s.Length - 0.2f), Wall);
            float top = s.DoubleDeck ? s.UpperWindowTop : s.WindowTop;
            b.AddBox(new Vector3(x, (top + s.Height) / 2 - 0.02f, 0), new Vector3(0.02f, s.Height - top - 0.04f, s.Length - 0.2f), Wall);
        }
        b.AddBox(new Vector3(0, s.Height - 0.06f, 0), new Vector3(Width - 0.12f, 0.03f, s.Length - 0.2f), Wall);
        if (s.DoubleDeck)
        {
            b.AddBox(new Vector3(0, s.UpperFloorY - 0.05f, 0.5f), new Vector3(Width - 0.1f, 0.2f, s.Length - 1.1f), Floor);
            b.AddBox(new Vector3(0, (s.WindowTop + s.UpperWindowBottom) / 2, 0), new Vector3(Width - 0.1f, 0.02f, s.Length - 0.2f), Wall);
            // stairs behind the driver
            for (int i = 0; i < 6; i++)
                b.AddBox(new Vector3(-hw + 0.5f, fy + 0.15f + i * 0.3f, zf + 2.2f + i * 0.22f), new Vector3(0.8f, 0.08f, 0.3f), Floor);
        }

        // cockpit: dashboard, steering wheel, driver's seat (driver on the left, doors on the right)
        float dx = -0.62f, dz = zf + 0.45f;
        b.AddBox(new Vector3(0, fy + 0.85f, zf + 0.28f), new Vector3(Width - 0.2f, 0.35f, 0.42f), Dash);
        // The gauge panel stands up over the steering wheel, turned towards the driver's eyes, the
        // speedometer in the middle straight ahead of him.
        var panel = new Vector3(dx, fy + 1.13f, dz + 0.02f);
        kit.GaugePanel = panel;
        var panelTurn = Matrix4x4.CreateRotationX(GaugePanelTilt * MathF.PI / 180f) * Matrix4x4.CreateTranslation(panel);
        b.AddBox(Matrix4x4.CreateTranslation(0, -0.02f, 0) * panelTurn, new Vector3(0.66f, 0.03f, 0.29f), Hex("#1E2026"));
        b.AddBox(new Vector3(dx, fy + 1.0f, dz - 0.12f), new Vector3(0.62f, 0.12f, 0.16f), Dash);
        kit.Gauges = new[] { new Vector3(0f, 0, -0.01f), new Vector3(-0.225f, 0, 0), new Vector3(0.225f, 0, 0.03f) };
        float[] faceR = { 0.085f, 0.075f, 0.04f };
        // The speedometer's face is a picture of its own (numbers, ticks, the limit), laid on by the model builder.
        for (int i = 1; i < 3; i++)
        {
            var c = Vector3.Transform(kit.Gauges[i], panelTurn);
            var up = Vector3.TransformNormal(Vector3.UnitY, panelTurn);
            b.AddCylinder(c, c + up * 0.01f, faceR[i], 12, Hex("#F5F3EE"));
        }
        // steering wheel: a ring of short bars on a column, tilted towards the driver
        // Low enough that the driver sees the whole speedometer over its rim.
        var wheelC = new Vector3(dx, fy + 0.92f, dz + 0.35f);
        var tilt = Matrix4x4.CreateRotationX(-35f * MathF.PI / 180f);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var m = Matrix4x4.CreateRotationZ(-a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.22f, MathF.Cos(a) * 0.22f, 0) * tilt * Matrix4x4.CreateTranslation(wheelC);
            b.AddBox(m, new Vector3(0.12f, 0.035f, 0.035f), Hex("#15161A"));
        }
        b.AddCylinder(wheelC, wheelC + Vector3.TransformNormal(-Vector3.UnitZ, tilt) * 0.45f, 0.03f, 6, Hex("#15161A"));
        b.AddBox(new Vector3(dx, fy + 0.25f, dz + 0.95f), new Vector3(0.55f, 0.5f, 0.5f), Hex("#3A3D45"));
        b.AddBox(new Vector3(dx, fy + 0.55f, dz + 0.95f), new Vector3(0.55f, 0.12f, 0.5f), fabric);
        b.AddBox(new Vector3(dx, fy + 0.95f, dz + 1.22f), new Vector3(0.55f, 0.8f, 0.1f), fabric);
        kit.DriverEye = new Vector3(dx, fy + 1.55f, dz + 1.0f);

        // passenger seats in rows of two on each side of the aisle, skipping the door areas on the right
        var seats = new List<Vector3>();
        float pitch = s.Coach ? 0.86f : 0.8f;
        void Rows(float floorY, float from, float to, bool upperDeck)
        {
            for (float z = from; z + 0.5f <= to; z += pitch)
            {
                if (s.Kind == Catalogue.BusKind.Articulated && z + 0.6f > s.JointFrom - 0.2f && z < s.JointTo + 0.2f) continue;
                foreach (int side in new[] { -1, 1 })
                {
                    bool blocked = false;
                    if (!upperDeck && side > 0)
                        foreach (var (dzc, dw) in s.Doors) if (z + 0.6f > dzc - dw / 2 - 0.3f && z - 0.1f < dzc + dw / 2 + 0.3f) blocked = true;
                    if (blocked) continue;
                    foreach (float x in new[] { side * (Width / 2 - 0.42f), side * (Width / 2 - 0.9f) })
                    {
                        var hip = new Vector3(x, floorY + 0.47f, z + 0.25f);
                        b.AddBox(new Vector3(x, floorY + 0.2f, z + 0.25f), new Vector3(0.36f, 0.4f, 0.3f), Hex("#5A5F6A"));
                        b.AddBox(new Vector3(x, floorY + 0.44f, z + 0.22f), new Vector3(0.44f, 0.1f, 0.44f), fabric);
                        b.AddBox(new Vector3(x, floorY + 0.8f, z + 0.47f), new Vector3(0.44f, 0.7f, 0.08f), (seats.Count / 2) % 2 == 0 ? fabric : fabric2);
                        seats.Add(hip);
                    }
                }
            }
        }
        float start = s.Doors[0].z + s.Doors[0].width / 2 + 0.35f;
        if (s.DoubleDeck)
        {
            Rows(fy, start + 1.2f, zr - 0.3f, false);
            int lowerCount = seats.Count;
            Rows(s.UpperFloorY, zf + 0.6f, zr - 0.3f, true);
            // fill both decks: alternate a few seats downstairs with a few upstairs
            var lowerSeats = seats.GetRange(0, lowerCount);
            var upperSeats = seats.GetRange(lowerCount, seats.Count - lowerCount);
            seats.Clear();
            for (int i = 0; i < Math.Max(lowerSeats.Count, upperSeats.Count); i += 4)
            {
                seats.AddRange(upperSeats.Skip(i).Take(4));
                seats.AddRange(lowerSeats.Skip(i).Take(4));
            }
        }
        else Rows(fy, start, zr - 0.3f, false);

        // yellow grab poles in the city kinds
        if (s.Poles)
            for (int i = 0; i < s.Doors.Length; i++)
            {
                var (dzc, dw) = s.Doors[i];
                foreach (float z in new[] { dzc - dw / 2 - 0.1f, dzc + dw / 2 + 0.1f })
                    b.AddCylinder(new Vector3(Width / 2 - 0.3f, fy, z), new Vector3(Width / 2 - 0.3f, s.WindowTop + 0.2f, z), 0.025f, 6, Pole, caps: false);
            }

        // fill order: from the front, window seats first in each row
        kit.Seats = seats.ToArray();
    }

    // ----- moving parts -------------------------------------------------------------------------

    /// <summary>A wheel with rim variant <paramref name="rim"/>: tyre along X, the rim on the outer (+X) face.</summary>
    private static Mesh Wheel(float r, int rim, string name)
    {
        var b = new MeshBuilder();
        // The tyre is centred on the origin, so a wheel can turn about its own axis; its outer
        // face is at x = 0.15.
        float tw = 0.3f, xo = tw / 2;
        b.AddCylinder(new Vector3(-xo, 0, 0), new Vector3(xo, 0, 0), r, 16, Tyre, caps: true, capColor: Hex("#2A2A2E"));
        var outer = new Vector3(xo, 0, 0);
        // A point on the axle line, d metres out from the tyre's face. The rim parts are stacked
        // with growing d so that later ones show in front of earlier ones.
        Vector3 Out(float d) => outer + new Vector3(d, 0, 0);
        switch (rim)
        {
            case 0: // plain silver disc
                b.AddCylinder(outer, Out(0.012f), r * 0.64f, 14, Hex("#C9CDD2"));
                b.AddCylinder(Out(0.012f), Out(0.03f), r * 0.22f, 8, Hex("#8D9299"));
                for (int i = 0; i < 8; i++)
                {
                    // Eight bolts, 45 degrees apart. Their distance from the middle scales with
                    // the wheel, but their size does not.
                    float a = i * MathF.Tau / 8;
                    b.AddBox(Out(0.016f) + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * r * 0.34f, new Vector3(0.01f, 0.03f, 0.03f), Hex("#6E737A"));
                }
                break;
            case 1: // black steel with a ring of holes and a chrome cap
                b.AddCylinder(outer, Out(0.01f), r * 0.68f, 14, Hex("#2F3136"));
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10;
                    b.AddBox(Out(0.012f) + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * r * 0.47f, new Vector3(0.01f, 0.06f, 0.06f), Hex("#101114"));
                }
                b.AddCylinder(Out(0.01f), Out(0.04f), r * 0.25f, 10, Hex("#E4E7EB"));
                break;
            case 2: // five-spoke alloy
                b.AddCylinder(outer, Out(0.006f), r * 0.7f, 16, Hex("#4A4D55"));
                // The bright ring has no caps, so the dark disc behind stays visible between the
                // spokes.
                b.AddCylinder(Out(0.006f), Out(0.012f), r * 0.7f, 16, Hex("#D6D9DE"), caps: false);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    var m = Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(Out(0.014f) + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * r * 0.36f);
                    b.AddBox(m, new Vector3(0.016f, r * 0.64f, 0.07f), Hex("#D6D9DE"));
                }
                b.AddCylinder(Out(0.01f), Out(0.035f), r * 0.16f, 8, Hex("#D6D9DE"));
                break;
            default: // bronze deep dish
                b.AddCylinder(outer, Out(0.012f), r * 0.7f, 16, Hex("#B08D57"));
                b.AddCylinder(Out(0.012f), Out(0.016f), r * 0.5f, 16, Hex("#7A5C33"));
                b.AddCylinder(Out(0.016f), Out(0.04f), r * 0.2f, 8, Hex("#D9B77E"));
                break;
        }
        return b.Build($"{name} wheel {rim}");
    }

    /// <summary>A door leaf: dark frame with two glass panes, its outer face at x = 0.</summary>
    private static Mesh Door(Shape s, float width, string name)
    {
        var b = new MeshBuilder();
        // The leaf starts 5 cm above the body's lower edge and ends at the top of the door
        // opening.
        float g = s.Clearance + 0.05f, top = s.DoorTop, h = top - g;
        b.AddBox(new Vector3(0, g + h / 2, 0), new Vector3(0.04f, h, width - 0.02f), Trim);
        // Two equal panes with 6 cm of frame between them: a leaf 1.2 m wide gets panes of 0.53 m
        // centred 0.295 m from its middle.
        float pane = (width - 0.14f) / 2;
        foreach (float z in new[] { -(pane / 2 + 0.03f), pane / 2 + 0.03f })
        {
            // The panes run from 0.25 m above the leaf's bottom to 0.1 m below its top, and stand
            // slightly proud of the frame to show on the outside.
            b.AddBox(new Vector3(0.022f, g + 0.25f + (h - 0.35f) / 2, z), new Vector3(0.01f, h - 0.35f, pane), DoorGlass);
        }
        b.AddBox(new Vector3(0.03f, g + h * 0.5f, 0), new Vector3(0.02f, 0.04f, width - 0.1f), Hex("#9AA0A8")); // handle rail
        return b.Build(name);
    }

    /// <summary>Radius of the speedometer's face (metres).</summary>
    public const float SpeedDialRadius = 0.13f;
    /// <summary>Degrees the gauge panel leans back from lying flat, towards the driver.</summary>
    public const float GaugePanelTilt = 65f;

    /// <summary>The speedometer's face: a square the dial picture is cut out of, lying on the panel (facing up).</summary>
    public static Mesh SpeedDialMesh()
    {
        var b = new MeshBuilder();
        float r = SpeedDialRadius;
        b.AddQuad(new Vector3(-r, 0, r), new Vector3(r, 0, r), new Vector3(r, 0, -r), new Vector3(-r, 0, -r), Rgba.White);
        return b.Build("SpeedDial");
    }

    /// <summary>The digital readout's window, in the lower half of the speedometer's face.</summary>
    public static Mesh SpeedReadoutMesh()
    {
        var b = new MeshBuilder();
        float w = 0.056f, h = w * Trovenna.Game.Fleet.SpeedReadout.PictureHeight / Trovenna.Game.Fleet.SpeedReadout.PictureWidth;
        b.AddQuad(new Vector3(-w, 0, h), new Vector3(w, 0, h), new Vector3(w, 0, -h), new Vector3(-w, 0, -h), Rgba.White);
        return b.Build("SpeedReadout");
    }

    /// <summary>
    /// The speedometer's needle, longer than the others and built upside down: its mount is turned
    /// over, so the needle sweeps clockwise as the speed rises.
    /// </summary>
    public static Mesh SpeedNeedleMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.016f, -0.05f), new Vector3(0.009f, 0.005f, 0.105f), Hex("#FF7A2E"));
        b.AddCylinder(new Vector3(0, -0.012f, 0), new Vector3(0, -0.022f, 0), 0.012f, 8, Hex("#2A2C31"));
        return b.Build("SpeedNeedle");
    }

    private static Mesh NeedleMesh()
    {
        var b = new MeshBuilder();
        // pointing along the panel's −Z (the top of the dial), pivot at the origin
        b.AddBox(new Vector3(0, 0.012f, -0.03f), new Vector3(0.008f, 0.006f, 0.065f), Hex("#E63946"));
        // The hub sits on the pivot and covers the blunt end of the pointer, which reaches 6.25 cm
        // out from there.
        b.AddCylinder(new Vector3(0, 0.008f, 0), new Vector3(0, 0.018f, 0), 0.01f, 6, Hex("#222222"));
        return b.Build("Needle");
    }

    private static Mesh FlareMesh()
    {
        var b = new MeshBuilder();
        b.AddEllipsoid(Vector3.Zero, new Vector3(0.3f, 0.14f, 0.04f), 3, 10, Rgba.White);
        return b.Build("Flare");
    }

    /// <summary>Seated figures facing −Z, hips at the origin; a few outfits, merged per figure.</summary>
    private static Mesh[] SeatedFigures(Catalogue.BusEntry e)
    {
        var skins = new[] { "#F6D3B3", "#D9A47A", "#A56D45", "#6A3F26", "#EBC09A", "#8A5635" };
        var hair = new[] { "#2B1B12", "#6F4A2A", "#D8B46A", "#1B1B1E", "#8E8E8E", "#B5492B" };
        var shirts = new[] { "#E76F51", "#2A9D8F", "#264653", "#E9C46A", "#3A86FF", "#8338EC", "#6A994E", "#FDF6EC" };
        var trousers = new[] { "#2F3E46", "#3D405B", "#5C4033", "#22223B", "#6C757D", "#1D3557" };
        // FigureVariant picks with a remainder of 8, so this length and that number must stay
        // equal.
        var list = new Mesh[8];
        for (int i = 0; i < list.Length; i++)
        {
            var b = new MeshBuilder();
            // Different steps through the lists mix the outfits. Figures 6 and 7 repeat the skin,
            // hair and trousers of 0 and 1, since those lists have six entries, but the eight
            // shirts are all different.
            var skin = Hex(skins[i % skins.Length]); var hr = Hex(hair[(i * 5) % hair.Length]);
            var shirt = Hex(shirts[(i * 3) % shirts.Length]); var tr = Hex(trousers[(i * 7) % trousers.Length]);
            foreach (float x in new[] { -0.09f, 0.09f })
            {
                b.AddBox(new Vector3(x, 0.02f, -0.2f), new Vector3(0.14f, 0.14f, 0.42f), tr);     // thigh
                b.AddBox(new Vector3(x, -0.2f, -0.4f), new Vector3(0.13f, 0.42f, 0.13f), tr);     // shin
                // The soles come to 0.455 m below the hip; Interior puts the hip 0.47 m above the
                // floor, so the feet end just above it.
                b.AddBox(new Vector3(x, -0.42f, -0.46f), new Vector3(0.13f, 0.07f, 0.22f), Hex("#2A2A2E"));
            }
            b.AddBox(new Vector3(0, 0.34f, 0.02f), new Vector3(0.38f, 0.52f, 0.22f), shirt);    // torso
            foreach (float x in new[] { -0.23f, 0.23f })
            {
                b.AddBox(new Vector3(x, 0.4f, 0), new Vector3(0.09f, 0.34f, 0.11f), shirt);       // upper arm
                b.AddBox(new Vector3(x * 0.85f, 0.22f, -0.14f), new Vector3(0.08f, 0.08f, 0.3f), skin); // forearm on the lap
            }
            b.AddCylinder(new Vector3(0, 0.6f, 0), new Vector3(0, 0.68f, 0), 0.05f, 6, skin);
            b.AddEllipsoid(new Vector3(0, 0.8f, 0), new Vector3(0.11f, 0.13f, 0.115f), 4, 8, skin);
            b.AddEllipsoid(new Vector3(0, 0.85f, 0.02f), new Vector3(0.12f, 0.1f, 0.125f), 3, 8, hr);
            // Figures 1, 4 and 7 get longer hair: a block behind the head, on the +Z side because
            // they face −Z.
            if (i % 3 == 1) b.AddBox(new Vector3(0, 0.74f, 0.09f), new Vector3(0.21f, 0.22f, 0.06f), hr);
            list[i] = b.Build($"{e.Name} passenger {i}");
        }
        return list;
    }
}
