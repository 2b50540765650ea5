using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.State;
using Trovenna.Game.UI;

namespace Trovenna.Game.Driving;

/// <summary>
/// The first city drive of a new player: typed help texts over the real controls (start button, gear
/// lever, accelerator, brake, arrows), then a free drive on the first route with bus 0 at fare 2.5 and
/// 60 sold tickets, and a page about the route arrows whose OK ends the tutorial for good. Skip ends it at
/// any step and goes to the menu. A returning player never sees any of it.
/// </summary>
public sealed class CityModeTutorial : Component, IFrameStep
{
    public float TypeingSpeed = 0.05f;
    public UiText HelpDetailText;
    public UiText FollowDirectionText;
    public Node TutorialUI;
    public Node HelpOkButton;
    public Node IgnationButton;
    public Node OverlayScreen;
    public Node ChangeGearButton, AcclerationButton, BrakeButton, TurnButtons;
    public Node FollowDirectionObject;
    public LoadingScreen loadingScreen;
    public Node HelpTextPanel;
    public bool gearchanged;
    public List<char> chars = new();
    public static CityModeTutorial instance;

    /// <summary>The panel shown while the menu loads after a skip (scene data).</summary>
    public Node loadingPanel;
    /// <summary>The skip button (hidden once the control steps are over).</summary>
    public Node SkipButton;
    /// <summary>Under each hint's text, the keys and gamepad input that do what the hint's control does.</summary>
    public Node IgnitionKeys, GearKeys, AccelerationKeys, BrakeKeys, ArrowKeys, DriveNowKeys;

    /// <summary>Seconds after the first press of the accelerator in the free drive before the route-arrow page.</summary>
    public const float FollowDirectionDelay = 10f;

    public const string Welcome = "Hello Driver, welcome to Trovenna.\nTap on start button to start bus.";
    public const string GearText = "Slide up gear lever to drive \"D\" mode and slide down to \"R\" reverse.";
    public const string AccelerationText = "Use Accleration padel to acclerate bus.";
    public const string BrakeText = "Use Brake padel to stop bus.";
    public const string ArrowsText = "Left and right arrows to turn bus.";
    public const string DriveText = "Lets drive your bus a little.";
    public const string FollowText = "Follow directional arrows to next bus stop, where you will drop and pick up passengers.";

    /// <summary>Where the tutorial stands (for the steps that watch the controls, and for tests).</summary>
    public enum Stage { NotNeeded, Ignition, AfterIgnition, Gear, Acceleration, Brake, Arrows, DriveNow, FreeDrive, FollowDirection, Completed }
    public Stage Current { get; private set; } = Stage.NotNeeded;

    private float _gearAtStep;
    private bool _followScheduled;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame() => StartTutorial();

    /// <summary>Fixes the first drive's route, bus, fare and tickets in memory (not saved), when it is still due.</summary>
    public static void PrepareDrive()
    {
        if (DataManager.CityModeTutorialCompleted != 0) return;
        DataManager.CitySelectedRoute = 0;
        DataManager.SelectedVehicle = 0;
        DataManager.CityTourDetail = "South Village to East Side";
        DataManager.TicketsSoldInCity = 60;
        DataManager.TicketRateInCity = 2.5f;
        DataManager.CompanyLogoID = 0;
        DataManager.DayTime = 0.4583333f;
    }

    private IDrive Drive => RunningDrive.Of(Runtime);

    /// <summary>Shows the key row of the step (none for null) and hides the others.</summary>
    private void ShowKeys(Node row)
    {
        foreach (var r in new[] { IgnitionKeys, GearKeys, AccelerationKeys, BrakeKeys, ArrowKeys, DriveNowKeys })
            if (r != null && r != row) r.Hide();
        row?.Show();
    }
    private VehicleController Vehicle => Drive?.Vehicle ?? VehicleController.ActiveOf(Runtime);

    // ----- the control steps -----

    public void StartTutorial()
    {
        HelpTextPanel = HelpDetailText?.Node.Parent;
        if (DataManager.CityModeTutorialCompleted != 0)
        {
            Current = Stage.NotNeeded;
            TutorialUI?.Hide();
            return;
        }
        PrepareDrive();
        TutorialUI?.Show();
        HelpTextPanel?.Show();
        SkipButton?.Show();
        FollowDirectionObject?.Hide();
        Type(Welcome);
        ShowKeys(IgnitionKeys);
        IgnationButton?.Show();
        ChangeGearButton?.Hide();
        HelpOkButton?.Hide();
        AcclerationButton?.Hide();
        BrakeButton?.Hide();
        TurnButtons?.Hide();
        Current = Stage.Ignition;
    }

    public void Ignation()
    {
        if (Current != Stage.Ignition) return;
        Current = Stage.AfterIgnition;
        IgnationButton?.Hide();
        OverlayScreen?.Hide();
        HelpTextPanel?.Hide();
        Schedule(nameof(ChangeGearHelp), 3f, ChangeGearHelp);
    }

    public void ChangeGearHelp()
    {
        Current = Stage.Gear;
        _gearAtStep = Drive?.Trip.Gear.Value ?? Trip.Neutral;
        OverlayScreen?.Show();
        HelpTextPanel?.Show();
        ChangeGearButton?.Show();
        Type(GearText);
        ShowKeys(GearKeys);
        Schedule(nameof(AcclerationPadelHelp), 6f, AcclerationPadelHelp);
    }

    /// <summary>
    /// The first use of the gear lever in the gear step: the help closes and the accelerator step follows
    /// 3 s later. It takes the place of the step's 6 s fallback, so the accelerator step comes once.
    /// </summary>
    public void GearChanged()
    {
        if (gearchanged || Current != Stage.Gear) return;
        gearchanged = true;
        CancelScheduled(nameof(AcclerationPadelHelp));
        OverlayScreen?.Hide();
        HelpTextPanel?.Hide();
        ChangeGearButton?.Hide();
        Schedule(nameof(AcclerationPadelHelp), 3f, AcclerationPadelHelp);
    }

    public void AcclerationPadelHelp()
    {
        Current = Stage.Acceleration;
        ChangeGearButton?.Hide();
        AcclerationButton?.Show();
        OverlayScreen?.Show();
        HelpTextPanel?.Show();
        Type(AccelerationText);
        ShowKeys(AccelerationKeys);
        Schedule(nameof(BrakePadelHelp), 3f, BrakePadelHelp);
    }

    public void BrakePadelHelp()
    {
        Current = Stage.Brake;
        AcclerationButton?.Hide();
        BrakeButton?.Show();
        Type(BrakeText);
        ShowKeys(BrakeKeys);
        Schedule(nameof(ArrowsHelp), 5f, ArrowsHelp);
    }

    public void ArrowsHelp()
    {
        Current = Stage.Arrows;
        BrakeButton?.Hide();
        TurnButtons?.Show();
        Type(ArrowsText);
        ShowKeys(ArrowKeys);
        Schedule(nameof(DriveBusNow), 5f, DriveBusNow);
    }

    public void DriveBusNow()
    {
        Current = Stage.DriveNow;
        TurnButtons?.Hide();
        HelpOkButton?.Show();
        Type(DriveText);
        ShowKeys(DriveNowKeys);
    }

    public void CloseDriveNow()
    {
        if (Current != Stage.DriveNow) return;
        Current = Stage.FreeDrive;
        TutorialUI?.Hide();
        HelpTextPanel?.Hide();
    }

    // ----- the route-arrow page -----

    public void FollowDirectionHelp()
    {
        if (Current == Stage.Completed || Current == Stage.NotNeeded) return;
        Current = Stage.FollowDirection;
        TutorialUI?.Show();
        HelpTextPanel?.Hide();
        OverlayScreen?.Show();
        SkipButton?.Hide();
        // The page covers the road: the drive stands still until it is closed, as under the parking help.
        FrozenPage.Open(Runtime, FollowDirectionObject);
        if (FollowDirectionText != null)
        {
            chars.Clear();
            chars.AddRange(FollowText);
            StartRoutine(TourTyping.TypeInto(FollowDirectionText, FollowText, TypeingSpeed, realTime: true), nameof(TypeText) + "Follow");
        }
    }

    public void CloseFollowDirectionHelp()
    {
        if (Current != Stage.FollowDirection) return;
        Current = Stage.Completed;
        TutorialUI?.Hide();
        FrozenPage.Close(Runtime, FollowDirectionObject);
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.Save();
    }

    public void SkipTutorial()
    {
        if (Current == Stage.Completed || Current == Stage.NotNeeded) return;
        StopAllRoutines();
        CancelAllScheduled();
        Current = Stage.Completed;
        TutorialUI?.Hide();
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.Save();
        loadingPanel?.Show();
        if (loadingScreen != null) loadingScreen.LoadLevel("Menu");
        else Runtime.LoadSceneInBackground("Menu");
    }

    // ----- typing -----

    private void Type(string text)
    {
        if (HelpDetailText == null) return;
        StopRoutine(nameof(TypeText));
        StartRoutine(TypeText(HelpDetailText, text), nameof(TypeText));
    }

    /// <summary>Types <paramref name="txt"/> into <paramref name="TextField"/>, one character every <see cref="TypeingSpeed"/> seconds.</summary>
    public IEnumerator TypeText(UiText TextField, string txt)
    {
        chars.Clear();
        chars.AddRange(txt ?? "");
        return TourTyping.TypeInto(TextField, txt, TypeingSpeed);
    }

    // ----- watching the controls -----

    public void OnFrame()
    {
        var vc = Vehicle;
        switch (Current)
        {
            case Stage.Ignition:
                if (vc != null && (vc.EngineRunning || vc.EngineStarting)) Ignation();
                break;
            case Stage.Gear:
                var gear = Drive?.Trip.Gear.Value ?? _gearAtStep;
                if (gear != _gearAtStep) GearChanged();
                break;
        }
        // The route-arrow page follows the free drive's first press of the accelerator.
        if (!_followScheduled && Current == Stage.FreeDrive && DataManager.CityModeTutorialCompleted == 0
            && vc != null && vc.AllowControl && vc.Throttle > 0f)
        {
            _followScheduled = true;
            Schedule(nameof(FollowDirectionHelp), FollowDirectionDelay, FollowDirectionHelp);
        }
    }

    // ----- the scene's layer -----

    /// <summary>
    /// Builds the tutorial's layer over the driving screen <paramref name="hud"/>: the cover with its hints on
    /// the start button, the gear lever, the accelerator, the brake and the two arrows, the help bubble, the
    /// OK and skip buttons and the route-arrow page; and the component that runs them.
    /// </summary>
    public static CityModeTutorial Build(Scene scene, DriveHud hud, LoadingScreen loader, Node loadingPanel)
    {
        var overlay = HintOverlay.Build(scene, "TutorialCanvas", 20, new Vector2(560, 150), out var layer, out var text);
        overlay.RestingBubble = new Vector2(0.5f, 0.3f);
        // The drive goes on under the help: every control stays in reach.
        overlay.CatchesTaps = false;
        var style = Scenes.SceneKit.Style;
        var t = new CityModeTutorial
        {
            HelpDetailText = text,
            TutorialUI = layer,
            OverlayScreen = overlay.Cover,
            IgnationButton = overlay.AddHint(layer, "IgnationButton", hud.StartKillEngine?.Rect).Node,
            ChangeGearButton = overlay.AddHint(layer, "ChangeGearButton", hud.Gear).Node,
            AcclerationButton = overlay.AddHint(layer, "AcclerationButton", hud.GasButton?.Rect).Node,
            BrakeButton = overlay.AddHint(layer, "BrakeButton", hud.BreakButton?.Rect).Node,
            TurnButtons = overlay.AddHint(layer, "TurnButtons", hud.TurnLeft?.Rect, hud.TurnRight?.Rect).Node,
            loadingScreen = loader,
            loadingPanel = loadingPanel,
        };

        // The hints point at the on-screen controls: they must not fade out under them.
        hud.KeepControlsShown.Add(overlay.Cover);
        var ok = UiBuild.Button(overlay.Bubble.Node, "HelpOkButton", UiPlace.At(UiAlign.BottomRight, -16, -12, 120, 48), "OK", HudArt.Go, style: style);
        ok.OnClick.Add(t, c => c.CloseDriveNow());
        // Enter (or Esc) answers the hint's OK; the hint keeps no key from the drive otherwise.
        var hintDialog = UiDialog.On(overlay.Bubble.Node, ok, modal: false);
        hintDialog.EscapeAnswersDefault = true;
        t.HelpOkButton = ok.Node;
        var bubble = overlay.Bubble.Node;
        t.IgnitionKeys = TutorialKeys.Row(bubble, "IgnitionKeys", 96, text.Rect, TutorialKeys.Ignition());
        t.GearKeys = TutorialKeys.Row(bubble, "GearKeys", 96, text.Rect, TutorialKeys.Gear());
        t.AccelerationKeys = TutorialKeys.Row(bubble, "AccelerationKeys", 96, text.Rect, TutorialKeys.Accelerator());
        t.BrakeKeys = TutorialKeys.Row(bubble, "BrakeKeys", 96, text.Rect, TutorialKeys.Brake());
        t.ArrowKeys = TutorialKeys.Row(bubble, "ArrowKeys", 96, text.Rect, TutorialKeys.Arrows());
        t.DriveNowKeys = TutorialKeys.Row(bubble, "DriveNowKeys", 96, text.Rect, TutorialKeys.Ok());
        var skip = UiBuild.Button(layer, "SkipButton", UiPlace.At(UiAlign.TopLeft, 24, 118, 210, 50), "Skip tutorial", HudArt.Warm, style: style);
        skip.OnClick.Add(t, c => c.SkipTutorial());
        t.SkipButton = skip.Node;

        // The route-arrow page.
        var page = UiBuild.Panel(layer, "FollowDirectionObject", UiPlace.Center(620, 360), HintOverlay.BubbleColour, 22);
        var sign = UiBuild.Image(page.Node, "Arrows", UiPlace.At(UiAlign.Top, 0, 28, 120, 120), HudArt.BusArrow);
        sign.BlocksInput = false;
        var follow = UiBuild.Text(page.Node, "FollowDirectionText", UiPlace.Edges(40, 160, 40, 96), "", 28, HintOverlay.BubbleInk, UiAlign.Center, wrap: true);
        follow.ShrinkToFit = true;
        var fok = UiBuild.Button(page.Node, "OkButton", UiPlace.At(UiAlign.Bottom, 0, -24, 200, 60), "OK", HudArt.Go, style: style);
        fok.OnClick.Add(t, c => c.CloseFollowDirectionHelp());
        UiDialog.On(page.Node, fok).EscapeAnswersDefault = true;
        TutorialKeys.Row(page.Node, "OkKeys", UiPlace.At(UiAlign.BottomLeft, 420, -34, 180, TutorialKeys.RowHeight), null,
            new[] { TutorialKeys.Item.Cap("Enter") }, grows: false);
        t.FollowDirectionObject = page.Node;
        t.FollowDirectionText = follow;
        page.Node.Hide();

        layer.Hide();
        // The layer comes and goes; the component runs on a node of its own that stays shown.
        scene.CreateNode("CityModeTutorial").Add(t);
        return t;
    }
}
