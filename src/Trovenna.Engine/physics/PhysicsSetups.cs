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

    /// <summary>
    /// An 18 m articulated vehicle standing at <paramref name="position"/>, looking along −Z: a front
    /// section with the steered and the middle axle, and a rear section on its own body with the driven
    /// axle, joined by a hinge that bends up to <paramref name="maxBend"/> degrees either way.
    /// </summary>
    public static VehicleController BuildArticulatedVehicle(Scene scene, Vector3 position, float maxBend = 50f, string name = "Vehicle")
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        var rear = scene.CreateNode("RearSection", node);
        const float r = 0.5f, rest = 0.35f;
        float mountY = r + rest * 0.6f;
        WheelMount Wheel(float x, float z, bool steer, bool driven, Node holder)
        {
            var w = new WheelMount(new Vector3(x, mountY, z), r, steer, driven) { RestLength = rest, Visual = scene.CreateNode("Wheel", holder) };
            return w;
        }
        var vc = new VehicleController
        {
            Mass = 10500f,
            ChassisSize = new Vector3(2.5f, 2.4f, 10f),
            ChassisCenter = new Vector3(0, 1.75f, -4f),
            CenterOfMass = new Vector3(0, 1.1f, -3f),
            Wheels = new[] { Wheel(-1.05f, -6.4f, true, false, node), Wheel(1.05f, -6.4f, true, false, node), Wheel(-1.0f, -0.3f, false, false, node), Wheel(1.0f, -0.3f, false, false, node) },
            Trailer = new VehicleTrailer
            {
                Mass = 7000f,
                ChassisSize = new Vector3(2.5f, 2.4f, 7.3f),
                ChassisCenter = new Vector3(0, 1.75f, 5.35f),
                CenterOfMass = new Vector3(0, 1.1f, 6f),
                HingePoint = new Vector3(0, 0.9f, 1.3f),
                MaxBendAngle = maxBend,
                Node = rear,
                Wheels = new[] { Wheel(-1.0f, 6.6f, false, true, rear), Wheel(1.0f, 6.6f, false, true, rear) },
            },
            MaxSteerAngle = 52f,
            SteerLateralLimit = 3.5f,
            MaxBrakeForce = 17500f * 5.5f,
        };
        node.Add(vc);
        return vc;
    }
}
