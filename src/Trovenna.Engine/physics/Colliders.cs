using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>A box in an object's own space.</summary>
public struct LocalBox
{
    public Vector3 Center;
    public Vector3 Size;
    public Quaternion Rotation;
    public LocalBox(Vector3 center, Vector3 size) { Center = center; Size = size; Rotation = Quaternion.Identity; }
    public LocalBox(Vector3 center, Vector3 size, Quaternion rotation) { Center = center; Size = size; Rotation = rotation; }

    internal RigidBodyShape Shape(Vector3 scale)
    {
        var size = Vector3.Abs(Size * scale);
        if (!(size.X > 0.001f && size.Y > 0.001f && size.Z > 0.001f) || !float.IsFinite(size.X + size.Y + size.Z)) return null;
        var box = new BoxShape(size.X, size.Y, size.Z);
        var c = Center * scale;
        var q = Quaternion.Normalize(Rotation.LengthSquared() < 1e-6f ? Quaternion.Identity : Rotation);
        if (c.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 0.999999f) return box;
        var m = JMatrix.CreateFromQuaternion(PhysicsBodyComponent.ToJ(q));
        return new TransformedShape(box, c, m);
    }
}

/// <summary>
/// Immovable boxes (buildings, kerbs, barriers, the ground) fixed to the object's pose when they
/// become active. Move the object and call <see cref="Refresh"/> to move them.
/// </summary>
public sealed class StaticBoxCollider : PhysicsBodyComponent
{
    public readonly List<LocalBox> Boxes = new();
    /// <summary>Friction against sliding bodies (a pair uses the larger of its two values).</summary>
    public float Friction = 0.5f;

    public StaticBoxCollider Add(Vector3 center, Vector3 size) { Boxes.Add(new LocalBox(center, size)); Refresh(); return this; }
    public StaticBoxCollider Add(Vector3 center, Vector3 size, Quaternion rotation) { Boxes.Add(new LocalBox(center, size, rotation)); Refresh(); return this; }

    internal override void Build(World world)
    {
        if (Boxes.Count == 0) return;
        var body = NewBody(world, Node.Position, Node.Rotation, MotionType.Dynamic);
        var scale = Node.LossyScale;
        int added = 0;
        foreach (var b in Boxes)
        {
            var shape = b.Shape(scale);
            if (shape == null) { Log.Warning($"{Node.Path}: box of size {b.Size} skipped, too small or not a number"); continue; }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            added++;
        }
        body.MotionType = MotionType.Static;
        body.Friction = MathF.Max(0, Friction);
        if (added == 0) { world.Remove(body); Bodies.Clear(); }
    }

    /// <summary>Rebuilds the boxes at the object's current pose (after moving it or editing <see cref="Boxes"/>).</summary>
    public void Refresh() => World?.RebuildMember(this);
}

/// <summary>
/// A box body moved by code (traffic cars): each fixed step it either follows its object's pose,
/// set by whoever drives it, or moves with <see cref="Velocity"/> and writes its pose to the object.
/// Dynamic bodies are pushed by it; it is never pushed back.
/// </summary>
public sealed class KinematicBody : PhysicsBodyComponent
{
    public Vector3 Center;
    public Vector3 Size = new(1.8f, 1.5f, 4.2f);
    public float Friction = 0.5f;
    /// <summary>When set, the body moves with <see cref="Velocity"/>/<see cref="AngularVelocity"/> and the object follows it.</summary>
    public bool UseVelocity;
    public Vector3 Velocity;
    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity;

    private RigidBody _body;

    internal override void Build(World world)
    {
        _body = NewBody(world, Node.TransformPoint(Center), Node.Rotation, MotionType.Dynamic);
        var shape = new LocalBox(Vector3.Zero, Size).Shape(Node.LossyScale);
        if (shape == null) { Log.Warning($"{Node.Path}: kinematic box of size {Size} is unusable"); world.Remove(_body); Bodies.Clear(); _body = null; return; }
        _body.AddShape(shape);
        _body.MotionType = MotionType.Kinematic;
        _body.Friction = MathF.Max(0, Friction);
        _body.AffectedByGravity = false;
        _body.DeactivationTime = TimeSpan.MaxValue;
    }

    internal override void BeforeStep(float dt)
    {
        if (_body == null) return;
        if (UseVelocity)
        {
            _body.Velocity = Velocity;
            _body.AngularVelocity = AngularVelocity;
            return;
        }
        // Reach the object's pose by the end of the step, moving (not jumping) so contacts feel the speed.
        Vector3 target = Node.TransformPoint(Center);
        Vector3 pos = _body.Position;
        _body.Velocity = (target - pos) / dt;
        var q = ToQ(_body.Orientation);
        var dq = Node.Rotation * Quaternion.Conjugate(q);
        if (dq.W < 0) dq = -dq;
        float s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
        float angle = 2 * MathF.Atan2(s, dq.W);
        _body.AngularVelocity = s < 1e-6f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    internal override void AfterStep(float dt)
    {
        if (_body == null || !UseVelocity) return;
        var rot = ToQ(_body.Orientation);
        Node.Rotation = rot;
        Node.Position = (Vector3)_body.Position - Vector3.Transform(Center * Node.LossyScale, rot);
    }

    /// <summary>Places the body at its object's pose at once, without sweeping through what lies between.</summary>
    public void Snap()
    {
        if (_body == null) return;
        _body.Position = Node.TransformPoint(Center);
        _body.Orientation = ToJ(Node.Rotation);
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
    }
}
