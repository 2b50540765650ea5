using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using static Trovenna.Game.World.CityGeo;

namespace Trovenna.Game.World;

/// <summary>
/// The city as scene objects, built from a <see cref="CityLayout"/>: merged static scenery per 200 m
/// chunk, instanced street furniture, traffic light lamps, physics boxes, the routes with their stops,
/// fuel stations and the terminal decorations. Sits on the city's root object ("City") so the drive
/// can reach the layout, the lanes and the lights.
/// A drive scene builds it inside its own build steps:
/// <code>
/// CityWorld city = null;
/// foreach (var step in CityWorld.Build(scene, CityBuilder.Build(), w => city = w)) yield return step;
/// var traffic = TrafficSystem.Of(scene.Runtime); traffic.Graph = city.Lanes; traffic.Signals = city.Signals;
/// var routes = city.Routes.CityRoutes[DataManager.CitySelectedRoute];
/// </code>
/// Building replaces the runtime's light groups with the city's (lane signal groups index them) and
/// lowers the scene's draw distance to <see cref="SuggestedDrawDistance"/> when it was farther.
/// </summary>
public sealed class CityWorld : Component
{
    // Measured here: fewer, larger meshes beat finer culling (each draw call costs more than the vertices it saves).
    public const float ChunkSize = 200f;
    /// <summary>Draw distance the city sets on its scene (lower values from the scene are kept).</summary>
    public const float SuggestedDrawDistance = 340f;
    /// <summary>Benches are knee-high: past this they thin out and go (the shelters and lamps stay).</summary>
    public const float BenchDrawDistance = 140f;
    /// <summary>Width of the contact shadow at the foot of a lamp post or signal pole, metres.</summary>
    public const float PoleShadowSize = 1.1f;
    /// <summary>The edge fence is a low, thin thing: past this it is left out (it thins out over the last fifth).</summary>
    public const float FenceDrawDistance = 260f;

    public CityLayout Layout;
    public LaneGraph Lanes => Layout?.Lanes;
    /// <summary>The runtime's light groups; group i is the city's i-th signalised junction.</summary>
    public TrafficSignals Signals;
    public RoutesData Routes;
    /// <summary>Decoration of each terminal (A–F), hidden until a drive shows it.</summary>
    public Node[] TerminalProps = Array.Empty<Node>();
    public Node[] FuelStations = Array.Empty<Node>();
    public StaticBoxCollider Colliders;
    /// <summary>The shafts of the street lamps and signal poles (object <see cref="PolesName"/>), lamps first.</summary>
    public KnockDownBoxes Poles;
    public const string PolesName = "CityPoles";
    public SignalLamps Lamps;
    /// <summary>The material of the facade meshes (the window picture); night may change it.</summary>
    public Material SceneryMaterial;
    /// <summary>The glowing undersides of the street lamps (shown at the lamps that are on).</summary>
    public Material StreetLampMaterial;
    /// <summary>The facade meshes of the scenery chunks, each with its own material whose windows light up at night.</summary>
    public MeshView[] Buildings = Array.Empty<MeshView>();
    /// <summary>The street lights, one object per lamp (hidden while off).</summary>
    public Node[] StreetLights = Array.Empty<Node>();
    public int ChunkMeshes;

    /// <summary>Builds the city into the scene (progress floats and a worker task for the loader).</summary>
    public static IEnumerable Build(Scene scene, CityLayout layout) => Build(scene, layout, null);

    /// <summary>As <see cref="Build(Scene, CityLayout)"/>, handing the finished world to <paramref name="built"/>.</summary>
    public static IEnumerable Build(Scene scene, CityLayout layout, Action<CityWorld> built)
    {
        if (layout == null)
        {
            Log.Warning("City world asked to build without a layout; generating the default city");
            layout = CityBuilder.Build();
        }
        yield return 0.05f;
        CityArt art = null;
        var work = Task.Run(() => art = CityArt.Make(layout));
        List<Mesh> hills = null;
        var edgeWork = Task.Run(() => hills = CityEdge.BuildHills(layout.Extent));
        yield return work;
        yield return edgeWork;
        if (art == null) { Log.Error("City meshes could not be made; the city stays empty"); yield break; }
        yield return 0.6f;

        var root = scene.CreateNode("City");
        // Past this the fog has hidden nearly everything; drawing less keeps the frame short.
        scene.Environment.DrawDistance = MathF.Min(scene.Environment.DrawDistance, SuggestedDrawDistance);
        var world = new CityWorld { Layout = layout };

        // Static scenery, one object per chunk mesh.
        var sceneryMat = new Material("CityScenery", Rgba.White, art.FacadePicture)
        {
            // Lit windows at night: switched chunk by chunk, so each chunk has its own copy.
            Emission = new Rgba(1f, 0.86f, 0.62f), EmissionOn = false,
            EmissionMask = NightArt.WindowLights(), EmissionMaskScale = 1f / NightArt.MaskBays,
        };
        var scenery = scene.CreateNode("Scenery", root);
        var plainScenery = new Material("CityPlainScenery");
        foreach (var m in art.Chunks) scene.CreateNode(m.Name, scenery).Add(new MeshView(m, plainScenery) { Static = true });
        var buildings = new List<MeshView>();
        foreach (var m in art.FacadeChunks)
        {
            var view = new MeshView(m, sceneryMat.Copy()) { Static = true };
            scene.CreateNode(m.Name, scenery).Add(view);
            buildings.Add(view);
        }
        world.Buildings = buildings.ToArray();
        world.ChunkMeshes = art.Chunks.Count + art.FacadeChunks.Count;
        world.SceneryMaterial = sceneryMat;
        Log.Info($"City: {world.ChunkMeshes} scenery meshes, {art.Vertices} vertices, {layout.Trees.Count} trees, {layout.StreetLights.Count} lamps");
        yield return 0.7f;

        // Street furniture, instanced.
        var props = scene.CreateNode("StreetFurniture", root);
        var plain = new Material("CityProps");
        var lampGlow = new Material("StreetLampGlow", Rgba.Hex("#FFF4D6")) { Emission = Rgba.Hex("#FFE2A8") * 1.1f };
        world.StreetLampMaterial = lampGlow;
        var lampGlass = new Material("StreetLampGlass", Rgba.Hex("#D9D6CC"));
        Batch(scene, props, "Trees", art.Tree, plain, art.TreeTransforms, art.TreeColors);
        // The city's edge: trees, fence and hills round it.
        var edge = scene.CreateNode("CityEdge", root);
        var beltTrees = new List<Matrix4x4>(); var beltColours = new List<Rgba>();
        CityEdge.TreeBeltInto(layout.Extent, beltTrees, beltColours, art.TreeColors.Take(8).ToArray());
        Batch(scene, edge, "EdgeTrees", art.Tree, plain, beltTrees, beltColours);
        var fence = scene.CreateNode("Fence", edge);
        foreach (var m in CityEdge.BuildFence(layout.Extent, layout.Trees.Select(t => t.Position).ToList()))
            scene.CreateNode(m.Name, fence).Add(new MeshView(m, plain) { Static = true, DrawDistance = FenceDrawDistance });
        foreach (var m in hills ?? new List<Mesh>()) scene.CreateNode(m.Name, edge).Add(new MeshView(m, plain) { Static = true });
        var lampPosts = Batch(scene, props, "LampPosts", art.LampPost, plain, art.LampTransforms, null);
        var lampHeads = Batch(scene, props, "LampHeads", art.LampHead, lampGlass, art.LampTransforms, null);
        var lamps = StreetLamps.Build(scene, props, art.LampHead, lampGlow, art.LampTransforms, CityArt.LampLight);
        world.StreetLights = lamps.Lamps.Select(l => l.Node).ToArray();
        Batch(scene, props, "Benches", art.Bench, plain, art.BenchTransforms, null, BenchDrawDistance);
        Batch(scene, props, "Shelters", art.Shelter, plain, art.ShelterTransforms, null);
        var signalPoles = Batch(scene, props, "SignalPoles", art.SignalPole, plain, art.SignalTransforms, null);

        // Traffic lights: the city's light groups and the lamps that show them.
        var signals = TrafficSignals.Of(scene.Runtime);
        signals.Clear();
        world.Signals = signals;
        var lampNode = scene.CreateNode("SignalLamps", props);
        // Each light group takes its phase lengths from the settings on its own object.
        for (int g = 0; g < layout.SignalOffsets.Count; g++)
        {
            var settings = new TrafficLightGroupSettings { Signals = signals };
            settings.Group = signals.AddGroup(settings.greenLightTime, settings.yellowLightTime, 2, layout.SignalOffsets[g]);
            scene.CreateNode("LightGroup" + g, lampNode).Add(settings);
        }
        var signalLamps = new SignalLamps { Signals = signals, Heads = layout.SignalHeads.ToArray(), LampOffsets = art.LampOffsets };
        // One batch for every lit lamp: unlit, so each shows its own colour at full strength, day and night.
        signalLamps.Lit = new InstancedMeshView { Mesh = art.LitLamp, Material = new Material("SignalLamps") { Unlit = true }, Colors = new List<Rgba>() };
        lampNode.Add(signalLamps.Lit);
        lampNode.Add(signalLamps);
        world.Lamps = signalLamps;
        yield return 0.8f;

        // Physics: the ground slab and every static box in one body; the shafts of the lamps and signal
        // poles in another, boxes that a bus driving into them knocks over (a flat nose pressed against a
        // standing pole could not steer off it: the tyres roll, they do not slide sideways).
        var colNode = scene.CreateNode("CityColliders", root);
        var col = new StaticBoxCollider { Friction = 0.8f };
        // A bus leaning on a pole with its foot down bends it, in reverse too (the midibus backs with about
        // 10 kN): boxed in between a pole and a wall it must be able to push its way out. A pole goes down at
        // the speed a collision counts from (or pushed over), so a fallen pole is always a counted hit.
        var poles = new KnockDownBoxes { PushForce = 6000f, KnockSpeed = Trovenna.Game.Content.BusModelBuilder.MinimumCrashSpeed };
        col.Boxes.Add(new LocalBox(new Vector3(0, -0.5f, 0), new Vector3(3000, 1, 3000)));
        foreach (var b in layout.Colliders)
            (b.Kind == ColliderKind.Pole ? poles.Boxes : col.Boxes).Add(new LocalBox(b.Center, b.Size, MathX.Euler(0, b.Yaw, 0)));
        CityEdge.AddColliders(col, layout.Extent);
        colNode.Add(col);
        var polesNode = scene.CreateNode(PolesName, colNode);
        polesNode.Add(poles);
        world.Colliders = col;
        world.Poles = poles;
        var feet = layout.StreetLights.Select(l => l.Position).Concat(layout.SignalHeads.Select(h => h.Position)).ToArray();
        // A contact shadow at the foot of every lamp post and signal pole, all in one batch.
        var poleShadows = new InstancedMeshView { Mesh = GroundShadow.Quad, Material = GroundShadow.Material, DrawDistance = GroundShadow.DrawDistance, Colors = new List<Rgba>() };
        foreach (var f in feet)
        {
            poleShadows.Transforms.Add(GroundShadow.PoseOver(Matrix4x4.CreateTranslation(f), new Vector2(PoleShadowSize), Vector3.Zero));
            poleShadows.Colors.Add(new Rgba(1f, 1f, 1f, 0.6f));
        }
        scene.CreateNode("PoleShadows", props).Add(poleShadows);
        if (feet.Length != poles.Boxes.Count) Log.Warning($"City: {poles.Boxes.Count} pole shafts for {feet.Length} poles; the poles will not fall");
        else polesNode.Add(new CityPoles
        {
            Shafts = poles, Feet = feet, LampCount = layout.StreetLights.Count, Lamps = lamps, Signals = signalLamps,
            LampPosts = lampPosts, LampHeads = lampHeads, SignalPoles = signalPoles, Shadows = poleShadows,
        });
        Log.Info($"City: {col.Boxes.Count} static boxes, {poles.Boxes.Count} poles, {layout.Routes.Count} routes, {layout.Bays.Count} bays, {layout.FuelStations.Count} fuel stations");

        // Terminal decorations, hidden until the drive shows the route's two.
        var termNode = scene.CreateNode("Terminals", root);
        world.TerminalProps = new Node[layout.Terminals.Count];
        for (int t = 0; t < layout.Terminals.Count; t++)
        {
            var site = layout.Terminals[t];
            var n = scene.CreateNode("Terminal" + site.Letter, termNode);
            n.Position = site.Gate;
            n.Rotation = MathX.Euler(0, site.Outward, 0);
            if (t < art.TerminalProps.Length)
                n.Add(new MeshView(art.TerminalProps[t], plain));
            if (t < art.TerminalSigns.Length)
            {
                var signNode = scene.CreateNode("Sign", n);
                signNode.Add(new MeshView(art.TerminalSigns[t], new Material("TerminalSign" + site.Letter, Rgba.White, art.TerminalSignPictures[t])
                    { Emission = new Rgba(0.25f, 0.25f, 0.25f) }));
            }
            n.Hide();
            world.TerminalProps[t] = n;
        }
        yield return 0.9f;

        // Routes: start pose and stops with their parking zones, hidden until they become the destination.
        var routesNode = scene.CreateNode("Routes", root);
        var stopTargets = new Dictionary<Vector3, Mesh>();
        var stopTargetMaterial = new Material("StopTarget", Rgba.White) { Unlit = true };
        var data = new RoutesData();
        var records = new Routes[layout.Routes.Count];
        for (int i = 0; i < layout.Routes.Count; i++)
        {
            var r = layout.Routes[i];
            var rn = scene.CreateNode("Route" + r.Id, routesNode);
            var points = new Node[r.Stops.Count + 1];
            var start = scene.CreateNode("Start", rn);
            start.Position = r.Start.Position;
            start.Rotation = r.Start.Rotation;
            points[0] = start;
            for (int s = 0; s < r.Stops.Count; s++)
            {
                var site = r.Stops[s];
                var sn = scene.CreateNode(site.IsTerminal ? "Terminal" : "Stop" + (s + 1), rn);
                sn.Position = site.Position;
                sn.Rotation = MathX.Euler(0, site.Heading, 0);
                var size = site.ZoneSize == Vector3.Zero ? new Vector3(3.2f, 4f, 15f) : site.ZoneSize;
                var bay = new Zone { Center = new Vector3(0, size.Y / 2, 0), Size = size };
                sn.Add(bay);
                ParkingHelpTrigger.AddBefore(sn, bay);
                if (!stopTargets.TryGetValue(size, out var target)) stopTargets[size] = target = StopTarget.Build(size);
                sn.Add(new MeshView(target, stopTargetMaterial));
                // The streets run along the compass: count headings from 45° so no bay sits on the 359/0 seam.
                var stop = new BusStop { isTerminal = site.IsTerminal, HeadingFrame = 45f, StopName = site.Name };
                if (site.WaitingPositions != null) stop.PassengersWaitingPos.AddRange(site.WaitingPositions);
                if (site.WalkAwayPositions != null) stop.PassengersWalkAwayPos.AddRange(site.WalkAwayPositions);
                if (stop.PassengersWaitingPos.Count < 5 || stop.PassengersWalkAwayPos.Count < 2)
                    Log.Warning($"City stop {site.Name} of route {r.Id} has too few passenger positions");
                sn.Add(stop);
                sn.Hide();
                points[s + 1] = sn;
            }
            records[i] = new Routes
            {
                RouteID = i,
                RouteDescription = r.Description,
                Points = points,
                StartTerminalProps = r.From < world.TerminalProps.Length ? world.TerminalProps[r.From] : null,
                EndTerminalProps = r.To < world.TerminalProps.Length ? world.TerminalProps[r.To] : null,
            };
        }
        data.CityRoutes = records;
        routesNode.Add(data);
        world.Routes = data;

        // Fuel stations.
        var fuelNode = scene.CreateNode("FuelStations", root);
        world.FuelStations = new Node[layout.FuelStations.Count];
        for (int f = 0; f < layout.FuelStations.Count; f++)
        {
            var site = layout.FuelStations[f];
            var n = scene.CreateNode("FuelStation" + (f + 1), fuelNode);
            n.Position = site.Center;
            n.Rotation = MathX.Euler(0, site.Heading, 0);
            n.Add(new Zone { Center = new Vector3(0, site.ZoneSize.Y / 2, 0), Size = site.ZoneSize });
            n.Add(new GasStation());
            world.FuelStations[f] = n;
        }

        root.Add(world);
        built?.Invoke(world);
        yield return 1f;
    }

    private static InstancedMeshView Batch(Scene scene, Node parent, string name, Mesh mesh, Material mat, List<Matrix4x4> transforms, List<Rgba> colours,
        float drawDistance = float.PositiveInfinity)
    {
        if (transforms.Count == 0) return null;
        var n = scene.CreateNode(name, parent);
        var iv = new InstancedMeshView { Mesh = mesh, Material = mat, Colors = colours, DrawDistance = drawDistance };
        iv.Transforms.AddRange(transforms);
        n.Add(iv);
        return iv;
    }

}

/// <summary>
/// Lights the red, yellow or green lamp of every signal head from the light groups. The one batch of
/// lit lamps is rebuilt only when some head changes colour, so a steady frame costs a few look-ups.
/// </summary>
public sealed class SignalLamps : Component, IFrameStep
{
    public TrafficSignals Signals;
    public SignalHead[] Heads = Array.Empty<SignalHead>();
    /// <summary>Lamp centres in a head's own space: [red, yellow, green] for each housing on the pole.</summary>
    public Vector3[] LampOffsets = Array.Empty<Vector3>();
    /// <summary>The lit lamps, one copy per housing, coloured by what the head shows.</summary>
    public InstancedMeshView Lit;
    public Rgba RedLamp = Rgba.Hex("#FF3B30"), YellowLamp = Rgba.Hex("#FFC53D"), GreenLamp = Rgba.Hex("#22E05A");
    private SignalState[] _shown = Array.Empty<SignalState>();
    private bool[] _off = Array.Empty<bool>();

    /// <summary>Head <paramref name="head"/> shows no light from now on (its pole was knocked over).</summary>
    public void SwitchOff(int head)
    {
        if ((uint)head >= (uint)Heads.Length) return;
        if (_off.Length != Heads.Length) Array.Resize(ref _off, Heads.Length);
        _off[head] = true;
        _dirty = true;
    }
    private Matrix4x4[] _poses = Array.Empty<Matrix4x4>();
    private bool _dirty = true;

    protected override void OnActivated() { _dirty = true; }

    /// <summary>What a head shows now (red when the lights are missing).</summary>
    public SignalState StateOf(int head)
    {
        if (Signals == null || (uint)head >= (uint)Heads.Length) return SignalState.Red;
        return Signals.State(Heads[head].Group, Heads[head].Phase);
    }

    public void OnFrame()
    {
        if (Signals == null || Lit == null) return;
        if (_shown.Length != Heads.Length)
        {
            _shown = new SignalState[Heads.Length];
            _poses = new Matrix4x4[Heads.Length];
            for (int i = 0; i < Heads.Length; i++)
                _poses[i] = Matrix4x4.CreateFromYawPitchRoll(Heads[i].Heading * MathX.Deg2Rad, 0, 0) * Matrix4x4.CreateTranslation(Heads[i].Position);
            _dirty = true;
        }
        for (int i = 0; i < Heads.Length; i++)
        {
            var s = Signals.State(Heads[i].Group, Heads[i].Phase);
            if (s != _shown[i]) { _shown[i] = s; _dirty = true; }
        }
        if (!_dirty) return;
        _dirty = false;
        Lit.Transforms.Clear();
        Lit.Colors ??= new List<Rgba>();
        Lit.Colors.Clear();
        int housings = LampOffsets.Length / 3;
        for (int i = 0; i < Heads.Length; i++)
        {
            if (i < _off.Length && _off[i]) continue;
            int k = _shown[i] == SignalState.Red ? 0 : _shown[i] == SignalState.Yellow ? 1 : 2;
            var colour = k == 0 ? RedLamp : k == 1 ? YellowLamp : GreenLamp;
            for (int h = 0; h < housings; h++)
            {
                Lit.Transforms.Add(Matrix4x4.CreateTranslation(LampOffsets[h * 3 + k]) * _poses[i]);
                Lit.Colors.Add(colour);
            }
        }
        Lit.MarkChanged();
    }
}
