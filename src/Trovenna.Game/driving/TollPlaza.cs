using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Tweening;
using Trovenna.Game.Fleet;
using Trovenna.Game.State;
using Trovenna.Game.World;

namespace Trovenna.Game.Driving;

/// <summary>
/// The toll booth's zone on the long route: the bus must stop at the barrier, the driver pays a toll
/// from the route's distance, the signal turns and the barrier lifts. Each plaza charges once a drive.
/// </summary>
public sealed class TollPlaza : Component, IZoneListener
{
    /// <summary>Signal lamps, one shown at a time: 0 stop, 1 about to open, 2 open.</summary>
    public List<Node> Signals = new();
    /// <summary>The barrier arm (its pivot).</summary>
    public Node Blocker;
    public bool isParked;
    public Node BusObject;
    public VehicleController carController;
    public SetupVehicle setupVehicle;

    /// <summary>The toll of a route: a tenth of its distance in whole units.</summary>
    public static int TollFor(float distance) => float.IsFinite(distance) && distance > 0 ? (int)MathF.Min(distance / 10f, int.MaxValue / 2f) : 0;

    public void OnZoneEnter(Node other)
    {
        if (isParked) return;
        var root = BusStop.RootOf(other);
        var vc = root.Get<VehicleController>();
        if (vc == null) return;
        BusObject = other;
        carController = vc;
        setupVehicle = root.Get<SetupVehicle>();
        LongRouteManager.instance?.ShowDialog("Stop.", true);
    }

    public void OnZoneStay(Node other)
    {
        if (isParked || carController == null || carController.SpeedKmh >= 3f) return;
        if (BusStop.RootOf(other).Get<VehicleController>() != carController) return;
        isParked = true;
        carController.Handbrake = 1f;
        carController.AllowControl = false;
        var drive = LongRouteManager.instance;
        drive?.ChangeGear(Trip.Neutral);
        drive?.ShowDialog("", false);
        drive?.GetTollPanel(true, this);
    }

    public void OnZoneLeave(Node other) { }

    public void ChangeSignal(int id)
    {
        foreach (var s in Signals) s?.Hide();
        if ((uint)id < (uint)Signals.Count) Signals[id]?.Show();
    }

    public void OpenBar()
    {
        ChangeSignal(1);
        Schedule(nameof(TurnGreen), 1f, TurnGreen);
    }

    public void TurnGreen()
    {
        ChangeSignal(2);
        if (Blocker != null)
        {
            // The turns are the plaza's own: across the lane, then upright, whichever way the road runs here.
            var frame = Blocker.Parent?.Rotation ?? Quaternion.Identity;
            Blocker.Rotation = frame * MathX.Euler(0, 90, 0);
            Blocker.TweenRotation(frame * MathX.Euler(-90, 90, 0), 1f);
        }
        if (carController != null) carController.AllowControl = true;
    }
}

/// <summary>
/// The toll plaza piece: a motorway piece whose carriageway runs through booths under a canopy. The
/// bus's lane (the slow one) has the barrier and the signal; the fast lane is an open tag lane the
/// traffic keeps to.
/// </summary>
public sealed class TollPlazaArt
{
    public const float BarrierZ = -130f;
    /// <summary>Where the islands' middles and the booths stand from the barrier (m, +z is before it) and the islands' length.</summary>
    public const float IslandMid = 11f, IslandLength = 26f, BoothAt = 20f;
    /// <summary>How far out the paved plaza reaches on the bus's side past the booths (x, m).</summary>
    public const float ApronEdge = 26f;
    /// <summary>The island between the tag lane and the bus's booth lane (3.2 m clear to the next island).</summary>
    public const float IslandX = RoadPieceArt.SlowLane - 1.9f;
    public float BarrierPivotX = IslandX + 0.2f;
    public Mesh Arm, Lamp;

    public static RoadPiece Piece(int seed, int style)
    {
        var art = new RoadPieceArt(RoadTiles.TollLength, _ => 1f);
        var p = new RoadPiece { Kind = 'P', Name = "TollPlaza" + style, Art = art, Toll = new TollPlazaArt(), Limit = 30 };
        var sc = art.Scenery;
        float z = BarrierZ;
        // Islands between the lanes with booths, both carriageways; a canopy over all of them. The islands end
        // just past the barrier and the booths stand at their near ends, behind a bus waiting at the barrier:
        // a bus leaving at full lock swings its nose and its tail out sideways, past nothing solid (the
        // islands are low painted kerbs a wheel rolls over; only the booths are solid).
        foreach (int s in new[] { 1, -1 })
            foreach (float x in new[] { RoadPieceArt.DoubleInner + 0.2f, IslandX, RoadPieceArt.SlowLane + 2.3f })
            {
                var c = new Vector3(s * x, 0.08f, z + IslandMid);
                sc.AddBox(c, new Vector3(0.8f, 0.16f, IslandLength), Rgba.Hex("#F2C94C"));
                // Each booth keeps to the side of its island away from the bus's lane: the back of a bus swings
                // out when it turns hard, and must pass it.
                float away = x == IslandX ? -0.1f : x > IslandX ? 0.1f : 0f;
                var booth = new Vector3(s * (x + away), 1.45f, z + BoothAt);
                sc.AddBox(booth, new Vector3(0.5f, 2.6f, 2.2f), Rgba.Hex("#F4F1EA"));
                sc.AddBox(booth + new Vector3(0, 0.45f, 0), new Vector3(0.54f, 0.9f, 1.6f), Rgba.Hex("#9FC3D6"));
                sc.AddCylinder(new Vector3(s * (x + away), 0.3f, z + BoothAt + 3.5f), new Vector3(s * (x + away), 6.2f, z + BoothAt + 3.5f), 0.18f, 8, RoadPieceArt.Concrete);
                art.Boxes.Add((booth, new Vector3(0.5f, 2.6f, 2.2f), 0));
            }
        // Beyond the booths the plaza opens out on the bus's side (no crash barrier there): a bus that swings
        // out wide on leaving has the room.
        art.BarrierGaps.Add((z + 30f, z - 50f));
        RoadPieceArt.Flat(art.Road, RoadPieceArt.DoubleEdge, ApronEdge, z + 30f, RoadPieceArt.DoubleEdge, ApronEdge, z - 50f, RoadPieceArt.AsphaltY, RoadPieceArt.AsphaltLight);
        art.MapAreas.Add((RoadPieceArt.DoubleEdge, ApronEdge, z + 30f, z - 50f, MapPicture.Yard));
        // On the map: the canopy, with the islands drawn over it.
        art.MapAreas.Add((-13f, 13f, z + 25, z + 1, style == 0 ? Rgba.Hex("#6D83A6") : Rgba.Hex("#7CC3B9")));
        foreach (int s in new[] { 1, -1 })
            foreach (float x in new[] { RoadPieceArt.DoubleInner + 0.2f, IslandX, RoadPieceArt.SlowLane + 2.3f })
                art.MapAreas.Add((s * x - 0.5f, s * x + 0.5f, z + IslandMid + IslandLength / 2, z + IslandMid - IslandLength / 2, Rgba.Hex("#F2C94C")));
        sc.AddBox(new Vector3(0, 6.5f, z + 13), new Vector3(26f, 0.6f, 24f), Rgba.Hex("#F7F7F2"));
        sc.AddBox(new Vector3(0, 6.5f, z + 13), new Vector3(26.1f, 0.35f, 24.1f), style == 0 ? Rgba.Hex("#1D3557") : Rgba.Hex("#2A9D8F"));
        art.Glow.AddBox(new Vector3(0, 6.17f, z + 13), new Vector3(24f, 0.05f, 22f), RoadPieceArt.LampGlow);
        // Rumble strips before the booths.
        for (float zz = z + 60; zz > z + 20; zz -= 5) RoadPieceArt.Flat(art.Road, RoadPieceArt.DoubleInner, RoadPieceArt.DoubleEdge, zz, zz - 0.6f, RoadPieceArt.PaintY + SurfaceLayers.Step, RoadPieceArt.Marking * 0.9f); // over the lane lines
        // Signal housing on the island beside the bus's lane, facing the coming bus.
        var housing = new Vector3(RoadPieceArt.SlowLane + 2.3f, 3.2f, z + 2f);
        sc.AddBox(housing, new Vector3(0.5f, 1.5f, 0.4f), Rgba.Hex("#1E1E1E"));
        sc.AddCylinder(housing - new Vector3(0, 3f, 0), housing - new Vector3(0, 0.75f, 0), 0.08f, 6, RoadPieceArt.Post);
        // The barrier's post on the island left of the bus's lane.
        sc.AddBox(new Vector3(p.Toll.BarrierPivotX - 0.1f, 0.8f, z), new Vector3(0.45f, 1.0f, 0.45f), Rgba.Hex("#E63946"));

        var arm = new MeshBuilder();
        // Along the pivot's +z: lying across the lane at the world rotation (0, 90, 0), upright at (−90, 90, 0).
        for (int k = 0; k < 4; k++)
            arm.AddBox(new Vector3(0, 0, 0.2f + k * 0.85f + 0.42f), new Vector3(0.12f, 0.14f, 0.85f), k % 2 == 0 ? Rgba.Hex("#E63946") : Rgba.White);
        p.Toll.Arm = arm.Build("TollArm");
        var lamp = new MeshBuilder();
        lamp.AddBox(Vector3.Zero, new Vector3(0.3f, 0.34f, 0.08f), Rgba.White);
        p.Toll.Lamp = lamp.Build("TollLamp");

        art.BuildRoad(seed, lamps: true);
        art.BuildCountryside(seed, style, ApronEdge + 2f);
        // The slow lane through the booth is the bus's; traffic on it moves over to the tag lane first.
        var slow = art.Paths.Find(t => t.Points.Length > 0 && t.Points[0].X > RoadPieceArt.SlowLane - 0.1f && t.Points[0].X < RoadPieceArt.SlowLane + 0.1f);
        if (slow != null)
        {
            art.Paths.Remove(slow);
            var pts = slow.Points;
            int Cut(float zz) => Array.FindIndex(pts, q => q.Z <= zz);
            int a = Cut(z + 40), b = Cut(z - 20);
            art.Paths.Add(new TilePath { Points = pts[..(a + 1)], SpeedLimit = slow.SpeedLimit });
            art.Paths.Add(new TilePath { Points = pts[a..(b + 1)], SpeedLimit = 8f, NoTraffic = true });
            art.Paths.Add(new TilePath { Points = pts[b..], SpeedLimit = slow.SpeedLimit });
            art.Paths.Add(new TilePath { Points = new[] { pts[a], new Vector3(RoadPieceArt.FastLane, 0, z + 20) }, SpeedLimit = 14f });
        }
        return p;
    }

    /// <summary>The plaza's moving parts and zone inside a placed piece.</summary>
    public void Build(Scene scene, Node root)
    {
        var node = scene.CreateNode("TollPlaza", root);
        node.LocalPosition = new Vector3(RoadPieceArt.SlowLane, 0, BarrierZ + 9f);
        node.Add(new Zone { Center = new Vector3(0, 2f, 0), Size = new Vector3(3.4f, 4f, 14f) });
        var plaza = new TollPlaza();
        var pivot = scene.CreateNode("Blocker", root);
        pivot.LocalPosition = new Vector3(BarrierPivotX, 1.2f, BarrierZ);
        pivot.LocalRotation = MathX.Euler(0, 90, 0);
        scene.CreateNode("Arm", pivot).Add(new MeshView(Arm, new Material("TollArm")));
        plaza.Blocker = pivot;
        Rgba[] colours = { Rgba.Hex("#FF3B30"), Rgba.Hex("#FFC53D"), Rgba.Hex("#22E05A") };
        for (int i = 0; i < 3; i++)
        {
            var lamp = scene.CreateNode("Signal" + i, root);
            lamp.LocalPosition = new Vector3(RoadPieceArt.SlowLane + 2.3f, 3.65f - i * 0.45f, BarrierZ + 2.22f);
            lamp.Add(new MeshView(Lamp, new Material("TollSignal" + i, colours[i]) { Unlit = true }));
            if (i != 0) lamp.Hide();
            plaza.Signals.Add(lamp);
        }
        node.Add(plaza);
    }
}
