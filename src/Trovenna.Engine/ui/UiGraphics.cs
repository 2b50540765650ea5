using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>Something a widget draws in its rectangle: a colour and whether it catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Rgba Color = Rgba.White;
    /// <summary>Catches the pointer, so nothing beneath its rectangle is pressed.</summary>
    public bool BlocksInput = true;
    /// <summary>The control whose state tints this graphic (set by the control).</summary>
    internal UiControl TintOwner;

    public UiRect Rect => Node?.Get<UiRect>();

    protected override void OnActivated()
    {
        // A control added before its graphic still tints it.
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiControl c) c.AdoptDefaultGraphic(this);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rectangle or a picture, optionally with rounded corners and a partial fill (progress bars,
/// timers, screen wipes).
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Picture Picture;
    /// <summary>Fits the picture inside the rectangle keeping its width-to-height ratio.</summary>
    public bool PreserveAspect;
    /// <summary>Rounded corners, canvas units.</summary>
    public float CornerRadius;
    public UiFillMethod FillMethod;
    public int FillOrigin;
    private float _fillAmount = 1;
    public bool FillClockwise = true;

    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
}

/// <summary>A picture or a render target shown with a chosen part of it (UV rectangle, 0..1, y down).</summary>
public sealed class UiRawImage : UiGraphic
{
    public Picture Picture;
    public RenderTarget RenderTarget;
    public UiBox UvRect = new(0, 0, 1, 1);
}

/// <summary>A text in the widget's rectangle.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    public float FontSize = 28;
    public UiAlign Alignment = UiAlign.Center;
    /// <summary>Breaks lines that do not fit the rectangle's width (at spaces).</summary>
    public bool Wrap;
    public bool Bold;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 10;

    private readonly Fresh<LayoutCache> _layout = new();

    public UiText() { BlocksInput = false; }

    public string Text { get => _text; set => _text = value ?? ""; }

    internal sealed class LayoutCache
    {
        public readonly List<TextLine> Lines = new();
        public string Text;
        public float Size = -1, Width = -1, Height = -1, EffectiveSize, LineHeight, Widest;
        public bool Bold, Wrap, Shrink;
        public float MinSize, Scale;
        public ITextMeasurer Measurer;
    }

    private ITextMeasurer Measurer => UiSystem.Find(Runtime)?.TextMeasurer ?? ApproxTextMeasurer.Instance;
    private readonly PixelMeasurer _pixels = new();

    /// <summary>
    /// Measures at the size the text is drawn at on the window (canvas size × canvas scale) and gives the result
    /// back in canvas units: a font's advances do not grow in proportion to its size (each size rounds its own),
    /// so a line measured at the canvas size can come out wider on a large window and run out of its box.
    /// </summary>
    private sealed class PixelMeasurer : ITextMeasurer
    {
        public ITextMeasurer Inner;
        public float Scale = 1;
        public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold) => Inner.Measure(text, size * Scale, bold) / Scale;
        public float LineHeight(float size) => Inner.LineHeight(size * Scale) / Scale;
    }

    /// <summary>Lines of the text as laid out in the current rectangle (canvas units).</summary>
    public IReadOnlyList<TextLine> Lines => Layout().Lines;
    /// <summary>The font size after shrinking to fit.</summary>
    public float EffectiveFontSize => Layout().EffectiveSize;
    public float LineHeight => Layout().LineHeight;

    /// <summary>The text does not fit its rectangle even at the size it was shrunk to (it would run out of it).</summary>
    public bool Overflows
    {
        get
        {
            var l = Layout();
            var r = Rect?.Rect ?? default;
            return l.Widest > r.Width + 0.01f || l.Lines.Count * l.LineHeight > r.Height + 0.01f;
        }
    }

    /// <summary>Size the text needs: widest line by the lines' total height (canvas units).</summary>
    public Vector2 PreferredSize
    {
        get { var l = Layout(); return new Vector2(l.Widest, l.Lines.Count * l.LineHeight); }
    }

    internal LayoutCache Layout()
    {
        var c = _layout.Value;
        var rect = Rect?.Rect ?? new UiBox(0, 0, 0, 0);
        var inner = Measurer;
        float scale = Rect?.Canvas?.Scale ?? 1f;
        if (!(scale > 0.01f) || !float.IsFinite(scale)) scale = 1f;
        ITextMeasurer m = inner;
        if (scale != 1f) { _pixels.Inner = inner; _pixels.Scale = scale; m = _pixels; }
        if (ReferenceEquals(c.Text, _text) && c.Size == FontSize && c.Bold == Bold && c.Wrap == Wrap && c.Shrink == ShrinkToFit
            && c.MinSize == MinFontSize && ReferenceEquals(c.Measurer, inner) && c.Scale == scale
            && (!Wrap && !ShrinkToFit || c.Width == rect.Width) && (!ShrinkToFit || c.Height == rect.Height))
            return c;
        c.Text = _text; c.Size = FontSize; c.Bold = Bold; c.Wrap = Wrap; c.Shrink = ShrinkToFit; c.MinSize = MinFontSize;
        c.Measurer = inner; c.Scale = scale; c.Width = rect.Width; c.Height = rect.Height;
        float size = MathF.Max(0, FontSize);
        while (true)
        {
            c.Widest = TextLayout.Break(_text, size, Bold, Wrap, rect.Width, m, c.Lines);
            c.LineHeight = m.LineHeight(size);
            bool fits = c.Widest <= rect.Width + 0.01f && c.Lines.Count * c.LineHeight <= rect.Height + 0.01f;
            if (!ShrinkToFit || fits || size <= MinFontSize) break;
            size = MathF.Max(MinFontSize, size - MathF.Max(1, size * 0.05f));
        }
        c.EffectiveSize = size;
        return c;
    }
}

/// <summary>
/// Groups a widget subtree: <see cref="Alpha"/> multiplies the opacity of everything below;
/// with <see cref="Interactable"/> off no control below responds; with <see cref="BlocksInput"/> off
/// the pointer passes through the whole subtree.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1;
    public bool Interactable = true;
    public bool BlocksInput = true;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
}
