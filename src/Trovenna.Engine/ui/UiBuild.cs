using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>Where a widget goes in its parent: anchors, pivot, position and size, made by the factories below.</summary>
public readonly struct UiPlace
{
    public readonly Vector2 AnchorMin, AnchorMax, Pivot, Position, Size;

    public UiPlace(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; Position = position; Size = size;
    }

    /// <summary>Fills the parent.</summary>
    public static UiPlace Fill => Stretch(0);

    /// <summary>Fills the parent leaving a margin on every side.</summary>
    public static UiPlace Stretch(float margin) => Edges(margin, margin, margin, margin);

    /// <summary>Fills the parent with margins from its left, top, right and bottom edges.</summary>
    public static UiPlace Edges(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f),
            new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A fixed-size box whose corner, edge centre or centre (<paramref name="anchor"/>) is at the same
    /// point of the parent, moved by (x, y): <c>At(UiAlign.TopRight, -20, 20, 80, 80)</c> is 20 in from the top-right corner.</summary>
    public static UiPlace At(UiAlign anchor, float x, float y, float width, float height)
    {
        var a = anchor.Fraction();
        return new UiPlace(a, a, a, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A fixed-size box centred in the parent, moved by (x, y).</summary>
    public static UiPlace Center(float width, float height, float x = 0, float y = 0) => At(UiAlign.Center, x, y, width, height);

    /// <summary>Just a size, for children of a stack or grid (which place them).</summary>
    public static UiPlace Sized(float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(width, height) * 0.5f, new Vector2(width, height));

    /// <summary>A band across the top of the parent.</summary>
    public static UiPlace TopBar(float height, float margin = 0) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, margin), new Vector2(-2 * margin, height));

    public static UiPlace BottomBar(float height, float margin = 0) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -margin), new Vector2(-2 * margin, height));

    public static UiPlace LeftBar(float width, float margin = 0) =>
        new(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(margin, 0), new Vector2(width, -2 * margin));

    public static UiPlace RightBar(float width, float margin = 0) =>
        new(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-margin, 0), new Vector2(width, -2 * margin));

    public UiPlace Moved(float dx, float dy) => new(AnchorMin, AnchorMax, Pivot, Position + new Vector2(dx, dy), Size);

    public void ApplyTo(UiRect r)
    {
        r.AnchorMin = AnchorMin; r.AnchorMax = AnchorMax; r.Pivot = Pivot; r.AnchoredPosition = Position; r.Size = Size;
    }
}

/// <summary>Look of the widgets made by <see cref="UiBuild"/>; pass your own to restyle a screen.</summary>
public sealed class UiStyle
{
    public static readonly UiStyle Default = new();

    public float FontSize = 28;
    public Rgba TextColor = Rgba.White;
    public Rgba DarkTextColor = Rgba.Hex("#2B2D42");
    public bool BoldLabels = true;
    public float Radius = 14;
    public Rgba ButtonColor = Rgba.Hex("#3A86FF");
    public Rgba TrackColor = Rgba.Hex("#00000055");
    public Rgba FillColor = Rgba.Hex("#FFBE0B");
    public Rgba HandleColor = Rgba.White;
    public Rgba InputColor = Rgba.White;
    public Rgba PlaceholderColor = Rgba.Hex("#8D99AE");
    public Rgba CheckColor = Rgba.Hex("#06D6A0");
    public float InputPadding = 14;
}

/// <summary>
/// Short helpers that build widget trees from code. Each makes an object under <c>parent</c> with a
/// <see cref="UiRect"/> placed by a <see cref="UiPlace"/> and returns the main component:
/// <code>
/// var canvas = UiBuild.Canvas(scene, "Menu");
/// var dialog = UiBuild.Panel(canvas.Node, "Dialog", UiPlace.Center(600, 400), Rgba.Hex("#222831"), 24);
/// UiBuild.Text(dialog.Node, "Title", UiPlace.TopBar(80), "Settings", 40);
/// UiBuild.Button(dialog.Node, "Close", UiPlace.At(UiAlign.Bottom, 0, -24, 220, 72), "Close", style.ButtonColor, CloseSettings);
/// </code>
/// </summary>
public static class UiBuild
{
    private static UiStyle S(UiStyle s) => s ?? UiStyle.Default;

    public static UiCanvas Canvas(Scene scene, string name, int sortOrder = 0, Node parent = null)
    {
        var n = scene.CreateNode(name, parent);
        n.Add<UiRect>();
        var c = n.Add<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle (a container or a placeholder).</summary>
    public static UiRect Rect(Node parent, string name, UiPlace place)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent));
        var n = parent.Scene.CreateNode(name, parent);
        var r = n.Add<UiRect>();
        place.ApplyTo(r);
        return r;
    }

    public static UiImage Panel(Node parent, string name, UiPlace place, Rgba color, float radius = 0)
    {
        var r = Rect(parent, name, place);
        var img = r.Node.Add<UiImage>();
        img.Color = color; img.CornerRadius = radius;
        return img;
    }

    public static UiImage Image(Node parent, string name, UiPlace place, Picture picture, bool preserveAspect = true)
    {
        var img = Panel(parent, name, place, Rgba.White);
        img.Picture = picture; img.PreserveAspect = preserveAspect;
        return img;
    }

    public static UiRawImage RawImage(Node parent, string name, UiPlace place, RenderTarget target = null, Picture picture = null)
    {
        var r = Rect(parent, name, place);
        var raw = r.Node.Add<UiRawImage>();
        raw.RenderTarget = target; raw.Picture = picture;
        return raw;
    }

    public static UiText Text(Node parent, string name, UiPlace place, string text, float size = 0, Rgba? color = null,
                              UiAlign align = UiAlign.Center, bool wrap = false, bool bold = false, UiStyle style = null)
    {
        var st = S(style);
        var r = Rect(parent, name, place);
        var t = r.Node.Add<UiText>();
        t.Text = text; t.FontSize = size > 0 ? size : st.FontSize; t.Color = color ?? st.TextColor;
        t.Alignment = align; t.Wrap = wrap; t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label. <paramref name="onClick"/> is plain scene wiring; bind
    /// actions that must follow copies with <c>button.OnClick.Add(target, t => …)</c>.</summary>
    public static UiButton Button(Node parent, string name, UiPlace place, string label, Rgba? color = null, Action onClick = null,
                                  float fontSize = 0, Rgba? labelColor = null, UiStyle style = null)
    {
        var st = S(style);
        var img = Panel(parent, name, place, color ?? st.ButtonColor, st.Radius);
        var b = img.Node.Add<UiButton>();
        b.TargetGraphic = img;
        if (label != null)
        {
            var t = Text(img.Node, "Label", UiPlace.Stretch(6), label, fontSize > 0 ? fontSize : st.FontSize, labelColor ?? st.TextColor, style: st);
            t.Bold = st.BoldLabels; t.ShrinkToFit = true;
        }
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static UiText Label(this UiButton b) => b?.Node.Find("Label")?.Get<UiText>();

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static UiSlider Slider(Node parent, string name, UiPlace place, float min = 0, float max = 1, float value = 0,
                                  bool wholeNumbers = false, UiStyle style = null)
    {
        var st = S(style);
        var r = Rect(parent, name, place);
        var s = r.Node.Add<UiSlider>();
        float h = MathF.Max(8, place.Size.Y);
        var track = Panel(r.Node, "Track", UiPlace.Edges(0, h * 0.3f, 0, h * 0.3f), st.TrackColor, h * 0.2f);
        track.BlocksInput = false;
        var fillArea = Rect(r.Node, "Fill Area", UiPlace.Edges(0, h * 0.3f, 0, h * 0.3f));
        var fill = Panel(fillArea.Node, "Fill", UiPlace.Fill, st.FillColor, h * 0.2f);
        fill.BlocksInput = false;
        var handleArea = Rect(r.Node, "Handle Area", UiPlace.Edges(h * 0.5f, 0, h * 0.5f, 0));
        var handle = Panel(handleArea.Node, "Handle", new UiPlace(new(0, 0), new(0, 1), new(0.5f), Vector2.Zero, new(h, 0)), st.HandleColor, h * 0.5f);
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.TargetGraphic = handle;
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static UiToggle Toggle(Node parent, string name, UiPlace place, string label, bool isOn = false, UiToggleGroup group = null,
                                  UiStyle style = null)
    {
        var st = S(style);
        var r = Rect(parent, name, place);
        float h = MathF.Max(16, place.Size.Y);
        var box = Panel(r.Node, "Box", new UiPlace(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(h, h)), st.InputColor, h * 0.25f);
        var check = Panel(box.Node, "Checkmark", UiPlace.Stretch(h * 0.2f), st.CheckColor, h * 0.15f);
        check.BlocksInput = false;
        var t = r.Node.Add<UiToggle>();
        t.TargetGraphic = box;
        t.Checkmark = check.Node;
        if (label != null) Text(r.Node, "Label", UiPlace.Edges(h + 12, 0, 0, 0), label, st.FontSize, st.TextColor, UiAlign.Left, style: st);
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    /// <summary>A one-line text entry with a placeholder.</summary>
    public static UiTextInput TextInput(Node parent, string name, UiPlace place, string placeholder = "", int maxLength = 0,
                                        UiStyle style = null)
    {
        var st = S(style);
        var bg = Panel(parent, name, place, st.InputColor, st.Radius * 0.6f);
        var input = bg.Node.Add<UiTextInput>();
        input.TargetGraphic = bg;
        float fs = MathF.Min(st.FontSize, MathF.Max(10, place.Size.Y * 0.5f));
        var ph = Text(bg.Node, "Placeholder", UiPlace.Edges(st.InputPadding, 0, st.InputPadding, 0), placeholder, fs, st.PlaceholderColor, UiAlign.Left, style: st);
        var tv = Text(bg.Node, "Text", UiPlace.Edges(st.InputPadding, 0, st.InputPadding, 0), "", fs, st.DarkTextColor, UiAlign.Left, style: st);
        // A long entry of wide letters shrinks a little to stay inside the field, and what is still too
        // wide is cut at the field's edge rather than drawn over what lies beside it.
        tv.ShrinkToFit = true;
        tv.MinFontSize = MathF.Max(10, fs * 0.6f);
        bg.Rect.ClipsChildren = true;
        input.Placeholder = ph.Node;
        input.TextView = tv;
        input.MaxLength = maxLength;
        input.SetTextWithoutNotify("");
        return input;
    }

    /// <summary>
    /// A clipped scrolling list whose content is a stack that fits its items (full width for a vertical list,
    /// full height for a horizontal one). Put the items under <c>list.Content.Node</c>.
    /// </summary>
    public static UiScrollList ScrollList(Node parent, string name, UiPlace place, float spacing = 8, UiEdges padding = default,
                                          bool vertical = true)
    {
        var r = Rect(parent, name, place);
        r.ClipsChildren = true;
        var list = r.Node.Add<UiScrollList>();
        list.Vertical = vertical; list.Horizontal = !vertical;
        var content = vertical
            ? Rect(r.Node, "Content", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, Vector2.Zero))
            : Rect(r.Node, "Content", new UiPlace(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero));
        var stack = content.Node.Add<UiStack>();
        stack.Vertical = vertical; stack.Spacing = spacing; stack.Padding = padding;
        stack.ControlCrossSize = true; stack.FitContent = true;
        list.Content = content;
        return list;
    }

    /// <summary>
    /// A snapping list of <paramref name="count"/> panels of <paramref name="panelSize"/> in a row (or a column),
    /// each with a centred label when <paramref name="label"/> is given (for example hour pickers).
    /// More panels can be added under <c>list.Content.Node</c> with <see cref="UiPlace.Sized"/>.
    /// </summary>
    public static UiSnapList SnapList(Node parent, string name, UiPlace place, Vector2 panelSize, int count = 0,
                                      Func<int, string> label = null, bool vertical = false, float fontSize = 0, UiStyle style = null)
    {
        var r = Rect(parent, name, place);
        r.ClipsChildren = true;
        var content = vertical
            ? Rect(r.Node, "Content", new UiPlace(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, Vector2.Zero))
            : Rect(r.Node, "Content", new UiPlace(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero));
        var stack = content.Node.Add<UiStack>();
        stack.Vertical = vertical; stack.FitContent = true; stack.ChildAlignment = UiAlign.Center;
        for (int i = 0; i < count; i++)
        {
            var p = Rect(content.Node, "Panel " + i, UiPlace.Sized(panelSize.X, panelSize.Y));
            if (label != null) Text(p.Node, "Label", UiPlace.Fill, label(i), fontSize, style: style);
        }
        var list = r.Node.Add<UiSnapList>();
        list.Vertical = vertical;
        list.Content = content;
        return list;
    }

    /// <summary>A stack container laying out its children in a column or a row.</summary>
    public static UiStack Stack(Node parent, string name, UiPlace place, bool vertical = true, float spacing = 8, UiEdges padding = default)
    {
        var r = Rect(parent, name, place);
        var s = r.Node.Add<UiStack>();
        s.Vertical = vertical; s.Spacing = spacing; s.Padding = padding;
        return s;
    }

    public static UiGroup Group(Node parent, string name, UiPlace place, float alpha = 1)
    {
        var r = Rect(parent, name, place);
        var g = r.Node.Add<UiGroup>();
        g.Alpha = alpha;
        return g;
    }

    public static UiParticles Particles(Node parent, string name, UiPlace place, int burst = 60)
    {
        var r = Rect(parent, name, place);
        var p = new UiParticles { BurstCount = burst };
        r.Node.Add(p);
        return p;
    }

    /// <summary>A surface reporting presses and drags (on-screen pedals, look-around areas).</summary>
    public static UiPointerArea PointerArea(Node parent, string name, UiPlace place)
    {
        var r = Rect(parent, name, place);
        return r.Node.Add<UiPointerArea>();
    }
}
