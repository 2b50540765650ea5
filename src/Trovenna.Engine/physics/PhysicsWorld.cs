using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>One new touch between two physics objects, as seen from the object that receives it.</summary>
public readonly struct CollisionRecord
{
    /// <summary>The object touched.</summary>
    public readonly Node Other;
    /// <summary>Contact points of the touch (summed over the shape pairs that began touching in the step).</summary>
    public readonly int ContactCount;
    /// <summary>Speed with which the two closed in along the contact normal just before the touch, m/s.</summary>
    public readonly float RelativeSpeed;
    /// <summary>Contact normal pointing from <see cref="Other"/> towards the receiver.</summary>
    public readonly Vector3 Normal;
    public readonly Vector3 Point;

    public CollisionRecord(Node other, int contactCount, float relativeSpeed, Vector3 normal, Vector3 point)
    {
        Other = other; ContactCount = contactCount; RelativeSpeed = relativeSpeed; Normal = normal; Point = point;
    }
}

/// <summary>Receives the new touches of its object's physics body, after each physics step.</summary>
public interface ICollisionListener { void OnCollision(in CollisionRecord collision); }

/// <summary>A ray cast result.</summary>
public struct RayHit
{
    public Node Node;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// A component that owns bodies in the physics world. The world builds them when the component
/// becomes active (and again when the world is rebuilt for a new scene) and drops them when it goes.
/// </summary>
public abstract class PhysicsBodyComponent : Component
{
    internal PhysicsWorld World;
    internal readonly List<RigidBody> Bodies = new();

    protected override void OnActivated()
    {
        World = PhysicsWorld.Of(Runtime);
        World.Register(this);
    }

    protected override void OnDeactivated()
    {
        World?.Unregister(this);
        World = null;
    }

    /// <summary>Creates this component's bodies in <paramref name="world"/> (called by the physics world).</summary>
    internal abstract void Build(World world);
    /// <summary>Before each step: push poses, velocities and forces into the bodies.</summary>
    internal virtual void BeforeStep(float dt) { }
    /// <summary>After each step: copy the results back to the scene.</summary>
    internal virtual void AfterStep(float dt) { }
    /// <summary>False keeps a new touch with <paramref name="other"/> out of the reports (it belongs to a hit already reported).</summary>
    internal virtual bool ReportsTouchWith(PhysicsBodyComponent other) => true;
    /// <summary>At the start of a frame, before its physics steps (a drawn pose gives way to the exact one).</summary>
    internal virtual void BeforeFrame() { }

    internal RigidBody NewBody(World world, Vector3 position, Quaternion rotation, MotionType motion)
    {
        var b = world.CreateRigidBody();
        // Pose first: shapes added to a body at the origin would first land there in the broad phase.
        b.Position = position;
        b.Orientation = rotation;
        b.Tag = this;
        b.MotionType = motion;
        Bodies.Add(b);
        World.WatchCollisions(b);
        return b;
    }

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// The Jitter2 world of a running game. It steps in the engine's fixed step (50 Hz), single-threaded
/// with the deterministic solver, so the same inputs give the same drive; it is rebuilt when another
/// scene becomes active. New touches are collected while the world steps and handed to the
/// <see cref="ICollisionListener"/>s of both objects once the step is over.
/// </summary>
public sealed class PhysicsWorld : IRuntimeSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<PhysicsBodyComponent> _members = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private PendingTouch[] _touches = new PendingTouch[64];
    private int _touchCount;
    private readonly List<ICollisionListener> _listenerScratch = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre, _rayPreMoving, _rayPreSolid;
    private RigidBody _rayIgnore;
    private float _raySolidSize;
    private long _stepTicks, _stepTicksTotal;
    private int _stepsMeasured;

    public World World { get; private set; }
    public int Order => 100;
    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Fixed steps taken since the world was (re)built.</summary>
    public long StepCount { get; private set; }
    /// <summary>Cost of the last step (bodies' pre-step work, the solver and collision reports), microseconds.</summary>
    public double LastStepMicroseconds => _stepTicks * 1e6 / Stopwatch.Frequency;
    public double MeanStepMicroseconds => _stepsMeasured == 0 ? 0 : _stepTicksTotal * 1e6 / Stopwatch.Frequency / _stepsMeasured;
    public void ResetStepTiming() { _stepTicksTotal = 0; _stepsMeasured = 0; }

    private struct PendingTouch
    {
        public PhysicsBodyComponent A, B;
        public int Contacts;
        public float Speed;
        public Vector3 NormalToB, Point;
    }

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _onBeginCollide = OnBeginCollide;
        // A skipped body takes the other bodies of its component with it (both sections of an articulated vehicle).
        _rayPre = proxy => !(proxy is RigidBodyShape s && (s.RigidBody == _rayIgnore || _rayIgnore != null && s.RigidBody.Tag == _rayIgnore.Tag));
        _rayPreMoving = proxy => proxy is RigidBodyShape s && s.RigidBody != _rayIgnore && !(_rayIgnore != null && s.RigidBody.Tag == _rayIgnore.Tag) && s.RigidBody.MotionType != MotionType.Static;
        // Static shapes at least _raySolidSize across (walls, buildings, the ground), not posts or trunks.
        _rayPreSolid = proxy => proxy is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static && Across(s) >= _raySolidSize;
        World = CreateWorld();
        runtime.SceneActivated += _ => Rebuild();
    }

    /// <summary>The runtime's physics world, created on first use.</summary>
    public static PhysicsWorld Of(GameRuntime runtime)
    {
        var w = runtime.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(runtime);
        runtime.AddSystem(w);
        return w;
    }

    private World CreateWorld()
    {
        var w = new World();
        w.SolveMode = SolveMode.Deterministic;
        w.BroadPhaseFilter = SameOwnerFilter.Instance;
        w.NarrowPhaseFilter = ContactFilters.Instance;
        w.Gravity = Gravity;
        return w;
    }

    /// <summary>Throws the world away and builds every live body again (a new scene became active).</summary>
    public void Rebuild()
    {
        var old = World;
        World = CreateWorld();
        StepCount = 0;
        _touchCount = 0;
        // Members read their old bodies while building the new ones, so the old world goes last.
        foreach (var m in _members) { m.Bodies.Clear(); BuildMember(m); }
        old.Dispose();
    }

    internal void Register(PhysicsBodyComponent c)
    {
        if (_members.Contains(c)) return;
        _members.Add(c);
        BuildMember(c);
    }

    private void BuildMember(PhysicsBodyComponent c)
    {
        try { c.Build(World); }
        catch (Exception e) { _runtime.ReportException(c, "building physics bodies", e); }
    }

    /// <summary>Builds a member's bodies again in place (its shapes or pose changed).</summary>
    internal void RebuildMember(PhysicsBodyComponent c)
    {
        if (!_members.Contains(c)) return;
        DropBodies(c);
        BuildMember(c);
    }

    private void DropBodies(PhysicsBodyComponent c)
    {
        foreach (var b in c.Bodies) if (b.IsValid) World.Remove(b);
        c.Bodies.Clear();
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].A == c || _touches[i].B == c) _touches[i].A = null;
    }

    internal void Unregister(PhysicsBodyComponent c)
    {
        if (!_members.Remove(c)) return;
        DropBodies(c); // touches queued for the component go with it
    }

    internal void WatchCollisions(RigidBody b) => b.BeginCollide += _onBeginCollide;

    public void BeforeFrame()
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            try { m.BeforeFrame(); } catch (Exception e) { _runtime.ReportException(m, "physics before frame", e); }
        }
    }
    public void AfterFrame() { }

    public void FixedStep() => Step(_runtime.Clock.FixedDeltaTime);

    /// <summary>One physics step: bodies push their inputs (wheel and drive impulses land in this
    /// step, not the next), the world steps, touches are reported, bodies copy their results back.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        long t0 = Stopwatch.GetTimestamp();
        World.Gravity = Gravity;
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            try { m.BeforeStep(dt); } catch (Exception e) { _runtime.ReportException(m, "physics pre-step", e); }
        }
        World.Step(dt, false);
        StepCount++;
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            try { m.AfterStep(dt); } catch (Exception e) { _runtime.ReportException(m, "physics post-step", e); }
        }
        DeliverTouches();
        _stepTicks = Stopwatch.GetTimestamp() - t0;
        _stepTicksTotal += _stepTicks;
        _stepsMeasured++;
    }

    // Runs inside World.Step: only note the touch, act after the step.
    private void OnBeginCollide(Arbiter arbiter)
    {
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        if (b1.Tag is not PhysicsBodyComponent c1 || b2.Tag is not PhysicsBodyComponent c2 || c1 == c2) return;
        if (!c1.ReportsTouchWith(c2) || !c2.ReportsTouchWith(c1)) return;
        // Both bodies watch collisions, so each new pair is raised twice in a row: take it once.
        if (ReferenceEquals(arbiter, _lastArbiter)) return;
        _lastArbiter = arbiter;

        ref var cd = ref arbiter.Handle.Data;
        int mask = (int)(cd.UsageMask & 0xF);
        int count = 0;
        Vector3 normal = Vector3.Zero, point = Vector3.Zero;
        float speed = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            Vector3 n = ct.Normal;
            Vector3 r1 = ct.RelativePosition1, r2 = ct.RelativePosition2;
            Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
            Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
            // The normal points towards body 2: closing in means body 2 moves against it relative to body 1.
            float closing = -Vector3.Dot(v2 - v1, n);
            if (closing > speed) speed = closing;
            if (count == 0) { normal = n; point = (Vector3)b1.Position + r1; }
            count++;
        }
        if (count == 0) return;
        for (int i = 0; i < _touchCount; i++)
        {
            ref var t = ref _touches[i];
            if (t.A == c1 && t.B == c2) { t.Contacts += count; t.Speed = MathF.Max(t.Speed, speed); return; }
            if (t.A == c2 && t.B == c1) { t.Contacts += count; t.Speed = MathF.Max(t.Speed, speed); return; }
        }
        if (_touchCount == _touches.Length) Array.Resize(ref _touches, _touches.Length * 2);
        _touches[_touchCount++] = new PendingTouch { A = c1, B = c2, Contacts = count, Speed = speed, NormalToB = normal, Point = point };
    }

    private Arbiter _lastArbiter;

    /// <summary>A touch the world's contacts did not raise (a box that gave way): reported after the step like the others.</summary>
    internal void ReportTouch(PhysicsBodyComponent a, PhysicsBodyComponent b, int contacts, float speed, Vector3 normalToB, Vector3 point)
    {
        if (a == null || b == null || a == b) return;
        if (_touchCount == _touches.Length) Array.Resize(ref _touches, _touches.Length * 2);
        _touches[_touchCount++] = new PendingTouch { A = a, B = b, Contacts = contacts, Speed = speed, NormalToB = normalToB, Point = point };
    }

    internal static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void DeliverTouches()
    {
        _lastArbiter = null;
        int n = _touchCount;
        _touchCount = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _touches[i];
            _touches[i] = default;
            if (t.A == null || t.B == null) continue;
            Send(t.A, new CollisionRecord(t.B.Node, t.Contacts, t.Speed, -t.NormalToB, t.Point));
            Send(t.B, new CollisionRecord(t.A.Node, t.Contacts, t.Speed, t.NormalToB, t.Point));
        }
    }

    private void Send(PhysicsBodyComponent self, in CollisionRecord record)
    {
        var node = self.Node;
        if (node == null || !node.IsActive || record.Other == null) return;
        _listenerScratch.Clear();
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICollisionListener l && comps[i].IsActive) _listenerScratch.Add(l);
        for (int i = 0; i < _listenerScratch.Count; i++)
        {
            var l = _listenerScratch[i];
            try { l.OnCollision(record); }
            catch (Exception e) { _runtime.ReportException((Component)l, "collision", e); }
        }
    }

    /// <summary>
    /// A body pinched between fixed boxes (a vehicle's nose between a trunk and a building's corner) is
    /// held by two contacts pushing against each other: any squeeze satisfies both, so the impulses the
    /// solver carries over from step to step keep the hit's squeeze for good, and its friction holds the
    /// vehicle against any drive. Contacts of <paramref name="body"/> with fixed bodies start each step
    /// afresh and push only as hard as this step needs.
    /// </summary>
    internal static void ForgetSqueezeOnFixed(RigidBody body)
    {
        foreach (var a in body.Contacts)
        {
            var other = a.Body1 == body ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Static) a.Handle.Data.ResetImpulses();
        }
    }

    /// <summary>Nearest hit along a ray within <paramref name="maxDistance"/>; <paramref name="ignore"/>'s own bodies are skipped.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, Node ignore = null) =>
        RayCast(origin, direction, maxDistance, out hit, ignore, false);

    /// <summary>
    /// Nearest hit along a ray; with <paramref name="movingOnly"/> the ray passes through static boxes
    /// and sees only bodies that move (vehicles, traffic cars).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, Node ignore, bool movingOnly)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _rayIgnore = null;
        if (ignore != null)
            foreach (var m in _members)
                if (m.Node == ignore && m.Bodies.Count > 0) { _rayIgnore = m.Bodies[0]; break; }
        bool ok = RayCastBody(origin, dir, maxDistance, _rayIgnore, out hit, movingOnly);
        _rayIgnore = null;
        return ok;
    }

    /// <summary>
    /// Nearest hit along a ray on static shapes whose larger horizontal side is at least
    /// <paramref name="minSize"/> metres: buildings, walls and the ground stop it, lamp posts, signal
    /// poles, tree trunks and every moving body do not (a camera looking past a post need not jump in).
    /// </summary>
    public bool RayCastSolid(Vector3 origin, Vector3 direction, float maxDistance, float minSize, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _raySolidSize = minSize;
        bool found = World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPreSolid, null, out var proxy, out var normal, out float lambda);
        if (!found) return false;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) return false;
        hit.Normal = Vector3.Normalize(n);
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Node = (proxy as RigidBodyShape)?.RigidBody?.Tag is PhysicsBodyComponent c ? c.Node : null;
        return true;
    }

    private static float Across(RigidBodyShape s)
    {
        var b = s.WorldBoundingBox;
        return MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);
    }

    /// <summary>Ray cast skipping one body (a vehicle's wheel rays skip its own chassis). Hits with a zero normal are rejected.</summary>
    internal bool RayCastBody(Vector3 origin, Vector3 unitDir, float maxDistance, RigidBody skip, out RayHit hit, bool movingOnly = false)
    {
        hit = default;
        _rayIgnore = skip;
        bool found = World.DynamicTree.RayCast(origin, unitDir, maxDistance, movingOnly ? _rayPreMoving : _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found) return false;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) return false; // ray started inside a shape
        hit.Normal = Vector3.Normalize(n);
        hit.Distance = lambda;
        hit.Point = origin + unitDir * lambda;
        hit.Node = (proxy as RigidBodyShape)?.RigidBody?.Tag is PhysicsBodyComponent c ? c.Node : null;
        return true;
    }
}

/// <summary>Lets a body component whose shapes can give way (<see cref="IContactFilter"/>) turn a contact down.</summary>
internal sealed class ContactFilters : INarrowPhaseFilter
{
    public static readonly ContactFilters Instance = new();
    public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The contact pushes b along the normal and a against it.
        if (a.RigidBody?.Tag is IContactFilter fa && !fa.Keep(a, b.RigidBody, pointB, normal)) return false;
        if (b.RigidBody?.Tag is IContactFilter fb && !fb.Keep(b, a.RigidBody, pointA, -normal)) return false;
        // A vehicle's body against a fixed wall, trunk or post: the contact stops it going further in but
        // does not push it back out (ground contacts, from below, keep theirs). Wedged between two fixed
        // boxes, the two push-outs would work against each other and squeeze it.
        float keep = ContactData.Contact.AllowedPenetration;
        if (penetration > keep && MathF.Abs(normal.Y) < 0.7f && IsVehicleOnFixed(a, b))
        {
            // The contact keeps its points from step to step and measures the depth between them: the fixed
            // box's point moves to the vehicle's surface.
            var excess = normal * (penetration - keep);
            if (a.RigidBody.MotionType == MotionType.Static) pointA -= excess; else pointB += excess;
            penetration = keep;
        }
        return true;
    }

    private static bool IsVehicleOnFixed(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody; var rb = b.RigidBody;
        if (ra == null || rb == null) return false;
        return ra.Tag is VehicleController && rb.MotionType == MotionType.Static
            || rb.Tag is VehicleController && ra.MotionType == MotionType.Static;
    }
}

/// <summary>The bodies of one component never touch each other (the two sections of an articulated vehicle).</summary>
internal sealed class SameOwnerFilter : IBroadPhaseFilter
{
    public static readonly SameOwnerFilter Instance = new();
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody && sa.RigidBody.Tag != null && sa.RigidBody.Tag == sb.RigidBody.Tag);
}
