using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>
/// The rear section of an articulated vehicle: its own body with its own wheels, joined to the front
/// section by an upright hinge whose bend is limited. Its geometry is given in the vehicle object's own
/// space as it stands when the vehicle is straight; <see cref="Node"/> (a child of the vehicle's object,
/// at the object's origin when straight) carries the section's shown parts and is turned about the hinge.
/// </summary>
public sealed class VehicleTrailer
{
    public float Mass = 6000f;
    public Vector3 ChassisSize = new(2.5f, 2.3f, 7f);
    public Vector3 ChassisCenter = new(0, 1.75f, 5f);
    public Vector3 CenterOfMass = new(0, 1.1f, 5f);
    public WheelMount[] Wheels = Array.Empty<WheelMount>();
    /// <summary>The joint, on the vehicle's centre line, in the vehicle object's space.</summary>
    public Vector3 HingePoint = new(0, 1.0f, 1.5f);
    /// <summary>Largest bend of the joint either way, degrees.</summary>
    public float MaxBendAngle = 50f;
    /// <summary>Damping of the joint's bend (the hydraulic damper of an articulated bus), N·m·s per radian.</summary>
    public float BendDamping = 60000f;
    /// <summary>Stiffness of the joint's end stop over its last 6°, N·m per radian.</summary>
    public float EndStopStiffness = 4e6f;
    /// <summary>Turned about the hinge with the section (its meshes, doors, wheels and probes).</summary>
    public Node Node;
    /// <summary>Turned by half the bend (the bellows between the sections).</summary>
    public Node MidNode;

    // ----- state, read-only for others -----
    public RigidBody Body { get; internal set; }
    /// <summary>Bend of the joint in degrees, positive when the rear section swings to the left (the bus turns right).</summary>
    public float BendAngle { get; internal set; }
    /// <summary>Pose the section's space would have in the world (the vehicle object's pose turned about the hinge), after the last step.</summary>
    public Vector3 PhysicsPosition => CurPos;
    public Quaternion PhysicsRotation => CurRot;

    internal HingeJoint Joint;
    internal Vector3 PrevPos, CurPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;

    /// <summary>Puts the section's shown parts where its body stands, relative to the front section's pose.</summary>
    internal void Place(Vector3 frontPos, Quaternion frontRot, Vector3 pos, Quaternion rot)
    {
        var inv = Quaternion.Inverse(frontRot);
        var localRot = Quaternion.Normalize(inv * rot);
        var localPos = Vector3.Transform(pos - frontPos, inv);
        if (Node != null) { Node.LocalRotation = localRot; Node.LocalPosition = localPos; }
        if (MidNode != null)
        {
            // Half the bend about the hinge.
            var half = Quaternion.Slerp(Quaternion.Identity, localRot, 0.5f);
            MidNode.LocalRotation = half;
            MidNode.LocalPosition = HingePoint - Vector3.Transform(HingePoint, half);
        }
    }
}
