using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>
/// A polyline laid flat on the ground as a ribbon of constant width (route lines, lane hints). The points are
/// in world space; the ribbon lives in a child object with a <see cref="MeshView"/> that this component owns.
/// The mesh is rebuilt only when the points, width or colour change; its arrays are reused while the point
/// count does not grow, so a line that is refreshed every step with the same number of corners allocates nothing.
/// With <see cref="ScrollSpeed"/> set, the texture (for example arrow chevrons) runs along the line.
/// </summary>
public sealed class LineRenderer : Component, IFrameStep
{
    private readonly List<Vector3> _points = new();
    private Node _child;
    private MeshView _view;
    private Mesh _mesh;
    private bool _dirty = true;
    private float _width = 2f;
    private Rgba _color = Rgba.White;
    private int _layer;
    private float _scroll;
    private float[] _along = Array.Empty<float>();   // distance along the line at each point
    private int _vertexCapacity, _indexCapacity;

    /// <summary>World units of texture per repeat along the line (one chevron every this many units).</summary>
    public float TextureLength = 4f;
    /// <summary>Texture repeats per second running forward along the line; 0 keeps it still.</summary>
    public float ScrollSpeed;
    public readonly Material Material = new("Line") { Unlit = true };

    public float Width { get => _width; set { if (float.IsFinite(value) && value > 0 && value != _width) { _width = value; _dirty = true; } } }

    /// <summary>Vertex colour of the ribbon; the material tint multiplies it.</summary>
    public Rgba Color { get => _color; set { if (value != _color) { _color = value; _dirty = true; } } }

    /// <summary>Glow so the line reads at night (the same colour, or black for none).</summary>
    public Rgba Emission { get => Material.Emission; set => Material.Emission = value; }

    public Picture Texture { get => Material.Texture; set => Material.Texture = value; }

    /// <summary>Render layer of the ribbon (a minimap camera can show its own wider line).</summary>
    public int Layer { get => _layer; set { _layer = value; if (_child != null) _child.Layer = value; } }

    public int PositionCount => _points.Count;
    public Vector3 GetPosition(int i) => _points[i];
    public Mesh Mesh => _mesh;

    protected override void OnCreated()
    {
        _child = Node.Scene.CreateNode(Node.Name + " Ribbon", Node);
        _child.Layer = _layer;
        _mesh = new Mesh(Node.Name + " Ribbon");
        _view = _child.Add(new MeshView(_mesh, Material)) as MeshView;
    }

    /// <summary>Sets the number of points; new points start at the origin, surplus points are dropped.</summary>
    public void SetPositionCount(int count)
    {
        count = Math.Max(0, count);
        if (count == _points.Count) return;
        while (_points.Count > count) _points.RemoveAt(_points.Count - 1);
        while (_points.Count < count) _points.Add(Vector3.Zero);
        _dirty = true;
    }

    public void SetPosition(int i, Vector3 p)
    {
        if ((uint)i >= (uint)_points.Count) return;
        if (!IsFinite(p)) { Log.Warning($"{Node?.Path}: line point {i} is not a number, ignored"); return; }
        if (_points[i] == p) return;
        _points[i] = p;
        _dirty = true;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        SetPositionCount(points.Length);
        for (int i = 0; i < points.Length; i++) SetPosition(i, points[i]);
    }

    public void OnFrame()
    {
        if (_dirty) Rebuild();
        if (ScrollSpeed != 0 && _mesh.VertexCount > 0)
        {
            _scroll -= ScrollSpeed * Clock.DeltaTime;
            _scroll -= MathF.Floor(_scroll);
            WriteUvs();
            _mesh.MarkChanged();
        }
    }

    /// <summary>Builds the ribbon now (normally done on the next frame). Public for tests and tools.</summary>
    public void Rebuild()
    {
        _dirty = false;
        if (_mesh == null) _mesh = new Mesh("Line Ribbon");
        BuildRibbon(_points, _width, _color, _mesh, ref _along, ref _vertexCapacity, ref _indexCapacity);
        WriteUvs();
        _mesh.MarkChanged();
    }

    private void WriteUvs()
    {
        var uvs = _mesh.Uvs;
        // The ribbon may hold fewer points than the line (a mesh has a vertex limit).
        int n = uvs == null ? 0 : Math.Min(_points.Count, uvs.Length / 2);
        if (n < 2) return;
        float len = TextureLength > 0.01f ? TextureLength : 1f;
        for (int i = 0; i < n; i++)
        {
            float v = _along[i] / len + _scroll;
            uvs[i * 2] = new Vector2(0, v);
            uvs[i * 2 + 1] = new Vector2(1, v);
        }
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with a flat ribbon along <paramref name="points"/>: two vertices per point,
    /// offset sideways on the ground plane by half the width, mitred at the corners (the mitre is limited so
    /// a sharp turn does not spike). Repeated points take the direction of their neighbours, so the ribbon
    /// never holds a NaN. Fewer than two points give an empty mesh.
    /// </summary>
    public static void BuildRibbon(IReadOnlyList<Vector3> points, float width, Rgba color, Mesh mesh,
                                   ref float[] along, ref int vertexCapacity, ref int indexCapacity)
    {
        int n = points.Count;
        if (n < 2)
        {
            mesh.Positions = Array.Empty<Vector3>(); mesh.Normals = Array.Empty<Vector3>(); mesh.Uvs = Array.Empty<Vector2>();
            mesh.Colors = Array.Empty<Rgba>(); mesh.Indices = Array.Empty<ushort>();
            vertexCapacity = indexCapacity = 0;
            return;
        }
        n = Math.Min(n, Mesh.MaxVertices / 2);
        int vc = n * 2, ic = (n - 1) * 6;
        if (vertexCapacity != vc)
        {
            mesh.Positions = new Vector3[vc]; mesh.Normals = new Vector3[vc]; mesh.Uvs = new Vector2[vc]; mesh.Colors = new Rgba[vc];
            vertexCapacity = vc;
        }
        if (indexCapacity != ic) { mesh.Indices = new ushort[ic]; indexCapacity = ic; }
        if (along.Length < n) along = new float[Math.Max(n, along.Length * 2)];

        float half = width * 0.5f;
        Vector2 lastDir = new(0, -1);
        float dist = 0;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (i > 0) dist += Flat(p - points[i - 1]).Length();
            along[i] = dist;
            var dIn = i > 0 ? Dir(points[i - 1], p) : Vector2.Zero;
            var dOut = i < n - 1 ? Dir(p, points[i + 1]) : Vector2.Zero;
            if (dIn == Vector2.Zero) dIn = dOut;
            if (dOut == Vector2.Zero) dOut = dIn;
            if (dIn == Vector2.Zero) { dIn = dOut = FindDirection(points, i, n, lastDir); }
            lastDir = dOut;
            var tangent = dIn + dOut;
            tangent = tangent.LengthSquared() < 1e-8f ? dOut : Vector2.Normalize(tangent);
            var side = new Vector2(-tangent.Y, tangent.X);  // right of the direction of travel on the ground
            float cos = Vector2.Dot(side, new Vector2(-dOut.Y, dOut.X));
            float mitre = half / MathF.Max(cos, 0.5f);      // at most twice the half width at hairpins
            var off = new Vector3(side.X, 0, side.Y) * mitre;
            mesh.Positions[i * 2] = p + off;
            mesh.Positions[i * 2 + 1] = p - off;
            mesh.Normals[i * 2] = mesh.Normals[i * 2 + 1] = Vector3.UnitY;
            mesh.Colors[i * 2] = mesh.Colors[i * 2 + 1] = color;
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = i * 2, k = i * 6;
            // Counter-clockwise seen from above, so the ribbon faces up.
            mesh.Indices[k] = (ushort)a; mesh.Indices[k + 1] = (ushort)(a + 2); mesh.Indices[k + 2] = (ushort)(a + 3);
            mesh.Indices[k + 3] = (ushort)a; mesh.Indices[k + 4] = (ushort)(a + 3); mesh.Indices[k + 5] = (ushort)(a + 1);
        }
    }

    private static Vector2 FindDirection(IReadOnlyList<Vector3> points, int i, int n, Vector2 fallback)
    {
        for (int j = i + 1; j < n; j++) { var d = Dir(points[i], points[j]); if (d != Vector2.Zero) return d; }
        for (int j = i - 1; j >= 0; j--) { var d = Dir(points[j], points[i]); if (d != Vector2.Zero) return d; }
        return fallback;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Dir(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        float l = d.Length();
        return l < 1e-4f ? Vector2.Zero : d / l;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
