/*
 * Builds the garage screen as one tree of nodes and keeps its marks current while it is open.
 * GarageScreen.Build adds a Garage component to the card, builds the 3D showroom, then the lists,
 * details, tools and comparison, and stores the nodes in the Garage's fields as it goes. Button
 * handlers call methods on that Garage, mostly with the bus or item index they were built for. The
 * small components at the end read garage.selectedVehicle, the DataManager state or the visibility
 * of panels, and repaint labels, ticks and thumbnails to match. Names and child order are part of
 * the contract, since nodes are later found by path and by index.
 */
using System.Globalization;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Content;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The garage screen: the lists and the details panel on the left, the showroom on the right with the
/// customisation panels along its foot, and the two-bus comparison. The showroom is a small 3D scene of
/// its own (floor, turntable, one model per bus, a camera drawing into a picture the screen shows).
/// </summary>
internal static class GarageScreen
{
    private static UiStyle Style => SceneKit.Style;
    private static readonly Rgba Muted = MenuArt.Muted;
    private static readonly Rgba Row = Rgba.White;
    private static readonly Rgba Grey = MenuArt.Quiet;
    /// <summary>
    /// The picture's size in the layout and the size of the render target the camera draws into, so
    /// the view keeps its proportions. The lists, details and tools take their heights and feet
    /// from ViewHeight as well, so a change here moves them too.
    /// </summary>
    public const int ViewWidth = 720, ViewHeight = 472;

    /// <summary>Builds every bus model's meshes (on a worker while the menu loads).</summary>
    public static Task PrepareModels() =>
        Task.Run(() => Parallel.ForEach(Catalogue.GameAssets.BusModels, m => m.Prepare?.Invoke()));

    /// <summary>
    /// Returns the screen hidden, with its Garage in the out parameter. The showroom has to come
    /// first, because the view needs the camera's target and CollectModels needs the turntable's
    /// children.
    /// </summary>
    public static Node Build(Scene scene, Node screens, out Garage garage)
    {
        var assets = Catalogue.GameAssets;
        var buses = Catalogue.Buses.AllBuses;
        var screen = UiBuild.Rect(screens, "GarageScreen", UiPlace.Fill).Node;
        var card = PlannerKit.Card(screen, "Garage");
        // The Garage is added before the widgets because their buttons bind to its methods and the
        // builders below fill in its fields.
        var g = garage = card.Add<Garage>();
        // Caps the rows and model slots at the number the Garage has room for; buses past that get
        // no row. BusLogos must hold at least this many pictures.
        int n = Math.Min(buses.Length, Garage.BusSlots);

        // ----- the showroom -----
        var showroom = BuildShowroom(scene, assets, g, out var room);
        // The stage hangs from the scene and not from this screen, so hiding the screen would not
        // hide it as a child. ShowWith is given the link between the two.
        screen.Add(new ShowWith { Target = showroom });
        var view = UiBuild.Panel(card, "Showroom", UiPlace.At(UiAlign.TopRight, -36, 100, ViewWidth, ViewHeight), MenuArt.Night, 18);
        view.BlocksInput = false;
        var raw = UiBuild.RawImage(view.Node, "View", UiPlace.Fill, room.Get<ViewCamera>().Target);
        raw.BlocksInput = false;
        var room3d = showroom.Get<Showroom>();
        room3d.View = view.Rect; room3d.Picture = raw.RenderTarget;
        var drag = UiBuild.PointerArea(view.Node, "Turn", UiPlace.Fill);
        // Only the sideways part of the drag is passed on, so moving the pointer up or down has no
        // effect on the bus.
        drag.OnDragged.Add(showroom.Get<Showroom>(), (s, p) => s.Drag(p.Delta.X));
        UiBuild.Text(view.Node, "DragHint", UiPlace.At(UiAlign.TopRight, -14, 10, 300, 26), "Drag to turn the bus", 17, new Rgba(1, 1, 1, 0.7f), UiAlign.Right);

        // ----- lists -----
        const float left = 36, colW = 400, top = 100;
        var switcher = UiBuild.Rect(card, "ListTabs", UiPlace.At(UiAlign.TopLeft, left, top, colW, 52)).Node;
        // Each tab is 400 / 2 - 5 = 195 wide and is pinned to its own side, which leaves a gap of
        // 10 between them. The node name matters: ListTabMarks uses it to pick this tab's colour.
        var mineTab = UiBuild.Button(switcher, "MyBusesTab", UiPlace.At(UiAlign.Left, 0, 0, colW / 2 - 5, 52), "My Buses", MenuArt.Teal, g.OpenMyVehicles, 24, null, Style);
        var galleryTab = UiBuild.Button(switcher, "GalleryTab", UiPlace.At(UiAlign.Right, 0, 0, colW / 2 - 5, 52), "Vehicles Gallery", MenuArt.Sky, g.GalleryVehicles, 24, null, Style);
        mineTab.OnClick.Add(() => SoundManager.instance?.PlayClick());
        galleryTab.OnClick.Add(() => SoundManager.instance?.PlayClick());

        // Both lists share this place, just under the tabs. It starts at 162 and is 410 high, so
        // it ends at 572, level with the foot of the showroom view (100 + 472).
        var listPlace = UiPlace.At(UiAlign.TopLeft, left, top + 62, colW, ViewHeight - 62);
        g.MyVehiclesPanel = ListPanel(card, "MyVehiclesPanel", listPlace, out var mine);
        g.GalleryVehiclesPanel = ListPanel(card, "GalleryVehiclesPanel", listPlace, out var gallery);
        g.viewRect = mine.Content;
        g.GalleryViewRect = gallery.Content;
        var marks = card.Add<ListTabMarks>();
        marks.Mine = mineTab; marks.Gallery = galleryTab; marks.MinePanel = g.MyVehiclesPanel; marks.GalleryPanel = g.GalleryVehiclesPanel;
        g.MyVehicleButtons = new Node[n];
        g.GalleryVehiclesButtons = new Node[n];
        for (int i = 0; i < n; i++)
        {
            // The loop index is the bus index everywhere: in the logos, the click handler and
            // GarageMarks, which writes to row b for bus b. Both lists get a row for each bus up
            // to n, owned or not.
            g.MyVehicleButtons[i] = ListRow(mine.Content.Node, "MyBus" + i, g, i, assets.BusLogos[i], buses[i].busName, buses[i].passengerCapacity + " seats", g.itemHeight);
            g.GalleryVehiclesButtons[i] = ListRow(gallery.Content.Node, "GalleryBus" + i, g, i, assets.BusLogos[i], buses[i].busName, UI.Money.Full(buses[i].price), g.itemHeight);
        }
        // The empty-list message is a child of the my-buses panel and fills it, so it disappears
        // together with that panel.
        var none = UiBuild.Rect(g.MyVehiclesPanel, "NoVehicle", UiPlace.Fill).Node;
        UiBuild.Text(none, "Text", UiPlace.At(UiAlign.Top, 0, 60, colW - 40, 90), "You do not own a bus yet. Buy your first one from the gallery.", 22, Muted, wrap: true);
        UiBuild.Button(none, "ToGallery", UiPlace.At(UiAlign.Top, 0, 170, 240, 60), "Buy Buses", MenuArt.Sky, g.GalleryVehicles, 24, null, Style);
        g.NoVehicle = none;
        // The two lists lie on the same spot, so one of them has to start hidden.
        g.GalleryVehiclesPanel.Hide();

        BuildDetails(card, g, left, top, colW);
        BuildTools(card, g, assets, buses);
        BuildComparison(card, g);

        g.VehiclesSetup = CollectModels(showroom, n);
        var marks2 = card.Add<GarageMarks>();
        marks2.garage = g;
        screen.Hide();
        return screen;
    }

    /// <summary>
    /// The model of the selected bus, or null when the models are not collected yet, the selection
    /// is out of range or the slot is empty. The price callbacks turn that null into 0.
    /// </summary>
    private static SetupVehicle Model(Garage g) =>
        g.VehiclesSetup is { } m && g.selectedVehicle >= 0 && g.selectedVehicle < m.Length ? m[g.selectedVehicle] : null;

    /// <summary>
    /// Takes child i of the turntable as bus i, so nothing but buses may be put under that node.
    /// The array is n long even when there are fewer models; the slots left over stay null.
    /// </summary>
    private static SetupVehicle[] CollectModels(Node showroom, int n)
    {
        var table = showroom.Find("Turntable");
        var list = new SetupVehicle[n];
        for (int i = 0; i < n && i < table.ChildCount; i++) list[i] = table.GetChild(i).Get<SetupVehicle>();
        return list;
    }

    /// <summary>Floor, turntable with one model per bus, soft light and the camera; hidden until the garage opens.</summary>
    private static Node BuildShowroom(Scene scene, GameAssets assets, Garage g, out Node camera)
    {
        // A studio: soft light from high in front, a bright ambient that fills the shadows, a pale floor that
        // falls away into a curved backdrop, and soft boxes hung over the turntable.
        var env = scene.Environment;
        // These values go on the environment of the scene passed in, so they affect whatever else
        // that scene draws, not just the showroom.
        env.SkyZenith = Rgba.Hex("#262B38"); env.SkyHorizon = Rgba.Hex("#4A4C58");
        env.FogColor = Rgba.Hex("#4A4C58"); env.FogDensity = 0.006f;
        env.Ambient = new Rgba(0.66f, 0.64f, 0.64f);
        env.SunColor = new Rgba(1f, 0.95f, 0.88f);
        env.SunIntensity = 0.72f;
        // The light travels down and towards negative Z, so it comes from above on the positive Z
        // side. The raw vector is 1.05 long, hence the normalising.
        env.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.9f, -0.45f));

        var root = scene.CreateNode("ShowroomStage");
        var floor = scene.CreateNode("Floor", root);
        var mb = new MeshBuilder();
        // Floor and backdrop go into one mesh and must meet without a seam. They share the radius
        // 40, the height -0.06 at the join, 64 segments and the colour #5E5C64, so change these in
        // both calls or in both methods.
        ShowroomFloor(mb, 40f, Rgba.Hex("#D9D3CA"), Rgba.Hex("#5E5C64"));
        ShowroomBackdrop(mb, 40f, 24f, Rgba.Hex("#5E5C64"), Rgba.Hex("#23262F"));
        floor.Add(new MeshView(mb.Build("ShowroomFloor"), new Material("ShowroomFloor")) { Static = true });
        var lamps = new MeshBuilder();
        // Three boxes at x = -7.5, 0 and 7.5. The outer two are set 2 further back, at z = -8
        // against -6 for the middle one.
        for (int i = -1; i <= 1; i++)
            lamps.AddBox(new Vector3(i * 7.5f, 11f, -6f - Math.Abs(i) * 2f), new Vector3(5.5f, 0.25f, 2.2f), Rgba.White);
        var lampMaterial = new Material("ShowroomLamps") { Emission = new Rgba(1f, 0.97f, 0.9f), Unlit = true };
        scene.CreateNode("SoftBoxes", root).Add(new MeshView(lamps.Build("ShowroomLamps"), lampMaterial) { Static = true });

        var table = scene.CreateNode("Turntable", root);
        var disc = new MeshBuilder();
        // Two stacked discs make the rim: the amber one is 0.7 wider and its top is 0.01 lower, so
        // it shows only as a ring and the two top faces never lie in the same plane.
        disc.AddCylinder(new Vector3(0, -0.05f, 0), new Vector3(0, 0.02f, 0), 11.5f, 64, Rgba.Hex("#596070")); // a graphite turntable the bus stands out on
        disc.AddCylinder(new Vector3(0, -0.05f, 0), new Vector3(0, 0.01f, 0), 12.2f, 64, Rgba.Hex("#FFB84D"));
        // The disc belongs to the root and not to the turntable node, because a child there would
        // shift the bus indices CollectModels relies on.
        var discNode = scene.CreateNode("Disc", root);
        discNode.Add(new MeshView(disc.Build("ShowroomDisc"), new Material("ShowroomDisc")));

        var models = assets.BusModels;
        var sizes = new Vector2[models.Length];
        // Buses are added in catalogue order, which makes a bus's child position equal to its
        // index. They all stand on the same spot and start hidden.
        for (int i = 0; i < models.Length; i++)
        {
            var m = models[i];
            // The height 0.02 is the top of the graphite disc, so the bus stands on it. Change the
            // two together.
            var bus = scene.Instantiate(m.ShowroomTemplate, new Vector3(0, 0.02f, 0), Quaternion.Identity, table);
            bus.Name = "ShowroomBus" + i;
            bus.Hide();
            sizes[i] = new Vector2(m.Length, m.Height);
        }

        camera = scene.CreateNode("ShowroomCamera", root);
        camera.Add(new ViewCamera
        {
            FieldOfView = 38, Near = 0.3f, Far = 200,
            Target = new RenderTarget(ViewWidth, ViewHeight, "Showroom"),
            // the turn is slow: a new picture every second frame looks the same and halves the 3D work
            RenderEvery = 2,
        });
        // ModelSizes has one entry per model in the same order as the turntable's children, with
        // the length in X and the height in Y.
        root.Add(new Showroom { garage = g, Turntable = table, CameraNode = camera, ModelSizes = sizes });
        root.Hide();
        return root;
    }

    /// <summary>A round floor in rings, light in the middle and darker towards its edge (seen from above and below).</summary>
    private static void ShowroomFloor(MeshBuilder mb, float radius, Rgba centre, Rgba edge)
    {
        const int rings = 10, segments = 64;
        // The builder may already hold vertices, so the triangle indices below are counted from
        // here and not from zero.
        int start = mb.VertexCount;
        // Runs to rings inclusive: 10 bands need 11 circles, which is 11 × 64 = 704 vertices. On
        // the first circle the radius is 0, so its 64 vertices all lie at the centre.
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            float rad = radius * t;
            // The power keeps the middle light for longer: halfway out, 0.5 to the power 1.6 is
            // about 0.33, so only a third of the edge colour is mixed in.
            var c = Rgba.Lerp(centre, edge, MathF.Pow(t, 1.6f));
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                // At -0.06 the floor lies just below the underside of the turntable discs at
                // -0.05, so the two surfaces do not fight for the same depth.
                mb.AddVertex(new Vector3(MathF.Cos(a) * rad, -0.06f, MathF.Sin(a) * rad), Vector3.UnitY, new Vector2(0.5f), c);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The remainder joins the last segment to the first. For r = 1 and s = 63, a is
                // start + 127 and b wraps back to start + 64; c and d are the same two points one
                // circle further out.
                int a = start + r * segments + s, b = start + r * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                mb.AddTriangle(a, c, b); mb.AddTriangle(b, c, d);
                // The same two triangles again with the opposite winding, so the floor is not
                // culled from either side. Both sets share the upward normal.
                mb.AddTriangle(a, b, c); mb.AddTriangle(b, d, c);
            }
    }

    /// <summary>The curved wall round the floor, from the floor's edge colour at its foot to dark at its top.</summary>
    private static void ShowroomBackdrop(MeshBuilder mb, float radius, float height, Rgba foot, Rgba top)
    {
        const int rows = 6, segments = 64;
        int start = mb.VertexCount;
        for (int y = 0; y <= rows; y++)
        {
            float t = y / (float)rows;
            // The square root darkens the wall quickly near its foot: one row up, at t = 1/6, the
            // mix is already about 0.41.
            var c = Rgba.Lerp(foot, top, MathF.Sqrt(t));
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                // The normals point at the middle of the room because the wall is seen and lit
                // from inside.
                var inward = new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a));
                mb.AddVertex(new Vector3(MathF.Cos(a) * radius, -0.06f + height * t, MathF.Sin(a) * radius), inward, new Vector2(0.5f), c);
            }
        }
        for (int y = 0; y < rows; y++)
            for (int s = 0; s < segments; s++)
            {
                // Indexed as the floor is, with rows going up in place of rings going out: 7
                // circles of 64 vertices, the last segment wrapped to the first and each face
                // given both windings.
                int a = start + y * segments + s, b = start + y * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                mb.AddTriangle(a, c, b); mb.AddTriangle(b, c, d);
                mb.AddTriangle(a, b, c); mb.AddTriangle(b, d, c);
            }
    }

    /// <summary>
    /// Makes the rounded panel with a scroll list inside. The caller gets the panel to show or
    /// hide, and the list to put rows into.
    /// </summary>
    private static Node ListPanel(Node card, string name, UiPlace place, out UiScrollList list)
    {
        var panel = UiBuild.Panel(card, name, place, Rgba.Hex("#F3ECE0"), 16).Node;
        list = UiBuild.ScrollList(panel, "List", UiPlace.Stretch(8), 0);
        // the list's height is set by the garage (visible rows × row height)
        list.Content.Node.Get<UiStack>().FitContent = false;
        return panel;
    }

    /// <summary>
    /// Builds one row as a single large button. GarageMarks later looks up "Button/Note" in it and
    /// tints the first image it finds, so keep those names and keep the button's image ahead of the
    /// others.
    /// </summary>
    private static Node ListRow(Node content, string name, Garage g, int bus, Picture badge, string title, string note, float height)
    {
        var row = UiBuild.Rect(content, name, UiPlace.Sized(380, height)).Node;
        var b = UiBuild.Button(row, "Button", UiPlace.Stretch(2), null, Row, null, style: Style);
        b.Node.Get<UiImage>().CornerRadius = 10;
        // The bus index is a parameter of this method, so each row's handler keeps its own value.
        b.OnClick.Add(g, x => { SoundManager.instance?.PlayClick(); x.OpenVehicleDetails(bus); });
        var img = UiBuild.Image(b.Node, "Badge", UiPlace.At(UiAlign.Left, 6, 0, 38, 38), badge);
        img.BlocksInput = false;
        // the name over its note (the price, the seats, or where the bus is), and the row's "Details" on the right
        var t = UiBuild.Text(b.Node, "Name", UiPlace.Edges(52, 2, 96, 22), title, 20, MenuArt.Ink, UiAlign.Left, bold: true);
        t.ShrinkToFit = true;
        t.MinFontSize = 15;
        var n = UiBuild.Text(b.Node, "Note", UiPlace.Edges(52, 26, 96, 3), note, 16, Muted, UiAlign.Left);
        n.ShrinkToFit = true;
        // The pill is only a label: it and its text let input through, so a press there counts as
        // a press on the row. It takes 82 + 8 = 90 from the right edge, inside the 96 that the
        // name and note leave free.
        var pill = UiBuild.Panel(b.Node, "Details", UiPlace.At(UiAlign.Right, -8, 0, 82, 32), MenuArt.Sky, 16);
        pill.BlocksInput = false;
        UiBuild.Text(pill.Node, "Label", UiPlace.Fill, "Details", 17, Rgba.White, bold: true).BlocksInput = false;
        return row;
    }

    /// <summary>
    /// The details panel covers the tabs and the lists, since it starts at their top and runs the
    /// full height of the view. It is left hidden, with its texts empty for the Garage to fill.
    /// </summary>
    private static void BuildDetails(Node card, Garage g, float left, float top, float colW)
    {
        var panel = UiBuild.Panel(card, "detailsPanel", UiPlace.At(UiAlign.TopLeft, left, top, colW, ViewHeight), Rgba.Hex("#F3ECE0"), 16).Node;
        g.detailsPanel = panel;
        var badgeBack = UiBuild.Panel(panel, "BadgeBack", UiPlace.At(UiAlign.TopLeft, 18, 18, 84, 84), Rgba.White, 42);
        badgeBack.BlocksInput = false;
        g.CompanyLogoImage = UiBuild.Image(badgeBack.Node, "CompanyLogoImage", UiPlace.Stretch(6), null);
        g.CompanyNameText = UiBuild.Text(panel, "CompanyNameText", UiPlace.At(UiAlign.TopLeft, 116, 24, colW - 134, 44), "", 30, MenuArt.Ink, UiAlign.Left, bold: true);
        g.CompanyNameText.ShrinkToFit = true;
        // The two back buttons share one spot, as do the buy and select buttons further down, so
        // only one of each pair should be shown at a time.
        g.MyVehiclesButton = UiBuild.Button(panel, "MyVehiclesButton", UiPlace.At(UiAlign.TopLeft, 116, 70, 150, 36), "‹ My Buses", Grey, g.OpenMyVehicles, 18, null, Style).Node;
        g.GalleryVehiclesButton = UiBuild.Button(panel, "GalleryVehiclesButton", UiPlace.At(UiAlign.TopLeft, 116, 70, 150, 36), "‹ Gallery", Grey, g.GalleryVehicles, 18, null, Style).Node;
        // The comparison is looked up at the moment of the click because it does not exist yet
        // here: Build calls BuildComparison after this method.
        UiBuild.Button(panel, "CompareButton", UiPlace.At(UiAlign.TopRight, -18, 70, 120, 36), "Compare", MenuArt.Sky, null, 18, null, Style)
            .OnClick.Add(() => card.Find("Comparison")?.Get<BusComparison>()?.Open());

        (g.PassengerCapacityText, g.PassengerCapacityImage) = Bar(panel, "PassengerCapacity", 0, "Seats");
        (g.ComfortText, g.ComfortImage) = Bar(panel, "Comfort", 1, "Comfort");
        (g.FuelEconomyText, g.FuelEconomyImage) = Bar(panel, "FuelEconomy", 2, "Fuel economy");

        var priceCaption = UiBuild.Text(panel, "PriceCaption", UiPlace.At(UiAlign.TopLeft, 18, 336, 120, 40), "Price", 22, Muted, UiAlign.Left);
        var priceCoin = UiBuild.Image(panel, "PriceCoin", UiPlace.At(UiAlign.TopLeft, 130, 340, 28, 28), MenuArt.Coin);
        priceCoin.BlocksInput = false;
        g.VehiclePrice = UiBuild.Text(panel, "VehiclePrice", UiPlace.At(UiAlign.TopLeft, 166, 332, 220, 44), "", 30, MenuArt.Ink, UiAlign.Left, bold: true);
        var buy = UiBuild.Button(panel, "BuyButton", UiPlace.At(UiAlign.Bottom, 0, -18, colW - 36, 66), "Buy", MenuArt.Coral, null, 30, null, Style);
        // Price and name are read when the button is pressed, so they belong to the bus selected
        // then. With no valid selection they fall back to 0 and "bus". The purchase itself is
        // handed to the guard as an action, not called here.
        buy.OnClick.Add(g, x => SpendConfirm.Guard(x.busesAsset?.AllBuses is { } all && x.selectedVehicle >= 0 && x.selectedVehicle < all.Length ? all[x.selectedVehicle].price : 0,
            "the " + (x.busesAsset?.AllBuses is { } a && x.selectedVehicle >= 0 && x.selectedVehicle < a.Length ? a[x.selectedVehicle].busName : "bus"), x.BuyVehicle));
        g.BuyButton = buy.Node;
        // The hint sits on the panel and not on the button it watches, because it also has work to
        // do when that button is hidden.
        var hint = panel.Add<BuyHint>();
        hint.garage = g; hint.Button = buy;
        hint.PriceRow = new[] { priceCaption.Node, priceCoin.Node, g.VehiclePrice.Node };
        g.SelectButton = UiBuild.Button(panel, "SelectButton", UiPlace.At(UiAlign.Bottom, 0, -18, colW - 36, 66), "Drive This Bus", MenuArt.Teal, g.SelectVehicle, 28, null, Style).Node;
        panel.Hide();
    }

    private static (UiText, UiImage) Bar(Node panel, string name, int row, string caption)
    {
        // The rows start at 128, 196 and 264. The bar lies 32 below its caption and is 14 high, so
        // the last one ends at 310, clear of the price row at 332.
        float y = 128 + row * 68;
        UiBuild.Text(panel, name + "Caption", UiPlace.At(UiAlign.TopLeft, 18, y, 200, 28), caption, 20, Muted, UiAlign.Left);
        var text = UiBuild.Text(panel, name + "Text", UiPlace.At(UiAlign.TopRight, -18, y, 160, 28), "", 22, MenuArt.Ink, UiAlign.Right, bold: true);
        var back = UiBuild.Panel(panel, name + "Back", UiPlace.At(UiAlign.TopLeft, 18, y + 32, 364, 14), Rgba.Hex("#DED6C8"), 7);
        back.BlocksInput = false;
        // The fill covers the whole track and is cut horizontally by its fill method, so a value
        // is shown by setting the fill and not by resizing the node.
        var fill = UiBuild.Panel(back.Node, name + "Image", UiPlace.Fill, MenuArt.Teal, 7);
        fill.FillMethod = UiFillMethod.Horizontal;
        fill.BlocksInput = false;
        return (text, fill);
    }

    /// <summary>The tools row and the three customisation panels along the showroom's foot.</summary>
    private static void BuildTools(Node card, Garage g, GameAssets assets, Bus[] buses)
    {
        // The customisation panels are 138 high and the tools row 84, but both end at 572, the
        // foot of the view. They overlap, so the panels take the place of the tools row.
        var foot = UiPlace.At(UiAlign.TopRight, -36, 100 + ViewHeight - 138, ViewWidth, 138);
        var tools = UiBuild.Rect(card, "ToolsPanel", UiPlace.At(UiAlign.TopRight, -36, 100 + ViewHeight - 84, ViewWidth, 84)).Node;
        g.ToolsPanel = tools;
        string[] names = { "Paint", "Skins", "Wheels" };
        // The three arrays are read with the same index, so a tool added or moved in one must be
        // added or moved in all of them.
        Action[] open = { g.OpenColorsPanel, g.OpenSkinsPanel, g.OpenWheelsPanel };
        Rgba[] colours = { MenuArt.Coral, MenuArt.Sky, MenuArt.Teal };
        for (int i = 0; i < 3; i++)
        {
            // The buttons start at 24, 252 and 480. With a width of 210 that leaves gaps of 18,
            // and the last ends at 690 of the 720 available.
            var b = UiBuild.Button(tools, names[i] + "Button", UiPlace.At(UiAlign.Left, 24 + i * 228, 0, 210, 60), names[i], colours[i], open[i], 26, null, Style);
            b.OnClick.Add(() => SoundManager.instance?.PlayClick());
        }
        tools.Hide();

        // paint: the colours of the catalogue
        var colors = assets.BusColors;
        // The swatch index is the colour id: it goes to SetColor on a click and is compared with
        // BusSelectedColorID when the tick is placed. The cell size 0 asks for the layout in two
        // rows.
        g.ColorsPanel = Customise(card, "ColorsPanel", foot, "Paint", g, colors.Length, (b, i) =>
        {
            var sw = UiBuild.Panel(b, "Swatch", UiPlace.Stretch(4), colors[i], 7);
            sw.BlocksInput = false;
        }, 0, (x, i) => x.SetColor(i), x => x.UnlockColor(), x => Model(x)?.PaintPrice ?? 0, x => x.ApplyColor(), out g.PaintUnlockButton, out g.PaintApplyButton, out g.PaintPriceText);

        // skins: thumbnails of the first bus's skins (every bus has the same number)
        var skins = buses.Length > 0 ? buses[0].Skins : Array.Empty<Picture>();
        // Filled by the callback below, which Customise runs for each item before it returns, so
        // the array is complete when SkinThumbs receives it.
        var thumbs = new UiImage[skins.Length];
        g.SkinsPanel = Customise(card, "SkinsPanel", foot, "Skins", g, skins.Length, (b, i) =>
        {
            var thumb = thumbs[i] = UiBuild.Image(b, "Thumb", UiPlace.Stretch(4), skins[i], preserveAspect: false);
            thumb.BlocksInput = false;
            thumb.CornerRadius = 6;
        }, 76, (x, i) => x.SetSkin(i), x => x.UnlockSkin(), x => Model(x)?.SkinPeice ?? 0, x => x.ApplySkin(), out g.SkinUnlockButton, out g.SkinApplyButton, out g.SkinPriceText);

        // Placed on the skins panel itself, so that opening the panel activates it and brings in
        // the selected bus's pictures.
        var skinThumbs = g.SkinsPanel.Add<SkinThumbs>();
        skinThumbs.garage = g; skinThumbs.Thumbs = thumbs;

        // The number of wheel buttons is fixed here from the first model, or 4 without any models,
        // and does not follow the selected bus.
        int rims = assets.BusModels.Length > 0 ? assets.BusModels[0].RimCount : 4;
        g.WheelsPanel = Customise(card, "WheelsPanel", foot, "Wheels", g, rims, (b, i) =>
        {
            var rim = UiBuild.Image(b, "Rim", UiPlace.Stretch(4), GarageArt.Rim(i));
            rim.BlocksInput = false;
        }, 60, (x, i) => x.SetWheel(i), x => x.UnlockWheel(), x => Model(x)?.WheelPrice ?? 0, x => x.ApplyWheel(), out g.WheelUnlockButton, out g.WheelApplyButton, out g.WheelPriceText);
    }

    /// <summary>A customisation panel: item buttons, the unlock button with its price, apply, and back.</summary>
    private static Node Customise(Node card, string name, UiPlace place, string title, Garage g, int count, Action<Node, int> dress, float cell,
        Action<Garage, int> preview, Action<Garage> unlock, Func<Garage, int> cost, Action<Garage> apply, out Node unlockButton, out Node applyButton, out UiText price)
    {
        var panel = UiBuild.Panel(card, name, place, new Rgba(0.99f, 0.96f, 0.92f, 0.94f), 16).Node;
        UiBuild.Text(panel, "Title", UiPlace.At(UiAlign.TopLeft, 18, 8, 200, 34), title, 24, MenuArt.Ink, UiAlign.Left, bold: true);
        // one row of cells, or (cell 0) two rows of small ones
        var items = UiBuild.Rect(panel, "Items", UiPlace.Edges(14, 46, 250, 8)).Node;
        var grid = items.Add<UiGrid>();
        // The item area is 720 - 14 - 250 = 456 wide and 84 high. Six small cells with their gaps
        // need 438 and two rows need 82, so twelve paints fit. The larger cells make a single row.
        grid.CellSize = cell > 0 ? new Vector2(cell, 72) : new Vector2(68, 38);
        grid.Spacing = cell > 0 ? new Vector2(6, 0) : new Vector2(6, 6);
        grid.Columns = cell > 0 ? 0 : 6;
        grid.FitContent = false;
        for (int i = 0; i < count; i++)
        {
            // The handler runs long after the loop, when i has already reached count, so it needs
            // its own copy. The dress callback runs at once and can take i itself.
            int k = i;
            var b = UiBuild.Button(items, "Item" + i, UiPlace.Sized(grid.CellSize.X, grid.CellSize.Y), null, Rgba.White, null, style: Style);
            b.Node.Get<UiImage>().CornerRadius = 10;
            b.OnClick.Add(g, x => { SoundManager.instance?.PlayClick(); preview(x, k); });
            dress(b.Node, i);
        }
        var back = UiBuild.Button(panel, "Back", UiPlace.At(UiAlign.TopRight, -14, 8, 110, 34), "Done", Grey, g.CloseUpgradePanel, 18, null, Style);
        back.OnClick.Add(() => SoundManager.instance?.PlayClick());
        var ub = UiBuild.Button(panel, "UnlockButton", UiPlace.At(UiAlign.BottomRight, -14, -12, 220, 72), null, MenuArt.Coral, null, style: Style);
        // The cost is asked for at the click, since the bus may have changed since the panel was
        // built. The title goes into the wording, so "Wheels" gives "this wheels item".
        ub.OnClick.Add(g, x => SpendConfirm.Guard(cost(x), "this " + title.ToLowerInvariant() + " item", () => unlock(x)));
        UiBuild.Text(ub.Node, "Caption", UiPlace.At(UiAlign.Top, 0, 6, 200, 26), "Unlock", 20, Rgba.White, bold: true);
        price = UiBuild.Text(ub.Node, "Price", UiPlace.At(UiAlign.Bottom, 0, -6, 200, 36), "", 28, Rgba.White, bold: true);
        var ab = UiBuild.Button(panel, "ApplyButton", UiPlace.At(UiAlign.BottomRight, -14, -12, 220, 72), "Apply", MenuArt.Teal, null, 30, null, Style);
        ab.OnClick.Add(g, x => { SoundManager.instance?.PlayClick(); apply(x); });
        // The ticks are looked up again by "Item" + i and must be named "Applied", because
        // GarageMarks.Ticks finds them by that name. Adding them after the picture keeps them
        // later among the item's children.
        for (int i = 0; i < count; i++)
        {
            // the item on the bus now wears a tick
            var tick = UiBuild.Panel(items.Find("Item" + i), "Applied", UiPlace.At(UiAlign.TopRight, 4, -4, 24, 24), MenuArt.Teal, 12);
            tick.BlocksInput = false;
            UiBuild.Text(tick.Node, "Tick", UiPlace.Fill, "✓", 16, Rgba.White, bold: true).BlocksInput = false;
            tick.Node.Hide();
        }
        UiBuild.Text(panel, "AppliedNote", UiPlace.At(UiAlign.TopLeft, 220, 12, 300, 28), "✓ on the bus now", 17, MenuArt.Teal, UiAlign.Left).BlocksInput = false;
        unlockButton = ub.Node; applyButton = ab.Node;
        // Unlock and apply occupy the same corner, so both start hidden and the Garage gets their
        // nodes to show the one that fits.
        unlockButton.Hide(); applyButton.Hide();
        panel.Hide();
        return panel;
    }

    private static void BuildComparison(Node card, Garage g)
    {
        // The dimmed backdrop carries the BusComparison and is the node the Compare button finds
        // by the name "Comparison".
        var dim = UiBuild.Panel(card, "Comparison", UiPlace.Fill, new Rgba(0.04f, 0.06f, 0.12f, 0.6f), 22).Node;
        var cmp = dim.Add<BusComparison>();
        cmp.garage = g;
        var box = UiBuild.Panel(dim, "Card", UiPlace.Center(860, 500), MenuArt.Card, 24).Node;
        UiBuild.Text(box, "Title", UiPlace.At(UiAlign.Top, 0, 16, 600, 46), "Compare Buses", 34, MenuArt.Ink, bold: true);
        for (int side = 0; side < 2; side++)
        {
            // The columns are centred at -215 and 215 and are 340 wide, so they span -385 to -45
            // and 45 to 385. The free 90 in the middle is exactly the width of the row names.
            float cx = side == 0 ? -215 : 215;
            var badgeBack = UiBuild.Panel(box, "BadgeBack" + side, UiPlace.At(UiAlign.Top, cx - 138, 74, 64, 64), Rgba.White, 32);
            badgeBack.BlocksInput = false;
            // The Badges, Names, Values and Bars arrays must already exist on the component; only
            // their entries are set here, with side 0 on the left and 1 on the right.
            cmp.Badges[side] = UiBuild.Image(badgeBack.Node, "Badge", UiPlace.Stretch(5), null);
            cmp.Names[side] = UiBuild.Text(box, "Name" + side, UiPlace.At(UiAlign.Top, cx + 36, 76, 264, 40), "", 26, MenuArt.Ink, UiAlign.Left, bold: true);
            cmp.Names[side].ShrinkToFit = true;
            for (int r = 0; r < BusComparison.Rows; r++)
            {
                float y = 170 + r * 62;
                cmp.Values[side, r] = UiBuild.Text(box, $"Value{side}{r}", UiPlace.At(UiAlign.Top, cx, y, 340, 28), "", 22, MenuArt.Ink, bold: true);
                var back = UiBuild.Panel(box, $"Back{side}{r}", UiPlace.At(UiAlign.Top, cx, y + 32, 340, 12), Rgba.Hex("#DED6C8"), 6);
                back.BlocksInput = false;
                var fill = UiBuild.Panel(back.Node, "Fill", UiPlace.Fill, MenuArt.Teal, 6);
                fill.FillMethod = UiFillMethod.Horizontal;
                fill.BlocksInput = false;
                cmp.Bars[side, r] = fill;
            }
        }
        // Uses the same 170 + r * 62 as the values above, so each name lines up with its pair.
        // Change both together.
        for (int r = 0; r < BusComparison.Rows; r++)
            UiBuild.Text(box, "Row" + r, UiPlace.At(UiAlign.Top, 0, 170 + r * 62, 90, 28), BusComparison.RowNames[r], 19, Muted);
        // Both step buttons sit in the right column and call StepRight, so they change the
        // right-hand bus only.
        UiBuild.Button(box, "Previous", UiPlace.At(UiAlign.Top, 215 - 40, 118, 120, 34), "‹ Other", Grey, null, 18, null, Style).OnClick.Add(cmp, c => c.StepRight(-1));
        UiBuild.Button(box, "Next", UiPlace.At(UiAlign.Top, 215 + 90, 118, 120, 34), "Other ›", Grey, null, 18, null, Style).OnClick.Add(cmp, c => c.StepRight(1));
        var close = UiBuild.Button(box, "Close", UiPlace.At(UiAlign.Bottom, 0, -18, 200, 56), "Close", MenuArt.Teal, null, 24, null, Style);
        close.OnClick.Add(cmp, c => c.Close());
        UiDialog.On(dim, close, close);
        dim.Hide();
    }
}

/// <summary>The skin thumbnails show the skins of the bus being fitted out.</summary>
internal sealed class SkinThumbs : Component
{
    public Garage garage;
    public UiImage[] Thumbs;

    /// <summary>
    /// Runs when the panel becomes active. An invalid selection leaves the old pictures in place. A
    /// bus with fewer skins than there are buttons gets null pictures in the spare ones, and skins
    /// beyond the buttons are not shown.
    /// </summary>
    protected override void OnActivated()
    {
        var all = Catalogue.Buses.AllBuses;
        int v = garage.selectedVehicle;
        if (v < 0 || v >= all.Length) return;
        var skins = all[v].Skins;
        for (int i = 0; i < Thumbs.Length; i++) Thumbs[i].Picture = i < skins.Length ? skins[i] : null;
    }
}

/// <summary>Marks the list tab of the list on show.</summary>
internal sealed class ListTabMarks : Component, IFrameStep
{
    public UiButton Mine, Gallery;
    public Node MinePanel, GalleryPanel;
    /// <summary>
    /// The real states run from 0 to 3, so -1 makes the first frame paint the tabs.
    /// </summary>
    private int _state = -1;

    public void OnFrame()
    {
        // One bit per panel: 1 for my buses, 2 for the gallery. With both hidden the state is 0
        // and both tabs turn plain.
        int s = (MinePanel.Shown ? 1 : 0) | (GalleryPanel.Shown ? 2 : 0);
        if (s == _state) return;
        _state = s;
        Mark(Mine, MinePanel.Shown);
        Mark(Gallery, GalleryPanel.Shown);
    }

    private static void Mark(UiButton b, bool on)
    {
        var label = b.Label();
        var img = b.Node.Get<UiImage>();
        // The lit colour is chosen by node name, so renaming "MyBusesTab" in Build would give that
        // tab the gallery's colour.
        img.Color = on ? (b.Node.Name == "MyBusesTab" ? MenuArt.Teal : MenuArt.Sky) : Rgba.Hex("#E6DFD3");
        if (label != null) label.Color = on ? Rgba.White : MenuArt.Ink;
    }
}

/// <summary>
/// Under the buy button: how much cash is missing when there is not enough (the button then does nothing,
/// so the player is told why). The price row shows with the buy button.
/// </summary>
internal sealed class BuyHint : Component, IFrameStep
{
    public Garage garage;
    public UiButton Button;
    public Node[] PriceRow;
    /// <summary>
    /// The bus and cash last painted, compared each frame so that the label is rebuilt only on a
    /// change.
    /// </summary>
    private int _bus = -1, _cash = int.MinValue;
    private bool _shown;

    public void OnFrame()
    {
        bool shown = Button.Node.Shown;
        // Done every frame, before the early returns, so the price row follows the button even
        // when bus and cash are unchanged.
        foreach (var n in PriceRow) n.SetShown(shown);
        // Forgetting that it was shown forces a repaint the next time the button appears, even for
        // the same bus and cash.
        if (!shown) { _shown = false; return; }
        int bus = garage.selectedVehicle, cash = DataManager.Cash;
        if (_shown && bus == _bus && cash == _cash) return;
        _shown = true; _bus = bus; _cash = cash;
        var all = Catalogue.Buses.AllBuses;
        if (bus < 0 || bus >= all.Length) return;
        // With a price of 5000 and 3200 in cash, 1800 is missing and the label gives the
        // shortfall. At zero or below the player can pay and the button reads "Buy" in coral
        // again.
        int missing = all[bus].price - cash;
        var label = Button.Label();
        if (label != null) label.Text = missing > 0 ? UI.Money.Shortfall(all[bus].price, cash) : "Buy";
        Button.Node.Get<UiImage>().Color = missing > 0 ? Rgba.Hex("#C9A79C") : MenuArt.Coral;
    }
}

/// <summary>
/// What the garage marks: in my buses, the bus the player drives and any bus out with a driver (by name);
/// the details' select button says when the bus is already the driven one or out on a trip; in the paint,
/// skin and wheel panels the item on the bus now wears a tick. Redrawn only when one of these changes.
/// </summary>
internal sealed class GarageMarks : Component, IFrameStep
{
    public const string Driving = "Your driven bus";
    public Garage garage;
    private long _shown = long.MinValue;

    public void OnFrame()
    {
        var g = garage;
        // Nothing can be marked until the bus state arrays exist.
        if (g == null || DataManager.BusAssignedStatus == null) return;
        int v = g.selectedVehicle;
        // Folds what Redraw shows into one number that is compared with the last one. Driven bus 2
        // and selected bus 4 start it at 3 + 80 = 83. Any further state that Redraw is to show
        // must be added here too, or its changes will not trigger a repaint.
        long sig = DataManager.SelectedVehicle + 1 + 16L * (v + 1);
        // Each bus shifts the sum by a factor of 3, which leaves room for 0, 1 or 2: the two
        // status flags added together.
        for (int b = 0; b < DataManager.BusCount; b++) sig = sig * 3 + DataManager.BusAssignedStatus[b] + DataManager.BusUnlockStatus[b];
        // The fitted items count only for a valid selection, as it is only that bus's ticks that
        // are drawn. The differing weights make a step in one id change the sum by its own amount.
        if (v >= 0 && v < DataManager.BusCount)
            sig = sig * 31 + DataManager.IsBusSkinSelected[v] * 7 + DataManager.BusSelectedColorID[v] * 101 + DataManager.BusSelectedDecalID[v] * 1009 + DataManager.BusSelectedWheels[v] * 10007;
        if (sig == _shown) return;
        _shown = sig;
        Redraw(g, v);
    }

    /// <summary>The driver out with bus <paramref name="bus"/>, or null.</summary>
    public static string DriverOf(int bus)
    {
        var store = DataManager.Store;
        var drivers = Catalogue.Drivers.AllDrivers;
        if (store == null) return null;
        // The loop stops at the shorter of the saved drivers and the catalogue. A bus stored for a
        // driver who is not marked as out is passed over, and the default of -1 matches no real
        // bus. The first match wins.
        for (int d = 0; d < DataManager.DriverCount && d < drivers.Length; d++)
            if (DataManager.DriversAssignStatus[d] == 1 && store.GetInt(Operations.TripRecord.BusKey(d), -1) == bus) return drivers[d].driverName;
        return null;
    }

    /// <summary>
    /// The note for a bus, or null when there is nothing to say. Being out on a trip comes before
    /// being the driven bus. The index must lie within BusAssignedStatus.
    /// </summary>
    private static string Where(int bus)
    {
        if (DataManager.BusAssignedStatus[bus] == 1) return "Out with " + (DriverOf(bus) ?? "a driver");
        if (bus == DataManager.SelectedVehicle) return Driving;
        return null;
    }

    private static void Redraw(Garage g, int v)
    {
        var all = Catalogue.Buses.AllBuses;
        if (g.MyVehicleButtons != null)
            for (int b = 0; b < g.MyVehicleButtons.Length && b < all.Length; b++)
            {
                // the driven bus's row is the marked one (the choice may have moved off a bus that went out)
                if (g.MyVehicleButtons[b].GetInChildren<UiImage>(includeInactive: true) is { } rowImage)
                    rowImage.Color = b == DataManager.SelectedVehicle ? g.SelectedImageColor : Rgba.White;
                // The path follows the names given in ListRow; a row without that node is skipped.
                var note = g.MyVehicleButtons[b].Find("Button/Note")?.Get<UiText>();
                if (note == null) continue;
                var where = Where(b);
                // Without a note the row goes back to the seat count, worded as Build wrote it at
                // first. The colour below tells apart the three cases: plain, out with a driver,
                // and driven.
                note.Text = where ?? all[b].passengerCapacity + " seats";
                note.Color = where == null ? Rgba.Hex("#6B7486") : DataManager.BusAssignedStatus[b] == 1 ? Rgba.Hex("#D8563F") : MenuArt.Teal;
            }
        if (g.SelectButton != null && v >= 0 && v < DataManager.BusCount)
        {
            var b = g.SelectButton.Get<UiButton>();
            var where = Where(v);
            if (b.Label() is { } label) label.Text = where ?? "Drive This Bus";
            // The button can be pressed only when the bus is neither out nor already driven, which
            // is exactly when Where returns null.
            b.Interactable = where == null;
        }
        if (v < 0 || v >= DataManager.BusCount) return;
        // Paint and skin exclude each other in the marks: with a skin on the bus the paint panel
        // gets -1, which matches no item and clears its ticks, and the other way round. Wheels are
        // marked in either case.
        bool skin = DataManager.IsBusSkinSelected[v] == 1;
        Ticks(g.ColorsPanel, skin ? -1 : DataManager.BusSelectedColorID[v]);
        Ticks(g.SkinsPanel, skin ? DataManager.BusSelectedDecalID[v] : -1);
        Ticks(g.WheelsPanel, DataManager.BusSelectedWheels[v]);
    }

    /// <summary>
    /// Shows the tick on the item whose position equals the applied id and hides it on the others.
    /// The "Items" node may therefore hold nothing but item buttons, in id order.
    /// </summary>
    private static void Ticks(Node panel, int applied)
    {
        var items = panel?.Find("Items");
        if (items == null) return;
        for (int i = 0; i < items.ChildCount; i++)
            items.GetChild(i).Find("Applied")?.SetShown(i == applied);
    }
}
