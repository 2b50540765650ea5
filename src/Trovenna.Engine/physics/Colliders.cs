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
/// Dynamic bodies are pushed by it. With a <see cref="PushMass"/> it is shoved in turn: a moving body that
/// runs into it (or leans on it) exchanges momentum with it as with a body of that mass, and from then
/// until it has come to rest it slides and turns as a free body on the ground, the object following it
/// (<see cref="Shoved"/>); then it is moved by code again from where it lies.
/// </summary>
public sealed class KinematicBody : PhysicsBodyComponent, IContactFilter
{
    public Vector3 Center;
    public Vector3 Size = new(1.8f, 1.5f, 4.2f);
    public float Friction = 0.5f;
    /// <summary>When set, the body moves with <see cref="Velocity"/>/<see cref="AngularVelocity"/> and the object follows it.</summary>
    public bool UseVelocity;
    public Vector3 Velocity;
    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity;
    /// <summary>Mass (kg) a moving body's hit shoves this one with; 0: it is never moved by a hit (a wall).</summary>
    public float PushMass;
    /// <summary>Friction against the ground while shoved (tyres dragged sideways, brakes on).</summary>
    public float ShovedFriction = 0.7f;
    /// <summary>Share of the closing speed given back in a shove (a crumpling bumper gives little).</summary>
    public float ShoveRestitution = 0.1f;
    /// <summary>Share of its spin a shoved body loses each physics step (the grip of its tyres sideways).</summary>
    public float ShovedSpinDamping = 0.1f;
    /// <summary>A moving body closing in slower than this (m/s) rests against the body as against a wall.</summary>
    public float ShoveFromSpeed = 0.02f;

    /// <summary>True from a shove until the body has come to rest.</summary>
    public bool Shoved { get; private set; }
    /// <summary>Shoves taken since the body was built (tests, figures).</summary>
    public int ShoveCount { get; private set; }

    private RigidBody _body;
    private RigidBody _hitter;
    /// <summary>What shoved the body: its touches while the body slides are part of the same hit.</summary>
    private PhysicsBodyComponent _shover;
    private float _hitSpeed, _restTime;
    private Vector3 _hitNormal, _hitPoint;

    internal override void Build(World world)
    {
        Shoved = false; _hitter = null; _shover = null; _restTime = 0;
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
        if (_body == null || Shoved) return;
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

    // Inside the world's step: a moving body closing in on the unshoved body is noted and let through; the
    // shove is worked out after the step.
    bool IContactFilter.Keep(RigidBodyShape mine, RigidBody other, in JVector pointOnOther, in JVector normalIntoOther)
    {
        if (PushMass <= 0 || Shoved || _body == null || other.MotionType != MotionType.Dynamic) return true;
        Vector3 n = normalIntoOther;
        Vector3 p = pointOnOther;
        Vector3 vo = (Vector3)other.Velocity + Vector3.Cross(other.AngularVelocity, p - (Vector3)other.Position);
        Vector3 vm = (Vector3)_body.Velocity + Vector3.Cross(_body.AngularVelocity, p - (Vector3)_body.Position);
        float closing = -Vector3.Dot(vo - vm, n);
        if (!(closing >= ShoveFromSpeed)) return true;
        if (_hitter == null || closing > _hitSpeed) { _hitter = other; _hitSpeed = closing; _hitNormal = n; _hitPoint = p; }
        return false;
    }

    internal override void AfterStep(float dt)
    {
        if (_body == null) return;
        if (_hitter != null) Shove(dt);
        if (!Shoved && !UseVelocity) return;
        var rot = ToQ(_body.Orientation);
        Node.Rotation = rot;
        Node.Position = (Vector3)_body.Position - Vector3.Transform(Center * Node.LossyScale, rot);
        if (!Shoved) return;
        // At rest again: moved by code from here.
        bool still = ((Vector3)_body.Velocity).LengthSquared() < 0.15f * 0.15f && ((Vector3)_body.AngularVelocity).LengthSquared() < 0.2f * 0.2f;
        _restTime = still ? _restTime + dt : 0;
        if (_restTime < 0.5f) return;
        Shoved = false;
        _body.MotionType = MotionType.Kinematic;
        _body.AffectedByGravity = false;
        _body.Friction = MathF.Max(0, Friction);
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
    }

    /// <summary>The hit of the step: the body turns free with its share of the momentum; the hitter keeps the rest.</summary>
    private void Shove(float dt)
    {
        var other = _hitter;
        _hitter = null;
        if (!other.IsValid || other.MotionType != MotionType.Dynamic) return;
        var n = _hitNormal; var p = _hitPoint;
        float m = MathF.Max(1f, PushMass), big = MathF.Max(1f, other.Mass);
        // The contact was let through for the step: the hitter went on by its closing motion, so the body goes with it.
        _body.Position = (Vector3)_body.Position - n * (_hitSpeed * dt);
        _body.MotionType = MotionType.Dynamic;
        var size = Vector3.Abs(Size * Node.LossyScale);
        // Tall inertia about the level axes: a shoved car slides and turns, it does not roll over.
        var inertia = new JSymmetricMatrix(
            20f * m / 12f * (size.Y * size.Y + size.Z * size.Z), 0, 0,
            m / 12f * (size.X * size.X + size.Z * size.Z), 0,
            20f * m / 12f * (size.X * size.X + size.Y * size.Y));
        _body.SetMassInertia(inertia, m, false);
        _body.AffectedByGravity = true;
        _body.Friction = MathF.Max(0, ShovedFriction);
        // Its tyres fight a spin: a car pushed from behind slides on rather than swinging round.
        _body.Damping = (0, ShovedSpinDamping);
        Vector3 vo = (Vector3)other.Velocity + Vector3.Cross(other.AngularVelocity, p - (Vector3)other.Position);
        Vector3 vm = (Vector3)_body.Velocity;
        float closing = -Vector3.Dot(vo - vm, n);
        if (closing > 0)
        {
            float j = (1 + Math.Clamp(ShoveRestitution, 0, 1)) * closing / (1 / big + 1 / m);
            other.ApplyImpulse(n * j, p, false);
            _body.ApplyImpulse(-n * j, p, false);
        }
        Shoved = true;
        ShoveCount++;
        _restTime = 0;
        _shover = other.Tag as PhysicsBodyComponent;
        if (_shover != null) World?.ReportTouch(this, _shover, 1, _hitSpeed, n, p);
    }

    internal override bool ReportsTouchWith(PhysicsBodyComponent other) => !(Shoved && other == _shover);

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
