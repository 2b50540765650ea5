using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.World;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The windscreen wipers: two arms that lie along the bottom of the windscreen and sweep while it
/// rains in the scene (a sweep to the last one's end when the rain stops, then they rest).
/// </summary>
public sealed class Wipers : Component, IFrameStep
{
    public Node[] Arms = Array.Empty<Node>();
    /// <summary>Degrees an arm turns up from its rest, and seconds of one sweep there and back.</summary>
    public float SweepAngle = 100f, SweepSeconds = 1.3f;
    /// <summary>The scene's weather; found on the first frame when not set.</summary>
    public WeatherController Weather;
    public bool Sweeping { get; private set; }
    public float Angle { get; private set; }
    private float _t;

    protected override void OnFirstFrame() => Weather ??= Node.Scene.FindFirst<WeatherController>(true);

    public void OnFrame()
    {
        bool rain = Weather != null && Weather.raining;
        if (!rain && !Sweeping) return;
        if (rain) Sweeping = true;
        _t += Clock.DeltaTime / MathF.Max(SweepSeconds, 0.1f);
        if (_t >= 1f)
        {
            _t -= MathF.Floor(_t);
            if (!rain) { Sweeping = false; _t = 0; }
        }
        Angle = SweepAngle * 0.5f * (1 - MathF.Cos(_t * MathF.PI * 2));
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathX.Deg2Rad);
        foreach (var a in Arms) if (a != null) a.LocalRotation = q;
    }

    /// <summary>Two arms on the outside of a windscreen whose bottom edge is at <paramref name="bottom"/>, front face at <paramref name="front"/>.</summary>
    public static Wipers Build(Scene scene, Node bus, float width, float bottom, float front, float armLength)
    {
        var mb = new MeshBuilder();
        var dark = Rgba.Hex("#1E2126");
        mb.AddBox(new Vector3(armLength * 0.5f, 0, 0), new Vector3(armLength, 0.025f, 0.02f), dark);
        mb.AddBox(new Vector3(armLength * 0.55f, 0, -0.012f), new Vector3(armLength * 0.85f, 0.04f, 0.018f), Rgba.Hex("#2B2F36"));
        mb.AddBox(Vector3.Zero, new Vector3(0.06f, 0.06f, 0.04f), dark);
        var mesh = mb.Build("WiperArm");
        var mat = new Material("Wipers");
        var root = scene.CreateNode("Wipers", bus);
        var arms = new Node[2];
        float[] pivots = { -width * 0.36f, width * 0.06f };
        for (int i = 0; i < 2; i++)
        {
            var n = scene.CreateNode("Wiper" + i, root);
            n.LocalPosition = new Vector3(pivots[i], bottom + 0.06f, front - 0.035f);
            n.Add(new MeshView(mesh, mat));
            arms[i] = n;
        }
        var w = root.Add<Wipers>();
        w.Arms = arms;
        return w;
    }
}

/// <summary>
/// Light behind the bus: a red glow on the road while braking and white reversing lights while the
/// gear is in reverse. Follows the set-up's brake state and the vehicle's gear every frame.
/// </summary>
public sealed class RearLights : Component, IFrameStep
{
    public SetupVehicle Setup;
    public VehicleController Car;
    public Node BrakeLight, ReverseLight;

    public void OnFrame()
    {
        BrakeLight?.SetShown(Setup != null && Setup.breaklightIsOn);
        ReverseLight?.SetShown(Car != null && Car.CurrentGear < 0 && Car.EngineRunning);
    }

    /// <summary>The two lights at the rear face <paramref name="rear"/>, lamps at <paramref name="lampY"/>.</summary>
    public static RearLights Build(Scene scene, Node bus, float width, float lampY, float rear)
    {
        var lights = new RearLights();
        var brake = scene.CreateNode("BrakeGlow", bus);
        brake.LocalPosition = new Vector3(0, lampY, rear + 0.3f);
        brake.LocalRotation = MathX.Euler(-25f, 180f, 0); // backwards and down
        brake.Add(new PointLight { Color = new Rgba(1f, 0.08f, 0.05f), Intensity = 0.55f, Range = 8f, SpotAngle = 150f, InnerSpotAngle = 60f, Priority = 1 });
        brake.Hide();
        var reverse = scene.CreateNode("ReverseLight", bus);
        var beam = scene.CreateNode("Beam", reverse);
        beam.LocalPosition = new Vector3(0, lampY - 0.2f, rear + 0.3f);
        beam.LocalRotation = MathX.Euler(-20f, 180f, 0);
        beam.Add(new PointLight { Color = new Rgba(1f, 0.97f, 0.9f), Intensity = 0.65f, Range = 12f, SpotAngle = 130f, InnerSpotAngle = 60f, Priority = 1 });
        var mb = new MeshBuilder();
        foreach (float x in new[] { width / 2 - 0.32f, -(width / 2 - 0.32f) })
            mb.AddBox(new Vector3(x, lampY - 0.22f, rear + 0.03f), new Vector3(0.2f, 0.09f, 0.03f), Rgba.White);
        var lamp = scene.CreateNode("ReverseLamps", reverse);
        lamp.Add(new MeshView(mb.Build("ReverseLamps"), new Material("ReverseLamps", Rgba.White) { Unlit = true }));
        reverse.Hide();
        lights.BrakeLight = brake; lights.ReverseLight = reverse;
        bus.Add(lights);
        return lights;
    }
}
