using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>A short text that explains a widget when the pointer rests on it (or on anything inside it).</summary>
public sealed class UiHoverText : Component
{
    public string Text = "";

    /// <summary>Gives <paramref name="widget"/> its hover text (or changes it).</summary>
    public static UiHoverText On(Node widget, string text)
    {
        var h = widget.Get<UiHoverText>() ?? widget.Add<UiHoverText>();
        h.Text = text ?? "";
        return h;
    }
}

/// <summary>
/// The hover-text box of a canvas: while the pointer rests on a widget with a <see cref="UiHoverText"/>
/// (the nearest one up its parents), the box shows that text just under the widget, or above it near the
/// bottom of the screen, kept inside the canvas. The box itself never catches the pointer.
/// </summary>
public sealed class UiHoverTip : Component, ILateFrameStep
{
    public UiCanvas Canvas;
    public UiRect Box;
    public UiText Label;
    /// <summary>Seconds the pointer rests before the box shows.</summary>
    public float Delay = 0.35f;
    public float Gap = 8f, Margin = 8f, MaxWidth = 420f;

    private UiHoverText _on;
    private float _rest;

    /// <summary>The hover text shown now, if any.</summary>
    public UiHoverText Showing => Box != null && Box.Node.Shown ? _on : null;

    public void OnLateFrame()
    {
        var ui = UiSystem.Find(Runtime);
        var over = Find(ui?.PointerNode);
        if (over != _on) { _on = over; _rest = 0; Hide(); }
        if (over == null || string.IsNullOrEmpty(over.Text) || Box == null || Label == null || Canvas == null) return;
        _rest += Clock != null ? Clock.RealDeltaTime : 0f;
        if (_rest < Delay) return;
        var target = over.Node.Get<UiRect>();
        if (target == null) return;
        if (Label.Text != over.Text) Label.Text = over.Text;
        var size = Canvas.Size;
        var measure = ui.TextMeasurer;
        float one = measure.Measure(over.Text, Label.FontSize, false).X;
        float w = Math.Min(MaxWidth, one + 28f);
        int lines = (int)Math.Ceiling(one * 1.08f / Math.Max(1f, w - 28f));
        float h = Math.Max(1, lines) * Label.FontSize * 1.3f + 16f;
        var t = target.CanvasBounds;
        float x = Math.Clamp(t.Center.X - w * 0.5f, Margin, Math.Max(Margin, size.X - w - Margin));
        float y = t.Bottom + Gap;
        if (y + h > size.Y - Margin) y = t.Y - Gap - h;
        Box.AnchorMin = Box.AnchorMax = Vector2.Zero;
        Box.Pivot = Vector2.Zero;
        Box.AnchoredPosition = new Vector2(x, Math.Max(Margin, y));
        Box.Size = new Vector2(w, h);
        if (!Box.Node.Shown) Box.Node.Show();
    }

    private void Hide() { if (Box != null && Box.Node.Shown) Box.Node.Hide(); }

    private static UiHoverText Find(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            var h = p.Get<UiHoverText>();
            if (h != null) return h;
        }
        return null;
    }

    /// <summary>Builds the box on <paramref name="canvas"/> (drawn last, over everything on it).</summary>
    public static UiHoverTip Build(UiCanvas canvas, Rgba back, Rgba ink, float fontSize = 18)
    {
        var panel = UiBuild.Panel(canvas.Node, "HoverTip", UiPlace.Sized(200, 40), back, 8);
        panel.BlocksInput = false;
        var label = UiBuild.Text(panel.Node, "Text", UiPlace.Edges(14, 8, 14, 8), "", fontSize, ink, UiAlign.Left, wrap: true);
        label.BlocksInput = false;
        // the box hides itself; the component that shows it lives on the canvas, which stays shown
        var tip = canvas.Node.Add<UiHoverTip>();
        tip.Canvas = canvas; tip.Box = panel.Rect; tip.Label = label;
        panel.Node.Hide();
        return tip;
    }
}
