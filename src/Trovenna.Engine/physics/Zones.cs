/*
 * Turns box overlaps into enter, stay and leave calls. Zones and probes add themselves to the
 * runtime's ZoneSystem when activated and remove themselves when deactivated. Step rebuilds a
 * world box for each pair, collects the overlapping pairs and compares them with those kept from
 * the previous step. Notify then reports a change or stay to the zone's node first and the probe's
 * node second, through the listeners found among their components.
 */
using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>
/// An oriented box trigger area (bus stop bay, fuel station, toll plaza…). Probes that overlap it
/// produce enter once, stay every fixed step and leave once, on both objects' zone listeners.
/// </summary>
public sealed class Zone : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override void OnActivated() => Runtime.Zones.AddZone(this);
    protected override void OnDeactivated() => Runtime.Zones.RemoveZone(this);
}

/// <summary>An oriented box that zones detect (the bus body, a traffic car).</summary>
public sealed class ZoneProbe : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override void OnActivated() => Runtime.Zones.AddProbe(this);
    protected override void OnDeactivated() => Runtime.Zones.RemoveProbe(this);
}

/// <summary>Tests every active probe against every active zone after each fixed step.</summary>
public sealed class ZoneSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Zone> _zones = new();
    private readonly List<ZoneProbe> _probes = new();
    /// <summary>
    /// Pairs that overlapped in the previous step; _next collects the current ones, and the two
    /// sets swap at the end of Step, so neither is reallocated.
    /// </summary>
    private HashSet<(Zone, ZoneProbe)> _inside = new();
    private HashSet<(Zone, ZoneProbe)> _next = new();
    private readonly List<(Zone, ZoneProbe)> _left = new();
    private readonly List<IZoneListener> _listeners = new();

    internal ZoneSystem(GameRuntime runtime) { _runtime = runtime; }

    internal void AddZone(Zone z) => _zones.Add(z);
    internal void RemoveZone(Zone z) => _zones.Remove(z);
    internal void AddProbe(ZoneProbe p) => _probes.Add(p);
    internal void RemoveProbe(ZoneProbe p) => _probes.Remove(p);

    public int ZoneCount => _zones.Count;

    internal void Step()
    {
        // Pairs still inside keep the step running even with no zones or probes left, because
        // their leave calls are still owed.
        if (_inside.Count == 0 && (_zones.Count == 0 || _probes.Count == 0)) return;
        _next.Clear();
        foreach (var p in _probes)
        {
            var pb = Box.Of(p.Node, p.Center, p.Size);
            foreach (var z in _zones)
            {
                // A node carrying both a zone and a probe does not trigger itself.
                if (z.Node == p.Node) continue;
                var zb = Box.Of(z.Node, z.Center, z.Size);
                if (!Box.Overlap(zb, pb)) continue;
                var key = (z, p);
                _next.Add(key);
                // A pair overlapping in steps 1 to 3 but not in 4 gets enter, stay, stay, leave.
                if (_inside.Contains(key)) Notify(z, p, 1);
                else Notify(z, p, 0);
            }
        }
        _left.Clear();
        foreach (var key in _inside) if (!_next.Contains(key)) _left.Add(key);
        foreach (var (z, p) in _left) Notify(z, p, 2);
        (_inside, _next) = (_next, _inside);
    }

    private void Notify(Zone z, ZoneProbe p, int kind)
    {
        Send(z.Node, p.Node, kind);
        Send(p.Node, z.Node, kind);
    }

    private void Send(Node self, Node other, int kind)
    {
        // && binds before ||: a destroyed node hears nothing, while an inactive one still gets its
        // leave.
        if (self.IsDestroyed || !self.IsActive && kind != 2) return;
        _listeners.Clear();
        // By index: a foreach over the read-only list would box its enumerator on every call (each step, each pair).
        var components = self.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is IZoneListener l && components[i].IsActive) _listeners.Add(l);
        foreach (var l in _listeners)
        {
            var c = (Component)l;
            try
            {
                if (kind == 0) l.OnZoneEnter(other);
                else if (kind == 1) l.OnZoneStay(other);
                else l.OnZoneLeave(other);
            }
            catch (Exception e) { _runtime.ReportException(c, kind == 0 ? "zone enter" : kind == 1 ? "zone stay" : "zone leave", e); }
        }
    }

    /// <summary>Oriented box in world space.</summary>
    internal readonly struct Box
    {
        public readonly Vector3 C, X, Y, Z; // centre and half-axis vectors
        public Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z) { C = c; X = x; Y = y; Z = z; }

        public static Box Of(Node n, Vector3 center, Vector3 size)
        {
            // The matrix moves the centre, but TransformNormal ignores translation, so the half
            // axes take only rotation and scale. A size of 2 on X under a scale of 3 gives a half
            // axis of length 3.
            var m = n.WorldMatrix;
            var c = Vector3.Transform(center, m);
            var half = size * 0.5f;
            return new Box(c,
                Vector3.TransformNormal(new Vector3(half.X, 0, 0), m),
                Vector3.TransformNormal(new Vector3(0, half.Y, 0), m),
                Vector3.TransformNormal(new Vector3(0, 0, half.Z), m));
        }

        /// <summary>
        /// Half the box's extent along a unit axis: half axes 1, 2 and 3 along X, Y and Z projected
        /// on (0.6, 0.8, 0) give 0.6 + 1.6 = 2.2.
        /// </summary>
        private float Project(Vector3 axis) =>
            MathF.Abs(Vector3.Dot(X, axis)) + MathF.Abs(Vector3.Dot(Y, axis)) + MathF.Abs(Vector3.Dot(Z, axis));

        /// <summary>Separating-axis test over the 15 axes of two boxes.</summary>
        public static bool Overlap(in Box a, in Box b)
        {
            var d = b.C - a.C;
            Span<Vector3> axes = stackalloc Vector3[15];
            axes[0] = a.X; axes[1] = a.Y; axes[2] = a.Z; axes[3] = b.X; axes[4] = b.Y; axes[5] = b.Z;
            int k = 6;
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    axes[k++] = Vector3.Cross(i == 0 ? a.X : i == 1 ? a.Y : a.Z, j == 0 ? b.X : j == 1 ? b.Y : b.Z);
            foreach (var axis in axes)
            {
                // Parallel edges give a zero cross product, which has no direction to normalise.
                if (axis.LengthSquared() < 1e-12f) continue;
                var n = Vector3.Normalize(axis);
                // One separating axis is enough to rule out overlap. Touching boxes count as
                // overlapping: unit cubes 1 apart give 1 > 0.5 + 0.5, which is false.
                if (MathF.Abs(Vector3.Dot(d, n)) > a.Project(n) + b.Project(n)) return false;
            }
            return true;
        }
    }
}
