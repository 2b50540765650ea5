/*
 * Feeds made-up key, gamepad, pointer and mouse input into a headless drive screen and checks what
 * comes out at the bus, the HUD, the minimap and a recorder of drive calls. Each test builds its
 * own ControlsRig, which loads a small scene and runs a frame, so bus, HUD and controls exist
 * before the test touches them. A test then sets input state, advances the host and reads the
 * results. Input stays as set until the test changes it, so a key pressed and not released counts
 * as held in later frames. Some tests also write static DataManager settings and put them back in
 * a finally block.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// Records what the controls ask of the drive; the gear goes to a trip the screen follows, pause and
/// resume set the time scale, as the drive does.
/// </summary>
internal sealed class RecordingDrive : IDriveActions
{
    /// <summary>
    /// Calls in the order they arrive, as text that the tests compare whole, so changing a wording
    /// here means changing the expected lists too.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The raw gear values, kept beside the text so that tests can compare exact floats.
    /// </summary>
    public readonly List<float> Gears = new();
    public readonly Trip Trip = new();
    /// <summary>
    /// Must be set before the first pause or resume, since both write to its clock; ControlsRig
    /// does so before it loads the scene.
    /// </summary>
    public GameRuntime Runtime;
    public float Gear => Trip.Gear.Value;
    /// <summary>
    /// The write to the trip closes the loop: Gear reads it back, and the screen bound to the same
    /// trip has a change to follow. With recording alone, Gear would go on reporting the old
    /// position.
    /// </summary>
    public void ChangeGear(float val) { Gears.Add(val); Calls.Add("gear " + val); Trip.Gear.Value = val; }
    public void StartOrKillEngine() => Calls.Add("engine");
    public void NextCamera() => Calls.Add("camera");
    public void SwitchOnHeadLights() => Calls.Add("lights");
    public void OpenDoors() => Calls.Add("doors");
    public void PauseGame() { Calls.Add("pause"); Runtime.Clock.TimeScale = 0; }
    public void Resume() { Calls.Add("resume"); Runtime.Clock.TimeScale = 1; }
    public void Backtomain() => Calls.Add("menu");
    public void Zoom(bool isZoomIn) => Calls.Add(isZoomIn ? "zoom in" : "zoom out");
    public void OnCockpitCameraDrag(Vector2 delta) => Calls.Add("look");
    public void ResetCockpitDrag() => Calls.Add("look reset");
}

/// <summary>A headless drive screen: ground, a real bus, the HUD bound to the controls, the minimap.</summary>
internal sealed class ControlsRig
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// This and the other fields without an initializer are null until Build runs during the load
    /// in the constructor.
    /// </summary>
    public VehicleController Bus;
    public DriveHud Hud;
    public DriveControls Controls;
    public MiniMap Map;
    public readonly RecordingDrive Drive = new();
    public InputState Input => Host.Runtime.Platform.Input;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    public ControlsRig()
    {
        // The order matters: the recorder needs its runtime before anything can pause, and the
        // scene must be registered under its name before it can be loaded. The closing frame lets
        // the new scene run once before a test looks at it.
        Drive.Runtime = Host.Runtime;
        Host.Runtime.Scenes.Register("Controls", Build);
        Host.Load("Controls");
        Host.Frame();
    }

    /// <summary>
    /// An iterator without a yield return, so nothing in it runs until the loader steps it, and
    /// then the whole scene is built in that one step.
    /// </summary>
    private IEnumerable Build(Scene s)
    {
        PhysicsSetups.BuildGround(s);
        Bus = PhysicsSetups.BuildHeavyVehicle(s, new Vector3(0, 0.2f, 0), "Bus");
        var canvas = UiBuild.Canvas(s, "HudCanvas");
        Hud = DriveHud.Build(canvas.Node);
        Map = s.CreateNode("MiniMapCamera").Add<MiniMap>();
        // Attach takes the HUD and the map, so both are built first; the recorder is then plugged
        // in as the receiver of what the controls ask for.
        Controls = DriveControls.Attach(canvas.Node, Hud, Map);
        Controls.Actions = Drive;
        // Binds the HUD to the recorder's own trip, so a gear written by ChangeGear can show up on
        // the lever.
        new DriveScreen(Hud).Bind(Drive.Trip);
        yield break;
    }

    /// <summary>One frame with the key pressed, then released.</summary>
    public void Tap(Key k) { Input.Press(k); Host.Frame(); Input.Release(k); Host.Frame(); }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because DataManager's settings are static, and a stored choice set by one test would be seen by
/// another running beside it.
/// </summary>
[Collection("GameState")]
public sealed class DriveControlsTests
{
    /// <summary>
    /// The whole call list is compared after a frame with the key down and a frame after its
    /// release, so a call repeated in either frame fails the test. The D2 row expects a call
    /// although the lever already starts in neutral at 0.5; dragging the lever to neutral, by
    /// contrast, need not deliver one.
    /// </summary>
    [Theory]
    [InlineData(Key.E, "engine")]
    [InlineData(Key.D1, "gear 0")]
    [InlineData(Key.D2, "gear 0.5")]
    [InlineData(Key.D3, "gear 1")]
    [InlineData(Key.C, "camera")]
    [InlineData(Key.H, "lights")]
    [InlineData(Key.O, "doors")]
    [InlineData(Key.Equal, "zoom in")]
    [InlineData(Key.Minus, "zoom out")]
    public void A_key_asks_the_drive_for_its_operation_once(Key key, string call)
    {
        var rig = new ControlsRig();
        rig.Tap(key);
        Assert.Equal(new[] { call }, rig.Drive.Calls);
    }

    [Fact]
    public void Gear_keys_move_the_lever_to_its_exact_rest_positions()
    {
        var rig = new ControlsRig();
        // The order 1, 0, 0.5 makes each key a real move from the position before it, so a lever
        // that stayed put would be noticed.
        foreach (var (key, val) in new[] { (Key.D3, 1f), (Key.D1, 0f), (Key.D2, 0.5f) })
        {
            rig.Tap(key);
            Assert.Equal(val, rig.Hud.GearScrollbar.Value);
            Assert.Equal(val, rig.Drive.Gears[^1]);
        }
    }

    /// <summary>What the bus was asked for at the last fixed step, and in which frame.</summary>
    private sealed class PedalProbe : Component, IInputStep, IFixedStep
    {
        public VehicleController Bus;
        /// <summary>
        /// FixedFrame starts at -1 so that it can't equal Frame, which starts at 0, before a
        /// physics step has run.
        /// </summary>
        public int Frame, FixedFrame = -1;
        public float Throttle, Steer;
        public void OnInput() => Frame++;
        /// <summary>
        /// Copies the bus targets during the physics step itself and stamps them with the current
        /// frame number. Reading the bus after the frame would not show whether the physics step
        /// had already seen the values.
        /// </summary>
        public void OnFixedStep() { FixedFrame = Frame; Throttle = Bus.Throttle; Steer = Bus.Steer; }
    }

    [Fact]
    public void A_pedal_pressed_in_a_frame_reaches_the_physics_step_of_that_frame()
    {
        var rig = new ControlsRig();
        rig.Host.FrameTime = rig.Host.Runtime.Clock.FixedDeltaTime; // one physics step a frame
        var probe = rig.Bus.Node.Scene.CreateNode("Probe").Add(new PedalProbe { Bus = rig.Bus }) as PedalProbe;
        // Two frames without input give a baseline, so the throttle of 1 found later must come
        // from the press.
        rig.Host.Frames(2);
        Assert.Equal(0f, probe.Throttle);
        rig.Input.Press(Key.W); rig.Input.Press(Key.D);
        rig.Host.Frame();
        // Checked before the throttle: without a physics step in this frame the probe would still
        // hold values from an earlier one, and the next checks would judge the wrong frame.
        Assert.True(probe.FixedFrame == probe.Frame, "no physics step ran in the frame of the press");
        Assert.Equal(1f, probe.Throttle);
        Assert.True(probe.Steer > 0f, "the steering of the frame did not reach its physics step");
        rig.Input.Release(Key.W);
        rig.Host.Frame();
        Assert.Equal(0f, probe.Throttle);
    }

    /// <summary>
    /// A press and its release that both came between two frames, as the window hands them over
    /// through the engine's edge queue: what the frames showed the bus and the drive.
    /// </summary>
    [Theory]
    [InlineData("camera key", "camera")]
    [InlineData("lights key", "lights")]
    [InlineData("brake key", "brake 1")]
    [InlineData("brake pedal click", "brake 1")]
    [InlineData("gas pedal click", "throttle 1")]
    public void A_quick_tap_or_click_between_two_frames_acts_once(string what, string acted)
    {
        var rig = new ControlsRig();
        rig.Host.FrameTime = rig.Host.Runtime.Clock.FixedDeltaTime; // one physics step a frame
        var probe = rig.Bus.Node.Scene.CreateNode("Probe").Add(new PedalProbe { Bus = rig.Bus }) as PedalProbe;
        rig.Host.Frames(2);
        // Both edges are queued before any frame runs, so a control that only looked at which keys
        // are down at frame time could miss the tap.
        var edges = new InputEdges();
        void Quick(Key k) { edges.Key(k, true); edges.Key(k, false); }
        void Click(UiPointerArea pedal)
        {
            var r = pedal.Node.Get<UiRect>();
            // The rectangle's centre is in canvas coordinates while the queued pointer edges take
            // a window position, hence the conversion.
            var at = r.Canvas.CanvasToWindow(r.CanvasCenter);
            edges.Pointer(PointerButton.Left, true, at); edges.Pointer(PointerButton.Left, false, at);
        }
        switch (what)
        {
            case "camera key": Quick(Key.C); break;
            case "lights key": Quick(Key.H); break;
            case "brake key": Quick(Key.S); break;
            case "brake pedal click": Click(rig.Hud.BreakButton); break;
            case "gas pedal click": Click(rig.Hud.GasButton); break;
        }
        var steps = new List<string>();
        // Four frames, though the tap should act in just one: the others show that the action
        // isn't repeated and that the pedal doesn't stay down. A brake held for two frames would
        // add "brake 1" twice.
        for (int f = 0; f < 4; f++)
        {
            edges.Apply(rig.Input);
            rig.Host.Frame();
            if (rig.Bus.Brake > 0) steps.Add("brake " + rig.Bus.Brake);
            if (probe.Throttle > 0) steps.Add("throttle " + probe.Throttle);
        }
        // Joins drive calls and pedal frames into one list, so the tap must cause its own effect
        // and nothing else. For the brake key the calls are empty and the steps hold the single
        // "brake 1".
        Assert.Equal(new[] { acted }, rig.Drive.Calls.Concat(steps));
    }

    [Fact]
    public void The_on_screen_controls_fade_while_keys_drive_and_come_back_with_the_mouse()
    {
        var rig = new ControlsRig();
        var group = rig.Hud.ControlsGroup;
        rig.Host.Run(6);
        Assert.Equal(1f, group.Alpha);                 // nothing pressed yet: they stay
        // W stays held to the end of the test. The controls are still fully shown after 3 and gone
        // after 5, and the later mouse movement must bring them back even though the key is still
        // down.
        rig.Input.Press(Key.W);
        rig.Host.Run(3);
        Assert.Equal(1f, group.Alpha);                 // not at once
        rig.Host.Run(2);
        Assert.Equal(0f, group.Alpha);
        Assert.True(rig.Hud.SpeedText.Node.IsActive);  // the gauges stay
        rig.Input.MouseDelta = new Vector2(12, 3);
        rig.Host.Frame();
        rig.Host.Run(0.3);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void The_on_screen_controls_stay_while_a_hint_points_at_them_and_fade_after_it_goes()
    {
        var rig = new ControlsRig();
        var group = rig.Hud.ControlsGroup;
        var hint = rig.Host.Runtime.ActiveScene.CreateNode("Hint");
        // The hint holds the controls by being visible, not by being in the list: the test later
        // hides it without removing it, and the fade then goes ahead.
        rig.Hud.KeepControlsShown.Add(hint);
        rig.Input.Press(Key.W);
        // Longer than the 5 after which a held key has faded the controls in the test above, so
        // the full alpha here is due to the hint.
        rig.Host.Run(8);
        Assert.Equal(1f, group.Alpha);                 // a hint is up: keys do not fade them
        hint.Hide();
        rig.Host.Run(6);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(1, 1f, true)]  // always on screen, keys or not
    [InlineData(2, 0f, false)] // never: gone even with the mouse, and they take no clicks
    public void The_stored_choice_keeps_the_on_screen_controls_always_or_never_shown(int choice, float alpha, bool clickable)
    {
        // Set before the rig is built, so the choice is in force from the first frame. It is
        // static and outlives the rig, which is why the finally block puts 0 back even when an
        // assertion fails.
        DataManager.TouchControls = choice;
        try
        {
            var rig = new ControlsRig();
            var group = rig.Hud.ControlsGroup;
            rig.Input.Press(Key.W);
            rig.Host.Run(6);
            Assert.Equal(alpha, group.Alpha);
            // Mouse movement brings faded controls back under the default choice; here it must
            // change nothing, whichever of the two choices is stored.
            rig.Input.MouseDelta = new Vector2(12, 3);
            rig.Host.Frame();
            rig.Host.Run(1);
            Assert.Equal(alpha, group.Alpha);
            Assert.Equal(clickable, group.Interactable);
            Assert.True(rig.Hud.SpeedText.Node.IsActive);
        }
        finally { DataManager.TouchControls = 0; }
    }

    [Fact]
    public void Held_keys_set_the_vehicle_targets_and_steering_eases_in_and_out()
    {
        var rig = new ControlsRig();
        var bus = rig.Bus;
        // Pedals and handbrake reach their full value in the first frame, while steering moves
        // gradually: after one frame it is between 0.01 and 0.2, and it is exactly 1 after a
        // further 0.5.
        rig.Input.Press(Key.W); rig.Input.Press(Key.Space); rig.Input.Press(Key.D);
        rig.Host.Frame();
        Assert.Equal(1f, bus.Throttle);
        Assert.Equal(1f, bus.Handbrake);
        Assert.Equal(0f, bus.Brake);
        Assert.InRange(bus.Steer, 0.01f, 0.2f); // one frame in: far from full lock
        rig.Host.Run(0.5);
        Assert.Equal(1f, bus.Steer);

        rig.Input.Release(Key.W); rig.Input.Release(Key.Space); rig.Input.Release(Key.D); rig.Input.Press(Key.Down);
        rig.Host.Frame();
        Assert.Equal(0f, bus.Throttle);
        Assert.Equal(1f, bus.Brake);
        // Letting go eases the steering back too. One frame after the release it has left 1 but is
        // still at least 0.8, and it reaches exactly 0 within the next 0.4.
        Assert.InRange(bus.Steer, 0.8f, 0.99f);
        rig.Host.Run(0.4);
        Assert.Equal(0f, bus.Steer);

        rig.Input.Release(Key.Down); rig.Input.Press(Key.Left);
        rig.Host.Run(0.5);
        Assert.Equal(-1f, bus.Steer);
        Assert.Equal(0f, bus.Brake);
    }

    [Fact]
    public void Gamepad_triggers_stick_and_buttons()
    {
        var rig = new ControlsRig();
        var input = rig.Input;
        input.GamepadPresent = true;
        input.SetAxis(PadAxis.RightTrigger, 0.7f);
        input.SetAxis(PadAxis.LeftTrigger, float.NaN); // a bad reading counts as released
        input.SetAxis(PadAxis.LeftX, -1f);
        input.SetPad(PadButton.A, true, true);
        input.SetPad(PadButton.B, true, true);
        input.SetPad(PadButton.RightBumper, true, true);
        rig.Host.Frame();
        // Only the last flag is cleared for these two buttons, after one frame, while the middle
        // one stays true. The longer run that follows must not add a second engine or gear call. A
        // keeps both flags and holds the handbrake on.
        input.SetPad(PadButton.B, true, false);
        input.SetPad(PadButton.RightBumper, true, false);
        rig.Host.Run(0.5);
        Assert.Equal(0.7f, rig.Bus.Throttle, 3);
        // Also covers the NaN trigger reading, since a NaN passed on to the bus would not equal 0.
        Assert.Equal(0f, rig.Bus.Brake);
        Assert.Equal(1f, rig.Bus.Handbrake);
        Assert.Equal(-1f, rig.Bus.Steer);
        Assert.Equal(new[] { "engine", "gear 0" }, rig.Drive.Calls); // lever starts in neutral; right shoulder is one notch to drive
    }

    [Fact]
    public void Pause_key_toggles_and_nothing_else_acts_while_paused()
    {
        var rig = new ControlsRig();
        var clock = rig.Host.Runtime.Clock;
        rig.Tap(Key.P);
        Assert.True(rig.Controls.Paused);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(rig.Hud.PauseScreen.Shown);

        // Nothing is checked right here; the call list compared after the resume has no "engine"
        // in it, which proves that the key was ignored while paused.
        rig.Tap(Key.E);
        rig.Input.Press(Key.W); rig.Host.Frame();
        Assert.Equal(0f, rig.Bus.Throttle);

        // Released before resuming, so that a held pedal doesn't carry over into the running
        // drive.
        rig.Input.Release(Key.W);
        rig.Tap(Key.Escape);
        Assert.False(rig.Controls.Paused);
        Assert.Equal(1f, clock.TimeScale);
        Assert.False(rig.Hud.PauseScreen.Shown);
        Assert.Equal(new[] { "pause", "resume" }, rig.Drive.Calls);

        // Resumed by the drive itself: the next press pauses again rather than resuming twice.
        rig.Tap(Key.P);
        // Changes the clock directly, so no "resume" is recorded and the controls have to notice
        // it from the time scale.
        clock.TimeScale = 1;
        rig.Tap(Key.P);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(rig.Controls.Paused);
        rig.Tap(Key.P);
        // The third entry is the pause before the clock was changed by hand, the fourth the press
        // after it, and the last the final toggle. A control trusting only its own paused flag
        // would have recorded a resume in fourth place.
        Assert.Equal(new[] { "pause", "resume", "pause", "pause", "resume" }, rig.Drive.Calls);

        // Frozen by something else (a help page): the pause key leaves it alone.
        clock.TimeScale = 0;
        rig.Tap(Key.P);
        Assert.False(rig.Controls.Paused);
        // Still the five calls from before: the press added neither a pause nor a resume.
        Assert.Equal(5, rig.Drive.Calls.Count);
    }

    [Fact]
    public void Hud_buttons_reach_the_drive()
    {
        var rig = new ControlsRig();
        rig.Hud.MiniMapObjects.Show();
        rig.Host.Frame();
        // Click reports whether the click was taken, and the node's path is the failure message,
        // so a covered or hidden button can be told from the others in the loop.
        foreach (var b in new UiButton[] { rig.Hud.StartKillEngine, rig.Hud.CameraButton, rig.Hud.DoorButton, rig.Hud.HeadLightButton,
                     rig.Hud.ZoomInButton, rig.Hud.ZoomOutButton })
            Assert.True(rig.Ui.Click(b.Node), b.Node.Path);
        rig.Ui.Click(rig.Hud.PauseButton.Node);
        // A frame follows the clicks that open or close a panel, so the panel's new state is in
        // place before it is checked or the next button is clicked.
        rig.Host.Frame();
        Assert.True(rig.Hud.PauseScreen.Shown);
        rig.Ui.Click(rig.Hud.MenuButton.Node);
        rig.Host.Frame();
        Assert.True(rig.Hud.LeaveConfirm.Shown);            // leaving loses the trip: it asks first
        Assert.DoesNotContain("menu", rig.Drive.Calls);
        rig.Ui.Click(rig.Hud.StayButton.Node);
        rig.Host.Frame();
        Assert.False(rig.Hud.LeaveConfirm.Shown);
        rig.Ui.Click(rig.Hud.MenuButton.Node);
        rig.Host.Frame();
        rig.Ui.Click(rig.Hud.LeaveButton.Node);             // (the recorder stays; a drive would load the menu)
        // Closes the question again, because the recorder's "menu" call leaves the scene loaded
        // and the resume button is needed next.
        rig.Ui.Click(rig.Hud.StayButton.Node);
        rig.Host.Frame();
        rig.Ui.Click(rig.Hud.ResumeButton.Node);
        rig.Host.Frame();
        Assert.False(rig.Hud.PauseScreen.Shown);
        // A drag on the open view (behind every control) turns the cockpit view, letting go resets it.
        rig.Ui.Drag(new Vector2(640, 300), new Vector2(760, 300));
        // Distinct keeps the first appearance of each call, so this checks the order in which
        // operations were first asked for, not how often. A single drag may report several looks.
        Assert.Equal(new[] { "engine", "camera", "doors", "lights", "zoom in", "zoom out", "pause", "menu", "resume", "look", "look reset" },
            rig.Drive.Calls.Distinct());
    }

    /// <summary>
    /// The expected values fit the nearest of the rest positions 0, 0.5 and 1: 0.3 is 0.2 away from
    /// 0.5 but 0.3 away from 0, so it goes to 0.5. The rows with -0.6 and 1.5 let go beyond the
    /// ends of the track and must end on the outer positions.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.6f, 0f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Lever_let_go_snaps_and_delivers_only_exact_rest_positions(float along, float rest)
    {
        var rig = new ControlsRig();
        var lever = rig.Hud.GearScrollbar;
        var track = lever.HandleRect.Node.Parent.Get<UiRect>().CanvasBounds;
        var from = lever.HandleRect.CanvasCenter;
        rig.Ui.Drag(from, new Vector2(track.Center.X, track.Y + track.Height * along));
        Assert.Equal(rest, lever.Value);
        // Looks at each delivered value and not just the last, so a position passed on in the
        // middle of the drag would fail. It also holds for an empty list, which the neutral rows
        // may leave, so the last entry is read only for the other rows.
        Assert.All(rig.Drive.Gears, g => Assert.True(g == 0f || g == 0.5f || g == 1f, $"lever delivered {g}"));
        if (rest != 0.5f) Assert.Equal(rest, rig.Drive.Gears[^1]); // from neutral, a move to neutral is no change
    }

    [Fact]
    public void Steering_wheel_drag_turns_the_wheel_within_its_lock_and_steers()
    {
        var rig = new ControlsRig();
        rig.Bus.InputMode = VehicleInputMode.SteeringWheel;
        rig.Host.Frame();
        Assert.True(rig.Hud.Steering.Node.Shown);
        Assert.False(rig.Hud.TurnLeft.Node.Shown);
        var wheel = rig.Hud.SteeringWheel;
        var c = wheel.Centre;
        // Y grows downwards on the canvas, so minus 100 is above the centre. Going from top to
        // right is therefore a quarter turn clockwise, which counts as positive.
        var top = c + new Vector2(0, -100); var right = c + new Vector2(100, 0);
        var bottom = c + new Vector2(0, 100); var left = c + new Vector2(-100, 0);

        rig.Ui.Drag(top, right);
        Assert.Equal(90f / wheel.MaxAngle, wheel.Value, 2);
        foreach (var (a, b) in new[] { (right, bottom), (bottom, left), (left, top), (top, right) }) rig.Ui.Drag(a, b);
        Assert.Equal(1f, wheel.Value); // 450 degrees asked, the lock holds

        // Held half a turn to the left, the bus steers there; let go, the wheel comes back to the middle.
        wheel.SetAngle(0);
        wheel.BeginDrag(top);
        // Goes to the bottom by way of the left in two quarter turns. Straight from top to bottom
        // would be half a turn, which has no direction of its own; this way the sum is clearly
        // -180.
        wheel.DragTo(left);
        wheel.DragTo(bottom);
        Assert.Equal(-180f / wheel.MaxAngle, wheel.Value, 2);
        rig.Host.Run(0.5);
        Assert.Equal(wheel.Value, rig.Bus.Steer, 2);
        Assert.InRange(rig.Bus.Steer, -1f, 1f);
        wheel.Release();
        rig.Host.Run(1.0);
        Assert.Equal(0f, wheel.Value);
        Assert.Equal(0f, rig.Bus.Steer, 3);
    }

    [Fact]
    public void Tilt_without_a_gamepad_follows_the_mouse_across_the_window_and_holds_while_a_button_is_down()
    {
        var rig = new ControlsRig();
        rig.Bus.InputMode = VehicleInputMode.Tilt;
        var input = rig.Input;
        input.WindowSize = new Vector2(1000, 600);
        // Half of the window's width of 1000, so the tilt is neutral and the steering must be
        // exactly 0.
        input.MousePosition = new Vector2(500, 300);
        rig.Host.Run(0.5);
        Assert.Equal(0f, rig.Bus.Steer);
        Assert.True(rig.Hud.TiltIndicator.Node.Shown);
        Assert.False(rig.Hud.TurnLeft.Node.Shown);
        Assert.False(rig.Hud.Steering.Node.Shown);

        input.MousePosition = new Vector2(1000, 300); // right edge: full lock, reached gradually
        rig.Host.Frame();
        Assert.InRange(rig.Bus.Steer, 0.01f, 0.2f);
        rig.Host.Run(0.5);
        Assert.Equal(1f, rig.Bus.Steer);

        input.MouseDown = true; // pressing a pedal on the far left keeps the tilt
        input.MousePosition = new Vector2(0, 500);
        rig.Host.Run(0.3);
        Assert.Equal(1f, rig.Bus.Steer);
        input.MouseDown = false;
        // The pointer is still at x 0 from the step before, so releasing the button alone lets the
        // steering swing across from 1 to -1.
        rig.Host.Run(0.5);
        Assert.Equal(-1f, rig.Bus.Steer);
    }

    /// <summary>
    /// True adds the step and false subtracts it, and the result is then held within the limits: 78
    /// + 5 = 83 becomes 80, and 36 - 5 = 31 becomes 35. The rows that start on a limit must stay
    /// there.
    /// </summary>
    [Theory]
    [InlineData(78f, 5f, true, 80f)]
    [InlineData(80f, 5f, true, 80f)]
    [InlineData(50f, 5f, true, 55f)]
    [InlineData(36f, 5f, false, 35f)]
    [InlineData(35f, 5f, false, 35f)]
    [InlineData(60f, 5f, false, 55f)]
    public void Minimap_zoom_stays_between_35_and_80(float from, float step, bool zoomIn, float expected)
    {
        var rig = new ControlsRig();
        rig.Map.currentZoom = from;
        rig.Map.Incriment = step;
        rig.Map.Zoom(zoomIn);
        Assert.Equal(expected, rig.Map.currentZoom);
    }

    [Fact]
    public void Minimap_view_widens_with_speed()
    {
        var rig = new ControlsRig();
        Assert.Equal(35f, rig.Map.currentZoom);
        Assert.Equal(35f, rig.Map.ViewHalfHeight(0));
        // At rest the half height equals currentZoom, 35; a speed of 120 adds 20 to it.
        Assert.Equal(55f, rig.Map.ViewHalfHeight(120));
        rig.Map.Player = rig.Bus.Node;
        rig.Map.controller = () => -120f; // reversing widens it the same
        // The camera's size is checked after a frame, with the speed coming from the delegate set
        // above rather than from the bus, which stands still.
        rig.Host.Frame();
        Assert.Equal(55f, rig.Map.mapCamera.OrthographicSize);
    }

    [Fact]
    public void Rate_us_opens_until_submitted_and_submit_opens_the_store_page()
    {
        var rig = new ControlsRig();
        var prefs = rig.Host.Runtime.Platform.Prefs;
        // Points the static store at this host's preferences, so the mark left by submitting can
        // be read back through prefs. It is set to null again at the end, so later tests don't
        // keep using this host's store.
        DataManager.Store = prefs;
        try
        {
            var rate = rig.Hud.RateUs;
            rate.OpenRateUs();
            rig.Host.Frame();
            Assert.True(rig.Hud.RateUsPanel.Shown);
            Assert.True(rate.SubmitButton.Shown);
            Assert.All(rate.Stars, s => Assert.Same(rate.star, s.Picture));

            // Stars holds the pictures; the node that takes the click is the picture's parent.
            Assert.True(rig.Ui.Click(rate.Stars[2].Node.Parent)); // three stars: thanks, no store
            rig.Host.Frame();
            // Choosing the star at index 2 fills it and those before it, so indexes 0 to 2 are
            // true and 3 and 4 stay empty.
            Assert.Equal(new[] { true, true, true, false, false }, rate.Stars.Select(s => s.Picture == rate.FilledStar));
            Assert.False(rate.SubmitButton.Shown);
            Assert.True(rate.ThanksButton.Shown);

            Assert.True(rig.Ui.Click(rate.Stars[4].Node.Parent));
            rig.Host.Frame();
            Assert.True(rate.SubmitButton.Shown);
            Assert.False(rate.ThanksButton.Shown);
            Assert.True(rig.Ui.Click(rate.SubmitButton));
            var opener = (RecordingUrlOpener)rig.Host.Runtime.Platform.UrlOpener;
            // Compares the whole list, so the page must have been opened exactly once and the
            // three-star choice must not have opened it.
            Assert.Equal(new[] { GameSettings.StoreDetailsPage + GameSettings.AppIdentifier }, opener.Opened);
            Assert.Equal(1, prefs.GetInt(RateUs.PrefKey, 0));
            rig.Host.Frame();
            Assert.False(rig.Hud.RateUsPanel.Shown);

            // With the preference now at 1, asking again must leave the panel closed.
            rate.OpenRateUs();
            rig.Host.Frame();
            Assert.False(rig.Hud.RateUsPanel.Shown);
        }
        finally { DataManager.Store = null; }
    }
}
