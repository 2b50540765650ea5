using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.UI;

/// <summary>
/// A hint over one real control (or a few): while its object is shown, the <see cref="HintOverlay"/> cuts
/// its dark cover open around the controls, frames them and points an arrow at them, wherever they sit on
/// screen at the window's size of the moment. The controls themselves stay live in the cut-out, so a tap
/// there is the control's own tap.
/// </summary>
public sealed class Hint : Component
{
    public HintOverlay Overlay;
    /// <summary>The controls this hint points at (the cut-out holds them all).</summary>
    public readonly List<UiRect> Targets = new();
    /// <summary>Finds the control when it is made after the hint (a list item); asked while <see cref="Targets"/> is empty.</summary>
    public Func<UiRect> FindTarget;
    /// <summary>What the message is about beside the control (figures, a list): the bubble keeps off it too.</summary>
    public Func<UiRect> Avoid;

    protected override void OnActivated() => Overlay?.Focus(this);
    protected override void OnDeactivated() => Overlay?.Release(this);

    /// <summary>The smallest box of <paramref name="canvas"/> holding every shown target; false when none is shown.</summary>
    public bool TryBounds(UiCanvas canvas, out UiBox box)
    {
        box = default;
        bool any = false;
        Vector2 min = default, max = default;
        int n = Targets.Count;
        UiRect found = n == 0 ? FindTarget?.Invoke() : null;
        for (int i = 0; i < Math.Max(n, 1); i++)
        {
            var t = n > 0 ? Targets[i] : found;
            if (t == null || !t.IsActive) continue;
            var tc = t.Canvas;
            if (tc == null) continue;
            var b = t.CanvasBounds;
            // Through the window: the control may sit on another canvas with another scale.
            var a = canvas.WindowToCanvas(tc.CanvasToWindow(b.Min));
            var c = canvas.WindowToCanvas(tc.CanvasToWindow(b.Max));
            if (!any) { min = a; max = c; any = true; }
            else { min = Vector2.Min(min, a); max = Vector2.Max(max, c); }
        }
        if (any) box = UiBox.FromMinMax(min, max);
        return any;
    }
}

/// <summary>
/// The cover of a guided tour: a dark layer with a cut-out around the control of the shown
/// <see cref="Hint"/>, a frame round the cut-out, a bobbing arrow pointing at it, and the speech bubble
/// placed beside it (below a control in the upper half of the screen, above one in the lower half, the
/// arrow between them; with no bubble shown the arrow points at the control from its left or right). The
/// cover catches every tap outside the cut-out. Everything follows the control's rectangle each frame.
/// Without a hint (or while its control is not on screen) the cover dims the whole screen when
/// <see cref="DimWithoutHint"/> is set, else stays open, and the bubble sits at <see cref="RestingBubble"/>.
/// </summary>
public sealed class HintOverlay : Component, ILateFrameStep
{
    public UiCanvas Canvas;
    /// <summary>The dark layer: its four parts lie round the cut-out.</summary>
    public Node Cover;
    public UiRect CoverTop, CoverBottom, CoverLeft, CoverRight;
    public Node Frame;
    public UiRect FrameTop, FrameBottom, FrameLeft, FrameRight;
    public UiRect Arrow;
    /// <summary>The speech bubble (its text is typed by the tour).</summary>
    public UiRect Bubble;
    /// <summary>Where the bubble sits while no hint is shown: a point of the canvas as fractions (0..1).</summary>
    public Vector2 RestingBubble = new(0.5f, 0.5f);
    public bool DimWithoutHint = true;
    /// <summary>The cover catches taps outside the cut-out (a menu tour); off, it only darkens (a drive goes on under it).</summary>
    public bool CatchesTaps
    {
        get => _catches;
        set
        {
            _catches = value;
            foreach (var r in new[] { CoverTop, CoverBottom, CoverLeft, CoverRight })
                if (r?.Node.Get<UiImage>() is { } img) img.BlocksInput = value;
        }
    }
    private bool _catches = true;
    public float Padding = 10f, FrameWidth = 4f, ArrowSize = 56f, Margin = 16f;

    private Hint _focus;
    private float _bob;

    /// <summary>The hint shown now, if any.</summary>
    public Hint Focused => _focus;
    /// <summary>The cut-out of the last frame (canvas units), when there is one.</summary>
    public UiBox? Hole { get; private set; }

    public void Focus(Hint hint) { _focus = hint; Layout(); }

    public void Release(Hint hint)
    {
        if (_focus != hint) return;
        _focus = null;
        Layout();
    }

    public void OnLateFrame()
    {
        _bob += Clock != null ? Clock.RealDeltaTime : 0f;
        if (_bob > 1000f) _bob -= 1000f;
        Layout();
    }

    /// <summary>Places the cover, the frame, the arrow and the bubble for this frame.</summary>
    public void Layout()
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var size = canvas.Size;
        UiBox hole = default;
        bool has = _focus != null && _focus.IsActive && _focus.TryBounds(canvas, out hole);
        if (has)
        {
            var min = Vector2.Clamp(hole.Min - new Vector2(Padding), Vector2.Zero, size);
            var max = Vector2.Clamp(hole.Max + new Vector2(Padding), Vector2.Zero, size);
            hole = UiBox.FromMinMax(min, max);
            Hole = hole;
            Place(CoverTop, 0, 0, size.X, hole.Y);
            Place(CoverBottom, 0, hole.Bottom, size.X, size.Y - hole.Bottom);
            Place(CoverLeft, 0, hole.Y, hole.X, hole.Height);
            Place(CoverRight, hole.Right, hole.Y, size.X - hole.Right, hole.Height);
        }
        else
        {
            Hole = null;
            float h = DimWithoutHint ? size.Y : 0f;
            Place(CoverTop, 0, 0, size.X, h);
            Place(CoverBottom, 0, 0, 0, 0);
            Place(CoverLeft, 0, 0, 0, 0);
            Place(CoverRight, 0, 0, 0, 0);
        }

        if (Frame != null)
        {
            if (has)
            {
                if (!Frame.Shown) Frame.Show();
                float w = FrameWidth;
                Place(FrameTop, hole.X - w, hole.Y - w, hole.Width + 2 * w, w);
                Place(FrameBottom, hole.X - w, hole.Bottom, hole.Width + 2 * w, w);
                Place(FrameLeft, hole.X - w, hole.Y, w, hole.Height);
                Place(FrameRight, hole.Right, hole.Y, w, hole.Height);
            }
            else if (Frame.Shown) Frame.Hide();
        }

        // The bubble beside the control, never over it (nor over what the message explains); the arrow between them.
        int side = 0; // 0 below, 1 above, 2 right, 3 left of the control
        UiBox? keepClear = null;
        if (Bubble != null)
        {
            var bs = Bubble.Size;
            Vector2 centre;
            if (has)
            {
                UiBox? avoid = null;
                if (_focus.Avoid?.Invoke() is { IsActive: true } a && a.Canvas is { } ac)
                    avoid = UiBox.FromMinMax(canvas.WindowToCanvas(ac.CanvasToWindow(a.CanvasBounds.Min)), canvas.WindowToCanvas(ac.CanvasToWindow(a.CanvasBounds.Max)));
                (centre, side) = BubbleBeside(hole, avoid, bs, size, ArrowSize + 12f, Margin);
                keepClear = avoid;
            }
            else
            {
                centre = size * RestingBubble;
                centre.X = Math.Clamp(centre.X, bs.X * 0.5f + Margin, Math.Max(bs.X * 0.5f + Margin, size.X - bs.X * 0.5f - Margin));
                centre.Y = Math.Clamp(centre.Y, bs.Y * 0.5f + Margin, Math.Max(bs.Y * 0.5f + Margin, size.Y - bs.Y * 0.5f - Margin));
            }
            Bubble.AnchorMin = Bubble.AnchorMax = Vector2.Zero;
            Bubble.Pivot = new Vector2(0.5f);
            Bubble.AnchoredPosition = centre;
        }
        if (Arrow != null)
        {
            if (has)
            {
                if (!Arrow.Node.Shown) Arrow.Node.Show();
                float bob = MathF.Sin(_bob * 6f) * 6f;
                float reach = ArrowSize * 0.5f + 6f + bob;
                Vector2 at;
                Quaternion want;
                // between the control and a bubble beyond what the message explains, the arrow would lie on it
                bool clear = keepClear is not { } kc || !ArrowOver(kc, hole, side, reach);
                if (Bubble != null && Bubble.Node.IsActive && clear && !(hole.Bottom < TopBand && side >= 2))
                {
                    // Between the control and the bubble, on the bubble's side. The picture points down.
                    (at, want) = side switch
                    {
                        0 => (new Vector2(hole.Center.X, hole.Bottom + reach), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)),
                        1 => (new Vector2(hole.Center.X, hole.Y - reach), Quaternion.Identity),
                        2 => (new Vector2(hole.Right + reach, hole.Center.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f)),
                        _ => (new Vector2(hole.X - reach, hole.Center.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 0.5f)),
                    };
                }
                else if (hole.Bottom < TopBand)
                {
                    // A tab of the top row: beside it the arrow would lie on the next tab; it points up from below.
                    at = new Vector2(hole.Center.X, hole.Bottom + reach);
                    want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                }
                else
                {
                    // No message: the arrow stands beside the control, to its right (where a form's rows and a
                    // dialog's last button leave room), or to its left at the screen's right edge. Above or below
                    // it would lie over the next control of a form (the value just set, the next field).
                    bool fromLeft = size.X - hole.Right < ArrowSize + 24f && hole.X > size.X - hole.Right;
                    at = new Vector2(fromLeft ? hole.X - reach : hole.Right + reach, hole.Center.Y);
                    want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fromLeft ? MathF.PI * 0.5f : -MathF.PI * 0.5f);
                }
                Arrow.AnchorMin = Arrow.AnchorMax = Vector2.Zero;
                Arrow.Pivot = new Vector2(0.5f);
                Arrow.Size = new Vector2(ArrowSize);
                Arrow.AnchoredPosition = at;
                if (Arrow.Node.LocalRotation != want) Arrow.Node.LocalRotation = want;
            }
            else if (Arrow.Node.Shown) Arrow.Node.Hide();
        }
    }

    /// <summary>Controls whose bottom is above this line (canvas units) belong to the top row of tabs.</summary>
    public float TopBand = 100f;

    /// <summary>
    /// Where a bubble of <paramref name="bubble"/> size goes beside the cut-out <paramref name="hole"/>: the first of
    /// below, above, right and left that fits on the canvas without covering the hole or <paramref name="avoid"/>
    /// (first beside what is to be kept clear, then just beside the control); failing that, the place that covers
    /// least of them. Returns the centre and the side (0 below, 1 above, 2 right, 3 left).
    /// </summary>
    public static (Vector2 centre, int side) BubbleBeside(UiBox hole, UiBox? avoid, Vector2 bubble, Vector2 canvas, float gap, float margin)
    {
        Vector2 best = default;
        int bestSide = 0;
        float bestCost = float.MaxValue;
        var keep = avoid is { } av ? Union(av, hole) : hole;
        for (int pass = avoid == null ? 1 : 0; pass < 2; pass++)
        {
            var around = pass == 0 ? keep : hole;
            for (int side = 0; side < 4; side++)
            {
                Vector2 c = side switch
                {
                    0 => new Vector2(hole.Center.X, around.Bottom + gap + bubble.Y * 0.5f),
                    1 => new Vector2(hole.Center.X, around.Y - gap - bubble.Y * 0.5f),
                    2 => new Vector2(around.Right + gap + bubble.X * 0.5f, hole.Center.Y),
                    _ => new Vector2(around.X - gap - bubble.X * 0.5f, hole.Center.Y),
                };
                // slide along the side to stay on the canvas
                c.X = Math.Clamp(c.X, bubble.X * 0.5f + margin, Math.Max(bubble.X * 0.5f + margin, canvas.X - bubble.X * 0.5f - margin));
                c.Y = Math.Clamp(c.Y, bubble.Y * 0.5f + margin, Math.Max(bubble.Y * 0.5f + margin, canvas.Y - bubble.Y * 0.5f - margin));
                var box = new UiBox(c.X - bubble.X * 0.5f, c.Y - bubble.Y * 0.5f, bubble.X, bubble.Y);
                float cost = Overlap(box, hole) * 100f + (avoid is { } a2 ? Overlap(box, a2) : 0f) + pass * 0.5f;
                if (cost <= 0f) return (c, side);
                if (cost < bestCost) { bestCost = cost; best = c; bestSide = side; }
            }
        }
        return (best, bestSide);
    }

    private bool ArrowOver(UiBox keep, UiBox hole, int side, float reach)
    {
        var at = side switch
        {
            0 => new Vector2(hole.Center.X, hole.Bottom + reach),
            1 => new Vector2(hole.Center.X, hole.Y - reach),
            2 => new Vector2(hole.Right + reach, hole.Center.Y),
            _ => new Vector2(hole.X - reach, hole.Center.Y),
        };
        var box = new UiBox(at.X - ArrowSize * 0.5f, at.Y - ArrowSize * 0.5f, ArrowSize, ArrowSize);
        return Overlap(box, keep) > 0f && Overlap(box, hole) <= 0f;
    }

    private static UiBox Union(UiBox a, UiBox b) => UiBox.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    private static float Overlap(UiBox a, UiBox b)
    {
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    private static void Place(UiRect r, float x, float y, float w, float h)
    {
        if (r == null) return;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.Size = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
    }

    // ----- building -----

    public static readonly Rgba CoverColour = new(0.02f, 0.03f, 0.07f, 0.66f);
    public static readonly Rgba FrameColour = Rgba.Hex("#FFC94D");
    public static readonly Rgba BubbleColour = Rgba.Hex("#FFF7E6");
    public static readonly Rgba BubbleInk = Rgba.Hex("#1B2A41");

    /// <summary>
    /// Builds a tour's cover on its own canvas (above the screens it points into): cover, frame, arrow and
    /// a speech bubble of <paramref name="bubbleSize"/> with its text (typed by <see cref="Typing"/>).
    /// Hints are made with <see cref="AddHint"/>; extra buttons of the tour go under <paramref name="layer"/>.
    /// </summary>
    public static HintOverlay Build(Scene scene, string name, int sortOrder, Vector2 bubbleSize, out Node layer, out UiText bubbleText)
    {
        var canvas = UiBuild.Canvas(scene, name, sortOrder);
        layer = canvas.Node;
        var o = new HintOverlay { Canvas = canvas };
        var cover = UiBuild.Rect(layer, "Overlay", UiPlace.Fill);
        cover.IgnoreLayout = true;
        o.Cover = cover.Node;
        o.CoverTop = Dim(cover.Node, "Top"); o.CoverBottom = Dim(cover.Node, "Bottom");
        o.CoverLeft = Dim(cover.Node, "Left"); o.CoverRight = Dim(cover.Node, "Right");
        var frame = UiBuild.Rect(layer, "Frame", UiPlace.Fill);
        o.Frame = frame.Node;
        o.FrameTop = Bar(frame.Node, "Top"); o.FrameBottom = Bar(frame.Node, "Bottom");
        o.FrameLeft = Bar(frame.Node, "Left"); o.FrameRight = Bar(frame.Node, "Right");
        var arrow = UiBuild.Image(layer, "Arrow", UiPlace.Sized(56, 56), HintArt.Arrow);
        arrow.Color = FrameColour;
        arrow.BlocksInput = false;
        o.Arrow = arrow.Rect;
        var bubble = UiBuild.Panel(layer, "Bubble", UiPlace.Sized(bubbleSize.X, bubbleSize.Y), BubbleColour, 18);
        o.Bubble = bubble.Rect;
        var face = UiBuild.Image(bubble.Node, "Face", UiPlace.At(UiAlign.Left, 18, 0, 64, 64), Driving.HudArt.Face);
        face.BlocksInput = false;
        bubbleText = UiBuild.Text(bubble.Node, "Text", UiPlace.Edges(96, 14, 20, 14), "", 26, BubbleInk, UiAlign.Left, wrap: true);
        bubbleText.ShrinkToFit = true;
        bubbleText.MinFontSize = 16;
        var typing = bubbleText.Node.Add<Typing>();
        typing.startdelay = 0;
        layer.Add(o);
        return o;
    }

    /// <summary>A hidden hint over <paramref name="targets"/>, shown by the tour when its step comes.</summary>
    public Hint AddHint(Node layer, string name, params UiRect[] targets)
    {
        var n = layer.Scene.CreateNode(name, layer);
        var h = new Hint { Overlay = this };
        foreach (var t in targets) if (t != null) h.Targets.Add(t);
        n.Add(h);
        n.Hide();
        return h;
    }

    private static UiRect Dim(Node parent, string name)
    {
        var img = UiBuild.Panel(parent, name, UiPlace.At(UiAlign.TopLeft, 0, 0, 0, 0), CoverColour);
        img.BlocksInput = true;
        return img.Rect;
    }

    private static UiRect Bar(Node parent, string name)
    {
        var img = UiBuild.Panel(parent, name, UiPlace.At(UiAlign.TopLeft, 0, 0, 0, 0), FrameColour);
        img.BlocksInput = false;
        return img.Rect;
    }
}

/// <summary>
/// A button in the bottom row of a speech bubble (the OK under a message): while it is shown the bubble
/// is taller by <see cref="Height"/> and the text ends above the row, so a long message never runs under
/// the button; hidden, the bubble and its text go back to their size.
/// </summary>
public sealed class BubbleButtonRow : Component
{
    public UiRect Bubble, Text;
    public float Height;
    private bool _grown;

    protected override void OnActivated() => Grow(true);
    protected override void OnDeactivated() => Grow(false);

    private void Grow(bool on)
    {
        if (on == _grown || Bubble == null) return;
        _grown = on;
        float d = on ? Height : -Height;
        Bubble.Size += new Vector2(0, d);
        if (Text == null) return;
        // The text fills the bubble between its edges: its bottom edge moves up by the row.
        Text.Size -= new Vector2(0, d);
        Text.AnchoredPosition -= new Vector2(0, d * 0.5f);
    }
}

/// <summary>How the tours type their messages.</summary>
public static class TourTyping
{
    /// <summary>
    /// Types <paramref name="txt"/> into <paramref name="field"/>, one letter every <paramref name="letterDelay"/>
    /// seconds: through the field's own <see cref="Typing"/> when it has one (which shows the message whole if the
    /// field is hidden meanwhile), else letter by letter here.
    /// </summary>
    public static IEnumerator TypeInto(UiText field, string txt, float letterDelay, bool realTime = false)
    {
        txt ??= "";
        field.Text = "";
        var typing = field.Node.Get<Typing>();
        if (typing != null)
        {
            typing.typingDelay = letterDelay;
            typing.Typer(txt, 0f);
            yield break;
        }
        for (int i = 1; i <= txt.Length; i++)
        {
            field.Text = txt.Substring(0, i);
            yield return realTime ? Trovenna.Engine.Timing.Wait.RealSeconds(letterDelay) : Trovenna.Engine.Timing.Wait.Seconds(letterDelay);
        }
    }
}

/// <summary>The pictures of the tour's cover, drawn once.</summary>
public static class HintArt
{
    private static readonly Lazy<Picture> _arrow = new(DrawArrow);

    /// <summary>A fat arrow pointing down, white (tinted by its image).</summary>
    public static Picture Arrow => _arrow.Value;

    private static Picture DrawArrow()
    {
        var pic = new Picture(96, 96, "HintArrow");
        var p = new PixelPainter(pic);
        p.Clear(Rgba.Clear);
        ReadOnlySpan<Vector2> pts = stackalloc Vector2[]
        {
            new(34, 6), new(62, 6), new(62, 48), new(86, 48), new(48, 90), new(10, 48), new(34, 48),
        };
        p.FillPolygon(pts, Rgba.White);
        return pic;
    }
}
