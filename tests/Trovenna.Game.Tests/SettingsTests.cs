/*
 * Checks that a player's settings choices show on the screen, reach the store and take effect in
 * the game. The screen tests open the real menu through GameRun, click or drag its controls, then
 * compare the marked button, the stored key and the applied value. Steering and control layout are
 * tested in small hand-built scenes, DriveWithSettings and LayoutRig, which load a scene and run
 * two frames before anything is asserted. The key binding tests rebind through the table on the
 * screen, or load a prepared store directly. Several tests start the game again over the same save
 * to prove that a choice was really stored.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// The tests work on static state: DataManager, KeyBindings, GameAudio.Mixer and Log. Sharing one
/// xUnit collection keeps them from running in parallel with the other tests of that collection. A
/// hook set on that state, such as DataManager.Saved or a log sink, is taken off again in a finally
/// block, so a failed assertion does not leave it to the next test.
/// </summary>
[Collection("GameState")]
public class SettingsTests
{
    /// <summary>The settings of the menu, with their screen opened (their first frame runs then).</summary>
    private static Settings SettingsOf(GameRun run)
    {
        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        return run.Hub.SettingsScreen.Get<Settings>();
    }

    /// <summary>
    /// Returns the index of the one button that wears the selected picture, or -1 when none or
    /// several do: with buttons 1 and 3 both marked the result is -1, so a choice that fails to
    /// unmark the old button is caught. On the way it asserts that the remaining buttons wear the
    /// unselected picture, not some third one.
    /// </summary>
    private static int Marked(Settings s, UiImage[] buttons)
    {
        var marked = buttons.Select((b, i) => (b, i)).Where(x => x.b.Picture == s.SelectedButton).Select(x => x.i).ToArray();
        Assert.All(buttons.Where((b, i) => !marked.Contains(i)), b => Assert.Same(s.NotSelectedSprite, b.Picture));
        return marked.Length == 1 ? marked[0] : -1;
    }

    [Fact]
    public void Open_data_folder_shows_the_folder_and_where_it_cannot_says_where_it_is()
    {
        // A real folder on disk, because the second half of the test depends on it having gone.
        string folder = Directory.CreateTempSubdirectory("trovenna-settings-").FullName;
        try
        {
            var opener = new RecordingUrlOpener();
            var run = new GameRun(platform: p => { p.DataFolder = folder; p.UrlOpener = opener; });
            SettingsOf(run);
            run.Click(run.Find("OpenDataFolderButton"));
            Assert.Equal(new[] { folder }, opener.OpenedFolders);

            // With the folder deleted, a second click must not reach the opener, so its list still
            // holds the single entry from the first click, and the dialog has to name the path
            // instead.
            Directory.Delete(folder);
            run.Click(run.Find("OpenDataFolderButton"));
            Assert.Single(opener.OpenedFolders);
            Assert.Contains(folder, DialogSystem.instance.DefaultDialogText.Text);
        }
        finally { try { Directory.Delete(folder, true); } catch { } }
    }

    /// <summary>
    /// Runs on an untouched save, so the expected indexes are the defaults themselves: camera 1,
    /// layout 0, quality 1, steering 0. Quality 1 is also checked by its effect, a render scale of
    /// 0.75.
    /// </summary>
    [Fact]
    public void A_fresh_save_shows_and_applies_the_default_choices()
    {
        var run = new GameRun();
        var s = SettingsOf(run);
        Assert.Equal(1, Marked(s, s.CameraButtons));
        Assert.Equal(0, Marked(s, s.LayoutButtons));
        Assert.Equal(1, Marked(s, s.QualityButtons));
        Assert.Equal(0, Marked(s, s.ControlButtons));
        Assert.True(s.VibrationToggle.IsOn);
        Assert.Equal(1f, s.MusicVolume.Value);
        Assert.Equal(1f, s.SoundFXVolume.Value);
        Assert.Equal(1f, GameAudio.Mixer.GetFloat("Music"));
        Assert.Equal(1f, GameAudio.Mixer.GetFloat("SoundFX"));
        Assert.Equal(0.75f, run.Runtime.Platform.Quality.RenderScale);
        // The first frame stores what it showed.
        Assert.Equal(1, run.Store.GetInt("SelectedCameraType", -1));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, run.Store.GetInt("SelectedControlType", -1));
    }

    [Fact]
    public void Every_choice_is_marked_stored_twice_and_applied()
    {
        var run = new GameRun();
        var s = SettingsOf(run);
        int saves = 0;
        // Counts the saves through the hook that DataManager calls; the counter is set back to 0
        // before each click.
        DataManager.Saved = () => saves++;
        try
        {
            // The order matters: each row picks something other than what is marked at that
            // moment. Quality starts at 1 and goes 0, 2, 1; camera starts at 1 and goes 0, 3. A
            // row that repeated the current choice would pass the marking check without proving
            // that the click did anything. A null in the applied column means that only the mark,
            // the stored value and the saves are checked.
            var cases = new (UiImage[] buttons, int id, string key, Func<object> applied, object expected)[]
            {
                (s.CameraButtons, 0, "SelectedCameraType", null, null),
                (s.CameraButtons, 3, "SelectedCameraType", null, null),
                (s.LayoutButtons, 1, "SelectedButtonsLayout", null, null),
                (s.QualityButtons, 0, "SelectedQuality", () => run.Runtime.Platform.Quality.RenderScale, 0.5f),
                (s.QualityButtons, 2, "SelectedQuality", () => run.Runtime.Platform.Quality.RenderScale, 1.0f),
                (s.QualityButtons, 1, "SelectedQuality", () => run.Runtime.Platform.Quality.DrawDistance, 450f),
                (s.ControlButtons, 2, "SelectedControlType", null, null),
            };
            foreach (var c in cases)
            {
                saves = 0;
                run.Click(c.buttons[c.id].Node);
                Assert.Equal(c.id, Marked(s, c.buttons));
                Assert.Equal(c.id, run.Store.GetInt(c.key, -1));
                // One click is expected to save exactly twice; a change in how often the handler
                // saves fails here.
                Assert.Equal(2, saves);
                if (c.applied != null) Assert.Equal(c.expected, c.applied());
            }
        }
        finally { DataManager.Saved = null; }

        // Closing hides the screen and goes back to the company form (there is no company yet).
        run.Click(run.Find("CloseButton"));
        Assert.False(run.Hub.SettingsScreen.IsActive);
        Assert.True(run.Hub.CreateCompanyScreen.IsActive);
        // The top quality asked for directly: full render scale and no limit on draw distance,
        // which is expressed as infinity rather than as a large number.
        Assert.Equal(1.0f, QualitySettings.RenderScaleFor(2));
        Assert.Equal(float.PositiveInfinity, QualitySettings.DrawDistanceFor(2));
    }

    [Fact]
    public void Volumes_go_to_the_mixer_unchanged_and_vibration_off_stores_zero()
    {
        var run = new GameRun();
        var s = SettingsOf(run);
        // Zero is the telling case: it must be stored and passed on as 0, not taken for a missing
        // value and replaced by the default of 1.
        s.MusicVolume.Value = 0f;
        Assert.Equal(0f, run.Store.GetFloat("MusicVolume", -1));
        Assert.True(run.Store.HasKey("MusicVolume"));
        Assert.Equal(0f, GameAudio.Mixer.GetFloat("Music"));
        s.SoundFXVolume.Value = 0.4f;
        Assert.Equal(0.4f, run.Store.GetFloat("SountFXVolume", -1));
        Assert.Equal(0.4f, GameAudio.Mixer.GetFloat("SoundFX"));

        // Dragging the handle plays each level at once and writes the store once, when it is let go.
        int saves = 0;
        // Hooked up only now, so the saves made by the two direct assignments above are not
        // counted.
        DataManager.Saved = () => saves++;
        try
        {
            // The value is 0 at this point, so the drag begins 2 units inside the left edge and
            // ends in the middle of the slider. The result should be near 0.5, and the accepted
            // range of 0.3 to 0.7 leaves room for how the slider maps a position to a value. The
            // 12 steps move the level repeatedly, yet only one save may follow.
            var box = s.MusicVolume.Rect.CanvasBounds;
            run.Ui.Drag(new Vector2(box.X + 2, box.Center.Y), new Vector2(box.X + box.Width * 0.5f, box.Center.Y), steps: 12);
        }
        finally { DataManager.Saved = null; }
        Assert.InRange(s.MusicVolume.Value, 0.3f, 0.7f);
        Assert.Equal(s.MusicVolume.Value, GameAudio.Mixer.GetFloat("Music"));
        Assert.Equal(s.MusicVolume.Value, run.Store.GetFloat("MusicVolume", -1));
        Assert.Equal(1, saves);
        // Back to an exact 0, since the level the drag left is only known within a range and the
        // restart check below needs a fixed number.
        s.MusicVolume.Value = 0f;

        run.Click(s.VibrationToggle.Node);
        Assert.False(s.VibrationToggle.IsOn);
        Assert.Equal(0, run.Store.GetInt("VibrationOnOff", -1));

        // The next start shows what was stored.
        run.Start();
        // The screen is opened and fetched again, so the values read below come from the started
        // game and not from the Settings object used before.
        s = SettingsOf(run);
        Assert.Equal(0f, s.MusicVolume.Value);
        Assert.Equal(0.4f, s.SoundFXVolume.Value);
        Assert.False(s.VibrationToggle.IsOn);
        Assert.Equal(0f, GameAudio.Mixer.GetFloat("Music"));
    }

    // ----- steering input in a drive -----

    private sealed class DriveWithSettings
    {
        public readonly HeadlessHost Host = new(new PlatformServices { Prefs = new MemoryPreferenceStore() });
        public VehicleController Bus;
        public Settings Settings;

        /// <summary>
        /// Points DataManager at the host's own store before the scene loads, so what Settings
        /// writes can be read back from Host.Runtime.Platform.Prefs. Bus and Settings stay null
        /// until Load has run Build.
        /// </summary>
        public DriveWithSettings()
        {
            DataManager.Store = Host.Runtime.Platform.Prefs;
            Host.Runtime.Scenes.Register("Drive", Build);
            Host.Load("Drive");
            Host.Frames(2);
        }

        /// <summary>
        /// An iterator's body does not run when it is called, only when the scene loader enumerates
        /// it. The yield break at the end is what makes this method an iterator, with nothing to
        /// wait for.
        /// </summary>
        private IEnumerable Build(Scene s)
        {
            PhysicsSetups.BuildGround(s);
            Bus = PhysicsSetups.BuildHeavyVehicle(s, new Vector3(0, 0.3f, 0), "Bus");
            Settings = s.CreateNode("Settings").Add(new Settings { audioMixer = GameAudio.Mixer }) as Settings;
            yield break;
        }
    }

    [Fact]
    public void Steering_choice_sets_the_input_mode_of_the_bus_in_a_drive()
    {
        DataManager.ResetToInitialValues();
        // Chosen before the drive exists, so the Tilt found below comes from Settings starting up
        // and not from a call to SetControls.
        DataManager.SelectedControlType = 1;
        var drive = new DriveWithSettings();
        Assert.Same(drive.Bus, VehicleController.ActiveOf(drive.Host.Runtime));
        Assert.Equal(VehicleInputMode.Tilt, drive.Bus.InputMode); // the stored choice, on the first frame

        // The order carries the proof. An id outside 0 to 2 leaves the mode as it was: 7 follows 0
        // and stays Buttons, -1 follows 1 and stays Tilt. Swapping rows would change the expected
        // modes.
        foreach (var (id, mode) in new[] { (2, VehicleInputMode.SteeringWheel), (0, VehicleInputMode.Buttons), (7, VehicleInputMode.Buttons), (1, VehicleInputMode.Tilt), (-1, VehicleInputMode.Tilt) })
        {
            drive.Settings.SetControls(id);
            Assert.Equal(mode, drive.Bus.InputMode);
            // Unknown ids are stored as given too. The fallback is -99 because -1 is one of the
            // ids under test.
            Assert.Equal(id, drive.Host.Runtime.Platform.Prefs.GetInt("SelectedControlType", -99));
        }
    }

    // ----- controller layout -----

    private sealed class LayoutRig
    {
        public readonly HeadlessHost Host = new();
        public ControllerLayout Layout;
        /// <summary>
        /// Parallel arrays: index i in each of them belongs to Names[i].
        /// </summary>
        public UiRect[] Live, Right, Left;
        public UiRect MiniMap;
        /// <summary>
        /// These strings must equal the field names of ControllerLayout, and each needs a matching
        /// field ending in Right and in Left, because Build looks them up by reflection. A name
        /// without its field makes GetField return null and the scene build fail.
        /// </summary>
        public static readonly string[] Names = { "GasButton", "BreakButton", "HandBreak", "StartKillEngine", "TurnRight", "TurnLeft", "Gear", "Steering", "Camera", "Pause" };

        /// <summary>
        /// The layout is stored before the scene loads, so the first frames already have to apply
        /// it.
        /// </summary>
        public LayoutRig(int storedLayout)
        {
            DataManager.ResetToInitialValues();
            DataManager.SelectedButtonsLayout = storedLayout;
            Host.Runtime.Scenes.Register("Hud", Build);
            Host.Load("Hud");
            Host.Frames(2);
        }

        private IEnumerable Build(Scene s)
        {
            var canvas = UiBuild.Canvas(s, "Hud").Node;
            int n = Names.Length;
            Live = new UiRect[n]; Right = new UiRect[n]; Left = new UiRect[n];
            for (int i = 0; i < n; i++)
            {
                // Size and offsets shift with i, so a control that takes another control's place
                // fails the comparison instead of matching by chance. The reference rectangles
                // have other sizes than the live ones, which lets AssertOn see whether a size was
                // copied along.
                Live[i] = UiBuild.Rect(canvas, Names[i], UiPlace.Center(50 + i, 40));
                Right[i] = UiBuild.Rect(canvas, Names[i] + "Right", UiPlace.At(UiAlign.BottomRight, -10 - i, -20, 10, 10));
                Left[i] = UiBuild.Rect(canvas, Names[i] + "Left", new UiPlace(new(0, 0.9f), new(0.1f, 1), new(0.25f, 0.75f), new(10 + i, -5), new(3, 3)));
            }
            MiniMap = UiBuild.Rect(canvas, "MiniMap", UiPlace.At(UiAlign.TopRight, -20, 20, 200, 200));
            var l = new ControllerLayout();
            var t = typeof(ControllerLayout);
            for (int i = 0; i < n; i++)
            {
                t.GetField(Names[i]).SetValue(l, Live[i]);
                t.GetField(Names[i] + "Right").SetValue(l, Right[i]);
                t.GetField(Names[i] + "Left").SetValue(l, Left[i]);
            }
            l.MiniMap = MiniMap;
            Layout = l;
            // Added only after its fields are filled, so the component finds its controls when it
            // first runs.
            s.CreateNode("Layout").Add(l);
            yield break;
        }

        /// <summary>
        /// A switch must copy position, pivot and both anchors from the reference, but not the
        /// size: control 3 stays 53 by 40. The mini map has no left or right reference and must
        /// stay where Build put it, at the top right corner.
        /// </summary>
        public void AssertOn(UiRect[] refs)
        {
            for (int i = 0; i < Live.Length; i++)
            {
                Assert.Equal(refs[i].AnchoredPosition, Live[i].AnchoredPosition);
                Assert.Equal(refs[i].Pivot, Live[i].Pivot);
                Assert.Equal(refs[i].AnchorMin, Live[i].AnchorMin);
                Assert.Equal(refs[i].AnchorMax, Live[i].AnchorMax);
                Assert.Equal(new Vector2(50 + i, 40), Live[i].Size); // sizes stay
            }
            Assert.Equal(new Vector2(-20, 20), MiniMap.AnchoredPosition);
            Assert.Equal(new Vector2(1, 0), MiniMap.AnchorMin);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Stored_layout_one_puts_the_controls_left_and_anything_else_right(int stored, bool left)
    {
        var rig = new LayoutRig(stored);
        rig.AssertOn(left ? rig.Left : rig.Right);
        // Switching to the other side afterwards shows that the references were not altered by the
        // first move and that a layout can be changed while the scene runs.
        if (left) { rig.Layout.SwitchToRight(); rig.AssertOn(rig.Right); }
        else { rig.Layout.SwitchToLeft(); rig.AssertOn(rig.Left); }
    }

    [Fact]
    public void Layout_taken_from_the_driving_screen_moves_its_controls()
    {
        var host = new HeadlessHost();
        DriveHud hud = null;
        ControllerLayout layout = null;
        DataManager.ResetToInitialValues();
        DataManager.SelectedButtonsLayout = 1;
        // The builder has nothing to wait for, so it returns an empty sequence. It hands hud and
        // layout out through the captured locals, which are null until Load has run.
        host.Runtime.Scenes.Register("Hud", s =>
        {
            hud = DriveHud.Build(UiBuild.Canvas(s, "Hud").Node);
            layout = ControllerLayout.For(hud);
            s.CreateNode("Layout").Add(layout);
            return Array.Empty<object>();
        });
        host.Load("Hud");
        host.Frames(2);
        Assert.NotNull(layout.MiniMap);
        // Samples a few controls, with a different property for some, to show that For paired the
        // live controls of the driving screen with their own references.
        Assert.Equal(hud.GasButtonLeft.AnchoredPosition, hud.GasButton.Rect.AnchoredPosition);
        Assert.Equal(hud.SteeringLeft.AnchorMin, hud.Steering.AnchorMin);
        Assert.Equal(hud.PauseLeft.AnchoredPosition, hud.PauseButton.Rect.AnchoredPosition);
        layout.SwitchToRight();
        Assert.Equal(hud.GasButtonRight.AnchoredPosition, hud.GasButton.Rect.AnchoredPosition);
        Assert.Equal(hud.CameraRight.Pivot, hud.CameraButton.Rect.Pivot);
    }

    // ----- key bindings -----

    private static void Press(GameRun run, Key k)
    {
        // The frame between press and release is what lets the game see the key go down. The frame
        // after the release lets it see the key up, so that a later press counts as a new one.
        run.Runtime.Platform.Input.Press(k);
        run.Host.Frame();
        run.Runtime.Platform.Input.Release(k);
        run.Host.Frame();
    }

    [Fact]
    public void A_binding_is_rebound_by_clicking_it_and_pressing_a_key_and_survives_a_restart()
    {
        var run = new GameRun();
        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        var table = run.Hub.SettingsScreen.GetInChildren<KeyBindingList>();
        Assert.Equal("Space", table.KeyButtons[(int)KeyAction.Handbrake].Label().Text);

        // The click only puts the table into waiting for this action and slot; the next accepted
        // key ends the wait.
        run.Click(table.KeyButtons[(int)KeyAction.Handbrake].Node);
        Assert.Equal((KeyAction.Handbrake, BindingSlot.Key), table.Waiting);
        Assert.Equal(KeyBindingList.WaitingHint, table.Hint.Text);
        Press(run, Key.V);
        Assert.Null(table.Waiting);
        Assert.Equal(Key.V, KeyBindings.For(KeyAction.Handbrake));
        Assert.Equal(Key.V, KeyBindings.For("Handbrake"));
        Assert.Equal("V", run.Store.GetString("Bind_Handbrake"));
        Assert.Equal("V", table.KeyButtons[(int)KeyAction.Handbrake].Label().Text);

        // A key another action used changes places with the old one.
        run.Click(table.KeyButtons[(int)KeyAction.Throttle].Node);
        Press(run, Key.S);
        Assert.Equal(Key.S, KeyBindings.For(KeyAction.Throttle));
        Assert.Equal(Key.W, KeyBindings.For(KeyAction.Brake));
        Assert.Equal("S was Brake: it is Throttle now, and Brake has W.", table.Hint.Text); // said on the screen, not silent
        Assert.Equal("Gear D (drive)", KeyBindings.Title(KeyAction.Gear1));

        // Escape cancels, reserved keys are refused, Delete clears.
        run.Click(table.AltButtons[(int)KeyAction.Engine].Node);
        // A refused key leaves the table waiting, so Escape can still end it. Escape itself must
        // not become the binding, hence the check that the slot is still None.
        Press(run, Key.F11);
        Assert.NotNull(table.Waiting);
        Press(run, Key.Escape);
        Assert.Null(table.Waiting);
        Assert.Equal(Key.None, KeyBindings.AltFor(KeyAction.Engine));
        // This slot holds Down by default, so None proves that Delete emptied it.
        run.Click(table.AltButtons[(int)KeyAction.Brake].Node);
        Press(run, Key.Delete);
        Assert.Equal(Key.None, KeyBindings.AltFor(KeyAction.Brake));

        // A gamepad button for the gamepad column.
        run.Click(table.PadButtons[(int)KeyAction.Gear1].Node);
        var input = run.Runtime.Platform.Input;
        input.GamepadPresent = true;
        input.SetPad(PadButton.LeftBumper, true, true);
        run.Host.Frame();
        Assert.Equal(PadInput.LeftBumper, KeyBindings.PadFor(KeyAction.Gear1));
        // Set again and asked at once, with no frame in between, so the press is still fresh when
        // WasPressed looks for it.
        input.SetPad(PadButton.LeftBumper, true, true);
        Assert.True(KeyBindings.WasPressed(KeyAction.Gear1, input));
        input.SetPad(PadButton.LeftBumper, false, false);

        // A new run of the game over the same save.
        DataManager.Store = new MemoryPreferenceStore();
        Assert.Equal(Key.Space, KeyBindings.For(KeyAction.Handbrake)); // nothing kept outside the store
        run.Start();
        Assert.Equal(Key.V, KeyBindings.For(KeyAction.Handbrake));
        Assert.Equal(Key.None, KeyBindings.AltFor(KeyAction.Brake));
        Assert.Equal(Key.S, KeyBindings.For(KeyAction.Throttle));
        Assert.Equal(PadInput.LeftBumper, KeyBindings.PadFor(KeyAction.Gear1));
        input = run.Runtime.Platform.Input;
        // S was the default for Brake. Holding it must now give full throttle and no brake, which
        // shows that the exchange itself survived the restart, not just one half of it.
        input.SetKey(Key.S, true, true, false);
        Assert.Equal(1f, KeyBindings.Value(KeyAction.Throttle, input));
        Assert.Equal(0f, KeyBindings.Value(KeyAction.Brake, input));

        run.Hub.OpenSettingsScreen();
        run.Host.Frames(2);
        table = run.Hub.SettingsScreen.GetInChildren<KeyBindingList>();
        Assert.Equal("V", table.KeyButtons[(int)KeyAction.Handbrake].Label().Text);
        run.Click(run.Find("ResetKeys"));
        Assert.Equal(Key.Space, KeyBindings.For(KeyAction.Handbrake));
        Assert.Equal("Space", table.KeyButtons[(int)KeyAction.Handbrake].Label().Text);
        // Resetting writes the defaults into the store rather than removing the entries, including
        // for Pause, which this test never rebound.
        Assert.Equal("Space", run.Store.GetString("Bind_Handbrake"));
        Assert.Equal("Escape", run.Store.GetString("Bind_Pause_Alt"));
    }

    [Fact]
    public void A_stored_binding_that_names_no_key_falls_back_to_the_default_with_a_log_line()
    {
        // Filled by hand and loaded without a menu, so the entries reach KeyBindings exactly as
        // written. Banana is no key name. The text 42 would pass a plain enum parse, which accepts
        // numbers, yet must be refused here. K is valid and shows that one bad entry does not
        // spoil the others.
        var store = new MemoryPreferenceStore();
        store.SetString("Bind_Throttle", "Banana");
        store.SetString("Bind_Brake_Alt", "42");
        store.SetString("Bind_Camera", "F12");
        store.SetString("Bind_Engine_Pad", "RightTrigger"); // an engine key acts once per press: buttons only
        store.SetString("Bind_Steerleft", "J"); // wrong case: not our key, ignored
        store.SetString("Bind_Doors", "K");
        var log = new MemoryLogSink();
        // Added before Load, since the warnings are written while the store is read.
        Log.AddSink(log);
        try
        {
            DataManager.Store = store;
            KeyBindings.Load();
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(Key.W, KeyBindings.For(KeyAction.Throttle));
        Assert.Equal(Key.Down, KeyBindings.AltFor(KeyAction.Brake));
        Assert.Equal(Key.C, KeyBindings.For(KeyAction.Camera));
        Assert.Equal(PadInput.B, KeyBindings.PadFor(KeyAction.Engine));
        Assert.Equal(Key.A, KeyBindings.For(KeyAction.SteerLeft));
        Assert.Equal(Key.K, KeyBindings.For(KeyAction.Doors));
        // Four refused entries give four warnings: Throttle, the second key of Brake, Camera and
        // the gamepad button of Engine. The entry in the wrong case adds none, because it is not
        // looked up at all, and neither does the valid one for Doors.
        Assert.Equal(4, log.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("Bind_")));
        // The warning has to name the entry, the refused text and the key used instead, so a
        // player can find the bad line in the save.
        Assert.Contains(log.Lines, l => l.message.Contains("Bind_Throttle") && l.message.Contains("Banana") && l.message.Contains("using W"));
    }
}
