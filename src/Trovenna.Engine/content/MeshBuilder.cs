using System.Numerics;

namespace Trovenna.Engine.Content;

/// <summary>A rectangle in texture space: (U0, V0) is the top-left corner, (U1, V1) the bottom-right.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
}

/// <summary>Faces of a box, in the order used for per-face colours and texture rectangles.</summary>
public enum BoxFace { Right = 0, Left = 1, Top = 2, Bottom = 3, Front = 4, Back = 5 }

/// <summary>Thrown when a mesh would need more vertices than 16-bit indices can address.</summary>
public sealed class MeshTooLargeException(string message) : InvalidOperationException(message);

/// <summary>
/// Collects triangles with position, normal, texture coordinate and colour and builds
/// <see cref="Mesh"/>es from them. Faces are counter-clockwise seen from outside (their front),
/// with +Y up; a textured face maps the picture upright as seen from outside (V = 0 at its top).
/// Box-like parts get flat normals; cylinders and spheres may be smooth.
/// A single mesh holds at most <see cref="Mesh.MaxVertices"/> vertices: <see cref="Build"/> refuses
/// more, <see cref="BuildChunks"/> splits into several meshes.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
    }

    // ---- raw access -----------------------------------------------------------------------------

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color)
    {
        _positions.Add(position); _normals.Add(normal); _uvs.Add(uv); _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>One flat-shaded triangle, counter-clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0, 1), color);
        AddVertex(b, n, new Vector2(1, 1), color);
        AddVertex(c, n, new Vector2(0.5f, 0), color);
        AddTriangle(i, i + 1, i + 2);
    }

    // ---- quads and boxes ---------------------------------------------------------------------

    /// <summary>
    /// A flat quad given counter-clockwise as seen from its front: bottom-left, bottom-right,
    /// top-right, top-left. The texture rectangle maps upright onto it.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Rgba color, UvRect? uv = null)
    {
        var r = uv ?? UvRect.Full;
        var n = FaceNormal(bottomLeft, bottomRight, topRight);
        if (n == Vector3.Zero) n = FaceNormal(bottomLeft, topRight, topLeft);
        int i = AddVertex(bottomLeft, n, new Vector2(r.U0, r.V1), color);
        AddVertex(bottomRight, n, new Vector2(r.U1, r.V1), color);
        AddVertex(topRight, n, new Vector2(r.U1, r.V0), color);
        AddVertex(topLeft, n, new Vector2(r.U0, r.V0), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// A gap along Z that axis-aligned boxes do not cross: a box reaching over it is built as two boxes,
    /// one each side (a model made of two parts that move against each other, cut at the joint).
    /// </summary>
    public (float From, float To)? GapZ;

    /// <summary>Axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Rgba color)
    {
        if (GapZ is var (from, to) && center.Z - size.Z / 2 < from && center.Z + size.Z / 2 > to)
        {
            float z0 = center.Z - size.Z / 2, z1 = center.Z + size.Z / 2;
            GapZ = null;
            AddBox(new Vector3(center.X, center.Y, (z0 + from) / 2), new Vector3(size.X, size.Y, from - z0), color);
            AddBox(new Vector3(center.X, center.Y, (to + z1) / 2), new Vector3(size.X, size.Y, z1 - to), color);
            GapZ = (from, to);
            return;
        }
        AddBox(Matrix4x4.CreateTranslation(center), size, color);
    }

    /// <summary>Box of <paramref name="size"/> centred on the origin, then moved by <paramref name="transform"/>.</summary>
    public void AddBox(in Matrix4x4 transform, Vector3 size, Rgba color)
    {
        Span<Rgba> colors = stackalloc Rgba[6];
        colors.Fill(color);
        AddBox(transform, size, colors);
    }

    /// <summary>
    /// Box with one colour (and optionally one texture rectangle) per face, indexed by <see cref="BoxFace"/>.
    /// Mirroring transforms are allowed: the faces still point outwards.
    /// </summary>
    public void AddBox(in Matrix4x4 transform, Vector3 size, ReadOnlySpan<Rgba> faceColors, ReadOnlySpan<UvRect> faceUvs = default)
    {
        if (faceColors.Length < 6) throw new ArgumentException("a box needs six face colours", nameof(faceColors));
        var h = size * 0.5f;
        bool flip = transform.GetDeterminant() < 0;
        Span<Vector3> c = stackalloc Vector3[8];
        // Index bits: 1 = +X, 2 = +Y, 4 = +Z.
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), transform);
        // bottom-left, bottom-right, top-right, top-left of each face seen from outside
        ReadOnlySpan<int> faces =
        [
            5, 1, 3, 7,   // +X: right is -Z
            0, 4, 6, 2,   // -X: right is +Z
            6, 7, 3, 2,   // +Y: right is +X, up is -Z
            0, 1, 5, 4,   // -Y: right is +X, up is +Z
            4, 5, 7, 6,   // +Z: right is +X
            1, 0, 2, 3,   // -Z: right is -X
        ];
        for (int f = 0; f < 6; f++)
        {
            var uv = faceUvs.Length >= 6 ? faceUvs[f] : UvRect.Full;
            int o = f * 4;
            if (!flip) AddQuad(c[faces[o]], c[faces[o + 1]], c[faces[o + 2]], c[faces[o + 3]], faceColors[f], uv);
            else AddQuad(c[faces[o + 1]], c[faces[o]], c[faces[o + 3]], c[faces[o + 2]], faceColors[f], new UvRect(uv.U1, uv.V0, uv.U0, uv.V1));
        }
    }

    // ---- round shapes ------------------------------------------------------------------------

    /// <summary>
    /// Cylinder from <paramref name="from"/> to <paramref name="to"/>. Smooth sides share normals
    /// around the ring; caps are flat. Texture U runs around, V along the axis.
    /// </summary>
    public void AddCylinder(Vector3 from, Vector3 to, float radius, int segments, Rgba color,
        bool caps = true, Rgba? capColor = null, bool smooth = true)
    {
        segments = Math.Max(3, segments);
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f || radius <= 0) return;
        axis /= len;
        Basis(axis, out var u, out var v);
        if (smooth)
        {
            int start = VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.PI * 2 / segments;
                var n = u * MathF.Cos(a) + v * MathF.Sin(a);
                float tu = i / (float)segments;
                AddVertex(from + n * radius, n, new Vector2(tu, 1), color);
                AddVertex(to + n * radius, n, new Vector2(tu, 0), color);
            }
            for (int i = 0; i < segments; i++)
            {
                int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                AddTriangle(b0, b1, t1);
                AddTriangle(b0, t1, t0);
            }
        }
        else
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.PI * 2 / segments, a1 = (i + 1) * MathF.PI * 2 / segments;
                var n0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
                var n1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
                AddQuad(from + n0 * radius, from + n1 * radius, to + n1 * radius, to + n0 * radius, color,
                    new UvRect(i / (float)segments, 0, (i + 1) / (float)segments, 1));
            }
        }
        if (!caps) return;
        var cc = capColor ?? color;
        AddDisc(to, axis, u, v, radius, segments, cc, false);
        AddDisc(from, -axis, u, v, radius, segments, cc, true);
    }

    private void AddDisc(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v, float radius, int segments, Rgba color, bool reverse)
    {
        int c = AddVertex(centre, normal, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            AddVertex(centre + (u * ca + v * sa) * radius, normal, new Vector2(0.5f + ca * 0.5f, 0.5f - sa * 0.5f), color);
        }
        for (int i = 0; i < segments; i++)
        {
            if (reverse) AddTriangle(c, c + 2 + i, c + 1 + i);
            else AddTriangle(c, c + 1 + i, c + 2 + i);
        }
    }

    /// <summary>Low-poly sphere with smooth normals: <paramref name="rings"/> bands from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, int rings, int segments, Rgba color) =>
        AddEllipsoid(center, new Vector3(radius), rings, segments, color);

    /// <summary>Sphere scaled per axis (heads, lamp globes, bushes).</summary>
    public void AddEllipsoid(Vector3 center, Vector3 radii, int rings, int segments, Rgba color)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        int start = VertexCount;
        for (int j = 0; j <= rings; j++)
        {
            float phi = j * MathF.PI / rings;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int i = 0; i <= segments; i++)
            {
                float th = i * MathF.PI * 2 / segments;
                var d = new Vector3(sp * MathF.Cos(th), cp, -sp * MathF.Sin(th));
                var n = Vector3.Normalize(new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z));
                AddVertex(center + d * radii, n, new Vector2(i / (float)segments, j / (float)rings), color);
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int tl = start + j * row + i, tr = tl + 1, bl = tl + row, br = bl + 1;
                if (j != rings - 1) AddTriangle(bl, br, tr);
                if (j != 0) AddTriangle(bl, tr, tl);
            }
    }

    // ---- extrusions ----------------------------------------------------------------------------

    /// <summary>
    /// Extrudes a simple polygon drawn in the XY plane along Z, from -depth/2 to +depth/2, then
    /// applies <paramref name="transform"/>. The outline may be concave and of either winding.
    /// Each cap maps the whole texture over the outline's bounding box, upright and unmirrored
    /// as seen from outside (so an extruded side profile carries a picture on both flanks).
    /// </summary>
    /// <param name="sideUv">Texture rectangle for every side face; by default U runs along the outline.</param>
    public void AddPrism(ReadOnlySpan<Vector2> outline, float depth, in Matrix4x4 transform, Rgba sideColor, Rgba? capColor = null,
        UvRect? sideUv = null)
    {
        int n = outline.Length;
        if (n < 3) return;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        bool flip = transform.GetDeterminant() < 0;
        float zb = -depth * 0.5f, zf = depth * 0.5f;
        var cap = capColor ?? sideColor;

        // sides
        float perimeter = 0;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            float seg = Vector2.Distance(a, b);
            if (seg < 1e-7f) continue;
            var q0 = Vector3.Transform(new Vector3(a, zb), transform);
            var q1 = Vector3.Transform(new Vector3(b, zb), transform);
            var q2 = Vector3.Transform(new Vector3(b, zf), transform);
            var q3 = Vector3.Transform(new Vector3(a, zf), transform);
            var uv = sideUv ?? new UvRect(run / perimeter, 0, (run + seg) / perimeter, 1);
            if (!flip) AddQuad(q0, q1, q2, q3, sideColor, uv);
            else AddQuad(q1, q0, q3, q2, sideColor, uv);
            run += seg;
        }

        // caps
        var tris = Triangulate(pts);
        Vector2 min = pts[0], max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var ext = Vector2.Max(max - min, new Vector2(1e-6f));
        // Each cap shows the texture upright and unmirrored from outside: on the back cap U runs the other way.
        Vector2 Uf(Vector2 p) => new((p.X - min.X) / ext.X, 1 - (p.Y - min.Y) / ext.Y);
        Vector2 Ub(Vector2 p) => new(1 - (p.X - min.X) / ext.X, 1 - (p.Y - min.Y) / ext.Y);
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = pts[tris[t]]; var b = pts[tris[t + 1]]; var c = pts[tris[t + 2]];
            // front cap (+Z) keeps the counter-clockwise order, back cap reverses it
            AddCapTriangle(Vector3.Transform(new Vector3(a, zf), transform), Vector3.Transform(new Vector3(b, zf), transform),
                Vector3.Transform(new Vector3(c, zf), transform), Uf(a), Uf(b), Uf(c), cap, flip);
            AddCapTriangle(Vector3.Transform(new Vector3(a, zb), transform), Vector3.Transform(new Vector3(c, zb), transform),
                Vector3.Transform(new Vector3(b, zb), transform), Ub(a), Ub(c), Ub(b), cap, flip);
        }
    }

    private void AddCapTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Rgba color, bool flip)
    {
        if (flip) { (b, c) = (c, b); (ub, uc) = (uc, ub); }
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, ua, color);
        AddVertex(b, n, ub, color);
        AddVertex(c, n, uc, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Ear-clipping triangulation of a simple counter-clockwise polygon; returns index triples.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        var result = new List<int>();
        int n = polygon.Length;
        if (n < 3) return result;
        var pts = polygon.ToArray();
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        if (SignedArea(pts) < 0) idx.Reverse();
        int guard = n * n + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ip = idx[(k + idx.Count - 1) % idx.Count], ic = idx[k], inx = idx[(k + 1) % idx.Count];
                var a = pts[ip]; var b = pts[ic]; var c = pts[inx];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ip || o == ic || o == inx) continue;
                    if (PointInTriangle(pts[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ip); result.Add(ic); result.Add(inx);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Degenerate outline: fall back to a fan so the cap is at least closed.
                for (int k = 1; k + 1 < idx.Count; k++) { result.Add(idx[0]); result.Add(idx[k]); result.Add(idx[k + 1]); }
                return result;
            }
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    // ---- combining ---------------------------------------------------------------------------

    /// <summary>Copies a mesh in, moved by <paramref name="transform"/>; vertex colours are multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Rgba? tint = null)
    {
        if (mesh?.Positions == null) return;
        int start = VertexCount;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var t = tint ?? Rgba.White;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var n = mesh.Normals != null && i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            float nl = n.Length();
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), nl > 1e-9f ? n / nl : Vector3.UnitY,
                mesh.Uvs != null && i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero,
                (mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Rgba.White) * t);
        }
        bool flip = transform.GetDeterminant() < 0;
        var ind = mesh.Indices ?? Array.Empty<ushort>();
        for (int i = 0; i + 2 < ind.Length; i += 3)
        {
            if (flip) AddTriangle(start + ind[i], start + ind[i + 2], start + ind[i + 1]);
            else AddTriangle(start + ind[i], start + ind[i + 1], start + ind[i + 2]);
        }
    }

    public void Append(MeshBuilder other)
    {
        int start = VertexCount;
        _positions.AddRange(other._positions); _normals.AddRange(other._normals);
        _uvs.AddRange(other._uvs); _colors.AddRange(other._colors);
        foreach (var i in other._indices) _indices.Add(start + i);
    }

    // ---- reshaping ------------------------------------------------------------------------------

    /// <summary>
    /// Splits every edge that reaches further than <paramref name="maxExtent"/> along <paramref name="axis"/>
    /// at its middle, until none does (longest edge first). An edge is split the same way in every
    /// triangle that has it, so neighbouring faces stay closed. Used before bending a mesh, where long
    /// straight edges would cut across the curve.
    /// </summary>
    public void Refine(Vector3 axis, float maxExtent)
    {
        if (maxExtent <= 0) return;
        var old = _indices.ToArray();
        _indices.Clear();
        var mids = new Dictionary<(int, int), int>();
        var work = new Stack<(int a, int b, int c)>();
        for (int t = 0; t + 2 < old.Length; t += 3)
        {
            work.Push((old[t], old[t + 1], old[t + 2]));
            while (work.Count > 0)
            {
                var (a, b, c) = work.Pop();
                float ab = MathF.Abs(Vector3.Dot(_positions[b] - _positions[a], axis));
                float bc = MathF.Abs(Vector3.Dot(_positions[c] - _positions[b], axis));
                float ca = MathF.Abs(Vector3.Dot(_positions[a] - _positions[c], axis));
                float m = MathF.Max(ab, MathF.Max(bc, ca));
                if (m <= maxExtent || _positions.Count >= 4 * Mesh.MaxVertices) { AddTriangle(a, b, c); continue; }
                // Rotate so that a-b is the longest edge, then halve it.
                if (bc == m) (a, b, c) = (b, c, a);
                else if (ca == m) (a, b, c) = (c, a, b);
                int mid = Mid(a, b);
                work.Push((a, mid, c));
                work.Push((mid, b, c));
            }
        }

        int Mid(int i, int j)
        {
            var key = i < j ? (i, j) : (j, i);
            if (mids.TryGetValue(key, out int v)) return v;
            var n = _normals[i] + _normals[j];
            v = AddVertex((_positions[i] + _positions[j]) * 0.5f, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : _normals[i],
                (_uvs[i] + _uvs[j]) * 0.5f, Rgba.Lerp(_colors[i], _colors[j], 0.5f));
            mids[key] = v;
            return v;
        }
    }

    /// <summary>
    /// Moves every vertex through <paramref name="map"/> (a smooth bend of space); normals follow the map's
    /// local stretch and turn, measured by small steps.
    /// </summary>
    public void Warp(Func<Vector3, Vector3> map)
    {
        const float e = 0.05f;
        for (int i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i];
            var q = map(p);
            var a = (map(p + new Vector3(e, 0, 0)) - q) / e;
            var b = (map(p + new Vector3(0, e, 0)) - q) / e;
            var c = (map(p + new Vector3(0, 0, e)) - q) / e;
            var n = _normals[i];
            var m = n.X * Vector3.Cross(b, c) + n.Y * Vector3.Cross(c, a) + n.Z * Vector3.Cross(a, b);
            _positions[i] = q;
            if (m.LengthSquared() > 1e-12f) _normals[i] = Vector3.Normalize(m);
        }
    }

    // ---- output ------------------------------------------------------------------------------

    /// <summary>One mesh of everything added. Throws <see cref="MeshTooLargeException"/> above the vertex limit.</summary>
    public Mesh Build(string name = null)
    {
        if (VertexCount > Mesh.MaxVertices)
            throw new MeshTooLargeException(
                $"mesh '{name ?? "mesh"}' has {VertexCount} vertices but one mesh holds at most {Mesh.MaxVertices} (16-bit indices); use BuildChunks()");
        var mesh = new Mesh(name)
        {
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Colors = _colors.ToArray(),
            Indices = new ushort[_indices.Count],
        };
        for (int i = 0; i < _indices.Count; i++) mesh.Indices[i] = (ushort)_indices[i];
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Splits everything added into meshes of at most <paramref name="maxVertices"/> vertices each,
    /// keeping triangle order; vertices shared across a split are copied into both meshes.
    /// </summary>
    public List<Mesh> BuildChunks(string name = null, int maxVertices = Mesh.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices);
        var result = new List<Mesh>();
        var remap = new int[VertexCount];
        var stamp = new int[VertexCount];
        int chunk = 1;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Rgba>();
        var ind = new List<ushort>();

        void Flush()
        {
            if (ind.Count == 0) return;
            var m = new Mesh($"{name ?? "mesh"}#{result.Count}")
            {
                Positions = pos.ToArray(), Normals = nor.ToArray(), Uvs = uv.ToArray(), Colors = col.ToArray(), Indices = ind.ToArray(),
            };
            m.MarkChanged();
            result.Add(m);
            pos.Clear(); nor.Clear(); uv.Clear(); col.Clear(); ind.Clear();
            chunk++;
        }

        for (int t = 0; t + 2 < _indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[_indices[t + k]] != chunk) fresh++;
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = _indices[t + k];
                if (stamp[v] != chunk)
                {
                    stamp[v] = chunk;
                    remap[v] = pos.Count;
                    pos.Add(_positions[v]); nor.Add(_normals[v]); uv.Add(_uvs[v]); col.Add(_colors[v]);
                }
                ind.Add((ushort)remap[v]);
            }
        }
        Flush();
        return result;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float l = n.Length();
        return l > 1e-12f ? n / l : Vector3.Zero;
    }

    /// <summary>Two unit vectors perpendicular to <paramref name="axis"/>, with v = axis × u.</summary>
    private static void Basis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float s = 0;
        for (int i = 0; i < p.Length; i++) s += Cross(p[i], p[(i + 1) % p.Length]);
        return s * 0.5f;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
