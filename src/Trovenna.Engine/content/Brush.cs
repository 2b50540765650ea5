using System.Numerics;

namespace Trovenna.Engine.Content;

/// <summary>What a painted shape is filled with: one colour, or a linear or radial gradient.</summary>
public readonly struct Brush
{
    public enum BrushKind : byte { Solid, Linear, Radial }

    public readonly BrushKind Kind;
    public readonly Rgba A, B;
    public readonly Vector2 P0, P1;
    private readonly float _invLengthSq;

    private Brush(BrushKind kind, Rgba a, Rgba b, Vector2 p0, Vector2 p1, float invLengthSq)
    {
        Kind = kind; A = a; B = b; P0 = p0; P1 = p1; _invLengthSq = invLengthSq;
    }

    public static Brush Solid(Rgba c) => new(BrushKind.Solid, c, c, default, default, 0);

    /// <summary>Colour <paramref name="a"/> at <paramref name="from"/> blending to <paramref name="b"/> at <paramref name="to"/>.</summary>
    public static Brush Linear(Vector2 from, Vector2 to, Rgba a, Rgba b)
    {
        float l = Vector2.DistanceSquared(from, to);
        return new(BrushKind.Linear, a, b, from, to - from, l > 1e-9f ? 1f / l : 0f);
    }

    /// <summary>Vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Brush Vertical(float y0, float y1, Rgba top, Rgba bottom) =>
        Linear(new Vector2(0, y0), new Vector2(0, y1), top, bottom);

    public static Brush Horizontal(float x0, float x1, Rgba left, Rgba right) =>
        Linear(new Vector2(x0, 0), new Vector2(x1, 0), left, right);

    /// <summary><paramref name="inner"/> at the centre blending to <paramref name="outer"/> at the radius and beyond.</summary>
    public static Brush Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        new(BrushKind.Radial, inner, outer, centre, default, radius > 1e-6f ? 1f / radius : 0f);

    public static implicit operator Brush(Rgba c) => Solid(c);

    public bool IsSolid => Kind == BrushKind.Solid;

    public Rgba Sample(float x, float y)
    {
        switch (Kind)
        {
            case BrushKind.Linear:
            {
                float t = ((x - P0.X) * P1.X + (y - P0.Y) * P1.Y) * _invLengthSq;
                return Rgba.Lerp(A, B, Math.Clamp(t, 0f, 1f));
            }
            case BrushKind.Radial:
            {
                float dx = x - P0.X, dy = y - P0.Y;
                float t = MathF.Sqrt(dx * dx + dy * dy) * _invLengthSq;
                return Rgba.Lerp(A, B, Math.Clamp(t, 0f, 1f));
            }
            default:
                return A;
        }
    }
}
