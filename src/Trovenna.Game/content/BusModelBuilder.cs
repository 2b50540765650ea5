using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Fleet;

namespace Trovenna.Game.Content;

/// <summary>
/// Creates the objects of one bus model from its prepared meshes: the body that takes paint, the
/// fixed parts, wheels with rim variants, animated doors, lights and flares, seated passengers, the
/// cockpit with its needles and cameras, anchors for the drive, and (drivable) the vehicle controller
/// with zone probes. Everything is wired into the root's <see cref="SetupVehicle"/>.
/// </summary>
internal static class BusModelBuilder
{
    /// <summary>
    /// Closing speed (m/s, along the contact) from which a touch counts as a collision: 2.8 m/s is 10 km/h
    /// straight on. Walking pace (5 km/h) into a wall closes at 1.4 m/s, and a scrape along a kerb wall
    /// at 30 km/h and 5° at 0.7 m/s: neither counts; 10 km/h straight into something does.
    /// </summary>
    public const float MinimumCrashSpeed = 2.8f;

    public static readonly Rgba LowGlow = new(0.45f, 0.04f, 0.03f);
    public static readonly Rgba HighGlow = new(1.1f, 0.12f, 0.08f);
    // Shared by every bus: the speedometer's parts are the same in each cockpit.
    private static readonly Lazy<Mesh> SpeedDialMesh = new(BusMeshes.SpeedDialMesh), SpeedReadoutMesh = new(BusMeshes.SpeedReadoutMesh),
        SpeedNeedle = new(BusMeshes.SpeedNeedleMesh);

    /// <summary>Layer of the cabin, its seated figures and the cockpit needles. Views from outside the bus
    /// leave it out of their culling mask: through the tinted glass they show little of it, and the cabin
    /// is a good part of the vertices of a street view. The cockpit and the stop views draw it.</summary>
    public const int InteriorLayer = 12;

    /// <summary>A camera's culling mask without the bus interior (views from outside the bus).</summary>
    public static int OutsideView(int mask) => mask & ~(1 << InteriorLayer);

    public static Node Build(BusMeshes.BusKit kit, int busIndex, Scene scene, Node parent, bool drivable)
    {
        var s = kit.Shape;
        var e = kit.Entry;
        float hw = BusMeshes.Width / 2;
        var root = scene.CreateNode(e.Name, parent);
        root.Tag = "Player";

        var setup = new SetupVehicle { BusID = busIndex, BodyLength = s.Length, BodyHeight = s.Height };
        // The articulated bus: the rear section and the bellows are objects of their own that the joint turns.
        var sections = BusSections.Create(scene, root, s);
        // A soft shadow under the bus, one under each section of an articulated one (it turns with its section).
        // The bus's origin sits a few centimetres under the road once its weight is on the springs.
        var shadowSize = new Vector2(BusMeshes.Width + 1.2f, 0f);
        const float sag = 0.06f;
        if (sections.Articulated)
        {
            float joint = (s.JointFrom + s.JointTo) / 2;
            root.Add(new GroundShadow { Size = shadowSize with { Y = joint - s.Front + 0.7f }, Offset = new Vector3(0, sag, (s.Front + joint) / 2), Strength = 0.75f });
            sections.Rear.Add(new GroundShadow { Size = shadowSize with { Y = s.Rear - joint + 0.7f }, Offset = new Vector3(0, sag, (joint + s.Rear) / 2), Strength = 0.75f });
        }
        else root.Add(new GroundShadow { Size = shadowSize with { Y = s.Length + 1.4f }, Offset = new Vector3(0, sag, 0), Strength = 0.75f });

        // fixed parts: painted body, outside details, glass, glowing lamps (the interior comes with the passengers)
        var bodyViews = sections.Parts(scene, root, "Body", kit.Body, new Material("BusBody"));
        sections.Parts(scene, root, "Details", kit.Details, new Material("BusDetails"));
        var glass = new Material("BusGlass") { Transparent = true, EmissionOn = false };
        sections.Parts(scene, root, "Glass", kit.Glass, glass);
        setup.CabinLights = new[] { glass };
        var lamps = sections.Parts(scene, root, "Lamps", kit.Lamps, new Material("BusLamps"))[0];
        setup.Body = bodyViews;
        setup.MaterialID = new int[bodyViews.Length];
        setup.BrakeLightMesh = lamps;
        setup.MaterialId = 0;
        setup.LowEmissionColor = LowGlow;
        setup.HighEmissionColor = HighGlow;

        // wheels: one object per wheel (moved by the vehicle controller), one child per rim variant
        var wheelMat = new Material("BusWheels");
        var wheels = new List<SetWheel>();
        var wheelMounts = new List<WheelMount>();
        int wi = 0;
        const float rest = 0.3f;
        foreach (var (pos, left) in BusMeshes.WheelPlaces(s))
        {
            int axle = wi / 2;
            var w = scene.CreateNode($"Wheel{axle}{(left ? "L" : "R")}", sections.Holder(root, pos.Z));
            w.LocalPosition = pos;
            var rims = new Node[kit.Wheels.Length];
            for (int k = 0; k < rims.Length; k++)
            {
                var rim = scene.CreateNode("Rim" + k, w);
                if (left) rim.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                rim.Add(new MeshView(kit.Wheels[k], wheelMat));
                if (k != 0) rim.Hide();
                rims[k] = rim;
            }
            var sw = w.Add<SetWheel>();
            sw.WheelRims = rims;
            wheels.Add(sw);
            bool front = axle == 0;
            bool driven = s.Kind == Catalogue.BusKind.Articulated ? axle == 2 : axle == (s.Axles.Length > 2 && s.Coach ? 1 : s.Axles.Length - 1);
            wheelMounts.Add(new WheelMount(new Vector3(pos.X, s.WheelRadius + 0.6f * rest, pos.Z), s.WheelRadius, front, driven)
            {
                RestLength = rest, Visual = w, Handbrake = driven,
                // The tag axle of a three-axle coach trails round the bend behind the drive axle.
                SelfSteering = s.Coach && s.Axles.Length > 2 && axle == 2,
            });
            wi++;
        }
        setup.Wheels = wheels.ToArray();

        // doors: plug doors that push out and slide back along the flank
        var anim = root.Add<Animator>();
        var open = anim.AddState("Open", 1.2f);
        var close = anim.AddState("Close", 1.2f);
        var doorMat = new Material("BusDoors");
        for (int i = 0; i < s.Doors.Length; i++)
        {
            var door = scene.CreateNode(i == 0 ? "FrontDoor" : i == 1 ? "MiddleDoor" : "RearDoor" + i, sections.Holder(root, s.Doors[i].z));
            var shut = BusMeshes.DoorClosed(s, i);
            door.LocalPosition = shut;
            door.Add(new MeshView(kit.Doors[i], doorMat));
            var outPos = shut + new Vector3(0.1f, 0, 0);
            var slid = outPos + new Vector3(0, 0, s.Doors[i].width * 0.92f);
            var q = Quaternion.Identity;
            open.Key(door, 0, shut, q).Key(door, 0.35f, outPos, q).Key(door, 1.2f, slid, q);
            close.Key(door, 0, slid, q).Key(door, 0.85f, outPos, q).Key(door, 1.2f, shut, q);
        }
        setup.DoorAnimator = anim;
        setup.OpenDoorSoundClip = GameSounds.Door;
        setup.CloseDoorSoundClip = GameSounds.DoorClose;

        // head lights (hidden until switched on) and their flares
        var lights = scene.CreateNode("Headlight", root);
        var flares = new LensFlare[kit.HeadLamps.Length];
        for (int i = 0; i < kit.HeadLamps.Length; i++)
        {
            var lp = scene.CreateNode("Light" + i, lights);
            lp.LocalPosition = kit.HeadLamps[i] + new Vector3(0, 0, -0.3f);
            // Dipped a little towards the road: a wide soft cone whose core reaches the road some 30 m
            // ahead and whose light carries on past 50 m (the reach is raised for open roads).
            lp.LocalRotation = MathX.Euler(-2f, 0, 0);
            lp.Add(new PointLight { Color = new Rgba(1f, 0.95f, 0.82f), Intensity = 1.3f, Range = SetupVehicle.CityBeamReach, SpotAngle = 70f, InnerSpotAngle = 22f, Priority = 2 });
            var fn = scene.CreateNode("Flare" + i, root);
            fn.LocalPosition = kit.HeadLamps[i] + new Vector3(0, 0, -0.02f);
            var glow = new MeshView(kit.Flare, new Material("BusFlare", new Rgba(1f, 0.96f, 0.85f)) { Unlit = true });
            fn.Add(glow);
            var flare = fn.Add<LensFlare>();
            flare.Glow = glow;
            flare.brightness = 0;
            flares[i] = flare;
        }
        lights.Hide();
        setup.Headlight = lights;
        setup.HeadLightsLenseFlare = flares;
        setup.LensflareBrightness = 0.5f;

        // seated passengers, in fill order: one object per figure, all drawn as one merged crowd
        var crowdNode = scene.CreateNode("Interior", root);
        crowdNode.Layer = InteriorLayer;
        var crowdMesh = new Mesh(kit.Crowd.Name)
        {
            Positions = kit.Crowd.Positions, Normals = kit.Crowd.Normals, Uvs = kit.Crowd.Uvs, Colors = kit.Crowd.Colors,
            Indices = (ushort[])kit.Crowd.Indices.Clone(),
        };
        crowdMesh.MarkChanged();
        int count = kit.CrowdStart.Length;
        var people = new Node[count];
        for (int i = 0; i < count; i++)
        {
            var p = scene.CreateNode("Passenger" + i, crowdNode);
            p.LocalPosition = kit.Seats[i];
            people[i] = p;
        }
        // Each section draws its own part of the cabin; the figures keep their index ranges in every part.
        var interiorMat = new Material("BusInterior");
        foreach (var (holder, part) in sections.Split(scene, root, crowdNode, crowdMesh))
        {
            holder.Layer = InteriorLayer;
            holder.Add(new MeshView(part, interiorMat));
            var crowd = holder.Add<SeatedCrowd>();
            crowd.Figures = people;
            crowd.Mesh = part;
            crowd.AllIndices = (ushort[])part.Indices.Clone();
            crowd.IndexStart = kit.CrowdStart;
            crowd.IndexCount = kit.CrowdCount;
        }
        setup.PassengersInBus = people;

        // cockpit needles on the gauge panel (tilted towards the driver; the needles turn about its up axis)
        var panel = scene.CreateNode("Gauges", root);
        panel.LocalPosition = kit.GaugePanel + new Vector3(0, 0.01f, 0);
        panel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, BusMeshes.GaugePanelTilt * MathX.Deg2Rad);
        var needleMat = new Material("BusNeedles");
        Node Needle(string name, Vector3 at)
        {
            var n = scene.CreateNode(name, panel);
            n.Layer = InteriorLayer;
            n.LocalPosition = at;
            n.Add(new MeshView(kit.Needle, needleMat));
            return n;
        }
        // The speedometer: a numbered face lit from within, a needle that sweeps clockwise from 0 at the
        // lower left (one degree per km/h, 60 near the top), and the speed in figures below it.
        var dial = scene.CreateNode("SpeedDial", panel);
        dial.Layer = InteriorLayer;
        dial.LocalPosition = kit.Gauges[0] + new Vector3(0, 0.011f, 0);
        dial.Add(new MeshView(SpeedDialMesh.Value, new Material("SpeedDial", Rgba.White, DashboardArt.SpeedDial) { Unlit = true }));
        var readout = scene.CreateNode("SpeedReadout", panel);
        readout.Layer = InteriorLayer;
        readout.LocalPosition = kit.Gauges[0] + new Vector3(0, 0.013f, 0.058f);
        var figures = SpeedReadout.NewPicture();
        readout.Add(new MeshView(SpeedReadoutMesh.Value, new Material("SpeedReadout", Rgba.White, figures) { Unlit = true }));
        root.Add(new SpeedReadout { Picture = figures });
        var mount = scene.CreateNode("SpeedNeedleMount", panel);
        mount.LocalPosition = kit.Gauges[0];
        mount.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var zero = scene.CreateNode("SpeedNeedleZero", mount);
        zero.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DashboardArt.ZeroAngle * MathX.Deg2Rad);
        var speedNeedle = scene.CreateNode("SpeedNiddle", zero);
        speedNeedle.Layer = InteriorLayer;
        speedNeedle.Add(new MeshView(SpeedNeedle.Value, needleMat));
        setup.SpeedNiddle = speedNeedle;
        setup.RPMNiddle = Needle("RPMNiddle", kit.Gauges[1]);
        setup.FuelNiddle = Needle("FuelNiddle", kit.Gauges[2]);

        // anchors
        float frontDoorZ = s.Doors[0].z;
        var step = scene.CreateNode("DoorStep", root);
        step.LocalPosition = new Vector3(hw + 0.8f, 0, frontDoorZ);
        setup.DoorStep = step;
        var target = scene.CreateNode("DirectionTarget", root);
        target.LocalPosition = new Vector3(0, 1f, s.Front - 1f);
        setup.DirectionTarget = target;
        var stopCam = scene.CreateNode("BusStopCamera", root);
        stopCam.LocalPosition = new Vector3(hw + 6.5f, 2.8f, frontDoorZ - 4.5f);
        stopCam.LocalRotation = MathX.LookRotation(new Vector3(hw, 1.3f, frontDoorZ) - stopCam.LocalPosition, Vector3.UnitY);
        setup.BusStopCamera = stopCam;
        // The driver's eye looks 8° down; the tilt sits on a mount so the look drag, which sets the
        // camera's own rotation, keeps it.
        var eye = scene.CreateNode("CockpitEye", root);
        eye.LocalPosition = kit.DriverEye;
        eye.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathX.Deg2Rad);
        var cockpit = scene.CreateNode("CockpitCamera", eye);
        // Like the drive's other cameras, it leaves out what only the minimap shows.
        cockpit.Add(new ViewCamera { FieldOfView = 65, Near = 0.05f, Far = 900, Depth = 10, ParticleClearRadius = 2.4f, CullingMask = ~(1 << Trovenna.Game.Driving.MiniMap.MapLayer) });
        Wipers.Build(scene, root, BusMeshes.Width, BusMeshes.EndOpenings(s, true)[0].y0, s.Front, 1.05f);
        cockpit.Hide();
        setup.CockpitCamera = cockpit;
        var logo = scene.CreateNode("CompanyLogo", root);
        logo.LocalPosition = new Vector3(hw + 0.01f, (s.Clearance + s.WindowBottom) / 2, 0);
        var text = scene.CreateNode("CompanyText", root);
        text.LocalPosition = new Vector3(-hw - 0.01f, (s.Clearance + s.WindowBottom) / 2, 0);
        setup.CompanyLogo = logo;
        setup.CompanyText = text;

        // the doors follow the effects volume wherever the bus stands (the showroom too)
        root.Add(new SoundSource { Group = Audio.GameAudio.SoundFX });
        if (drivable)
        {
            var handling = BusHandling.For(s.Kind, s.Length);
            float chassisH = s.Height - s.Clearance - 0.4f;
            // The front body ends at the joint on an articulated bus; otherwise it is the whole bus.
            float frontEnd = sections.Articulated ? s.JointFrom : s.Rear;
            float frontLen = frontEnd - s.Front, frontMid = (frontEnd + s.Front) / 2;
            var car = new VehicleController
            {
                ChassisSize = new Vector3(BusMeshes.Width, chassisH, frontLen),
                ChassisCenter = new Vector3(0, s.Clearance + 0.2f + chassisH / 2, frontMid),
                CenterOfMass = new Vector3(0, 1.1f, sections.Articulated ? frontMid + 1f : 0),
                FuelCapacity = e.Tank,
                FuelTank = e.Tank,
                FuelLitersPerKm = e.LitresPerKm,
                DragArea = BusMeshes.Width * s.Height * 0.7f,
                // A knock closing in under 10 km/h (a scrape along a wall, a nudge at walking pace) is no crash.
                MinimumCollisionForce = MinimumCrashSpeed,
            };
            handling.Apply(car);
            var allMounts = wheelMounts.ToArray();
            car.Wheels = Array.FindAll(allMounts, m => !sections.Behind(m.LocalPosition.Z));
            root.Add(car);
            root.Add(new ZoneProbe { Center = new Vector3(0, s.Height / 2, frontMid), Size = new Vector3(BusMeshes.Width, s.Height, frontLen) });
            var rear = scene.CreateNode("Vorrel", sections.Holder(root, s.Rear));
            rear.Tag = "Vorrel";
            rear.LocalPosition = new Vector3(0, 1f, s.Rear - 0.25f);
            rear.Add(new ZoneProbe { Size = new Vector3(BusMeshes.Width * 0.8f, 1f, 0.3f) });
            if (sections.Articulated)
            {
                float rearLen = s.Rear - s.JointTo, rearMid = (s.Rear + s.JointTo) / 2;
                car.Trailer = new VehicleTrailer
                {
                    Mass = handling.RearMass,
                    ChassisSize = new Vector3(BusMeshes.Width, chassisH, rearLen),
                    ChassisCenter = new Vector3(0, s.Clearance + 0.2f + chassisH / 2, rearMid),
                    // Most of the rear section's weight rides on its axle, the rest on the joint.
                    CenterOfMass = new Vector3(0, handling.CenterHeight, s.Axles[2] - 0.8f),
                    Wheels = Array.FindAll(allMounts, m => sections.Behind(m.LocalPosition.Z)),
                    HingePoint = new Vector3(0, 0.9f, (s.JointFrom + s.JointTo) / 2),
                    MaxBendAngle = 50f,
                    Node = sections.Rear,
                    MidNode = sections.Bellows,
                };
                sections.Rear.Add(new ZoneProbe { Center = new Vector3(0, s.Height / 2, rearMid), Size = new Vector3(BusMeshes.Width, s.Height, rearLen) });
            }
        }
        root.Add(setup);
        if (drivable) { var rl = RearLights.Build(scene, root, BusMeshes.Width, s.Clearance + 0.6f, s.Rear); rl.Setup = setup; rl.Car = root.Get<VehicleController>(); }
        return root;
    }

    private static MeshView Part(Scene scene, Node root, string name, Mesh mesh, Material mat)
    {
        var n = scene.CreateNode(name, root);
        var v = new MeshView(mesh, mat);
        n.Add(v);
        return v;
    }
}
