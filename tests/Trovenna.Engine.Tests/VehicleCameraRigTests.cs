/*
 * Drives a VehicleCameraRig round a simulated bus and checks where the camera stands, where it
 * looks and which modes it reports. Build gives most tests a fresh headless scene with the mode
 * reports collected in a list; the obstacle test makes its own scenes so it can add colliders
 * through the VehicleRig callback. Mode 0 is the cockpit and 1 to 3 are outside views. After a
 * mode change or a drag, the tests run at least one frame before they read the camera's pose.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Vehicles;

namespace Trovenna.Engine.Tests;

public class VehicleCameraRigTests
{
    /// <summary>
    /// The anchor is a child of the bus, so it moves and turns with it. The handler is attached
    /// after Add has returned, so the tests rely on the rig reporting its starting mode on a later
    /// frame and not inside Add.
    /// </summary>
    private static (VehicleRig rig, VehicleCameraRig cam, Node anchor, List<int> modes) Build(int initialMode)
    {
        var modes = new List<int>();
        var rig = new VehicleRig();
        var s = rig.Scene;
        var bus = rig.Bus.Node;
        var anchor = s.CreateNode("Cockpit", bus);
        anchor.LocalPosition = new Vector3(-0.6f, 2.2f, -4.8f);
        var cam = s.CreateNode("CameraRig").Add(new VehicleCameraRig { Target = bus, CockpitAnchor = anchor, InitialMode = initialMode }) as VehicleCameraRig;
        cam.ModeChanged += modes.Add;
        return (rig, cam, anchor, modes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Starts_in_the_saved_mode_and_steps_through_all_four_round_to_the_cockpit(int saved)
    {
        var (rig, cam, _, modes) = Build(saved);
        rig.Host.Frame();
        Assert.Equal(saved, cam.Mode);
        Assert.Equal(new[] { saved }, modes);
        for (int i = 0; i < 4; i++) { cam.NextMode(); rig.Host.Frame(); }
        Assert.Equal(saved, cam.Mode);
        // One report for the start and one for each step: from 2 that is 2, 3, 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (saved + i) % 4), modes);
        Assert.Equal(cam.Mode == 0, cam.IsCockpit);
    }

    /// <summary>Where each outside view stands around a bus on open ground.</summary>
    private static Vector3[] OpenGroundViews()
    {
        var (rig, cam, _, _) = Build(1);
        rig.Run(0.5);
        // Indexed by mode number. Slot 0, the cockpit, stays at zero, so callers may only use 1 to
        // 3.
        var at = new Vector3[VehicleCameraRig.ModeCount];
        for (int m = 1; m < VehicleCameraRig.ModeCount; m++) { cam.SetMode(m); rig.Host.Frame(); at[m] = cam.Camera.Position; }
        return at;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_outside_view_comes_in_front_of_a_building_and_looks_past_a_post(int mode)
    {
        var open = OpenGroundViews()[mode];
        var bus0 = new VehicleRig().Bus.Node.Position;
        // A block of houses round where the view would stand, and a thin lamp post half way to it.
        var building = new Vector3(open.X, 0, open.Z);
        var post = Vector3.Lerp(bus0, open, 0.5f) with { Y = 0 };
        var rig = new VehicleRig(s =>
        {
            // A box is given by its centre and full size, so the 30 m block is raised by 15 m to
            // stand on the ground.
            s.CreateNode("Block").Add<StaticBoxCollider>().Add(building + new Vector3(0, 15, 0), new Vector3(10, 30, 10));
            s.CreateNode("Post").Add<StaticBoxCollider>().Add(post + new Vector3(0, 4, 0), new Vector3(0.25f, 8, 0.25f));
        });
        var cam = rig.Scene.CreateNode("CameraRig").Add(new VehicleCameraRig { Target = rig.Bus.Node, InitialMode = mode }) as VehicleCameraRig;
        rig.Run(0.5);
        var p = cam.Camera.Position;
        Vector3 lo = building + new Vector3(-5, 0, -5), hi = building + new Vector3(5, 30, 5);
        // The block is grown by 0.3 m at its sides and top, so a camera that just touches a wall
        // fails too. Y needs no lower bound because the block reaches the ground.
        bool inside = p.X > lo.X - 0.3f && p.X < hi.X + 0.3f && p.Y < hi.Y + 0.3f && p.Z > lo.Z - 0.3f && p.Z < hi.Z + 0.3f;
        Assert.False(inside, $"the camera at {p} stands in (or touches) the block {lo}..{hi}");
        // Both lines start at the look point, LookHeight above the bus. A dot product above 0.99
        // leaves about 8° between them.
        var toCam = p - (rig.Bus.Node.Position + Vector3.UnitY * cam.LookHeight);
        var toOpen = open - (bus0 + Vector3.UnitY * cam.LookHeight);
        Assert.True(Vector3.Dot(Vector3.Normalize(toCam), Vector3.Normalize(toOpen)) > 0.99f, "it came in along its own line of sight");
        Assert.True(toCam.Length() > 2f, "the post alone would not have pulled it in this far");

        // Without the block the view stands where it would on open ground: the post does not pull it in.
        var postOnly = new VehicleRig(s => s.CreateNode("Post").Add<StaticBoxCollider>().Add(post + new Vector3(0, 4, 0), new Vector3(0.25f, 8, 0.25f)));
        var cam2 = postOnly.Scene.CreateNode("CameraRig").Add(new VehicleCameraRig { Target = postOnly.Bus.Node, InitialMode = mode }) as VehicleCameraRig;
        postOnly.Run(0.5);
        Assert.True(Vector3.Distance(open, cam2.Camera.Position) < 0.3f, $"{cam2.Camera.Position} should be {open}");
    }

    [Fact]
    public void A_framed_vehicle_is_seen_over_its_roof_to_the_road_in_front()
    {
        var (rig, cam, _, _) = Build(1);
        cam.FrameVehicle(12f, 3.2f);
        rig.Run(0.5);
        var bus = rig.Bus.Node;
        var eye = cam.Camera.Position;
        // The line from the eye over the front edge of the roof meets the road within 16 m of the nose.
        var roofFront = bus.Position + bus.Forward * 6f + Vector3.UnitY * 3.2f;
        var down = roofFront - eye;
        Assert.True(down.Y < 0, "the eye is above the roof");
        // Solves roofFront.Y + down.Y * t = 0, the road being at height zero. With the roof at 3.2
        // m and an eye at 5 m, down.Y is -1.8 and t about 1.78. If down.Y were not negative, the
        // line would never come down to the road ahead.
        float t = -roofFront.Y / down.Y;
        var ground = roofFront + down * t;
        float ahead = Vector3.Dot(ground - (bus.Position + bus.Forward * 6f), bus.Forward);
        Assert.InRange(ahead, 0f, 16f);
        // And it looks ahead of the bus, not down at its roof.
        Assert.True(Vector3.Dot(cam.Camera.Forward, bus.Forward) > 0.9f);
    }

    [Fact]
    public void The_cockpit_view_sits_at_the_anchor_and_turns_by_drag_only_there()
    {
        var (rig, cam, anchor, _) = Build(0);
        rig.Run(1);
        Assert.Equal(anchor.Position, cam.Camera.Position);
        Assert.Equal(0, MathX.Angle(anchor.Rotation, cam.Camera.Rotation), 2);

        cam.AddCockpitLook(40);
        rig.Host.Frame();
        Assert.Equal(40, cam.CockpitYaw);
        Assert.Equal(40, MathX.Angle(anchor.Rotation, cam.Camera.Rotation), 1);
        cam.ResetCockpitLook();
        rig.Run(0.25);
        Assert.InRange(cam.CockpitYaw, 15, 25); // half way back after half the return time
        // Together with the 0.25 s above this makes 0.55 s, past the full 0.5 s return, so the yaw
        // must be exactly zero and not just near it.
        rig.Run(0.3);
        Assert.Equal(0, cam.CockpitYaw);

        cam.NextMode();
        cam.AddCockpitLook(30); // outside: a drag turns nothing
        Assert.Equal(0, cam.CockpitYaw);
        rig.Host.Frame();
        var toCam = cam.Camera.Position - rig.Bus.Node.Position;
        Assert.True(Vector3.Dot(toCam, rig.Bus.Node.Forward) < -8, "the chase view is behind the bus");
        Assert.True(toCam.Y > 2);
    }

    [Fact]
    public void The_outside_view_follows_a_driving_bus_evenly_frame_by_frame()
    {
        // 60 frames a second over 50 physics steps: the drawn pose is blended between steps, so the
        // bus and the camera advance by nearly the same amount every frame (no judder).
        var (rig, cam, _, _) = Build(1);
        rig.Run(1);
        rig.StartEngine();
        rig.Bus.Throttle = 0.5f;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh > 30, 20, "30 km/h");
        rig.Bus.Throttle = 0.3f;
        var steps = new List<float>();
        var camSteps = new List<float>();
        Vector3 last = rig.Bus.Node.Position, lastCam = cam.Camera.Position;
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Frame();
            steps.Add(Vector3.Distance(last, rig.Bus.Node.Position));
            camSteps.Add(Vector3.Distance(lastCam, cam.Camera.Position));
            last = rig.Bus.Node.Position; lastCam = cam.Camera.Position;
        }
        // At 30 km/h a frame covers about 0.139 m. Without blending, ten of the 60 frames would
        // show no movement and the others 1.2 times the mean, both outside the 15 % band.
        float mean = steps.Average();
        Assert.InRange(mean, 0.12f, 0.3f);
        Assert.All(steps, d => Assert.InRange(d, mean * 0.85f, mean * 1.15f));
        Assert.All(camSteps, d => Assert.InRange(d, mean * 0.85f, mean * 1.15f));
        Assert.InRange(Vector3.Distance(cam.Camera.Position, rig.Bus.Node.Position), 11, 15);
    }

    [Fact]
    public void A_mode_out_of_range_falls_back_to_the_chase_view()
    {
        // Wrapping would turn 7 into 3; the rig must choose 1 instead and report only that.
        var (rig, cam, _, modes) = Build(7);
        rig.Host.Frame();
        Assert.Equal(1, cam.Mode);
        Assert.Equal(new[] { 1 }, modes);
    }
}
