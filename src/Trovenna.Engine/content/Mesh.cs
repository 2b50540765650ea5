using System.Numerics;

namespace Trovenna.Engine.Content;

/// <summary>
/// Triangle mesh as plain arrays. Vertex colours multiply the material tint, so merged
/// low-poly scenery can carry many colours in one draw. At most 65535 vertices (16-bit indices).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string Name { get; set; }
    public Vector3[] Positions;
    public Vector3[] Normals;
    public Vector2[] Uvs;
    /// <summary>Optional; null means white.</summary>
    public Rgba[] Colors;
    public ushort[] Indices;
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>Bumped when the arrays change so the renderer uploads again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions?.Length ?? 0;
    public int TriangleCount => (Indices?.Length ?? 0) / 3;

    public Mesh(string name = null) { Name = name ?? "mesh"; }

    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (Positions == null || Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min; BoundsMax = max;
    }
}
