using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>
/// Fixed boxes that give way (lamp posts, sign poles): each stands like a <see cref="StaticBoxCollider"/>
/// box until a moving body runs into it at <see cref="KnockSpeed"/> or more, or leans on it with
/// <see cref="PushForce"/> for <see cref="PushSeconds"/>. Then the box goes down: it leaves the world at
/// once (the body that hit it drives on, <see cref="SpeedLoss"/> of its closing speed the poorer), both
/// objects get a collision report as for any other touch, and <see cref="KnockedDown"/> tells the owner
/// which box fell and which way. A fallen box stays down until <see cref="StandAll"/> (a new scene builds
/// its boxes standing). The boxes cost nothing while nothing touches them.
/// </summary>
public sealed class KnockDownBoxes : PhysicsBodyComponent, IContactFilter
{
    public readonly List<LocalBox> Boxes = new();
    /// <summary>Friction against sliding bodies (a pair uses the larger of its two values).</summary>
    public float Friction;
    /// <summary>Closing speed along the contact normal at which a box goes down at once, m/s.</summary>
    public float KnockSpeed = 2f;
    /// <summary>A body pressing on a box this hard (N) for <see cref="PushSeconds"/> pushes it over.</summary>
    public float PushForce = 15000f;
    public float PushSeconds = 0.6f;
    /// <summary>Share of the closing speed the hitting body loses when a box goes down.</summary>
    public float SpeedLoss = 0.25f;
    /// <summary>Raised after the step in which box <c>index</c> went down, with the horizontal direction it was pushed (unit).</summary>
    public Action<int, Vector3> KnockedDown;

    private bool[] _down = Array.Empty<bool>();
    private float[] _pushed = Array.Empty<float>();
    private readonly Dictionary<RigidBodyShape, int> _index = new();
    private readonly Dictionary<ulong, int> _byId = new();
    private RigidBodyShape[] _shapes = Array.Empty<RigidBodyShape>();
    private RigidBody _body;
    private Knock[] _pending = new Knock[4];
    private int _pendingCount;
    private bool _anyPushed;

    private struct Knock { public int Index; public RigidBody Other; public float Speed; public Vector3 Push, Point; }

    public bool IsDown(int index) => (uint)index < (uint)_down.Length && _down[index];
    public int DownCount { get { int n = 0; foreach (var d in _down) if (d) n++; return n; } }

    /// <summary>Stands every box up again.</summary>
    public void StandAll()
    {
        Array.Clear(_down);
        World?.RebuildMember(this);
    }

    internal override void Build(World world)
    {
        _index.Clear(); _byId.Clear(); _pendingCount = 0; _body = null;
        if (_down.Length != Boxes.Count) { Array.Resize(ref _down, Boxes.Count); }
        _pushed = new float[Boxes.Count];
        _shapes = new RigidBodyShape[Boxes.Count];
        if (Boxes.Count == 0) return;
        var body = NewBody(world, Node.Position, Node.Rotation, MotionType.Dynamic);
        var scale = Node.LossyScale;
        int added = 0;
        for (int i = 0; i < Boxes.Count; i++)
        {
            if (_down[i]) continue;
            var shape = Boxes[i].Shape(scale);
            if (shape == null) { Log.Warning($"{Node.Path}: box of size {Boxes[i].Size} skipped, too small or not a number"); continue; }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[i] = shape;
            _index[shape] = i;
            _byId[shape.ShapeId] = i;
            added++;
        }
        body.MotionType = MotionType.Static;
        body.Friction = MathF.Max(0, Friction);
        if (added == 0) { world.Remove(body); Bodies.Clear(); return; }
        _body = body;
    }

    // Inside the world's step: decide on the contact, act after the step.
    bool IContactFilter.Keep(RigidBodyShape mine, RigidBody other, in JVector pointOnOther, in JVector normalIntoOther)
    {
        if (!_index.TryGetValue(mine, out int i)) return true;
        if (_down[i]) return false;
        for (int k = 0; k < _pendingCount; k++) if (_pending[k].Index == i) return false;
        if (other.MotionType != MotionType.Dynamic) return true;
        Vector3 n = normalIntoOther;
        Vector3 r = (Vector3)pointOnOther - (Vector3)other.Position;
        Vector3 v = (Vector3)other.Velocity + Vector3.Cross(other.AngularVelocity, r);
        float closing = -Vector3.Dot(v, n);
        if (!(closing >= KnockSpeed)) return true;
        Queue(i, other, closing, -n, pointOnOther);
        return false;
    }

    private void Queue(int index, RigidBody other, float speed, Vector3 push, Vector3 point)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = new Knock { Index = index, Other = other, Speed = speed, Push = push, Point = point };
    }

    internal override void AfterStep(float dt)
    {
        if (_body == null) return;
        WatchPushes(dt);
        if (_pendingCount == 0) return;
        for (int k = 0; k < _pendingCount; k++)
        {
            var p = _pending[k];
            _pending[k] = default;
            if (_down[p.Index]) continue;
            _down[p.Index] = true;
            var shape = _shapes[p.Index];
            if (shape != null && _body.IsValid)
            {
                _body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                _index.Remove(shape); _byId.Remove(shape.ShapeId);
                _shapes[p.Index] = null;
            }
            var push = new Vector3(p.Push.X, 0, p.Push.Z);
            push = push.LengthSquared() > 1e-8f ? Vector3.Normalize(push) : Vector3.UnitX;
            var other = p.Other;
            if (other != null && other.IsValid && other.MotionType == MotionType.Dynamic && p.Speed > KnockSpeed)
            {
                float mass = other.Mass;
                other.ApplyImpulse(-push * (mass * p.Speed * Math.Clamp(SpeedLoss, 0, 1)), p.Point, false);
            }
            if (other?.Tag is PhysicsBodyComponent hitter)
                World?.ReportTouch(this, hitter, 1, p.Speed, -push, p.Point);
            try { KnockedDown?.Invoke(p.Index, push); }
            catch (Exception e) { Runtime?.ReportException(this, "knocked-down handler", e); }
        }
        _pendingCount = 0;
    }

    // A body leaning on a box (a bus at full throttle against it) pushes it over in the end.
    private void WatchPushes(float dt)
    {
        var contacts = _body.Contacts;
        if (contacts.Count == 0)
        {
            if (_anyPushed) Array.Clear(_pushed);
            _anyPushed = false;
            return;
        }
        _anyPushed = true;
        foreach (var arbiter in contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            int index;
            if (!_byId.TryGetValue(cd.Key.Key1, out index) && !_byId.TryGetValue(cd.Key.Key2, out index)) continue;
            var other = arbiter.Body1 == _body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic) continue;
            float impulse = 0;
            int mask = (int)(cd.UsageMask & 0xF);
            Vector3 normal = Vector3.Zero, point = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                ref var ct = ref PhysicsWorld.ContactAt(ref cd, k);
                impulse += MathF.Abs(ct.Impulse);
                normal = ct.Normal;
                point = (Vector3)arbiter.Body1.Position + (Vector3)ct.RelativePosition1;
            }
            if (impulse / dt < PushForce) { _pushed[index] = MathF.Max(0, _pushed[index] - dt); continue; }
            _pushed[index] += dt * 2; // counts up while leant on, down while not
            if (_pushed[index] < PushSeconds * 2) continue;
            // The normal points towards body 2: the box is pushed away from the body leaning on it.
            var push = arbiter.Body2 == _body ? normal : -normal;
            bool queued = false;
            for (int k = 0; k < _pendingCount; k++) queued |= _pending[k].Index == index;
            // Pushed over counts as a knock at the knocking speed (the bus's report of it is a real hit).
            if (!queued && !_down[index]) Queue(index, other, KnockSpeed, push, point);
        }
    }
}

/// <summary>A body component that may turn a contact of one of its shapes down before the solver sees it.</summary>
internal interface IContactFilter
{
    /// <summary>False drops the contact between <paramref name="mine"/> and <paramref name="other"/>; the normal points into the other body.</summary>
    bool Keep(RigidBodyShape mine, RigidBody other, in JVector pointOnOther, in JVector normalIntoOther);
}
