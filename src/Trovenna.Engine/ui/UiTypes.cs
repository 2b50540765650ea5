using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>An axis-aligned box: top-left corner and size, y pointing down.</summary>
public struct UiBox : IEquatable<UiBox>
{
    public float X, Y, Width, Height;

    public UiBox(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public static UiBox FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    /// <summary>The point at a fraction of the box (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public bool Overlaps(UiBox o) => o.X <= X + Width && o.X + o.Width >= X && o.Y <= Y + Height && o.Y + o.Height >= Y;

    /// <summary>The common part of two boxes (zero size when they do not meet).</summary>
    public UiBox Intersect(UiBox o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public UiBox Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public bool Equals(UiBox o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is UiBox o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiBox a, UiBox b) => a.Equals(b);
    public static bool operator !=(UiBox a, UiBox b) => !a.Equals(b);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>Nine-way placement, used for text alignment, stack child alignment and anchor shortcuts.</summary>
public enum UiAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public static class UiAlignExtensions
{
    /// <summary>The alignment as a fraction of a box: x 0 left … 1 right, y 0 top … 1 bottom.</summary>
    public static Vector2 Fraction(this UiAlign a)
    {
        int i = (int)a;
        return new Vector2((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}

/// <summary>Distances from the four edges of a box (padding).</summary>
public struct UiEdges
{
    public float Left, Top, Right, Bottom;
    public UiEdges(float all) { Left = Top = Right = Bottom = all; }
    public UiEdges(float horizontal, float vertical) { Left = Right = horizontal; Top = Bottom = vertical; }
    public UiEdges(float left, float top, float right, float bottom) { Left = left; Top = top; Right = right; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public static implicit operator UiEdges(float all) => new(all);
}

/// <summary>
/// Where a pointer is, for widgets that follow it. Positions are in canvas units of the widget's
/// canvas; the window values are in pixels.
/// </summary>
public struct UiPointer
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 WindowPosition;
    public Vector2 WindowDelta;
    public UiCanvas Canvas;
}

/// <summary>
/// State a copied widget must not share with its original (caches, buffers): when an object tree is
/// copied the copy gets a fresh instance instead of the original's.
/// </summary>
internal sealed class Fresh<T> : ICopyRemap where T : class, new()
{
    public readonly T Value = new();
    public object CopyRemapped(Func<object, object> map) => new Fresh<T>();
}
