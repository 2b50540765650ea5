using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// A key cap: the name of a key or a gamepad button on a small raised key ("E", "Enter", "RT"), as wide as
/// its name needs. Put several in a row <see cref="UiStack"/> to show what to press.
/// </summary>
public sealed class UiKeyCap : Component
{
    private string _text = "";
    public UiText Label;
    /// <summary>Room either side of the name, canvas units.</summary>
    public float Padding = 10f;
    /// <summary>The narrowest cap (a one-letter key stays square).</summary>
    public float MinWidth;

    public static readonly Rgba FaceColour = Rgba.Hex("#F4F1EA"), EdgeColour = Rgba.Hex("#A79F92"), InkColour = Rgba.Hex("#1B2A41");

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; if (Label != null) Label.Text = _text; Fit(); }
    }

    protected override void OnActivated() => Fit();

    /// <summary>Sets the cap's width to its name (measured with the running game's font when there is one).</summary>
    public void Fit()
    {
        var r = Node?.Get<UiRect>();
        if (r == null || Label == null) return;
        var measurer = UiSystem.Find(Runtime)?.TextMeasurer ?? ApproxTextMeasurer.Instance;
        float w = measurer.Measure(_text.AsSpan(), Label.FontSize, Label.Bold).X + 2 * Padding;
        r.Size = new Vector2(MathF.Max(MathF.Max(MinWidth, r.Size.Y), MathF.Ceiling(w)), r.Size.Y);
    }

    /// <summary>A key cap <paramref name="height"/> high showing <paramref name="text"/>.</summary>
    public static UiKeyCap Build(Node parent, string name, string text, float height = 40, float fontSize = 0)
    {
        if (fontSize <= 0) fontSize = height * 0.55f;
        var edge = UiBuild.Panel(parent, name, UiPlace.Sized(height, height), EdgeColour, height * 0.2f);
        edge.BlocksInput = false;
        var face = UiBuild.Panel(edge.Node, "Face", UiPlace.Edges(1.5f, 1.5f, 1.5f, height * 0.12f + 1.5f), FaceColour, height * 0.17f);
        face.BlocksInput = false;
        var label = UiBuild.Text(face.Node, "Label", UiPlace.Fill, text, fontSize, InkColour, UiAlign.Center, bold: true);
        label.BlocksInput = false;
        var cap = edge.Node.Add<UiKeyCap>();
        cap.Label = label;
        cap.MinWidth = height;
        cap.Text = text;
        return cap;
    }
}
