/*
 * Builds the driving screen as a tree of UI nodes, connects it to the driving input and refreshes
 * its read-outs. Build creates the pieces in a fixed order, because later pieces use earlier ones
 * and siblings added later lie on top, then copies the right-handed arrangement onto the live
 * controls. Bind sends button clicks, the gear lever and the cockpit drag to a DriveControls,
 * which polls the pedals, arrows and steering wheel itself each frame. From then on the drive
 * pushes values in through methods such as SetSpeed, ShowGear and ShowInfo. BannerAnimator does
 * the sliding for the information and fine banners.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// Slides a banner between its "In" and "Out" positions (the banner's anchored position); with
/// <see cref="AutoOut"/> set, "In" is followed by "Out" that many seconds later.
/// </summary>
public sealed class BannerAnimator : Component
{
    /// <summary>
    /// Play compares its argument with In alone, so Out and any other string take the slide-out
    /// path and leave State at Out.
    /// </summary>
    public const string In = "In", Out = "Out";
    public Vector2 InPosition, OutPosition;
    /// <summary>
    /// Length of one slide in seconds, used in both directions. AutoOut counts from the call of
    /// Play(In), so the time at rest is shorter: with AutoOut 3 and MoveTime 0.35 the banner stands
    /// still for about 2.65 s.
    /// </summary>
    public float MoveTime = 0.35f;
    public float AutoOut;
    public string State { get; private set; } = Out;

    /// <summary>
    /// Filled on the first use of Rect and kept. While the node has no UiRect this stays null and
    /// the lookup is tried again on the next use, which is why Play can simply return when it gets
    /// null.
    /// </summary>
    private UiRect _rect;
    private UiRect Rect => _rect ??= Node.Get<UiRect>();

    /// <summary>Puts the banner at its out position at once.</summary>
    public void Reset() { Rect.KillTweens(); Rect.AnchoredPosition = OutPosition; State = Out; }

    /// <summary>
    /// Starts one slide and returns at once; the tween does the moving over the following frames.
    /// State changes here, at the start of the slide, so it tells where the banner is heading and
    /// not whether it has arrived.
    /// </summary>
    public void Play(string state)
    {
        var r = Rect;
        if (r == null) return;
        // A slide still running would go on pulling the same anchored position, so it is stopped
        // before the new target is set.
        r.KillTweens();
        if (state == In)
        {
            State = In;
            // The node is shown before it slides in, but the slide-out branch does not hide it
            // again: a retracted banner is out of sight because of OutPosition, not because it is
            // hidden.
            Node.Show();
            r.TweenAnchoredPosition(InPosition, MoveTime).SetEase(Ease.OutBack);
            // Zero leaves the banner in until somebody plays Out. The fine banner uses this with 3
            // s; the information banner keeps it at zero and ShowInfo sets its own timer.
            if (AutoOut > 0) Schedule("AutoOut", AutoOut, () => Play(Out));
        }
        else
        {
            State = Out;
            r.TweenAnchoredPosition(OutPosition, MoveTime).SetEase(Ease.InQuad);
        }
    }
}

/// <summary>
/// The driving screen: every widget the city and long route drives talk to, built in code at the 1280×720
/// reference size. Fields carry the names the drive controllers use. The on-screen controls sit in the
/// right-hand arrangement (pedals and gear lever on the right) or the left-hand one; the two arrangements
/// are kept as invisible reference rectangles (<c>GasButtonRight</c>, <c>GasButtonLeft</c>, …) that
/// <see cref="SwitchToLeft"/> and <see cref="SwitchToRight"/> copy onto the live controls.
/// </summary>
public sealed class DriveHud
{
    public Node Root;

    // ---- banners and remarks ----
    public Node InfoDialog;
    public BannerAnimator InfoDialogAnimator;
    public UiText InfoDialogText;
    public Node FineBanner;
    public BannerAnimator FineBannerAnimator;
    public UiImage FineIcon;
    public UiText FineText, FineAmountText;
    public Node PassengerRemarks;
    public PassengerDialogs Remarks;

    // ---- driving controls ----
    public UiButton StartKillEngine;
    /// <summary>
    /// This image sits on the same node as the StartKillEngine button and is its target graphic.
    /// ShowEngineRunning swaps its picture between the two sprites below.
    /// </summary>
    public UiImage StartKillEngineButton;
    public Picture StartEngineSprite, KillEngineSprite;
    public UiSlider GearScrollbar;
    /// <summary>
    /// DriveControls reads the pressed state of these areas each frame instead of listening to
    /// events, so Bind does not mention them. Their own press and release handlers, set in
    /// Pressable, change the look and nothing else.
    /// </summary>
    public UiPointerArea GasButton, BreakButton, HandBreak, TurnLeft, TurnRight;
    public UiRect Gear, Steering;
    /// <summary>The on-screen wheel inside <see cref="Steering"/>, shown in the steering-wheel mode only.</summary>
    public SteeringWheel SteeringWheel;
    public UiPointerArea SteeringWheelArea;
    /// <summary>In the tilt mode: a bar with a knob showing the steering, and how to steer.</summary>
    public UiRect TiltIndicator, TiltKnob;
    public UiText TiltHint;
    /// <summary>
    /// The camera and pause buttons are built under the fading controls group and change sides with
    /// the arrangement. The door and head light buttons hang directly from the root beside the
    /// speed dial, so they neither fade with that group nor move.
    /// </summary>
    public UiButton CameraButton, PauseButton, DoorButton, HeadLightButton;
    /// <summary>Over every on-screen driving control: faded out while the player drives with keys or a gamepad.</summary>
    public UiGroup ControlsGroup;
    /// <summary>While any of these is shown (a tutorial hint pointing at a pedal, say) the controls do not fade.</summary>
    public readonly List<Node> KeepControlsShown = new();
    /// <summary>Full-screen area behind every control: a drag there turns the cockpit view.</summary>
    public UiPointerArea CockpitDragArea;

    // ---- read-outs ----
    public UiText TripDurationText;
    /// <summary>The trip at a glance: the next stop and its distance; the route, the stop count and who is on board.</summary>
    public Node TripInfo;
    public UiText NextStopText, TripLineText;
    public UiImage Damage;
    public UiText SpeedText;
    /// <summary>The speed dial (hidden in the cockpit view, where the bus's own dashboard shows the speed).</summary>
    public Node Speedometer;
    public UiRect SpeedNeedle, FuelNeedle;
    public UiImage FuelGauge;

    // ---- minimap ----
    public Node MiniMapObjects;
    public UiRawImage MiniMapImage;
    public UiRect MiniMapBusArrow;
    public UiButton ZoomInButton, ZoomOutButton;

    // ---- trip result ----
    public Node TourCompleteScreen;
    public UiText TripDetailText, TimeToCompleteText, Expences, TripEarnings, NetProfit, CompanyValue, Penalties;
    public UiButton TourCompleteButton;

    // ---- pause ----
    public Node PauseScreen;
    public UiButton ResumeButton, MenuButton;
    public Node LeaveConfirm;
    public UiButton LeaveButton, StayButton;

    // ---- fuel station ----
    public Node RefuelScreen, RefuelDialogObj, RefuelWait, FuelCompletedOkButton;
    public UiText RefillText, RefillCompleteText;
    public UiImage FuelDialogFillBar;
    public UiButton RefuelAcceptButton, RefuelDeclineButton;

    // ---- breakdown ----
    public Node DamagedPanel, DamageDialog, RepairingDialog, RepairCompleteButton;
    public UiText RepairingText;
    public UiImage RepairingProgress;
    public UiButton RepairButton;

    // ---- empty tank ----
    public Node FuelPanel, FuelDialog, FillingDialog, FillingCompleteButton;
    public UiText FillingWaitText;
    public UiImage FillingProgress;
    public UiButton RunTimeRefuleButton;

    // ---- the panels both drives show ----
    public ServicePanel StationFill, Breakdown, EmptyTank;
    /// <summary>
    /// Holds the same text and button objects as the separate trip result fields above. The service
    /// panels and the pause panel share their widgets with single fields in the same way, so
    /// replacing an object in one place would leave the other pointing at the old one.
    /// </summary>
    public ResultPanel Result;
    public PausePanel Pause;

    // ---- parking help ----
    public Node ParkingHelp;
    public UiToggle DontShowParkingHelpToggle;
    public UiButton ParkingHelpOkButton;

    // ---- rate the game ----
    public Node RateUsPanel;
    public RateUs RateUs;

    // ---- the two arrangements of the controls ----
    public Node LayoutReferences;
    /// <summary>
    /// The last word of each name is the arrangement, not the side of the screen or the arrow's
    /// direction: TurnRightLeft is the right arrow as placed in the left-handed arrangement.
    /// </summary>
    public UiRect GasButtonRight, GasButtonLeft, BreakButtonRight, BreakButtonLeft, HandBreakRight, HandBreakLeft,
        StartKillEngineRight, StartKillEngineLeft, TurnRightRight, TurnRightLeft, TurnLeftRight, TurnLeftLeft,
        GearRight, GearLeft, SteeringRight, SteeringLeft, CameraRight, CameraLeft, PauseRight, PauseLeft;

    /// <summary>
    /// Written by Apply alone, so it agrees with the arrangement last copied onto the controls;
    /// Build ends with the right-handed one, giving false.
    /// </summary>
    public bool IsLeftHanded { get; private set; }

    public static readonly Rgba Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    private const float Radius = 18;

    /// <summary>
    /// The texts "0" to "300", made once so that SetSpeed can show a whole number each frame
    /// without creating a string. The index is the speed itself, which is why SetSpeed clamps to
    /// the last index.
    /// </summary>
    private static readonly string[] SpeedStrings = BuildNumbers(300);

    private static string[] BuildNumbers(int max)
    {
        // One more than max because both ends are included: 300 gives 301 entries, and the last
        // index is 300.
        var s = new string[max + 1];
        for (int i = 0; i <= max; i++) s[i] = i.ToString();
        return s;
    }

    private static UiStyle Style => Scenes.SceneKit.Style;

    // ------------------------------------------------------------------------------------------

    /// <summary>Builds the whole driving screen under <paramref name="canvas"/> (a canvas of 1280×720).</summary>
    public static DriveHud Build(Node canvas)
    {
        // The order matters. The drag area comes first so that it lies behind the rest, the rating
        // prompt looks up the result card and so follows BuildResult, and the arrangement can be
        // copied only after both the references and the live controls exist. HudMotion gets the
        // finished screen last.
        var h = new DriveHud { Root = canvas };
        h.BuildCockpitDragArea();
        h.BuildReferences();
        h.BuildStatusStrip();
        h.BuildControls();
        h.BuildSpeedCluster();
        h.BuildMiniMap();
        h.BuildBanners();
        h.BuildRemarks();
        h.BuildParkingHelp();
        h.BuildRefuel();
        h.BuildDamage();
        h.BuildEmptyTank();
        h.BuildPause();
        h.BuildResult();
        h.BuildRateUs();
        // The live controls are created with a size but no place, so this first copy is what puts
        // them at their positions.
        h.SwitchToRight();
        UI.HudMotion.Apply(h);
        return h;
    }

    // ---- layout arrangements ----

    private UiRect Ref(string name, UiPlace place)
    {
        var r = UiBuild.Rect(LayoutReferences, name, place);
        return r;
    }

    /// <summary>The same box on the other side of the screen.</summary>
    public static UiPlace Mirror(UiPlace p) =>
        new(new Vector2(1 - p.AnchorMax.X, p.AnchorMin.Y), new Vector2(1 - p.AnchorMin.X, p.AnchorMax.Y),
            new Vector2(1 - p.Pivot.X, p.Pivot.Y), new Vector2(-p.Position.X, p.Position.Y), p.Size);

    /// <summary>
    /// Creates one rectangle per control and arrangement. Most left-handed places are the mirror
    /// image of the right-handed ones; the arrows, pause and camera have places of their own. Apply
    /// later reads these rectangles, so moving a control means editing the numbers here and not
    /// those in BuildControls.
    /// </summary>
    private void BuildReferences()
    {
        LayoutReferences = UiBuild.Rect(Root, "LayoutReferences", UiPlace.Fill).Node;
        // Offsets run inward from the corner, and the columns share centres. The gas pedal covers
        // 40 to 160 from the right edge, centre 100, and the engine key above it 48 to 152, centre
        // 100. The brake covers 176 to 316 and the handbrake above it 204 to 288, both centred on
        // 246. The gear lever starts at 340, which leaves 24 clear of the brake.
        var gas = UiPlace.At(UiAlign.BottomRight, -40, -28, 120, 200);
        var brake = UiPlace.At(UiAlign.BottomRight, -176, -28, 140, 150);
        var hand = UiPlace.At(UiAlign.BottomRight, -204, -196, 84, 84);
        var engine = UiPlace.At(UiAlign.BottomRight, -48, -250, 104, 104);
        var gear = UiPlace.At(UiAlign.BottomRight, -340, -24, 96, 260);
        var steering = UiPlace.At(UiAlign.BottomLeft, 40, -36, 280, 280);
        // The arrows keep left on the left in both arrangements.
        var turnLeft = UiPlace.At(UiAlign.BottomLeft, 36, -36, 150, 150);
        var turnRight = UiPlace.At(UiAlign.BottomLeft, 206, -36, 150, 150);
        // Mirroring would exchange the two arrows, so the offsets are written out. Seen from the
        // right edge the left arrow takes 206 to 356 and the right arrow 36 to 186, which keeps
        // the left arrow on the left with the same gap of 20.
        var turnLeftL = UiPlace.At(UiAlign.BottomRight, -206, -36, 150, 150);
        var turnRightL = UiPlace.At(UiAlign.BottomRight, -36, -36, 150, 150);
        var pause = UiPlace.At(UiAlign.TopLeft, 24, 24, 76, 76);
        var camera = UiPlace.At(UiAlign.TopLeft, 112, 24, 76, 76);
        // On the left-hand arrangement the top left is free of the minimap: the two buttons go below it.
        var pauseL = UiPlace.At(UiAlign.TopRight, -24, 264, 76, 76);
        // The minimap starts 24 from the top and is 224 high, so it ends at 248; a top of 264
        // leaves 16 between. The horizontal offset of 112 is the pause button's 24 + 76 plus a gap
        // of 12.
        var cameraL = UiPlace.At(UiAlign.TopRight, -112, 264, 76, 76);

        // Mirror flips the horizontal anchors and pivot and negates the x offset, keeping y and
        // the size. The gas pedal, 40 in from the right edge, thus ends up 40 in from the left
        // edge at the same height.
        GasButtonRight = Ref("GasButtonRight", gas); GasButtonLeft = Ref("GasButtonLeft", Mirror(gas));
        BreakButtonRight = Ref("BreakButtonRight", brake); BreakButtonLeft = Ref("BreakButtonLeft", Mirror(brake));
        HandBreakRight = Ref("HandBreakRight", hand); HandBreakLeft = Ref("HandBreakLeft", Mirror(hand));
        StartKillEngineRight = Ref("StartKillEngineRight", engine); StartKillEngineLeft = Ref("StartKillEngineLeft", Mirror(engine));
        TurnRightRight = Ref("TurnRightRight", turnRight); TurnRightLeft = Ref("TurnRightLeft", turnRightL);
        TurnLeftRight = Ref("TurnLeftRight", turnLeft); TurnLeftLeft = Ref("TurnLeftLeft", turnLeftL);
        GearRight = Ref("GearRight", gear); GearLeft = Ref("GearLeft", Mirror(gear));
        SteeringRight = Ref("SteeringRight", steering); SteeringLeft = Ref("SteeringLeft", Mirror(steering));
        CameraRight = Ref("CameraRight", camera); CameraLeft = Ref("CameraLeft", cameraL);
        PauseRight = Ref("PauseRight", pause); PauseLeft = Ref("PauseLeft", pauseL);
        // Hidden because these rectangles are data and not widgets. Their anchors, pivots and
        // positions can still be read by Apply.
        LayoutReferences.Hide();
    }

    /// <summary>
    /// Pairs each movable control with its two references. It reads the fields when called, so it
    /// can run only after the controls and references are built. The tilt indicator borrows the
    /// steering wheel's references: the two are shown in different modes and so can share a place.
    /// A new control that should change sides needs a row here.
    /// </summary>
    private (UiRect live, UiRect right, UiRect left)[] Arrangement() => new[]
    {
        (GasButton.Rect, GasButtonRight, GasButtonLeft), (BreakButton.Rect, BreakButtonRight, BreakButtonLeft),
        (HandBreak.Rect, HandBreakRight, HandBreakLeft), (StartKillEngine.Rect, StartKillEngineRight, StartKillEngineLeft),
        (TurnRight.Rect, TurnRightRight, TurnRightLeft), (TurnLeft.Rect, TurnLeftRight, TurnLeftLeft),
        (Gear, GearRight, GearLeft), (Steering, SteeringRight, SteeringLeft),
        (CameraButton.Rect, CameraRight, CameraLeft), (PauseButton.Rect, PauseRight, PauseLeft),
        (TiltIndicator, SteeringRight, SteeringLeft),
    };

    /// <summary>Pedals, gear lever and engine key on the left, steering on the right.</summary>
    public void SwitchToLeft() { Apply(true); }

    /// <summary>Pedals, gear lever and engine key on the right, steering on the left.</summary>
    public void SwitchToRight() { Apply(false); }

    /// <summary>The stored layout choice: 1 is left-handed, anything else right-handed.</summary>
    public void ApplyLayout(int selectedButtonsLayout) { if (selectedButtonsLayout == 1) SwitchToLeft(); else SwitchToRight(); }

    /// <summary>
    /// Copies the chosen reference onto each live control, then moves the gear marks. It can be
    /// called again at any time after Build, since it sets absolute values and nothing accumulates.
    /// </summary>
    private void Apply(bool left)
    {
        foreach (var (live, right, leftRef) in Arrangement())
        {
            var from = left ? leftRef : right;
            // The size is not copied, so each control keeps the one it was built with. The sizes
            // in BuildControls therefore have to match those in BuildReferences for the gaps to
            // hold; the tilt indicator is the exception, 76 high in a place laid out for 280.
            live.AnchorMin = from.AnchorMin; live.AnchorMax = from.AnchorMax;
            live.Pivot = from.Pivot; live.AnchoredPosition = from.AnchoredPosition;
        }
        // The gear lever's marks stay on the side facing the middle of the screen.
        IsLeftHanded = left;
        // The marks are a child of the lever and so follow it; just their side has to change. The
        // offset equals their width of 34, which sets them directly against the outside of the
        // lever.
        var marks = Gear.Node.Find("Marks")?.Get<UiRect>();
        if (marks != null) { var p = left ? UiPlace.At(UiAlign.Right, 34, 0, 34, 220) : UiPlace.At(UiAlign.Left, -34, 0, 34, 220); p.ApplyTo(marks); }
    }

    // ---- pieces ----

    private static UiImage DarkPanel(Node parent, string name, UiPlace place, float radius = Radius) =>
        UiBuild.Panel(parent, name, place, HudArt.Panel, radius);

    /// <summary>
    /// Adds a picture that lets the pointer through, so that an icon lying on a button or pointer
    /// area does not swallow the press meant for it.
    /// </summary>
    private static UiImage Icon(Node parent, string name, UiPlace place, Picture pic, Rgba? tint = null)
    {
        var img = UiBuild.Image(parent, name, place, pic);
        img.Color = tint ?? Rgba.White;
        img.BlocksInput = false;
        return img;
    }

    /// <summary>
    /// Makes a round button from a square place: the corner radius and the icon's inset are both
    /// taken from the width. At 76 the radius is 38 and the icon is inset by about 12 on each side.
    /// A place that is not square would not give a circle.
    /// </summary>
    private static UiButton RoundButton(Node parent, string name, UiPlace place, Picture icon, Rgba? tint = null)
    {
        var b = UiBuild.Button(parent, name, place, null, HudArt.Panel, style: Style);
        b.Node.Get<UiImage>().CornerRadius = place.Size.X * 0.5f;
        Icon(b.Node, "Icon", UiPlace.Stretch(place.Size.X * 0.16f), icon, tint);
        return b;
    }

    /// <summary>
    /// Builds a control that is held down rather than clicked. With a backing the picture lies on a
    /// dark disc; without a picture, as for the handbrake, the disc itself becomes the part that
    /// changes colour and the tint goes unused. Without a backing the picture fills the place and
    /// is its own touch target.
    /// </summary>
    private static UiPointerArea Pressable(Node parent, string name, UiPlace place, Picture pic, Rgba tint, bool withBacking)
    {
        var r = UiBuild.Rect(parent, name, place);
        UiImage look;
        if (withBacking)
        {
            var back = UiBuild.Panel(r.Node, "Backing", UiPlace.Fill, HudArt.Panel, place.Size.X * 0.5f);
            back.BlocksInput = true;
            look = pic != null ? Icon(back.Node, "Icon", UiPlace.Stretch(place.Size.X * 0.2f), pic, tint) : back;
        }
        else
        {
            look = UiBuild.Image(r.Node, "Face", UiPlace.Fill, pic, false);
            look.Color = tint;
        }
        var area = r.Node.Add<UiPointerArea>();
        area.TargetGraphic = withBacking ? r.Node.Find("Backing").Get<UiImage>() : look;
        var node = r.Node;
        // Both colours are taken once, while building. A colour given to this graphic later would
        // be overwritten by the normal one at the next release.
        Rgba normal = look.Color, pressed = withBacking ? HudArt.Warm : look.Color * 0.75f;
        area.OnPressed.Add(() => { look.Color = pressed; node.LocalScale = new Vector3(0.93f, 0.93f, 1); });
        area.OnReleased.Add(() => { look.Color = normal; node.LocalScale = Vector3.One; });
        return area;
    }

    private static UiText Label(Node parent, string name, UiPlace place, string text, float size, Rgba? color = null,
                                UiAlign align = UiAlign.Center, bool bold = false)
    {
        var t = UiBuild.Text(parent, name, place, text, size, color ?? HudArt.Cream, align, bold: bold, style: Style);
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>
    /// Returns the moving fill and not the track, so the caller can set FillAmount directly. The
    /// fill is inset by 3 on each side and its radius follows: a bar 30 high has a track radius of
    /// 15 and a fill radius of (30 − 6) / 2 = 12.
    /// </summary>
    private static UiImage ProgressBar(Node parent, string name, UiPlace place, Rgba fill)
    {
        var track = UiBuild.Panel(parent, name, place, Rgba.Hex("#00000070"), place.Size.Y * 0.5f);
        var bar = UiBuild.Panel(track.Node, "Fill", UiPlace.Stretch(3), fill, (place.Size.Y - 6) * 0.5f);
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.BlocksInput = false;
        return bar;
    }

    /// <summary>A full-screen dimmer with a card in the middle; returns the dimmer (hidden) and the card.</summary>
    private Node Screen(string name, float w, float h, out Node card, string title = null, Picture icon = null, Rgba? accent = null)
    {
        // The dimmer is the parent of the card, so showing or hiding the returned node covers
        // both. Callers put their content on the card, and fetch the UiDialog added below from the
        // dimmer when they need to choose its buttons.
        var dim = UiBuild.Panel(Root, name, UiPlace.Fill, Dim);
        var c = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(w, h), HudArt.PanelSolid, 26);
        UiBuild.Panel(c.Node, "Accent", UiPlace.At(UiAlign.Top, 0, 0, w * 0.36f, 7), accent ?? HudArt.Warm, 3.5f).BlocksInput = false;
        if (icon != null) Icon(c.Node, "Icon", UiPlace.At(UiAlign.Top, 0, 26, 84, 84), icon, accent ?? HudArt.Warm);
        // With an icon the title moves down to 116, since the icon takes 26 to 110; without one it
        // starts at 30.
        if (title != null) Label(c.Node, "Title", UiPlace.At(UiAlign.Top, 0, icon != null ? 116 : 30, w - 60, 50), title, 38, HudArt.Cream, bold: true);
        card = c.Node;
        // Every page over the road answers Enter and Esc and keeps the pointer off the controls behind it.
        UiDialog.On(dim.Node);
        dim.Node.Hide();
        return dim.Node;
    }

    private static UiButton CardButton(Node parent, string name, UiPlace place, string label, Rgba color) =>
        UiBuild.Button(parent, name, place, label, color, null, 28, HudArt.Cream, Style);

    private void BuildStatusStrip()
    {
        var strip = DarkPanel(Root, "StatusStrip", UiPlace.At(UiAlign.Top, 0, 14, 480, 66), 22);
        strip.BlocksInput = false;
        // health
        Icon(strip.Node, "HealthIcon", UiPlace.At(UiAlign.Left, 14, 0, 30, 30), HudArt.Heart, HudArt.Ember);
        var track = UiBuild.Panel(strip.Node, "HealthBar", UiPlace.At(UiAlign.Left, 52, 0, 120, 18), Rgba.Hex("#00000080"), 9);
        track.BlocksInput = false;
        // In spite of its name this is the health that is left: full at 1, and SetHealth lowers it
        // as the vehicle suffers.
        Damage = UiBuild.Panel(track.Node, "Damage", UiPlace.Stretch(3), HudArt.Mint, 6);
        Damage.FillMethod = UiFillMethod.Horizontal;
        Damage.FillAmount = 1;
        Damage.BlocksInput = false;
        // trip timer
        Icon(strip.Node, "ClockIcon", UiPlace.At(UiAlign.Center, -58, 0, 28, 28), HudArt.Clock, HudArt.Warm);
        TripDurationText = Label(strip.Node, "TripDurationText", UiPlace.At(UiAlign.Center, 14, 0, 110, 50), "00:00", 36, HudArt.Cream, bold: true);
        // fuel
        FuelGauge = Icon(strip.Node, "FuelGauge", UiPlace.At(UiAlign.Right, -14, 4, 100, 62), HudArt.FuelDial);
        FuelGauge.PreserveAspect = false;
        // The anchor is the hub of the dial, 100/120 of the way along the gauge's height, about
        // 51.7 of 62. The pivot is the needle's own middle, so SetNeedle turns it round that hub.
        // The gauge does not keep its picture's aspect, so that the picture fills the box and this
        // fraction stays on the drawn hub.
        var needle = Icon(FuelGauge.Node, "FuelNeedle", new UiPlace(new(0.5f, 100f / 120f), new(0.5f, 100f / 120f), new(0.5f), Vector2.Zero, new(12, 96)), HudArt.Needle);
        needle.PreserveAspect = false;
        FuelNeedle = needle.Rect;
        // Sets a full tank as the starting view. It has to come after FuelNeedle is assigned,
        // since SetFuel turns that needle.
        SetFuel(1);

        // What the driver needs to know about the trip, small, under the strip.
        TripInfo = DarkPanel(Root, "TripInfo", UiPlace.At(UiAlign.Top, 0, 84, 480, 52), 16).Node;
        TripInfo.Get<UiImage>().BlocksInput = false;
        NextStopText = Label(TripInfo, "NextStopText", UiPlace.At(UiAlign.Top, 0, 3, 450, 26), "", 21, HudArt.Cream, bold: true);
        TripLineText = Label(TripInfo, "TripLineText", UiPlace.At(UiAlign.Bottom, 0, -3, 450, 22), "", 17, HudArt.Muted);
        TripLineText.MinFontSize = 14; // smaller is unreadable: a line too long for it is shortened instead
        NextStopText.MinFontSize = 16;
        // Both texts are still empty here, so the panel stays out of sight until the drive has
        // something to say and shows it.
        TripInfo.Hide();
    }

    /// <summary>
    /// Puts the controls under one group, so that they can be faded together. The places give sizes
    /// only; Apply supplies the positions at the end of Build.
    /// </summary>
    private void BuildControls()
    {
        var controls = UiBuild.Rect(Root, "Controls", UiPlace.Fill).Node;
        ControlsGroup = controls.Add<UiGroup>();
        GasButton = Pressable(controls, "GasButton", UiPlace.Sized(120, 200), HudArt.Accelerator, Rgba.White, false);
        BreakButton = Pressable(controls, "BreakButton", UiPlace.Sized(140, 150), HudArt.Brake, Rgba.White, false);
        HandBreak = Pressable(controls, "HandBreak", UiPlace.Sized(84, 84), null, Rgba.White, true);
        Label(HandBreak.Node.Find("Backing"), "P", UiPlace.Stretch(8), "P", 40, HudArt.Ember, bold: true);
        TurnLeft = Pressable(controls, "TurnLeft", UiPlace.Sized(150, 150), HudArt.ArrowLeft, HudArt.Cream, true);
        TurnRight = Pressable(controls, "TurnRight", UiPlace.Sized(150, 150), HudArt.ArrowRight, HudArt.Cream, true);
        BuildSteeringWheel(controls);

        StartEngineSprite = HudArt.StartEngine;
        KillEngineSprite = HudArt.KillEngine;
        // Image and button are added to one node by hand because the button's face is a whole
        // picture that changes with the engine, rather than an icon on a panel.
        StartKillEngineButton = UiBuild.Image(controls, "StartKillEngine", UiPlace.Sized(104, 104), StartEngineSprite);
        StartKillEngine = StartKillEngineButton.Node.Add<UiButton>();
        StartKillEngine.TargetGraphic = StartKillEngineButton;

        // Gear lever: drive at the top (0), neutral in the middle (0.5), reverse at the bottom (1).
        Gear = UiBuild.Rect(controls, "Gear", UiPlace.Sized(96, 260));
        var plate = UiBuild.Image(Gear.Node, "Plate", UiPlace.Fill, HudArt.GearPlate, false);
        plate.BlocksInput = false;
        // The inset of 40 at top and bottom leaves 180 of the 260 for the handle's centre to
        // travel. The handle is 64 high, so at either end its edge stays 40 − 32 = 8 inside the
        // plate.
        var handleArea = UiBuild.Rect(Gear.Node, "Handle Area", UiPlace.Edges(0, 40, 0, 40));
        // The handle is anchored across the full width, so its width of −14 is relative to the
        // area: 96 − 14 = 82.
        var handle = UiBuild.Panel(handleArea.Node, "Handle", new UiPlace(new(0, 0), new(1, 0), new(0.5f), Vector2.Zero, new(-14, 64)), HudArt.Warm, 22);
        UiBuild.Panel(handle.Node, "Grip", UiPlace.Center(50, 8, 0, -10), Rgba.Hex("#00000040"), 4).BlocksInput = false;
        UiBuild.Panel(handle.Node, "Grip2", UiPlace.Center(50, 8, 0, 10), Rgba.Hex("#00000040"), 4).BlocksInput = false;
        GearScrollbar = Gear.Node.Add<UiSlider>();
        GearScrollbar.Direction = UiSliderDirection.TopToBottom;
        GearScrollbar.HandleRect = handle.Rect;
        GearScrollbar.TargetGraphic = handle;
        GearScrollbar.MinValue = 0; GearScrollbar.MaxValue = 1;
        // Starts in neutral silently: nothing is bound yet, and the marks that would be
        // highlighted are built further down.
        GearScrollbar.SetValueWithoutNotify(0.5f);
        // Let go between marks and the lever drops into the nearest of the three.
        GearScrollbar.OnReleased.Add(v => GearScrollbar.Value = SnapGear(v));
        // While the lever is dragged, values such as 0.37 pass through here and are ignored.
        // Letting go at 0.3 sets the value to 0.5 through SnapGear; that change arrives here as a
        // rest position and lights N, and the listener added in Bind sends the same value to the
        // drive.
        GearScrollbar.OnValueChanged.Add(v => { if (IsGearRest(v)) GearHighlight(v); });
        var marks = UiBuild.Rect(Gear.Node, "Marks", UiPlace.At(UiAlign.Left, -34, 0, 34, 220)).Node;
        Label(marks, "D", UiPlace.At(UiAlign.Top, 0, 4, 34, 40), "D", 30, HudArt.Mint, bold: true);
        Label(marks, "N", UiPlace.At(UiAlign.Center, 0, 0, 34, 40), "N", 30, HudArt.Cream, bold: true);
        Label(marks, "R", UiPlace.At(UiAlign.Bottom, 0, -4, 34, 40), "R", 30, HudArt.Ember, bold: true);

        PauseButton = RoundButton(controls, "Pause", UiPlace.Sized(76, 76), HudArt.Pause, HudArt.Cream);
        CameraButton = RoundButton(controls, "Camera", UiPlace.Sized(76, 76), HudArt.Camera, HudArt.Cream);
    }

    /// <summary>The lever's rest position nearest to <paramref name="v"/>: 0 (drive), 0.5 (neutral) or 1 (reverse).</summary>
    public static float SnapGear(float v) => !float.IsFinite(v) ? 0.5f : v < 0.25f ? 0f : v > 0.75f ? 1f : 0.5f;

    /// <summary>Whether the lever stands exactly at drive, neutral or reverse.</summary>
    public static bool IsGearRest(float v) => v == 0f || v == 0.5f || v == 1f;

    /// <summary>Puts the lever at <paramref name="v"/> without telling anyone, and lights its mark (the view of the trip's gear).</summary>
    public void ShowGear(float v)
    {
        // Set silently because this value comes from the drive: a normal change would travel
        // through Bind's listener and back to the drive as a new request. Being silent, it also
        // skips the highlight, which is why that is called by hand, with the value the slider now
        // holds.
        GearScrollbar.SetValueWithoutNotify(v);
        GearHighlight(GearScrollbar.Value);
    }

    /// <summary>
    /// Compares exactly, which works because 0, 0.5 and 1 have exact float values and SnapGear
    /// returns just those. A value between them would dim all three marks.
    /// </summary>
    private void GearHighlight(float v)
    {
        var marks = Gear.Node.Find("Marks");
        if (marks == null) return;
        SetMark(marks, "D", v == 0f, HudArt.Mint);
        SetMark(marks, "N", v == 0.5f, HudArt.Cream);
        SetMark(marks, "R", v == 1f, HudArt.Ember);
    }

    private static void SetMark(Node marks, string name, bool on, Rgba color)
    {
        var t = marks.Find(name)?.Get<UiText>();
        if (t != null) t.Color = on ? color : color.WithAlpha(0.45f);
    }

    private void BuildCockpitDragArea()
    {
        // First child of the canvas, so every other widget lies above it; a clear image catches the pointer.
        var img = UiBuild.Image(Root, "CockpitDragArea", UiPlace.Fill, null);
        img.Color = Rgba.Clear;
        img.BlocksInput = true;
        CockpitDragArea = img.Node.Add<UiPointerArea>();
    }

    /// <summary>
    /// Builds the two steering displays that share one place: the wheel to drag, and the bar that
    /// shows tilt steering. Both start hidden, and ShowSteeringMode picks what is seen.
    /// </summary>
    private void BuildSteeringWheel(Node controls)
    {
        Steering = UiBuild.Rect(controls, "Steering", UiPlace.Sized(280, 280));
        var hit = UiBuild.Panel(Steering.Node, "Hit", UiPlace.Fill, Rgba.Clear, 140);
        hit.BlocksInput = true;
        var face = UiBuild.Image(Steering.Node, "Wheel", UiPlace.Fill, HudArt.SteeringWheel, false);
        face.BlocksInput = false;
        SteeringWheel = Steering.Node.Add<SteeringWheel>();
        // Just the picture turns. The clear panel that catches the pointer and the pointer area
        // stay still, and the picture's centre is the point round which the drag angle is
        // measured.
        SteeringWheel.Wheel = face.Rect;
        SteeringWheelArea = Steering.Node.Add<UiPointerArea>();
        var wheel = SteeringWheel;
        var area = SteeringWheelArea;
        // The press notes the pointer's starting angle, so that the wheel turns by the movement
        // from there and does not jump to the pointer. A release lets the wheel's own frame step
        // turn it back: at 540 degrees per second, full lock of 270 takes half a second.
        area.OnPressed.Add(() => { wheel.BeginDrag(area.PointerPosition); face.Color = Rgba.White; });
        area.OnDragged.Add(p => wheel.DragTo(p.Position));
        area.OnReleased.Add(() => { wheel.Release(); face.Color = new Rgba(0.92f, 0.92f, 0.92f); });
        face.Color = new Rgba(0.92f, 0.92f, 0.92f);
        Steering.Node.Hide(); // shown in the steering-wheel mode only

        var tilt = DarkPanel(controls, "TiltIndicator", UiPlace.Sized(280, 76), 20);
        tilt.BlocksInput = false;
        TiltIndicator = tilt.Rect;
        TiltHint = Label(tilt.Node, "TiltHint", UiPlace.At(UiAlign.Top, 0, 6, 250, 28), TiltMouseHint, 20, HudArt.Muted);
        var track = UiBuild.Panel(tilt.Node, "Track", UiPlace.At(UiAlign.Bottom, 0, -18, 220, 8), Rgba.Hex("#FFFFFF30"), 4);
        track.BlocksInput = false;
        UiBuild.Panel(track.Node, "Middle", UiPlace.Center(3, 20), Rgba.Hex("#FFFFFF60")).BlocksInput = false;
        var knob = UiBuild.Panel(track.Node, "Knob", UiPlace.Center(26, 26), HudArt.Warm, 13);
        knob.BlocksInput = false;
        TiltKnob = knob.Rect;
        TiltIndicator.Node.Hide();
    }

    /// <summary>
    /// ShowTilt compares these by reference, so the hint's text should be set from these constants
    /// and not from a string built elsewhere.
    /// </summary>
    public const string TiltMouseHint = "Move the mouse to steer", TiltPadHint = "Steer with the stick";

    /// <summary>Moves the tilt knob to the steering, −1 full left … 1 full right; no allocation.</summary>
    public void ShowTilt(float steer, bool gamepad)
    {
        // Called each frame in tilt mode, so it leaves early when the bar is hidden and there is
        // nothing to see.
        if (!TiltIndicator.Node.Shown) return;
        if (!float.IsFinite(steer)) steer = 0;
        // The track is 220 wide, so 110 is the way from its middle to either end: a steering of
        // −0.5 puts the knob 55 to the left.
        TiltKnob.AnchoredPosition = new Vector2(Math.Clamp(steer, -1f, 1f) * 110f, 0);
        var hint = gamepad ? TiltPadHint : TiltMouseHint;
        if (!ReferenceEquals(TiltHint.Text, hint)) TiltHint.Text = hint;
    }

    /// <summary>Shows the steering controls of a mode: arrows for buttons, the wheel for the steering wheel, none for tilt.</summary>
    public void ShowSteeringMode(VehicleInputMode mode)
    {
        // DriveControls calls this when the mode differs from the one it showed last, not on each
        // frame. Exactly one kind of control belongs to each mode, and the others are hidden.
        TurnLeft.Node.SetShown(mode == VehicleInputMode.Buttons);
        TurnRight.Node.SetShown(mode == VehicleInputMode.Buttons);
        Steering.Node.SetShown(mode == VehicleInputMode.SteeringWheel);
        TiltIndicator.Node.SetShown(mode == VehicleInputMode.Tilt);
        // Leaving the wheel mode ends a drag in progress and centres the wheel. Otherwise an angle
        // of 135 degrees, half lock, could still be there when the wheel is shown again.
        if (mode != VehicleInputMode.SteeringWheel) { SteeringWheel.Release(); SteeringWheel.SetAngle(0); }
    }

    /// <summary>
    /// Connects every button of the screen to <paramref name="c"/>: gear lever (rest positions only),
    /// engine key, camera, doors, head lights, pause, resume, menu, the result's button, minimap zoom and
    /// the cockpit drag area. Binding again replaces the earlier binding.
    /// </summary>
    public void Bind(DriveControls c)
    {
        if (c == null) { Log.Warning("DriveHud.Bind: no controls to bind"); return; }
        // Gives the controls their way back to this screen. They poll the pedals and steering
        // through it, and the menu and stay handlers below reach the pause panel by it.
        c.Hud = this;
        // Listeners are registered under c as their owner, so removing by c first keeps a second
        // Bind with the same controls from sending each action twice. The listener that lights the
        // marks was added without this owner and stays.
        GearScrollbar.OnValueChanged.Remove(c);
        // Positions between the marks are held back, so dragging from drive to reverse does not
        // send the drive a stream of half-way values.
        GearScrollbar.OnValueChanged.Add(c, (dc, v) => { if (IsGearRest(v)) dc.LeverChanged(v); });
        Click(StartKillEngine, c, dc => dc.StartOrKillEngine());
        Click(CameraButton, c, dc => dc.NextCamera());
        Click(DoorButton, c, dc => dc.OpenDoors());
        Click(HeadLightButton, c, dc => dc.SwitchOnHeadLights());
        Click(PauseButton, c, dc => dc.PauseGame());
        Click(ResumeButton, c, dc => dc.Resume());
        // Menu does not leave by itself; it opens the question on the pause card. The Leave button
        // there goes back to the menu, as does the result's button, which asks nothing because the
        // trip is over.
        Click(MenuButton, c, dc => dc.Hud?.Pause?.AskLeave());
        Click(LeaveButton, c, dc => dc.Backtomain());
        Click(StayButton, c, dc => dc.Hud?.Pause?.CancelLeave());
        Click(TourCompleteButton, c, dc => dc.Backtomain());
        Click(ZoomInButton, c, dc => dc.Zoom(true));
        Click(ZoomOutButton, c, dc => dc.Zoom(false));
        CockpitDragArea.OnDragged.Remove(c);
        // Each drag event passes on the movement since the last one, and letting go ends the
        // look-around through ResetCockpitDrag.
        CockpitDragArea.OnDragged.Add(c, (dc, p) => dc.OnCockpitCameraDrag(p.Delta));
        CockpitDragArea.OnReleased.Remove(c);
        CockpitDragArea.OnReleased.Add(c, dc => dc.ResetCockpitDrag());
    }

    /// <summary>
    /// Connects one button, replacing what c had on it before. A button that does not exist is
    /// skipped, so a screen without it can still be bound.
    /// </summary>
    private static void Click(UiButton b, DriveControls c, Action<DriveControls> a)
    {
        if (b == null) return;
        b.OnClick.Remove(c);
        b.OnClick.Add(c, a);
    }

    private void BuildSpeedCluster()
    {
        var dial = UiBuild.Image(Root, "Speedometer", UiPlace.At(UiAlign.Bottom, 0, -10, 176, 176), HudArt.SpeedDial);
        dial.BlocksInput = false;
        Speedometer = dial.Node;
        var needle = Icon(dial.Node, "SpeedNeedle", UiPlace.Center(20, 160), HudArt.Needle);
        needle.PreserveAspect = false;
        SpeedNeedle = needle.Rect;
        SpeedText = Label(dial.Node, "SpeedText", UiPlace.Center(90, 44, 0, 40), "0", 38, HudArt.Cream, bold: true);
        Label(dial.Node, "Unit", UiPlace.Center(80, 22, 0, 68), "km/h", 18, HudArt.Muted);
        // The door and head light buttons belong to the root and not to the dial, so hiding the
        // speedometer in the cockpit view leaves them in place, 128 to either side of the middle.
        DoorButton = RoundButton(Root, "DoorButton", UiPlace.At(UiAlign.Bottom, -128, -118, 72, 72), HudArt.Door, HudArt.Cream);
        HeadLightButton = RoundButton(Root, "HeadLightButton", UiPlace.At(UiAlign.Bottom, 128, -118, 72, 72), HudArt.Headlight, HudArt.Warm);
        // Comes last because it writes both the text and the needle made above.
        SetSpeed(0);
    }

    private void BuildMiniMap()
    {
        var frame = UiBuild.Panel(Root, "MiniMapObjects", UiPlace.At(UiAlign.TopRight, -24, 24, 224, 224), HudArt.PanelSolid.WithAlpha(0.9f), 20);
        MiniMapObjects = frame.Node;
        var view = UiBuild.Rect(frame.Node, "View", UiPlace.Stretch(8));
        // The map picture may be moved or enlarged inside this view, and what reaches past its
        // edge is cut off. The bus arrow and the zoom buttons are children of the frame instead,
        // so they lie over the map and are not clipped with it.
        view.ClipsChildren = true;
        MiniMapImage = UiBuild.RawImage(view.Node, "MiniMapImage", UiPlace.Fill);
        MiniMapImage.Color = Rgba.White;
        UiBuild.Panel(frame.Node, "Rim", UiPlace.Stretch(0), Rgba.Clear, 20).BlocksInput = false;
        var arrow = Icon(frame.Node, "BusArrow", UiPlace.Center(30, 30), HudArt.BusArrow);
        MiniMapBusArrow = arrow.Rect;
        ZoomOutButton = RoundButton(frame.Node, "ZoomOut", UiPlace.At(UiAlign.BottomLeft, 12, -12, 44, 44), HudArt.Minus, HudArt.Cream);
        ZoomInButton = RoundButton(frame.Node, "ZoomIn", UiPlace.At(UiAlign.BottomRight, -12, -12, 44, 44), HudArt.Plus, HudArt.Cream);
        MiniMapObjects.Hide();
    }

    private void BuildBanners()
    {
        var info = DarkPanel(Root, "InfoDialog", UiPlace.At(UiAlign.Top, 0, -110, 600, 72), 22);
        info.Color = HudArt.PanelSolid.WithAlpha(0.9f);
        InfoDialog = info.Node;
        UiBuild.Panel(info.Node, "Accent", UiPlace.LeftBar(8, 0), HudArt.Warm, 4).BlocksInput = false;
        Icon(info.Node, "Icon", UiPlace.At(UiAlign.Left, 22, 0, 40, 40), HudArt.Info);
        InfoDialogText = Label(info.Node, "InfoDialogText", UiPlace.Edges(76, 6, 20, 6), "", 28, HudArt.Cream, UiAlign.Left);
        InfoDialogText.Wrap = true;
        InfoDialogAnimator = info.Node.Add<BannerAnimator>();
        // At rest the banner covers 92 to 164 from the top, given its height of 72. The fine
        // banner rests at 176, so both can be read at once with 12 between them. The out positions
        // are further above the screen than each banner is high: 110 against 72, and 120 against
        // 84.
        InfoDialogAnimator.InPosition = new Vector2(0, 92);
        InfoDialogAnimator.OutPosition = new Vector2(0, -110);

        var fine = UiBuild.Panel(Root, "FineBanner", UiPlace.At(UiAlign.Top, 0, -120, 460, 84), Rgba.Hex("#3A0F14E8"), 22);
        FineBanner = fine.Node;
        UiBuild.Panel(fine.Node, "Accent", UiPlace.LeftBar(8, 0), HudArt.Danger, 4).BlocksInput = false;
        FineIcon = Icon(fine.Node, "FineIcon", UiPlace.At(UiAlign.Left, 20, 0, 60, 60), HudArt.SpeedSign);
        FineText = Label(fine.Node, "FineText", UiPlace.Edges(94, 8, 110, 8), "", 26, HudArt.Cream, UiAlign.Left, bold: true);
        FineText.Wrap = true;
        FineAmountText = Label(fine.Node, "FineAmount", UiPlace.At(UiAlign.Right, -18, 0, 90, 56), "-5", 40, Rgba.Hex("#FF6B6B"), bold: true);
        FineBannerAnimator = fine.Node.Add<BannerAnimator>();
        FineBannerAnimator.InPosition = new Vector2(0, 176);
        FineBannerAnimator.OutPosition = new Vector2(0, -120);
        // A fine withdraws by itself; ShowFine starts no timer of its own.
        FineBannerAnimator.AutoOut = 3f;
    }

    private void BuildRemarks()
    {
        PassengerRemarks = UiBuild.Rect(Root, "PassengerRemarks", UiPlace.At(UiAlign.TopLeft, 0, 200, 400, 100)).Node;
        // The panel starts at the out position defined by PassengerDialogs, the component that
        // later moves it, so layout and movement use one and the same value.
        var panel = UiBuild.Panel(PassengerRemarks, "RemarkPanel",
            new UiPlace(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), PassengerDialogs.OutPosition, new(380, 96)), Rgba.Hex("#FDF6ECF2"), 24);
        UiBuild.Panel(panel.Node, "Accent", UiPlace.LeftBar(10, 0), HudArt.Warm, 4).BlocksInput = false;
        Icon(panel.Node, "Face", UiPlace.At(UiAlign.Left, 22, 0, 64, 64), HudArt.Face);
        var text = UiBuild.Text(panel.Node, "Textfield", UiPlace.Edges(98, 10, 16, 10), "", 24, MenuInk, UiAlign.Left, wrap: true, style: Style);
        text.ShrinkToFit = true;
        Remarks = panel.Node.Add<PassengerDialogs>();
        Remarks.thisrect = panel.Rect;
        Remarks.Textfield = text;
    }

    private static readonly Rgba MenuInk = Rgba.Hex("#1B2A41");

    private void BuildParkingHelp()
    {
        ParkingHelp = Screen("ParkingHelp", 640, 520, out var card, "Parking at a stop");
        var sketch = UiBuild.Image(card, "Sketch", UiPlace.At(UiAlign.Top, 0, 92, 360, 200), HudArt.ParkingSketch);
        sketch.BlocksInput = false;
        var t = Label(card, "HelpText", UiPlace.At(UiAlign.Top, 0, 304, 560, 84),
            "Stop inside the marked area, square to the kerb, and stand still. The doors open by themselves.", 24, HudArt.Muted);
        t.Wrap = true;
        DontShowParkingHelpToggle = UiBuild.Toggle(card, "DontShowAgain", UiPlace.At(UiAlign.BottomLeft, 40, -36, 300, 44), "Don't show again", false,
            style: new UiStyle { FontSize = 24, TextColor = HudArt.Cream, CheckColor = HudArt.Warm });
        ParkingHelpOkButton = CardButton(card, "OkButton", UiPlace.At(UiAlign.BottomRight, -36, -30, 180, 64), "OK", HudArt.Go);
        // The page freezes the drive: a player at the keyboard closes it with Enter or Esc.
        var dialog = ParkingHelp.Get<UiDialog>();
        // With a single way to close the page, both keys can give the same answer: OK.
        dialog.DefaultButton = ParkingHelpOkButton;
        dialog.EscapeAnswersDefault = true;
    }

    /// <summary>What differs between the three service panels; the layout is one.</summary>
    private readonly record struct ServiceLook(
        string Name, Picture Icon, Rgba Accent, string OfferName, string Title, string TextName, string Text, bool PriceText,
        string AcceptName, string AcceptLabel, Rgba AcceptColor, string DeclineLabel,
        string WaitName, string WaitTextName, string WaitText, string BarName, Rgba BarColor, string DoneName, string DoneLabel);

    /// <summary>An offer-then-wait panel: the offer page with its buttons, the wait page with its bar and done button.</summary>
    private ServicePanel BuildService(in ServiceLook k)
    {
        // Makes the dimmer and card without a title, since the offer page brings its own and the
        // wait page has none. The three Build methods below copy the parts of the returned panel
        // into the named fields the drives use.
        var p = new ServicePanel { Root = Screen(k.Name, 560, 400, out var card, null, k.Icon, k.Accent) };
        // The offer and wait pages both fill the card and lie over each other, so one has to be
        // hidden when the other is shown. The panel starts on the offer.
        p.Offer = UiBuild.Rect(card, k.OfferName, UiPlace.Fill).Node;
        Label(p.Offer, "Title", UiPlace.At(UiAlign.Top, 0, 116, 500, 48), k.Title, 36, HudArt.Cream, bold: true);
        p.OfferText = k.PriceText
            ? Label(p.Offer, k.TextName, UiPlace.At(UiAlign.Top, 0, 172, 500, 60), k.Text, 30, HudArt.Warm)
            : Label(p.Offer, k.TextName, UiPlace.At(UiAlign.Top, 0, 170, 500, 70), k.Text, 26, HudArt.Muted);
        // An offer that carries a price stays on one line in larger type; a sentence of
        // explanation may wrap.
        p.OfferText.Wrap = !k.PriceText;
        // With two answers the buttons sit at the two sides: on a card 560 wide, two margins of 40
        // and two widths of 220 leave 40 between them. Without a decline label there is a single,
        // wider button in the middle and DeclineButton stays null.
        if (k.DeclineLabel != null)
        {
            p.DeclineButton = CardButton(p.Offer, "NoButton", UiPlace.At(UiAlign.BottomLeft, 40, -30, 220, 66), k.DeclineLabel, Rgba.Hex("#4A5368"));
            p.AcceptButton = CardButton(p.Offer, k.AcceptName, UiPlace.At(UiAlign.BottomRight, -40, -30, 220, 66), k.AcceptLabel, k.AcceptColor);
            p.DeclineButton.IsCancel = true;
        }
        else p.AcceptButton = CardButton(p.Offer, k.AcceptName, UiPlace.At(UiAlign.Bottom, 0, -30, 260, 66), k.AcceptLabel, k.AcceptColor);
        // Enter takes the offer, then the done button of the wait page; a panel with no way out leaves Esc to the pause screen.
        p.AcceptButton.IsDefault = true;

        p.Wait = UiBuild.Rect(card, k.WaitName, UiPlace.Fill).Node;
        p.WaitText = Label(p.Wait, k.WaitTextName, UiPlace.At(UiAlign.Top, 0, 120, 500, 70), k.WaitText, 28, HudArt.Cream);
        p.WaitText.Wrap = true;
        p.Progress = ProgressBar(p.Wait, k.BarName, UiPlace.At(UiAlign.Top, 0, 212, 440, 30), k.BarColor);
        var done = CardButton(p.Wait, k.DoneName, UiPlace.At(UiAlign.Bottom, 0, -30, 240, 66), k.DoneLabel, HudArt.Go);
        done.IsDefault = true;
        p.DoneButton = done.Node;
        p.Wait.Hide();
        return p;
    }

    private void BuildRefuel()
    {
        StationFill = BuildService(new ServiceLook("RefuelScreen", HudArt.FuelPump, HudArt.Warm,
            "RefuelDialogObj", "Fuel station", "RefillText", "Fill tank for 0.00?", true,
            "RefuelButton", "Refuel", HudArt.Go, "No thanks",
            "RefuelWait", "RefillCompleteText", "Please Wait...", "FuelDialogFillBar", HudArt.Warm, "FuelCompletedOkButton", "OK"));
        RefuelScreen = StationFill.Root; RefuelDialogObj = StationFill.Offer; RefuelWait = StationFill.Wait;
        FuelCompletedOkButton = StationFill.DoneButton; RefillText = StationFill.OfferText; RefillCompleteText = StationFill.WaitText;
        FuelDialogFillBar = StationFill.Progress;
        RefuelAcceptButton = StationFill.AcceptButton; RefuelDeclineButton = StationFill.DeclineButton;
    }

    private void BuildDamage()
    {
        // The null is the decline label: a broken down bus has no way to refuse the repair. The
        // price of 25 is written out in both the sentence and the button, so the two have to be
        // changed together.
        Breakdown = BuildService(new ServiceLook("DamagedPanel", HudArt.Wrench, HudArt.Ember,
            "DamageDialog", "Your bus broke down", "Text", "A mechanic can fix it on the spot for 25.", false,
            "RepairButton", "Repair (25)", HudArt.Ember, null,
            "RepairingDialog", "RepairingText", "Repairing your vehicle, please wait.", "RepairingProgress", HudArt.Mint, "RepairCompleteButton", "Continue"));
        DamagedPanel = Breakdown.Root; DamageDialog = Breakdown.Offer; RepairingDialog = Breakdown.Wait;
        RepairCompleteButton = Breakdown.DoneButton; RepairingText = Breakdown.WaitText; RepairingProgress = Breakdown.Progress;
        RepairButton = Breakdown.AcceptButton;
    }

    private void BuildEmptyTank()
    {
        // Built like the breakdown panel, with no decline button. It has its own accept and done
        // buttons, separate from those of the fuel station, although the accept node carries the
        // same name there.
        EmptyTank = BuildService(new ServiceLook("FuelPanel", HudArt.FuelPump, HudArt.Ember,
            "FuelDialog", "Out of fuel!", "Text", "The fuel truck can fill your tank here for 25.", false,
            "RefuelButton", "Refuel (25)", HudArt.Warm, null,
            "FillingDialog", "FillingWaitText", "Please wait...", "FillingProgress", HudArt.Warm, "FillingCompleteButton", "Continue"));
        FuelPanel = EmptyTank.Root; FuelDialog = EmptyTank.Offer; FillingDialog = EmptyTank.Wait;
        FillingCompleteButton = EmptyTank.DoneButton; FillingWaitText = EmptyTank.WaitText; FillingProgress = EmptyTank.Progress;
        RunTimeRefuleButton = EmptyTank.AcceptButton;
    }

    private void BuildPause()
    {
        PauseScreen = Screen("PauseScreen", 460, 380, out var card, "Paused", HudArt.Pause, HudArt.Warm);
        ResumeButton = CardButton(card, "ResumeButton", UiPlace.At(UiAlign.Bottom, 0, -112, 300, 66), "Resume", HudArt.Go);
        MenuButton = CardButton(card, "MenuButton", UiPlace.At(UiAlign.Bottom, 0, -30, 300, 66), "Menu", Rgba.Hex("#4A5368"));
        // Leaving loses the trip: the menu button asks first.
        LeaveConfirm = UiBuild.Rect(card, "LeaveConfirm", UiPlace.Fill).Node;
        Label(LeaveConfirm, "Question", UiPlace.At(UiAlign.Top, 0, 172, 400, 80), PausePanel.LeaveQuestion, 26, HudArt.Cream).Wrap = true;
        LeaveButton = CardButton(LeaveConfirm, "LeaveButton", UiPlace.At(UiAlign.BottomLeft, 30, -30, 190, 66), "Leave", HudArt.Ember);
        StayButton = CardButton(LeaveConfirm, "StayButton", UiPlace.At(UiAlign.BottomRight, -30, -30, 190, 66), "Stay", HudArt.Go);
        // The question fills the same card as the Resume and Menu buttons and starts hidden; it
        // appears after a click on Menu.
        LeaveConfirm.Hide();
        // Enter and Esc both answer Resume here, so neither key can give up the trip by mistake.
        UiDialog.On(PauseScreen, ResumeButton, ResumeButton);
        // The question comes after a click on Menu: Enter leaves as asked, Esc stays.
        UiDialog.On(LeaveConfirm, LeaveButton, StayButton);
        Pause = new PausePanel { Root = PauseScreen, ResumeButton = ResumeButton, MenuButton = MenuButton, Confirm = LeaveConfirm, LeaveButton = LeaveButton, StayButton = StayButton };
    }

    private void BuildResult()
    {
        // 560 high: the card clears the status strip at the top of the screen.
        TourCompleteScreen = Screen("TourCompleteScreen", 640, 560, out var card, "Trip completed", null, HudArt.Warm);
        TripDetailText = Label(card, "TripDetailText", UiPlace.At(UiAlign.Top, 0, 80, 560, 36), "", 26, HudArt.Warm);
        TimeToCompleteText = Label(card, "TimeToCompleteText", UiPlace.At(UiAlign.Top, 0, 116, 560, 34), "Trip time: 00:00", 24, HudArt.Muted);
        // Running top of the next row; Row adds 54 each time. The first three rows start at 162,
        // 216 and 270, the divider lies at 326, and the two totals start at 336 and 390. The last
        // row ends at 438, and the button begins at 560 − 28 − 68 = 464, which leaves 26. A
        // further row of 54 would run into the button.
        float y = 162;
        TripEarnings = Row(card, "TripEarnings", "Ticket earnings", ref y, HudArt.Cream);
        Penalties = Row(card, "Penalties", "Fines", ref y, Rgba.Hex("#FF8A7A"));
        Expences = Row(card, "Expences", "Expenses", ref y, Rgba.Hex("#FF8A7A"));
        UiBuild.Panel(card, "Divider", UiPlace.At(UiAlign.Top, 0, y + 2, 540, 2), Rgba.Hex("#FFFFFF30")).BlocksInput = false;
        y += 12;
        NetProfit = Row(card, "NetProfit", "Net profit", ref y, HudArt.Mint, bold: true);
        CompanyValue = Row(card, "CompanyValue", "Company cash", ref y, HudArt.Warm, bold: true);
        TourCompleteButton = CardButton(card, "ContinueButton", UiPlace.At(UiAlign.Bottom, 0, -28, 300, 68), "Back to menu", HudArt.Go);
        var resultDialog = TourCompleteScreen.Get<UiDialog>();
        resultDialog.DefaultButton = TourCompleteButton;
        resultDialog.EscapeAnswersDefault = true;
        Result = new ResultPanel
        {
            Root = TourCompleteScreen, TripDetailText = TripDetailText, TimeToCompleteText = TimeToCompleteText, Expences = Expences,
            TripEarnings = TripEarnings, NetProfit = NetProfit, CompanyValue = CompanyValue, Penalties = Penalties,
            ContinueButton = TourCompleteButton,
        };
    }

    /// <summary>
    /// Adds one line of the account and returns the text on its right, which the caller fills in
    /// later. It moves y on by 54, the row's 48 plus a gap of 6, so rows follow in the order of the
    /// calls.
    /// </summary>
    private static UiText Row(Node card, string name, string label, ref float y, Rgba valueColor, bool bold = false)
    {
        var row = UiBuild.Rect(card, name + "Row", UiPlace.At(UiAlign.Top, 0, y, 540, 48)).Node;
        UiBuild.Panel(row, "Band", UiPlace.Fill, Rgba.Hex("#FFFFFF0C"), 12).BlocksInput = false;
        Label(row, "Label", UiPlace.Edges(18, 0, 260, 0), label, 26, HudArt.Muted, UiAlign.Left, bold);
        var value = Label(row, name, UiPlace.Edges(260, 0, 18, 0), "0", 30, valueColor, UiAlign.Right, true);
        y += 54;
        return value;
    }

    private void BuildRateUs()
    {
        // A narrow card beside the trip result (see RatePromptPlacement), so the result's figures stay readable.
        RateUsPanel = Screen("RateUs", RatePromptPlacement.CardWidth, 380, out var card, "Enjoying the ride?");
        RateUsPanel.Get<UiImage>().Color = Rgba.Clear; // the result's own dimmer is enough
        var title = card.Find("Title").Get<UiRect>();
        title.Size = new Vector2(RatePromptPlacement.CardWidth - 140, title.Size.Y); // clear of the close button
        Label(card, "Text", UiPlace.At(UiAlign.Top, 0, 84, RatePromptPlacement.CardWidth - 40, 40), "Rate your trip with Trovenna", 26, HudArt.Muted);
        var stars = new UiImage[5];
        // The stars are centred on the card: (i − 2) × 70 gives −140, −70, 0, 70 and 140, and a
        // width of 64 leaves 6 between neighbours.
        for (int i = 0; i < 5; i++)
        {
            var b = UiBuild.Button(card, "Star" + (i + 1), UiPlace.At(UiAlign.Top, (i - 2) * 70, 146, 64, 64), null, Rgba.Clear, style: Style);
            var img = Icon(b.Node, "Star", UiPlace.Fill, HudArt.Star);
            stars[i] = img;
        }
        var submit = CardButton(card, "SubmitButton", UiPlace.At(UiAlign.Bottom, 0, -30, 260, 66), "Rate now", HudArt.Go);
        // Lies exactly on the submit button, so the two must not be shown together; this one
        // starts hidden.
        var thanks = CardButton(card, "ThanksButton", UiPlace.At(UiAlign.Bottom, 0, -30, 260, 66), "Thanks", HudArt.Warm);
        var close = RoundButton(card, "Close", UiPlace.At(UiAlign.TopRight, -16, 16, 48, 48), HudArt.Plus, HudArt.Muted);
        // The plus sign turned by 45 degrees serves as the closing cross. Just the icon is turned,
        // not the button.
        close.Node.Find("Icon").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        RateUs = RateUsPanel.Add<RateUs>();
        RateUs.star = HudArt.Star; RateUs.FilledStar = HudArt.FilledStar;
        RateUs.Stars = stars; RateUs.MainPanel = RateUsPanel;
        RateUs.SubmitButton = submit.Node; RateUs.ThanksButton = thanks.Node;
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass of the loop. The handler runs long after the loop has ended,
            // and had it used i directly, each star would see the final i of 5 and rate 6.
            int value = i + 1;
            // The array holds the star pictures, and each picture's parent is the button that
            // takes the click.
            stars[i].Node.Parent.Get<UiButton>().OnClick.Add(RateUs, r => r.Rate(value));
        }
        submit.OnClick.Add(RateUs, r => r.Submit());
        thanks.OnClick.Add(RateUs, r => r.Thanks());
        close.OnClick.Add(RateUs, r => r.Close());
        // Enter gives the button on show (rate now, or thanks after a low rating); Esc closes the prompt.
        submit.IsDefault = thanks.IsDefault = true;
        close.IsCancel = true;
        thanks.Node.Hide();
        // Needs the result card to place the prompt beside it, so BuildResult has to run before
        // this method.
        RateUsPanel.Add(new RatePromptPlacement { Card = card.Get<UiRect>(), ResultCard = TourCompleteScreen?.Find("Card")?.Get<UiRect>() });
    }

    // ---- read-outs ----

    /// <summary>Speed readout and needle (km/h); no allocation.</summary>
    public void SetSpeed(float kmh)
    {
        // A speed that is not a number reads as standing still. The sign is dropped, so reversing
        // shows a positive speed, and the text cuts off decimals: −12.7 shows 12. The text stops
        // at 300, while the needle uses the exact speed and stops at the end of the dial.
        if (!float.IsFinite(kmh)) kmh = 0;
        int v = Math.Clamp((int)MathF.Abs(kmh), 0, SpeedStrings.Length - 1);
        SpeedText.Text = SpeedStrings[v];
        float t = Math.Clamp(MathF.Abs(kmh) / HudArt.SpeedDialMax, 0, 1);
        SetNeedle(SpeedNeedle, HudArt.SpeedDialStart + HudArt.SpeedDialSweep * t);
    }

    /// <summary>Fuel gauge: 0 empty, 1 full.</summary>
    public void SetFuel(float fraction)
    {
        // A fraction that is not finite shows as an empty tank; values beyond 0 and 1 stop the
        // needle at the ends of the dial.
        if (!float.IsFinite(fraction)) fraction = 0;
        SetNeedle(FuelNeedle, HudArt.FuelDialStart + HudArt.FuelDialSweep * Math.Clamp(fraction, 0, 1));
    }

    /// <summary>Health bar: 0 broken, 1 whole; it turns warm, then red, as it drops.</summary>
    public void SetHealth(float fraction)
    {
        Damage.FillAmount = fraction;
        // The limits belong to the lower colour: 0.51 is still mint, exactly 0.5 is warm, and
        // exactly 0.25 is already the danger colour.
        Damage.Color = fraction > 0.5f ? HudArt.Mint : fraction > 0.25f ? HudArt.Warm : HudArt.Danger;
    }

    /// <summary>Turns a needle (drawn pointing up) to a dial angle in screen degrees (0 = right, clockwise).</summary>
    private static void SetNeedle(UiRect needle, float screenDeg)
    {
        // On the dial's scale straight up is 270, and the needle is drawn pointing up, so the
        // difference is the turn it needs: 270 gives 0, 360 a quarter turn clockwise, 180 a
        // quarter turn back. The sign is reversed in the next step because a positive rotation
        // goes the other way, as with the steering wheel.
        float clockwise = screenDeg - 270f;
        needle.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -clockwise * MathX.Deg2Rad);
    }

    /// <summary>Shows the start face (engine off) or the stop face (engine running).</summary>
    public void ShowEngineRunning(bool isStarted) => StartKillEngineButton.Picture = isStarted ? KillEngineSprite : StartEngineSprite;

    /// <summary>The information banner: slides in with the text; slides out by itself 3 s later.</summary>
    public void ShowInfo(string msg)
    {
        // A null message shows as empty text, and the banner still slides in.
        InfoDialogText.Text = msg ?? "";
        InfoDialogAnimator.Play(BannerAnimator.In);
        InfoDialogAnimator.Schedule("AutoOutInfoDialog", 3f, () => InfoDialogAnimator.Play(BannerAnimator.Out));
    }

    public enum FineKind { Speeding, HitCar }

    /// <summary>The red fine banner, with the speed sign or the crash badge.</summary>
    public void ShowFine(FineKind kind, int amount = 5)
    {
        // Both the picture and the text test for Speeding and treat any other kind as a collision,
        // so a new kind needs its own case in each.
        FineIcon.Picture = kind == FineKind.Speeding ? HudArt.SpeedSign : HudArt.CarHit;
        FineText.Text = kind == FineKind.Speeding ? "Over speeding" : "Hit traffic";
        // The minus sign is put in front here, so the amount is passed as a positive number: 5
        // shows as -5.
        FineAmountText.Text = "-" + amount;
        FineBannerAnimator.Play(BannerAnimator.In);
    }
}
