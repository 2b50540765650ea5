using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

public enum UiDrawKind
{
    /// <summary>A filled rectangle (rounded by <see cref="UiDrawCommand.Radius"/>).</summary>
    Rect,
    /// <summary>A picture in a rectangle, possibly partly filled.</summary>
    Image,
    /// <summary>A picture or render target with a UV rectangle.</summary>
    RawImage,
    /// <summary>One line of text: <see cref="UiDrawCommand.Text"/> from TextStart for TextLength characters.</summary>
    Text,
    /// <summary>From here on draw only inside Box (already intersected with the clip around it).</summary>
    PushClip,
    /// <summary>Back to the clip before the matching push: Box when HasClip, else none.</summary>
    PopClip,
}

/// <summary>
/// One drawing step, in window pixels. Box is the unrotated rectangle; when Rotation (degrees,
/// clockwise) is not zero it turns about Origin. Colours already include group opacity and state tints.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public UiBox Box;
    public Vector2 Origin;
    public float Rotation;
    public Rgba Color;
    public float Radius;
    public Picture Picture;
    public RenderTarget RenderTarget;
    /// <summary>Part of the picture, 0..1, y down.</summary>
    public UiBox Uv;
    public UiFillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public string Text;
    public int TextStart, TextLength;
    public float FontSize;
    public bool Bold;
    public bool HasClip;
    /// <summary>The widget that made the command.</summary>
    public Component Source;
}

/// <summary>The widgets' drawing for one frame, in drawing order; rebuilt in place without allocating once warm.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];
    public int Count { get; private set; }

    public ref readonly UiDrawCommand this[int i] => ref _items[i];
    public ReadOnlySpan<UiDrawCommand> Commands => _items.AsSpan(0, Count);

    internal void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }
}

/// <summary>Geometry of partly filled images, shared by the headless checks and the desktop.</summary>
public static class UiFill
{
    /// <summary>
    /// The part of a box (and of its UV rectangle) shown by a horizontal or vertical fill.
    /// Horizontal origin 0 fills from the left, 1 from the right; vertical origin 0 from the bottom, 1 from the top.
    /// </summary>
    public static void Linear(UiBox box, UiBox uv, UiFillMethod method, int origin, float amount, out UiBox part, out UiBox partUv)
    {
        amount = Math.Clamp(amount, 0, 1);
        part = box; partUv = uv;
        if (method == UiFillMethod.Horizontal)
        {
            part.Width = box.Width * amount; partUv.Width = uv.Width * amount;
            if (origin == 1) { part.X = box.Right - part.Width; partUv.X = uv.Right - partUv.Width; }
        }
        else if (method == UiFillMethod.Vertical)
        {
            part.Height = box.Height * amount; partUv.Height = uv.Height * amount;
            if (origin != 1) { part.Y = box.Bottom - part.Height; partUv.Y = uv.Bottom - partUv.Height; }
        }
    }

    /// <summary>
    /// Outline of a radial fill as a fan around the box centre: points[0] is the centre, the rest run along
    /// the edge from the start direction (origin 0 bottom, 1 right, 2 top, 3 left) over amount × 360°,
    /// clockwise on screen or not. Returns the number of points written (0 when nothing shows; needs room for 8).
    /// </summary>
    public static int Radial(UiBox box, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || box.Width <= 0 || box.Height <= 0) return 0;
        var c = box.Center;
        float hw = box.Width * 0.5f, hh = box.Height * 0.5f;
        // Screen angles, y down: 0 right, 90 down, 180 left, 270 up; clockwise on screen increases the angle.
        float start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = amount * 360f;
        float dir = clockwise ? 1 : -1;
        int n = 0;
        points[n++] = c;
        points[n++] = EdgePoint(c, hw, hh, start);
        // Corners passed on the way, in order.
        float cornerA = MathF.Atan2(hh, hw) * MathX.Rad2Deg; // angle of the bottom-right corner
        Span<float> corners = stackalloc float[4] { cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA };
        Span<float> passed = stackalloc float[4];
        int np = 0;
        foreach (var k in corners)
        {
            float rel = clockwise ? k - start : start - k;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 1e-4f && rel < sweep - 1e-4f) passed[np++] = rel;
        }
        passed[..np].Sort();
        for (int i = 0; i < np; i++) points[n++] = EdgePoint(c, hw, hh, start + dir * passed[i]);
        points[n++] = EdgePoint(c, hw, hh, start + dir * sweep);
        return n;
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float deg)
    {
        float a = deg * MathX.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        var p = c + d * MathF.Min(tx, ty);
        return new Vector2(Math.Clamp(p.X, c.X - hw, c.X + hw), Math.Clamp(p.Y, c.Y - hh, c.Y + hh));
    }
}
