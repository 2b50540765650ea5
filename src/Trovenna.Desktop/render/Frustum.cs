using System.Numerics;

namespace Trovenna.Desktop.Render;

/// <summary>
/// View volume as six planes, for culling on the CPU before anything reaches the GPU.
/// Built from a view-projection matrix in System.Numerics convention (row vectors, depth 0..1),
/// plus an optional maximum draw distance from the eye (the fog's end, say).
/// </summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;
    public Vector3 Eye;
    /// <summary>Boxes farther than this from the eye are culled; infinity disables it.</summary>
    public float MaxDistance;

    public static Frustum FromViewProjection(in Matrix4x4 vp, Vector3 eye, float maxDistance = float.PositiveInfinity)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        var f = new Frustum
        {
            _left = Normalize(c4 + c1), _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2), _top = Normalize(c4 - c2),
            _near = Normalize(c3), _far = Normalize(c4 - c3),
            Eye = eye, MaxDistance = maxDistance,
        };
        return f;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>True when the world-space box may be visible (conservative: never culls a visible box).</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max)
    {
        if (Outside(_left, min, max) || Outside(_right, min, max) || Outside(_bottom, min, max) ||
            Outside(_top, min, max) || Outside(_near, min, max) || Outside(_far, min, max)) return false;
        if (!float.IsPositiveInfinity(MaxDistance))
        {
            var closest = Vector3.Clamp(Eye, min, max);
            if (Vector3.DistanceSquared(closest, Eye) > MaxDistance * MaxDistance) return false;
        }
        return true;
    }

    /// <summary>True when the local box, moved by <paramref name="world"/>, may be visible.</summary>
    public readonly bool Intersects(Vector3 localMin, Vector3 localMax, in Matrix4x4 world)
    {
        Bounds.Transform(localMin, localMax, world, out var min, out var max);
        return Intersects(min, max);
    }

    private static bool Outside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box corner farthest along the plane normal; if even that is behind, the box is out.
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W < 0;
    }
}

public static class Bounds
{
    /// <summary>World-space box around a local box moved by an affine matrix (row-vector convention).</summary>
    public static void Transform(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        var center = (min + max) * 0.5f;
        var ext = (max - min) * 0.5f;
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        outMin = c - e; outMax = c + e;
    }

    /// <summary>True when the nearest point of a box lies farther than <paramref name="distance"/> from a point
    /// (an infinite distance keeps everything).</summary>
    public static bool Beyond(Vector3 point, Vector3 min, Vector3 max, float distance) =>
        distance < float.PositiveInfinity && Vector3.DistanceSquared(point, Vector3.Clamp(point, min, max)) > distance * distance;

    /// <summary>Distance beyond which exponential-squared fog of this density hides everything (under 1/255 left).</summary>
    public static float FogEnd(float density) => density <= 0 ? float.PositiveInfinity : 2.354f / density;
}
