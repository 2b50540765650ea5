using System.Numerics;

using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Input;

namespace Trovenna.Game.Driving;

/// <summary>
/// What the driver's controls ask of the drive. <see cref="DriveActions"/> is the game's own; tests hand
/// in a recorder.
/// </summary>
public interface IDriveActions
{
    /// <summary>Gear lever: 0 drive, 0.5 neutral, 1 reverse.</summary>
    void ChangeGear(float val);
    /// <summary>Where the lever stands now (the running trip's gear).</summary>
    float Gear { get; }
    void StartOrKillEngine();
    void NextCamera();
    void SwitchOnHeadLights();
    void OpenDoors();
    void PauseGame();
    void Resume();
    void Backtomain();
    void Zoom(bool isZoomIn);
    void OnCockpitCameraDrag(Vector2 delta);
    void ResetCockpitDrag();
}

/// <summary>
/// Routes the controls to the running drive (<see cref="RunningDrive.Of"/>, city or long route alike); the
/// engine key to the player's vehicle, the camera button to the camera rig, the zoom buttons to the
/// minimap. With no drive running (a preview of the screen) pause and resume only set the time scale.
/// </summary>
public sealed class DriveActions : IDriveActions
{
    public GameRuntime Runtime;
    public VehicleCameraRig CameraRig;
    public MiniMap MiniMap;

    public DriveActions(GameRuntime runtime) { Runtime = runtime; }

    private IDrive Drive => RunningDrive.Of(Runtime);

    public float Gear => Drive?.Trip.Gear.Value ?? Trip.Neutral;

    public void ChangeGear(float val)
    {
        if (Drive is { } d) d.ChangeGear(val);
        else Log.Info($"Gear lever at {val}: no drive is running");
    }

    public void StartOrKillEngine() => VehicleController.ActiveOf(Runtime)?.StartOrKillEngine();

    public void NextCamera()
    {
        if (CameraRig != null) CameraRig.NextMode();
        else Log.Info("Camera button: this drive has no camera rig");
    }

    public void SwitchOnHeadLights()
    {
        if (Drive is { } d) d.SwitchOnHeadLights();
        else Log.Info("Head lights: no drive is running");
    }

    public void OpenDoors() => Drive?.OpenDoors();

    public void PauseGame()
    {
        if (Drive is { } d) d.PauseGame();
        else if (Runtime != null) Runtime.Clock.TimeScale = 0;
    }

    public void Resume()
    {
        if (Drive is { } d) d.Resume();
        else if (Runtime != null) Runtime.Clock.TimeScale = 1;
    }

    public void Backtomain()
    {
        if (Drive is { } d) { d.Backtomain(); return; }
        Log.Warning("Back to menu: no drive is running; loading the menu directly");
        if (Runtime == null) return;
        Runtime.Clock.TimeScale = 1;
        Runtime.LoadSceneInBackground("Menu");
    }

    public void Zoom(bool isZoomIn) => MiniMap?.Zoom(isZoomIn);

    public void OnCockpitCameraDrag(Vector2 delta) => Drive?.OnCockpitCameraDrag(delta);
    public void ResetCockpitDrag() => Drive?.ResetCockpitDrag();
}

/// <summary>
/// Turns the player's input into the vehicle's targets (throttle, brake, handbrake, steering) and the
/// drive's actions, at the start of every frame: an input step, so the physics steps of the frame use the
/// pedals and steering of the same frame. Reads the engine's input state (keyboard, gamepad, mouse as filled in by
/// the desktop host) and the on-screen controls of <see cref="Hud"/>. While the game is paused (time
/// scale 0) only the pause key acts.
/// <para>Keyboard: W/S or Up/Down throttle and brake, A/D or Left/Right steer, Space handbrake,
/// E engine start/stop, 1/2/3 gear D/N/R, C camera, H head lights, O doors, P or Esc pause/resume,
/// +/- minimap zoom.</para>
/// <para>Gamepad: left stick steer, right trigger throttle, left trigger brake, A handbrake (held),
/// B engine start/stop, X doors, Y camera, right shoulder gear towards drive (R→N→D), left shoulder
/// gear towards reverse (D→N→R), D-pad up head lights, D-pad left/right minimap zoom out/in, Start pause.</para>
/// <para>Steering by the vehicle's input mode: buttons — the on-screen arrows; tilt — the gamepad's left
/// stick, or with no gamepad the mouse's horizontal position across the window (held still while a mouse
/// button is down, so pressing a pedal does not swerve); steering wheel — the on-screen wheel dragged
/// round. Steering keys and a deflected stick work in every mode.</para>
/// </summary>
public sealed class DriveControls : Component, IInputStep
{
    public DriveHud Hud;
    public IDriveActions Actions;

    /// <summary>Steering input change towards a lock, per second (full lock from centre in 0.4 s).</summary>
    public float SteerRate = 2.5f;
    /// <summary>Steering input change back towards the centre or across it, per second.</summary>
    public float ReturnRate = 4f;
    /// <summary>Rate for analogue steering (stick, tilt, wheel): follows them closely but not in one frame.</summary>
    public float AnalogRate = 6f;
    /// <summary>Small noise guard; the desktop host already applies the stick's real dead zone.</summary>
    public float StickDeadZone = 0.03f;
    /// <summary>Part of the half-width of the window, either side of the middle, that mouse tilt spans to full lock.</summary>
    public float MouseTiltSpan = 0.8f;
    public float MouseTiltDeadZone = 0.06f;
    /// <summary>Steering mode used while no player vehicle is there to ask.</summary>
    public VehicleInputMode FallbackMode = VehicleInputMode.Buttons;

    /// <summary>The eased steering input handed to the vehicle, −1 full left … 1 full right.</summary>
    public float Steer { get; private set; }
    /// <summary>The steering the player asks for this frame, before easing.</summary>
    public float SteerTarget { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }
    /// <summary>The drive was paused by the pause key or button (and not yet resumed).</summary>
    public bool Paused { get; private set; }

    private float _mouseTilt;
    private VehicleInputMode? _shownMode;

    /// <summary>Adds the controls to <paramref name="host"/>, routed to the running drive, binds the HUD and lets its on-screen controls fade while keys drive.</summary>
    public static DriveControls Attach(Node host, DriveHud hud, MiniMap miniMap = null, VehicleCameraRig cameraRig = null)
    {
        var c = host.Add<DriveControls>();
        c.Actions = new DriveActions(host.Scene?.Runtime) { MiniMap = miniMap, CameraRig = cameraRig };
        hud?.Bind(c);
        if (hud?.ControlsGroup != null) host.Add(new TouchControlsFade { Controls = hud.ControlsGroup, KeepShownWhile = hud.KeepControlsShown });
        return c;
    }

    /// <summary>The default routing, when <see cref="Actions"/> is a <see cref="DriveActions"/> (else null).</summary>
    public DriveActions Routing => Actions as DriveActions;

    protected override void OnCreated() => Actions ??= new DriveActions(Runtime);

    public VehicleInputMode Mode => VehicleController.ActiveOf(Runtime)?.InputMode ?? FallbackMode;

    // A steering key as bound (keys only: the stick is read as an axis below).
    private static bool KeyDown(KeyAction a, InputState input)
    {
        var k = KeyBindings.For(a); var alt = KeyBindings.AltFor(a);
        return k != Key.None && input.IsDown(k) || alt != Key.None && input.IsDown(alt);
    }

    public void OnInput()
    {
        var rt = Runtime;
        if (rt == null) return;
        var input = rt.Platform.Input;
        if (KeyBindings.WasPressed(KeyAction.Pause, input)) TogglePause();

        var mode = Mode;
        if (_shownMode != mode) { _shownMode = mode; Hud?.ShowSteeringMode(mode); }

        float dt = rt.Clock.DeltaTime;
        if (rt.Clock.TimeScale <= 0 || dt <= 0) return;

        // ---- actions ----
        if (KeyBindings.WasPressed(KeyAction.Engine, input)) StartOrKillEngine();
        if (KeyBindings.WasPressed(KeyAction.Gear1, input)) ChangeGear(0f);
        if (KeyBindings.WasPressed(KeyAction.Gear2, input)) ChangeGear(0.5f);
        if (KeyBindings.WasPressed(KeyAction.Gear3, input)) ChangeGear(1f);
        if (input.WasPressed(PadButton.RightBumper)) StepGear(-1);
        if (input.WasPressed(PadButton.LeftBumper)) StepGear(+1);
        if (KeyBindings.WasPressed(KeyAction.Camera, input)) NextCamera();
        if (KeyBindings.WasPressed(KeyAction.HeadLights, input)) SwitchOnHeadLights();
        if (KeyBindings.WasPressed(KeyAction.Doors, input)) OpenDoors();
        if (input.WasPressed(Key.Equal) || input.WasPressed(PadButton.DpadRight)) Zoom(true);
        if (input.WasPressed(Key.Minus) || input.WasPressed(PadButton.DpadLeft)) Zoom(false);

        // ---- pedals ----
        var hud = Hud;
        bool pad = input.GamepadPresent;
        // Keys and gamepad as bound on the settings screen (triggers give their analog value).
        float throttle = MathF.Max(KeyBindings.Value(KeyAction.Throttle, input), Held(hud?.GasButton) ? 1f : 0f);
        float brake = MathF.Max(KeyBindings.Value(KeyAction.Brake, input), Held(hud?.BreakButton) ? 1f : 0f);
        float hand = MathF.Max(KeyBindings.Value(KeyAction.Handbrake, input), Held(hud?.HandBreak) ? 1f : 0f);
        if (pad)
        {
            throttle = MathF.Max(throttle, Trigger(input.Axis(PadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(input.Axis(PadAxis.LeftTrigger)));
        }
        Throttle = throttle; Brake = brake; Handbrake = hand;

        // ---- steering ----
        float keys = (KeyDown(KeyAction.SteerRight, input) ? 1f : 0f) - (KeyDown(KeyAction.SteerLeft, input) ? 1f : 0f);
        float stick = pad ? DeadZone(Finite(input.Axis(PadAxis.LeftX)), StickDeadZone) : 0f;
        float target;
        bool analog = false;
        if (keys != 0) target = keys;
        else if (stick != 0) { target = stick; analog = true; }
        else
        {
            switch (mode)
            {
                case VehicleInputMode.Tilt:
                    target = pad ? 0f : MouseTilt(input);
                    analog = true;
                    break;
                case VehicleInputMode.SteeringWheel:
                    target = hud?.SteeringWheel?.Value ?? 0f;
                    analog = true;
                    break;
                default:
                    target = (Held(hud?.TurnRight) ? 1f : 0f) - (Held(hud?.TurnLeft) ? 1f : 0f);
                    break;
            }
        }
        SteerTarget = Math.Clamp(target, -1f, 1f);
        Steer = Ease(Steer, SteerTarget, dt, analog);
        if (mode == VehicleInputMode.Tilt) hud?.ShowTilt(Steer, pad);

        var v = VehicleController.ActiveOf(rt);
        if (v != null)
        {
            v.Throttle = Throttle; v.Brake = Brake; v.Handbrake = Handbrake; v.Steer = Steer;
        }
    }

    /// <summary>Moves the steering towards the target at a limited rate: out to a lock slower than back to centre.</summary>
    private float Ease(float current, float target, float dt, bool analog)
    {
        bool returning = MathF.Abs(target) < MathF.Abs(current) || target * current < 0;
        float rate = analog ? AnalogRate : returning ? ReturnRate : SteerRate;
        float step = MathF.Max(0, rate) * dt;
        float d = target - current;
        return MathF.Abs(d) <= step ? target : current + MathF.Sign(d) * step;
    }

    private float MouseTilt(InputState input)
    {
        // A held button is a press on a pedal or the lever: keep the tilt of the moment before it.
        if (input.MouseDown) return _mouseTilt;
        float w = input.WindowSize.X;
        if (!(w > 0)) return _mouseTilt = 0;
        float x = (input.MousePosition.X / w - 0.5f) * 2f; // −1 left edge … 1 right edge
        if (!float.IsFinite(x)) return _mouseTilt = 0;
        float span = MouseTiltSpan > 0.05f ? MouseTiltSpan : 0.05f;
        return _mouseTilt = Math.Clamp(DeadZone(x, MouseTiltDeadZone) / span, -1f, 1f);
    }

    private static bool Held(UiControl c) => c != null && c.IsPressed && c.IsActive;
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    private static float Trigger(float v) => Math.Clamp(Finite(v), 0f, 1f) < 0.01f ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Zero inside the dead zone, then rising from 0 so there is no jump at its edge.</summary>
    private static float DeadZone(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - zone) / (1f - zone));
    }

    // ---- operations (buttons and keys end here) ----

    /// <summary>Gear lever position: 0 drive, 0.5 neutral, 1 reverse. The drive owns the value; the lever on screen follows it.</summary>
    public void ChangeGear(float val)
    {
        if (!float.IsFinite(val)) { Log.Warning($"Gear lever value {val} ignored"); return; }
        Actions.ChangeGear(val);
    }

    /// <summary>One lever notch: −1 towards drive, +1 towards reverse.</summary>
    public void StepGear(int dir)
    {
        float cur = DriveHud.SnapGear(Actions.Gear);
        float next = Math.Clamp(cur + 0.5f * Math.Sign(dir), 0f, 1f);
        if (next == cur) return;
        ChangeGear(next);
    }

    /// <summary>The lever was let go on a rest position: it goes to the drive like a gear key.</summary>
    internal void LeverChanged(float val) => Actions.ChangeGear(val);

    public void StartOrKillEngine() => Actions.StartOrKillEngine();
    public void NextCamera() => Actions.NextCamera();
    public void SwitchOnHeadLights() => Actions.SwitchOnHeadLights();
    public void OpenDoors() => Actions.OpenDoors();
    public void Zoom(bool isZoomIn) => Actions.Zoom(isZoomIn);
    public void Backtomain() => Actions.Backtomain();
    public void OnCockpitCameraDrag(Vector2 delta) => Actions.OnCockpitCameraDrag(delta);
    public void ResetCockpitDrag() => Actions.ResetCockpitDrag();

    /// <summary>Pauses the drive and shows the pause screen; nothing when already paused or frozen by a dialog.</summary>
    public void PauseGame()
    {
        var rt = Runtime;
        if (Paused || (rt != null && rt.Clock.TimeScale <= 0)) return;
        Paused = true;
        Hud?.Pause?.Show();
        Actions.PauseGame();
    }

    /// <summary>Hides the pause screen and lets time run again.</summary>
    public void Resume()
    {
        Paused = false;
        Hud?.Pause?.Hide();
        Actions.Resume();
    }

    /// <summary>The pause key: pauses a running drive, resumes a paused one. Not on the trip result.</summary>
    public void TogglePause()
    {
        var rt = Runtime;
        bool frozen = rt != null && rt.Clock.TimeScale <= 0;
        if (Paused && frozen) { Resume(); return; }
        Paused = false; // resumed by someone else meanwhile: this press pauses again
        if (Hud?.TourCompleteScreen is { Shown: true }) return;
        PauseGame();
    }
}

/// <summary>
/// The on-screen steering wheel: dragged round its centre it turns up to <see cref="MaxAngle"/> degrees
/// either way; let go, it spins back to the middle. <see cref="Value"/> is the steering it gives, −1..1.
/// </summary>
public sealed class SteeringWheel : Component, IFrameStep
{
    /// <summary>The picture that turns with the wheel.</summary>
    public UiRect Wheel;
    public float MaxAngle = 270f;
    /// <summary>How fast the let-go wheel turns back, degrees per second.</summary>
    public float ReturnSpeed = 540f;
    /// <summary>Pointer positions closer than this to the centre turn nothing (the angle there is noise).</summary>
    public float CentreDeadRadius = 14f;

    /// <summary>Wheel angle in degrees, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }
    public bool IsHeld { get; private set; }
    public float Value => MaxAngle > 0 ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    private float _lastPointerAngle;
    private bool _hasPointerAngle;

    private UiRect Own => Node.Get<UiRect>();

    /// <summary>Centre of the wheel in canvas units.</summary>
    public Vector2 Centre => (Wheel ?? Own)?.CanvasCenter ?? Vector2.Zero;

    public void BeginDrag(Vector2 canvasPos)
    {
        IsHeld = true;
        _hasPointerAngle = PointerAngle(canvasPos, out _lastPointerAngle);
    }

    public void DragTo(Vector2 canvasPos)
    {
        if (!IsHeld) BeginDrag(canvasPos);
        if (!PointerAngle(canvasPos, out float a)) return;
        if (!_hasPointerAngle) { _lastPointerAngle = a; _hasPointerAngle = true; return; }
        float d = a - _lastPointerAngle;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        _lastPointerAngle = a;
        SetAngle(Angle + d);
    }

    public void Release() { IsHeld = false; _hasPointerAngle = false; }

    /// <summary>Puts the wheel at an angle (clamped to the lock).</summary>
    public void SetAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) degrees = 0;
        Angle = Math.Clamp(degrees, -MaxAngle, MaxAngle);
        if (Wheel != null) Wheel.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathX.Deg2Rad);
    }

    /// <summary>Pointer's angle round the centre: 0 straight up, clockwise positive (canvas y grows downwards).</summary>
    private bool PointerAngle(Vector2 canvasPos, out float degrees)
    {
        var d = canvasPos - Centre;
        degrees = 0;
        if (d.LengthSquared() < CentreDeadRadius * CentreDeadRadius || !float.IsFinite(d.X) || !float.IsFinite(d.Y)) return false;
        degrees = MathF.Atan2(d.X, -d.Y) * MathX.Rad2Deg;
        return true;
    }

    public void OnFrame()
    {
        if (IsHeld || Angle == 0) return;
        float dt = Runtime?.Clock.DeltaTime ?? 0;
        float step = ReturnSpeed * dt;
        SetAngle(MathF.Abs(Angle) <= step ? 0 : Angle - MathF.Sign(Angle) * step);
    }
}
