using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// Moves the on-screen driving controls to the left-hand or right-hand arrangement chosen in the
/// settings. Each arrangement is a set of invisible reference rectangles in the driving screen; a
/// switch copies the anchored position, pivot and anchors of the chosen one onto each live control
/// (their sizes stay). The minimap never moves.
/// </summary>
public sealed class ControllerLayout : Component
{
    /// <summary>Not used.</summary>
    public bool isLeft;

    public UiRect GasButtonRight, GasButtonLeft, BreakButtonRight, BreakButtonLeft, HandBreakRight, HandBreakLeft,
        StartKillEngineRight, StartKillEngineLeft, TurnRightRight, TurnRightLeft, TurnLeftRight, TurnLeftLeft,
        GearRight, GearLeft, SteeringRight, SteeringLeft, CameraRight, CameraLeft, PauseRight, PauseLeft;

    public UiRect GasButton, BreakButton, HandBreak, StartKillEngine, TurnRight, TurnLeft, Gear, Steering, Camera, MiniMap, Pause;

    private bool _warnedMissing;

    protected override void OnFirstFrame()
    {
        if (DataManager.SelectedButtonsLayout == 1) SwitchToLeft();
        else SwitchToRight();
    }

    /// <summary>Accelerator, brake, handbrake, engine key and gear lever on the left, steering on the right.</summary>
    public void SwitchToLeft()
    {
        Copy(GasButtonLeft, GasButton); Copy(BreakButtonLeft, BreakButton); Copy(HandBreakLeft, HandBreak);
        Copy(StartKillEngineLeft, StartKillEngine); Copy(TurnRightLeft, TurnRight); Copy(TurnLeftLeft, TurnLeft);
        Copy(GearLeft, Gear); Copy(SteeringLeft, Steering); Copy(CameraLeft, Camera); Copy(PauseLeft, Pause);
    }

    /// <summary>Accelerator, brake, handbrake, engine key and gear lever on the right, steering on the left.</summary>
    public void SwitchToRight()
    {
        Copy(GasButtonRight, GasButton); Copy(BreakButtonRight, BreakButton); Copy(HandBreakRight, HandBreak);
        Copy(StartKillEngineRight, StartKillEngine); Copy(TurnRightRight, TurnRight); Copy(TurnLeftRight, TurnLeft);
        Copy(GearRight, Gear); Copy(SteeringRight, Steering); Copy(CameraRight, Camera); Copy(PauseRight, Pause);
    }

    private void Copy(UiRect from, UiRect to)
    {
        if (from == null || to == null)
        {
            if (!_warnedMissing) Log.Warning($"Controller layout on {Node?.Path ?? "(detached)"}: a control or its reference rectangle is missing; it stays where it is");
            _warnedMissing = true;
            return;
        }
        to.AnchoredPosition = from.AnchoredPosition;
        to.Pivot = from.Pivot;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
    }

    /// <summary>A layout whose fields are the reference rectangles and live controls of a driving screen
    /// (add it to an object of the drive scene).</summary>
    public static ControllerLayout For(DriveHud hud)
    {
        var layout = new ControllerLayout();
        layout.TakeFrom(hud);
        return layout;
    }

    /// <summary>Fills the fields from a driving screen.</summary>
    public void TakeFrom(DriveHud hud)
    {
        if (hud == null) { Log.Warning("Controller layout: no driving screen to take the controls from"); return; }
        GasButtonRight = hud.GasButtonRight; GasButtonLeft = hud.GasButtonLeft;
        BreakButtonRight = hud.BreakButtonRight; BreakButtonLeft = hud.BreakButtonLeft;
        HandBreakRight = hud.HandBreakRight; HandBreakLeft = hud.HandBreakLeft;
        StartKillEngineRight = hud.StartKillEngineRight; StartKillEngineLeft = hud.StartKillEngineLeft;
        TurnRightRight = hud.TurnRightRight; TurnRightLeft = hud.TurnRightLeft;
        TurnLeftRight = hud.TurnLeftRight; TurnLeftLeft = hud.TurnLeftLeft;
        GearRight = hud.GearRight; GearLeft = hud.GearLeft;
        SteeringRight = hud.SteeringRight; SteeringLeft = hud.SteeringLeft;
        CameraRight = hud.CameraRight; CameraLeft = hud.CameraLeft;
        PauseRight = hud.PauseRight; PauseLeft = hud.PauseLeft;

        GasButton = hud.GasButton?.Rect; BreakButton = hud.BreakButton?.Rect; HandBreak = hud.HandBreak?.Rect;
        StartKillEngine = hud.StartKillEngine?.Rect; TurnRight = hud.TurnRight?.Rect; TurnLeft = hud.TurnLeft?.Rect;
        Gear = hud.Gear; Steering = hud.Steering;
        Camera = hud.CameraButton?.Rect; Pause = hud.PauseButton?.Rect;
        MiniMap = hud.MiniMapObjects?.Get<UiRect>();
    }
}
