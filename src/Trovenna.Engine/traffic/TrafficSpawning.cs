using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Traffic;

/// <summary>Where and how the traffic cars appear: spawn points in the ring round the focus, pooled car objects per kind.</summary>
public sealed partial class TrafficSystem
{
    // ----- spawning -----

    private bool TrySpawn(Vector3 centre)
    {
        if (++_spawnMisses > 1_000_000) _spawnMisses = 1_000_000;
        int lanes = Graph.Lanes.Count;
        int lane = _runtime.Random.Range(0, lanes);
        var l = Graph.Lanes[lane];
        if (l.Length < 1f || !_goesOn[lane]) return false;
        float s = _runtime.Random.Range(0f, l.Length);
        var p = Graph.PointOnLane(lane, s);
        float d2 = Flat2(p - centre);
        if (d2 < SpawnRadiusMin * SpawnRadiusMin || d2 > SpawnRadiusMax * SpawnRadiusMax) return false;
        if (!AreaAwake(p)) return false;

        // Out of sight ahead of the focus if we can; after many misses anywhere in the ring will do.
        if (_spawnMisses < SpawnPatience)
        {
            var f = Focus.Forward;
            var ff = new Vector2(f.X, f.Z);
            var to = new Vector2(p.X - centre.X, p.Z - centre.Z);
            if (ff.LengthSquared() > 1e-6f && Vector2.Dot(Vector2.Normalize(ff), to) > MathF.Cos(HiddenConeDegrees * MathX.Deg2Rad) * MathF.Sqrt(d2))
                return false;
        }

        int kind = _runtime.Random.Range(0, Kinds);
        if (_poolCount[kind] == 0)
        {
            // Rather a spare car of another kind than a new object while spares wait.
            for (int k = 1; k < _poolCount.Length; k++)
            {
                int other = (kind + k) % _poolCount.Length;
                if (_poolCount[other] > 0) { kind = other; break; }
            }
        }
        float len = LengthOf(kind);
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _cars[i];
            float clear = (len + c.Length) * 0.5f + MinGap + 6f;
            if (Vector3.DistanceSquared(c.Node.LocalPosition, p) < clear * clear) return false;
        }
        if (ObstacleBlocks(p)) return false;
        if (Spawn(lane, s, kind, l.SpeedLimit * 0.5f) == null) return false;
        _spawnMisses = 0;
        return true;
    }

    private float WidthOf(int kind)
    {
        if (KindSizes != null && (uint)kind < (uint)KindSizes.Length && KindSizes[kind].X > 0) return KindSizes[kind].X;
        if ((uint)kind < (uint)_kindMeasured.Length && _kindMeasured[kind]) return _kindSize[kind].X;
        return CarSize.X;
    }

    private float LengthOf(int kind)
    {
        if (KindSizes != null && (uint)kind < (uint)KindSizes.Length && KindSizes[kind].Z > 0) return KindSizes[kind].Z;
        if ((uint)kind < (uint)_kindMeasured.Length && _kindMeasured[kind]) return _kindSize[kind].Z;
        return CarSize.Z;
    }

    private Node Spawn(int lane, float s, int kind, float speed)
    {
        var scene = Focus.Scene;
        EnsureHolder(scene);
        Node node = null;
        if (_poolCount[kind] > 0)
        {
            node = _pool[kind][--_poolCount[kind]];
            _pool[kind][_poolCount[kind]] = null;
            if (node.IsDestroyed || node.DestroyRequested || node.Parent != _holder) node = null;
        }
        node ??= Build(scene, kind);
        if (node == null) return null;

        int i = _count++;
        _cars[i] = new Car
        {
            Node = node, Lane = lane, PrevLane = -1, Kind = kind, S = s, Speed = speed,
            Length = LengthOf(kind), HalfWidth = WidthOf(kind) * 0.5f, Committed = -1, Body = node.Get<KinematicBody>(),
        };
        int baseIdx = i * PlanLength;
        int last = lane;
        for (int k = 0; k < PlanLength; k++) { last = last < 0 ? -1 : ChooseNext(last); _plan[baseIdx + k] = last; }
        Link(i);
        Place(ref _cars[i], i);
        node.Show(); // the body is built here, at the car's place
        try { CarSpawned?.Invoke(node); }
        catch (Exception e) { _runtime.ReportException(null, "traffic car spawned handler", e); }
        return node;
    }

    private void EnsureHolder(Scene scene)
    {
        if (_holder != null && _holder.Scene == scene && !_holder.Scene.IsUnloaded && !_holder.IsDestroyed) return;
        if (_holder != null) Forget();
        _holder = scene.CreateNode("Traffic");
        _spare = scene.CreateNode("Spare", _holder);
        _spare.Hide();
    }

    /// <summary>A new car object of a kind, hidden under the traffic holder, with its body and probe.</summary>
    private Node Build(Scene scene, int kind)
    {
        Node node;
        try
        {
            if (CarTemplates != null)
            {
                var t = CarTemplates[kind];
                if (t == null) { Log.Warning($"Traffic car template {kind} is missing"); return null; }
                node = t.Build(scene, _spare);
            }
            else node = CarFactory(scene, kind);
        }
        catch (Exception e) { _runtime.ReportException(null, "traffic car model", e); return null; }
        if (node == null) return null;
        node.Hide();
        node.SetParent(_holder);
        node.Tag = CarTag;
        _built++;

        if (!_kindMeasured[kind])
        {
            _kindMeasured[kind] = true;
            if (KindSizes != null && (uint)kind < (uint)KindSizes.Length && KindSizes[kind].X > 0 && KindSizes[kind].Z > 0)
            {
                _kindSize[kind] = KindSizes[kind];
                _kindCenter[kind] = new Vector3(0, KindSizes[kind].Y * 0.5f, 0);
            }
            else if (Measure(node, out var c, out var sz)) { _kindSize[kind] = sz; _kindCenter[kind] = c; }
            else { _kindSize[kind] = CarSize; _kindCenter[kind] = new Vector3(0, CarSize.Y * 0.5f, 0); }
        }
        // A soft shadow under the car (its origin is at the ground).
        if (node.Get<GroundShadow>() == null)
        {
            var sz = _kindSize[kind]; var c = _kindCenter[kind];
            node.Add(new GroundShadow { Size = new Vector2(sz.X + 0.9f, sz.Z + 1.0f), Offset = new Vector3(c.X, 0, c.Z), Strength = 0.7f });
        }
        if (AddBodies)
        {
            var size = _kindSize[kind]; var center = _kindCenter[kind];
            if (size.Y <= 0.01f) size.Y = CarSize.Y;
            if (node.Get<KinematicBody>() == null)
            {
                var body = node.Add<KinematicBody>();
                body.Center = center; body.Size = size;
                body.PushMass = CarMassPerSquareMetre * size.X * size.Z;
            }
            if (node.Get<ZoneProbe>() == null)
            {
                var probe = node.Add<ZoneProbe>();
                probe.Center = center; probe.Size = size;
            }
        }
        return node;
    }

    /// <summary>Box around the meshes below <paramref name="root"/>, in its own space.</summary>
    internal static bool Measure(Node root, out Vector3 center, out Vector3 size)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        void Walk(Node n)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshView mv || mv.Mesh == null || mv.Mesh.VertexCount == 0) continue;
                var m = n.WorldMatrix * toRoot;
                var a = mv.Mesh.BoundsMin; var b = mv.Mesh.BoundsMax;
                for (int k = 0; k < 8; k++)
                {
                    var p = Vector3.Transform(new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z), m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
            }
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(root);
        if (min.X > max.X) { center = default; size = default; return false; }
        center = (min + max) * 0.5f; size = max - min;
        return size.X > 0.01f && size.Z > 0.01f;
    }

    /// <summary>
    /// Marks the open lanes from which a car can always find an open way on. A lane leading only into
    /// closed lanes or a road end (say the stub to a terminal whose loop is closed to traffic) is a trap:
    /// cars do not turn into it while they have a choice, and do not appear on it.
}
