using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>
/// Ready-made physics set-ups for previews, tests and benchmarks: a flat ground and a heavy two-axle
/// vehicle (12 t, 12 m, rear-wheel drive).
/// </summary>
public static class PhysicsSetups
{
    /// <summary>A flat static ground whose top is at y = 0.</summary>
    public static Node BuildGround(Scene scene, float size = 2000f)
    {
        var ground = scene.CreateNode("Ground");
        ground.Add(new StaticBoxCollider { Friction = 0.8f }.Add(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size)));
        return ground;
    }

    /// <summary>A heavy two-axle vehicle standing at <paramref name="position"/>, looking along −Z.</summary>
    public static VehicleController BuildHeavyVehicle(Scene scene, Vector3 position, string name = "Vehicle")
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        const float r = 0.5f, rest = 0.35f;
        // Mounts sit so the object's origin is at road level once the springs have settled.
        float mountY = r + rest * 0.6f;
        var wheels = new[]
        {
            new WheelMount(new Vector3(-1.05f, mountY, -3.3f), r, true, false),
            new WheelMount(new Vector3(1.05f, mountY, -3.3f), r, true, false),
            new WheelMount(new Vector3(-1.0f, mountY, 2.6f), r, false, true),
            new WheelMount(new Vector3(1.0f, mountY, 2.6f), r, false, true),
        };
        foreach (var w in wheels)
        {
            w.RestLength = rest;
            w.Visual = scene.CreateNode("Wheel", node);
        }
        var vc = new VehicleController { Wheels = wheels };
        node.Add(vc);
        return vc;
    }
}
