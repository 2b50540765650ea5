/*
 * Puts SetupVehicle bus models into a headless run of the game and checks their parts, stored
 * looks, lights, needles, doors and driving. Each test makes a BusBay, which resets the static
 * DataManager and loads an empty scene, then calls Add to place a bus and run its first frame.
 * After that a test sets state or calls a method, advances the host by frames or seconds, and
 * reads the result from the nodes. Because DataManager is static, both test classes belong to one
 * xUnit collection, whose tests do not run in parallel with one another.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.Fleet;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>An empty scene of the real game (its data assets registered) to drop bus models into.</summary>
internal sealed class BusBay
{
    /// <summary>
    /// Tests advance time through this host: Frame runs one frame, Run a stretch of seconds.
    /// Callbacks, animation and controller updates are checked after such a step.
    /// </summary>
    public readonly HeadlessHost Host;
    public readonly SilentAudioOutput Audio = new();

    public BusBay()
    {
        // The reset comes before a model is built, because looks are read from DataManager on the
        // first frame and would otherwise carry over from an earlier test. The new memory store is
        // then handed to the host too, so the game and DataManager work on the same preferences.
        DataManager.ResetToInitialValues();
        DataManager.Store = new MemoryPreferenceStore();
        Host = new HeadlessHost(new PlatformServices { Prefs = DataManager.Store, Audio = Audio });
        TrovennaGame.Register(Host.Runtime);
        Host.Runtime.Scenes.Register("Bay", _ => Empty());
        Host.Load("Bay");
    }

    /// <summary>
    /// An iterator that ends without yielding gives a scene with no build steps, so what stands in
    /// the bay is what a test adds.
    /// </summary>
    private static IEnumerable Empty() { yield break; }

    /// <summary>A model of bus <paramref name="bus"/> after its first frame.</summary>
    public SetupVehicle Add(int bus, bool drivable = false, Vector3? at = null)
    {
        // Both templates come from the same catalogue entry. The drivable one has a
        // VehicleController, while the showroom one leaves carController null, so tests of gauges
        // or driving must ask for drivable. Without a position the bus stands at X = 10 times its
        // number, and two copies of one bus then share a spot.
        var m = Catalogue.GameAssets.BusModels[bus];
        var node = Host.Scene.Instantiate(drivable ? m.Template : m.ShowroomTemplate, at ?? new Vector3(bus * 10, 0, 0), Quaternion.Identity);
        // Stored looks are applied on the first frame, so the component is returned only after one
        // has run.
        Host.Frame();
        return node.Get<SetupVehicle>();
    }
}

[Collection("GameState")]
public class SetupVehicleTests
{
    /// <summary>
    /// The ten numbers index BusModels and AllBuses alike, so a change in the number of buses must
    /// be made here too. BusDrivingTests takes its cases from this list as well.
    /// </summary>
    public static IEnumerable<object[]> AllBuses() => Enumerable.Range(0, 10).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllBuses))]
    public void Every_model_instantiates_with_all_its_parts(int bus)
    {
        var bay = new BusBay();
        var v = bay.Add(bus, drivable: true);
        var root = v.Node;
        var kind = Catalogue.GameAssets.BusModels[bus].Kind;

        Assert.Equal(bus, v.BusID);
        Assert.Equal("Player", root.Tag);
        // One painted body; the articulated bus paints its front and rear sections alike.
        Assert.Equal(kind == "Articulated" ? 2 : 1, v.Body.Length);
        Assert.All(v.MaterialID, id => Assert.Equal(0, id));
        // After the reset no skin or colour has been chosen, so the body must carry the first skin
        // of its bus.
        Assert.All(v.Body, b => Assert.Equal(Catalogue.Buses.AllBuses[bus].Skins[0], b.Material.Texture));
        Assert.InRange(v.Wheels.Length, 4, 6);
        if (kind == "Articulated") Assert.Equal(6, v.Wheels.Length);
        foreach (var w in v.Wheels)
        {
            // A wheel holds its rim choices as sibling nodes and shows exactly one. Three is the
            // least that lets the stored wheel index 2, used in the looks test, select a real rim.
            Assert.True(w.WheelRims.Length >= 3);
            Assert.Equal(1, w.WheelRims.Count(r => r.Shown));
        }
        Assert.NotNull(v.DoorAnimator.GetState("Open"));
        Assert.NotNull(v.DoorAnimator.GetState("Close"));
        Assert.True(v.DoorAnimator.GetState("Open").Tracks.Count >= 2, "front and middle doors");
        Assert.Same(GameSounds.Door, v.OpenDoorSoundClip);
        Assert.Same(GameSounds.DoorClose, v.CloseDoorSoundClip);
        Assert.NotNull(v.audioSource);
        Assert.NotNull(v.gameAssets);
        Assert.NotNull(v.busesAsset);
        Assert.True(v.PassengersInBus.Length >= 20);
        Assert.NotNull(v.BrakeLightMesh);
        Assert.False(v.Headlight.Shown);
        Assert.True(v.Headlight.GetAllInChildren<PointLight>(includeInactive: true).Count >= 2);
        Assert.Equal(2, v.HeadLightsLenseFlare.Length);
        Assert.All(v.HeadLightsLenseFlare, f => Assert.Equal(0f, f.brightness));
        Assert.NotNull(v.SpeedNiddle); Assert.NotNull(v.RPMNiddle); Assert.NotNull(v.FuelNiddle);
        Assert.False(v.CockpitCamera.Shown);
        Assert.NotNull(v.CockpitCamera.Get<ViewCamera>());
        Assert.NotNull(v.BusStopCamera);

        // anchors in the bus's own space: the door step on the pavement side (right of a bus facing −Z)
        var right = Vector3.Transform(Vector3.UnitX, MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
        var step = root.InverseTransformPoint(v.DoorStep.Position);
        // The dot product measures how far the step lies towards the right side, so it must exceed
        // half the body width to be clear of the flank.
        Assert.True(Vector3.Dot(step, right) > BusMeshes.Width / 2, "door step outside the right flank");
        Assert.Equal(0f, step.Y, 2);
        var model = Catalogue.GameAssets.BusModels[bus];
        // The front lies at minus half the length because the bus faces −Z. The extra 0.01 m
        // allows for rounding when the target sits exactly on the front plane.
        Assert.True(root.InverseTransformPoint(v.DirectionTarget.Position).Z < -model.Length / 2 + 0.01f, "direction target ahead of the front");
        var cam = root.InverseTransformPoint(v.BusStopCamera.Position);
        Assert.True(cam.X > BusMeshes.Width / 2, "stop camera outside the door side");
        // The aim point is 1.3 m above the door step. A dot product of two unit vectors above 0.9
        // means the camera points within about 26 degrees of it.
        var toDoor = Vector3.Normalize(step + new Vector3(0, 1.3f, 0) - cam);
        Assert.True(Vector3.Dot(v.BusStopCamera.Forward, toDoor) > 0.9f, "stop camera looks at the front door");

        // the drive's parts
        var car = root.Get<VehicleController>();
        Assert.Same(car, v.carController);
        Assert.Contains(v, car.Listeners);
        // The articulated bus carries its rear axle on the rear section, with the rear probe.
        var allWheels = car.Trailer != null ? car.Wheels.Concat(car.Trailer.Wheels).ToArray() : car.Wheels;
        Assert.Equal(kind == "Articulated", car.Trailer != null);
        Assert.Equal(v.Wheels.Length, allWheels.Length);
        Assert.All(allWheels, w => Assert.NotNull(w.Visual));
        Assert.Contains(car.Wheels, w => w.Steerable);
        Assert.Contains(allWheels, w => w.Driven && !w.Steerable);
        Assert.NotNull(root.Get<ZoneProbe>());
        // On the articulated bus this node hangs under the trailer section, so the search starts
        // there; on the others it starts at the root.
        var vorrel = (car.Trailer?.Node ?? root).Find("Vorrel");
        Assert.Equal("Vorrel", vorrel.Tag);
        Assert.NotNull(vorrel.Get<ZoneProbe>());
        Assert.True(vorrel.LocalPosition.Z > model.Length / 2 - 1, "at the rear");

        // draw calls: few merged meshes plus the moving parts and the seated figures
        int views = root.GetAllInChildren<MeshView>().Count;
        Assert.InRange(views, 10, 30);
    }

    [Fact]
    public void Stored_looks_are_applied_on_the_first_frame_with_bad_indexes_clamped()
    {
        var bay = new BusBay();
        var skins = Catalogue.Buses.AllBuses[3].Skins;
        var colors = Catalogue.GameAssets.BusColors;

        // Skin and colour are both stored, but the selected flag decides which one counts. With
        // the flag at 1 the body takes skin 2 and the tint stays at colour 0, although colour 5 is
        // stored.
        DataManager.IsBusSkinSelected[3] = 1; DataManager.BusSelectedDecalID[3] = 2; DataManager.BusSelectedColorID[3] = 5;
        DataManager.BusSelectedWheels[3] = 2;
        var skinned = bay.Add(3);
        Assert.Same(skins[2], skinned.Body[0].Material.Texture);
        Assert.Equal(colors[0], skinned.Body[0].Material.Tint);
        Assert.All(skinned.Wheels, w => Assert.True(w.WheelRims[2].Shown && w.WheelRims.Count(r => r.Shown) == 1));

        // Clearing the flag swaps the roles: the stored skin 2 is ignored, and skin 0 is tinted
        // with colour 5.
        DataManager.IsBusSkinSelected[3] = 0;
        var painted = bay.Add(3);
        Assert.Same(skins[0], painted.Body[0].Material.Texture);
        Assert.Equal(colors[5], painted.Body[0].Material.Tint);
        Assert.NotSame(skinned.Body[0].Material, painted.Body[0].Material); // each copy paints its own

        // Index 99 lies past the end of both lists and must land on the last entry. The call with
        // −1 further down covers the lower end, which lands on skin 0.
        DataManager.BusSelectedColorID[3] = 99; DataManager.BusSelectedWheels[3] = 99;
        var bad = bay.Add(3);
        Assert.Equal(colors[^1], bad.Body[0].Material.Tint);
        Assert.True(bad.Wheels[0].WheelRims[^1].Shown);
        bad.ChangeBodySkin(-1);
        Assert.Same(skins[0], bad.Body[0].Material.Texture);
    }

    // Steps: H = switch head lights, B = brake on, b = brake off. Expected glow after each step: 0 none, L low, H high.
    [Theory]
    [InlineData("B b", "H 0")]
    [InlineData("H B b", "L H L")]       // releasing the brake with head lights on keeps the low glow
    [InlineData("B H H b B", "H L 0 0 H")] // lights off while braking: the glow goes and comes back only on the next press
    [InlineData("H H", "L 0")]
    [InlineData("B B b b", "H H 0 0")]   // only changes count
    public void Head_and_brake_lights_share_the_lamp_glow(string steps, string glows)
    {
        var bay = new BusBay();
        var v = bay.Add(0);
        // The material is fetched once, before the steps, so the glow must change on this same
        // material object for the checks to see it.
        var mat = v.BrakeLightMesh.Material;
        var expect = glows.Split(' ');
        var list = steps.Split(' ');
        // Each step sets the glow from its own event. In "B H H b B" the brake gives high, lights
        // on turns it to low, lights off turns it black with the brake still held, the release
        // leaves it black, and the next press gives high again.
        for (int i = 0; i < list.Length; i++)
        {
            switch (list[i]) { case "H": v.SwitchHeadlights(); break; case "B": v.BrakeLights(true); break; default: v.BrakeLights(false); break; }
            var want = expect[i] switch { "L" => v.LowEmissionColor, "H" => v.HighEmissionColor, _ => Rgba.Black };
            Assert.True(want == mat.Emission, $"after step {i + 1} ({list[i]}) of \"{steps}\": {mat.Emission}, wanted {want}");
        }
        // If the two colours were equal, the steps above could not tell a low glow from a high
        // one.
        Assert.NotEqual(v.LowEmissionColor, v.HighEmissionColor);
    }

    [Fact]
    public void Head_lights_show_the_lights_and_flares()
    {
        var bay = new BusBay();
        var v = bay.Add(6);
        v.SwitchHeadlights();
        Assert.True(v.HeadLights && v.Headlight.IsActive);
        Assert.All(v.HeadLightsLenseFlare, f => { Assert.Equal(0.5f, f.brightness); Assert.True(f.Glow.Node.IsActive); Assert.NotEqual(Rgba.Black, f.Glow.Material.Emission); });
        v.SwitchHeadlights();
        Assert.False(v.HeadLights || v.Headlight.Shown);
        Assert.All(v.HeadLightsLenseFlare, f => { Assert.Equal(0f, f.brightness); Assert.False(f.Glow.Node.Shown); });
    }

    [Fact]
    public void The_vehicle_controller_drives_the_brake_glow_every_frame()
    {
        var bay = new BusBay();
        var v = bay.Add(2, drivable: true);
        var car = v.carController;
        // The test sets the controller's input and does not call BrakeLights itself; the following
        // frame has to carry the change over to the lamp.
        car.Brake = 1;
        bay.Host.Frame();
        Assert.True(v.breaklightIsOn);
        Assert.Equal(v.HighEmissionColor, v.BrakeLightMesh.Material.Emission);
        // Both inputs change before the same frame, so the light that stays on can come only from
        // the half-pulled handbrake.
        car.Brake = 0; car.Handbrake = 0.5f;
        bay.Host.Frame();
        Assert.True(v.breaklightIsOn);
        car.Handbrake = 0;
        bay.Host.Frame();
        Assert.False(v.breaklightIsOn);
        Assert.Equal(Rgba.Black, v.BrakeLightMesh.Material.Emission);
    }

    [Theory]
    [InlineData(30, 20)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(-3, 0)]
    public void Seated_passengers_show_the_first_figures(int asked, int shown)
    {
        var bay = new BusBay();
        var v = bay.Add(1);
        Assert.Equal(20, v.PassengersInBus.Length);
        // Filling the bus first means that a smaller number has to hide figures, not merely show
        // some. The 30 asked for here is more than the 20 seats and is cut to 20.
        v.ActivatePassengersInBus(30);
        v.ActivatePassengersInBus(asked);
        Assert.Equal(shown, v.PassengersInBus.Count(p => p.Shown));
        for (int i = 0; i < v.PassengersInBus.Length; i++) Assert.Equal(i < shown, v.PassengersInBus[i].Shown);

        // the merged crowd draws exactly the shown figures after the frame
        bay.Host.Frame();
        var crowd = v.Node.GetInChildren<SeatedCrowd>();
        for (int i = 0; i < crowd.Figures.Length; i++)
        {
            Assert.Equal(i < shown, crowd.IsDrawn(i));
            // Each figure owns a run of the shared index buffer. A hidden figure keeps its run,
            // but with every index at zero, so its triangles collapse to a point and draw nothing;
            // the positions of the other runs do not move.
            int start = crowd.IndexStart[i], n = crowd.IndexCount[i];
            bool blank = crowd.Mesh.Indices.Skip(start).Take(n).All(x => x == 0);
            Assert.Equal(i >= shown, blank);
        }
    }

    [Fact]
    public void Needles_follow_rpm_speed_and_fuel()
    {
        var bay = new BusBay();
        var v = bay.Add(0, drivable: true);
        var car = v.carController;
        // Half a tank gives a fuel rotation of 50, which is turned the other way on the node: −50
        // reads back as 360 − 50 = 310.
        car.FuelTank = car.FuelCapacity / 2;
        bay.Host.Frame();
        Assert.Equal(50f, v.FuelNeedleRotation, 3);
        Assert.Equal(310f, v.FuelNiddle.LocalEuler.Y, 1); // −50 degrees
        // The arguments are engine speed, road speed, fuel and tank capacity. The rpm needle turns
        // one degree per 50 rpm, so 1500 gives 30, and the speed needle one degree per km/h, so 42
        // gives 42.
        v.UpdateGauges(1500, 42, 10, 40);
        Assert.Equal(30f, v.RPMNeedleRotation, 3);
        Assert.Equal(30f, v.RPMNiddle.LocalEuler.Y, 1);
        Assert.Equal(42f, v.SpeedNiddle.LocalEuler.Y, 1);
        v.UpdateGauges(650, 0, 10, 40); // standing: the speed needle keeps its last angle
        Assert.Equal(42f, v.KMHNeedleRotation);
        Assert.Equal(42f, v.SpeedNiddle.LocalEuler.Y, 1);
        Assert.Equal(0f, v.SpeedNiddle.LocalEuler.X, 1);
        Assert.Equal(0f, v.SpeedNiddle.LocalEuler.Z, 1);
        v.UpdateGauges(650, 0, 10, 0); // a tank without capacity reads empty instead of failing
        Assert.Equal(0f, v.FuelNeedleRotation);
    }

    /// <summary>The speed needle's direction on the dial, degrees clockwise from the top as the driver sees it.</summary>
    private static float DialAngle(SetupVehicle v)
    {
        var panel = v.Node.FindDeep("Gauges");
        // Undoing the panel's rotation gives the needle's direction in the panel's own axes, so
        // the bus's heading and the tilt of the panel drop out.
        var d = Vector3.Transform(v.SpeedNiddle.Forward, Quaternion.Inverse(panel.Rotation));
        // With X first and −Z second the angle is 0 at −Z, the top of the dial, and grows towards
        // +X: a needle along +X reads 90.
        return MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void The_speedometer_reads_the_limit_near_the_top_and_the_digital_readout_shows_whole_km_h()
    {
        var bay = new BusBay();
        var v = bay.Add(0, drivable: true);
        // The needle sweeps clockwise, one degree per km/h: 0 at the lower left, the 60 limit just left of the top.
        foreach (var (kmh, angle) in new[] { (0.5f, -69.5f), (3f, -67f), (60f, -10f), (140f, 70f) })
        {
            // The expected dial angle is the speed minus 70, so 60 gives −10 and 140 gives 70. The
            // first case is 0.5 and not 0 because a standing bus leaves the needle where it was.
            v.UpdateGauges(800, kmh, 10, 40);
            Assert.Equal(angle, DialAngle(v), 1);
        }
        var readout = v.Node.Get<SpeedReadout>();
        var pic = readout.Picture;
        Assert.Equal(0, readout.Shown); // painted at once, standing
        // The readout drops the sign and rounds, so −4.2 shows 4. NaN shows 0, and anything too
        // large for three figures stops at 999.
        foreach (var (kmh, shown) in new[] { (2.6f, 3), (57.4f, 57), (-4.2f, 4), (float.NaN, 0), (5000f, 999) })
        {
            readout.Display(kmh);
            Assert.Equal(shown, readout.Shown);
        }
        readout.Display(57.4f);
        int version = pic.Version;
        readout.Display(57.2f); // the same whole number: no new picture to upload
        Assert.Equal(version, pic.Version);
        // Right-aligned: a one-figure speed leaves the tens' place dark, two figures light it.
        float Lit(int x0, int x1)
        {
            float sum = 0;
            // A pixel takes four values in a row, and the offset of 2 picks the third. The sum
            // covers the full height and the columns from x0 up to, but not including, x1.
            for (int y = 0; y < pic.Height; y++) for (int x = x0; x < x1; x++) sum += pic.Pixels[(y * pic.Width + x) * 4 + 2];
            return sum;
        }
        readout.Display(7);
        // Both sums are taken while 7 is showing, because the next Display repaints the same
        // picture. The dark tens' place then serves as the baseline for 57, so its background
        // brightness does not count as a lit figure.
        float tensDark = Lit(SpeedReadout.PictureWidth - 40, SpeedReadout.PictureWidth - 22), onesSeven = Lit(SpeedReadout.PictureWidth - 20, SpeedReadout.PictureWidth);
        readout.Display(57);
        Assert.True(Lit(SpeedReadout.PictureWidth - 40, SpeedReadout.PictureWidth - 22) > tensDark + 1000, "the tens show for 57");
        Assert.True(onesSeven > 1000, "the ones show for 7");
        // Lit from within: the dial and the figures read the same by night as by day.
        Assert.True(v.Node.FindDeep("SpeedDial").Get<MeshView>().Material.Unlit);
        Assert.True(v.Node.FindDeep("SpeedReadout").Get<MeshView>().Material.Unlit);
    }

    [Fact]
    public void Doors_toggle_play_their_sounds_animate_and_report_after_2_3_seconds()
    {
        var bay = new BusBay();
        var v = bay.Add(4);
        var door = v.Node.Find("FrontDoor");
        // The shut position is kept from before the first toggle, as the last check compares the
        // closed door with it exactly.
        var shut = door.LocalPosition;

        Assert.True(v.OpenDoors());
        Assert.True(v.isDoorOpened);
        Assert.Contains(GameSounds.Door.Name, bay.Audio.Played);
        Assert.Equal("Open", v.DoorAnimator.CurrentState);
        // The callback is due 2.3 s after the toggle: at 2.25 s it must still be waiting, and 0.1
        // s later it must have run.
        bay.Host.Run(2.25);
        Assert.True(v.IsScheduled(nameof(SetupVehicle.DoorOpened)));
        Assert.True(door.LocalPosition.X > shut.X + 0.05f && door.LocalPosition.Z > shut.Z + 0.5f, "front door pushed out and slid back");
        bay.Host.Run(0.1);
        Assert.False(v.IsScheduled(nameof(SetupVehicle.DoorOpened)));

        Assert.False(v.OpenDoors());
        Assert.Contains(GameSounds.DoorClose.Name, bay.Audio.Played);
        bay.Host.Run(1.0);
        Assert.True(v.OpenDoors()); // a second toggle within 2.3 s: both callbacks stay due
        Assert.True(v.IsScheduled(nameof(SetupVehicle.DoorClosed)) && v.IsScheduled(nameof(SetupVehicle.DoorOpened)));
        // Closing began 1.0 s before the reopening, so after 1.4 s more its callback is 2.4 s old
        // and has run. The opening callback still has 0.9 s to go.
        bay.Host.Run(1.4);
        Assert.False(v.IsScheduled(nameof(SetupVehicle.DoorClosed)));
        Assert.True(v.IsScheduled(nameof(SetupVehicle.DoorOpened)));
        Assert.False(v.OpenDoors());
        // The last closing callback needs 2.3 s and the pending opening one less, so 2.4 s clears
        // both and lets the door come fully shut.
        bay.Host.Run(2.4);
        Assert.Equal(shut, door.LocalPosition);
        Assert.False(v.IsAnythingScheduled());
    }

    [Fact]
    public void Showroom_doors_open_at_once_without_a_controller()
    {
        var bay = new BusBay();
        var v = bay.Add(9);
        Assert.Null(v.carController);
        // The menu variant starts the opening animation but leaves isDoorOpened false, unlike
        // OpenDoors.
        v.OpenDoor_Menu();
        Assert.Equal("Open", v.DoorAnimator.CurrentState);
        bay.Host.Run(1.5);
        Assert.False(v.DoorAnimator.IsPlaying);
        Assert.False(v.isDoorOpened);
        v.UpdateGauges(0, 0, 0, 0); // gauges without a controller do not fail
    }
}

/// <summary>
/// These tests add ground and let physics move the bus, where the class above checks a bus that has
/// nothing to stand on.
/// </summary>
[Collection("GameState")]
public class BusDrivingTests
{
    [Theory]
    [MemberData(nameof(SetupVehicleTests.AllBuses), MemberType = typeof(SetupVehicleTests))]
    public void Every_drivable_model_settles_on_its_wheels_and_drives_forward(int bus)
    {
        var bay = new BusBay();
        PhysicsSetups.BuildGround(bay.Host.Scene);
        // The explicit position puts each bus at the origin, so the limits below can be read as
        // world distances. It starts 0.1 m above the ground and drops onto its wheels.
        var v = bay.Add(bus, drivable: true, at: new Vector3(0, 0.1f, 0));
        var car = v.carController;
        var root = v.Node;
        bay.Host.Run(2);
        Assert.All(car.Wheels, w => Assert.True(w.Grounded, "wheel on the ground"));
        Assert.InRange(root.Position.Y, -0.2f, 0.15f);
        // An up vector with Y above 0.995 leans less than about 6 degrees; the 0.97 used in the
        // turn allows about 14.
        Assert.True(root.Up.Y > 0.995f, $"stands level (up {root.Up})");
        foreach (var w in v.Wheels) Assert.InRange(w.Node.Position.Y, 0.3f, 0.65f); // drawn wheels stand on the road

        car.StartEngine();
        // Starting the engine takes time, so the throttle is applied only once the engine is
        // running.
        bay.Host.RunUntil(() => car.EngineRunning, 3, "the engine runs");
        car.Throttle = 1;
        bay.Host.Run(5);
        Assert.True(root.Position.Z < -5, $"drove forward along −Z (at {root.Position})");
        Assert.True(car.SpeedKmh > 10, $"speed {car.SpeedKmh}");
        Assert.Equal(car.EngineRpm / 50f, v.RPMNeedleRotation, 2);
        Assert.Equal(car.SpeedKmh, v.KMHNeedleRotation, 1);
        var readout = root.Get<SpeedReadout>();
        Assert.Same(car, readout.Car);
        Assert.InRange(readout.Shown, (int)MathF.Round(car.SpeedKmh) - 1, (int)MathF.Round(car.SpeedKmh) + 1);

        // The throttle is still at 1, so the bus steers under power.
        car.Steer = 1;
        bay.Host.Run(2);
        Assert.True(root.Position.X > 0.5f, $"steering right turns to +X (at {root.Position})");
        Assert.True(root.Up.Y > 0.97f, "stays upright in the turn");
    }
}
