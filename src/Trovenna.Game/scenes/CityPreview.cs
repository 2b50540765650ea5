/*
 * Generates the city on a worker, creates its objects in steps, then places one camera according
 * to a view number. Register ties scene names to those numbers, and Build is an iterator whose
 * yields let the layout and the city be finished before later code reads them. Views 0 and 1 hand
 * the camera to a moving component, PathRide or ShowcaseOrbit; the others set a fixed pose.
 * PathRide measures its path when activated, then on late frames turns a travelled distance into
 * poses for the bus and the camera.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;
using Trovenna.Game.Content;
using Trovenna.Game.World;

namespace Trovenna.Game.Scenes;

/// <summary>
/// Looks at the generated city without a drive: "CityPreview" rides along route AB at chase-camera
/// height behind a bus, "CityPreviewAir" circles above the centre, "CityPreviewCorner" stands at a
/// street corner at eye height, "CityPreviewTerminal" faces terminal A with its decoration shown,
/// "CityPreviewStop" looks along the first bay of route AB, "CityPreviewBillboard" faces terminal A's billboard.
/// </summary>
public static class CityPreview
{
    /// <summary>
    /// The numbers must stay in step with the cases in Build; one without a case of its own, such
    /// as 3, gets the terminal view.
    /// </summary>
    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Register("CityPreview", s => Build(s, 0));
        runtime.Scenes.Register("CityPreviewAir", s => Build(s, 1));
        runtime.Scenes.Register("CityPreviewCorner", s => Build(s, 2));
        runtime.Scenes.Register("CityPreviewTerminal", s => Build(s, 3));
        runtime.Scenes.Register("CityPreviewStop", s => Build(s, 4));
        runtime.Scenes.Register("CityPreviewBillboard", s => Build(s, 5));
    }

    public static IEnumerable Build(Scene scene, int view)
    {
        SceneKit.DaySky(scene, false, 0.0035f);
        SceneKit.EnsureAds(scene);

        CityLayout layout = null;
        var work = Task.Run(() => layout = CityBuilder.Build());
        // The layout is read straight after this yield, so the build must not resume before the
        // task has finished.
        yield return work;
        CityWorld city = null;
        // The finished city arrives through the callback, not through the steps; if it is never
        // handed over, the build ends below without a camera.
        foreach (var step in CityWorld.Build(scene, layout, w => city = w)) yield return step;
        if (city == null) yield break;
        NativeAdBillboard.BuildAll(scene, layout);

        var route = layout.Routes[0];
        var path = new List<Vector3> { route.Start.Position };
        var lanes = layout.Lanes;
        var finder = new PathFinder(lanes);
        var from = route.Start.Position;
        foreach (var stop in route.Stops)
        {
            finder.Find(from, stop.Position);
            // Corner 0 is left out because the path already ends at the point this search starts
            // from.
            for (int i = 1; i < finder.Corners.Count; i++) path.Add(finder.Corners[i]);
            from = stop.Position;
        }

        var camNode = scene.CreateNode("Camera");
        camNode.Add(new ViewCamera { FieldOfView = 60, Near = 0.3f, Far = 900 });
        switch (view)
        {
            case 0:
            {
                var assets = Catalogue.GameAssets;
                var model = assets.BusModels[0];
                var bus = scene.CreateNode("Bus");
                bus.Add(new MeshView(model.BuildBody(), new Material("BusBody", assets.BusColors.Length > 0 ? assets.BusColors[0] : Rgba.White)));
                scene.CreateNode("Details", bus).Add(new MeshView(model.BuildDetails(), new Material("BusDetails")));
                city.TerminalProps[route.From].Show();
                camNode.Add(new PathRide { Path = path.ToArray(), Bus = bus, Speed = 12f, Start = 230f });
                break;
            }
            case 1:
                // With no Target set, the orbit circles its Centre, which stays at the world
                // origin.
                camNode.Add(new ShowcaseOrbit { Radius = 190, Height = 130, DegreesPerSecond = 6 });
                break;
            case 2:
            {
                // Reads the junctions as rows of BlocksX + 1 and takes column 2 of row 2: with 6
                // blocks across, index 2 + 2 * 7 = 16.
                var j = layout.Junctions[2 + 2 * (layout.BlocksX + 1)];
                camNode.Position = j + new Vector3(-11f, 1.7f + CityGeo.KerbHeight, -10.5f);
                camNode.LookAt(j + new Vector3(60, 4, 8));
                break;
            }
            case 4:
            {
                // Behind a bus standing in the first bay of route AB.
                var stop = route.Stops[0];
                city.Routes.CityRoutes[0].Points[1].Show(); // as the destination: its target shows
                var f = CityGeo.Dir(stop.Heading);
                // 22 back against the bay's heading, 3 to the left (a negative step to the right)
                // and 4.2 up.
                camNode.Position = stop.Position - f * 22 + CityGeo.Right(f) * -3 + new Vector3(0, 4.2f, 0);
                camNode.LookAt(stop.Position + f * 6 + new Vector3(0, 1, 0));
                break;
            }
            case 5:
            {
                // From the platforms of terminal A towards its billboard.
                var (p, heading) = NativeAdBillboard.PoseFor(layout.Terminals[0]);
                var face = CityGeo.Dir(heading + 180f);
                camNode.Position = p + face * 13 + new Vector3(0, 5.2f, 0);
                camNode.LookAt(p + new Vector3(0, 5.4f, 0));
                break;
            }
            default:
            {
                var t = layout.Terminals[0];
                city.TerminalProps[0].Show();
                var o = CityGeo.Dir(t.Outward);
                camNode.Position = t.Gate - o * 30 + CityGeo.Right(o) * 8 + new Vector3(0, 6, 0);
                camNode.LookAt(t.Gate + o * 25 + new Vector3(0, 2, 0));
                break;
            }
        }
        yield return 1f;
    }
}

/// <summary>Drives a bus stand-in along a polyline and keeps the camera 4 m up, some metres behind it.</summary>
public sealed class PathRide : Component, ILateFrameStep
{
    public Vector3[] Path = Array.Empty<Vector3>();
    public Node Bus;
    public float Speed = 10f, Start, Behind = 11f, Height = 4.2f;
    /// <summary>
    /// Distance travelled along Path, not an index into it.
    /// </summary>
    private float _s;
    private float _length;

    protected override void OnActivated()
    {
        _length = 0;
        for (int i = 1; i < Path.Length; i++) _length += Vector3.Distance(Path[i - 1], Path[i]);
        _s = Start;
        Place();
    }

    public void OnLateFrame()
    {
        _s += Speed * Clock.DeltaTime;
        // Restarting at Behind + 1 rather than 0 keeps the trailing point on the path: with Behind
        // at 11 the bus restarts at 12 and the point behind it at 1.
        if (_length > 0 && _s > _length) _s = Behind + 1;
        Place();
    }

    /// <summary>
    /// Takes segment lengths off s until the rest fits in one: with segments of 10 and 5, s = 12
    /// gives the point 2 into the second. Past the end it returns the last point and the last
    /// usable direction; an empty path gives the origin and -Z.
    /// </summary>
    private Vector3 At(float s, out Vector3 dir)
    {
        dir = -Vector3.UnitZ;
        if (Path.Length == 0) return Vector3.Zero;
        for (int i = 1; i < Path.Length; i++)
        {
            var d = Path[i] - Path[i - 1];
            float l = d.Length();
            // Points that nearly coincide give no usable direction, so dir keeps its previous
            // value instead of being divided by almost zero.
            if (l < 1e-4f) continue;
            dir = d / l;
            if (s <= l) return Path[i - 1] + dir * s;
            s -= l;
        }
        return Path[^1];
    }

    private void Place()
    {
        if (Path.Length < 2) return;
        var p = At(_s, out var dir);
        var c = At(MathF.Max(0, _s - Behind), out var camDir);
        if (Bus != null)
        {
            Bus.Position = p;
            Bus.Rotation = MathX.Euler(0, CityGeo.Heading(dir) + 180, 0); // the stand-in model faces +Z
        }
        // Blends the direction at the bus with the one a distance Behind earlier, so the camera
        // swings gradually through a corner: with the bus on +X and the trailing point still on
        // -Z, it sits diagonally behind.
        var back = Vector3.Normalize(dir + camDir);
        Node.Position = p - back * Behind + new Vector3(0, Height, 0);
        Node.LookAt(p + dir * 8 + new Vector3(0, 1.2f, 0));
    }
}
