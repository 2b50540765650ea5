using System.Numerics;
using Trovenna.Engine.Content;

namespace Trovenna.Engine.Core;

/// <summary>
/// A text field in the world: a flat quad whose picture is repainted (block font, centred, as large as
/// fits) whenever <see cref="Text"/> changes. Built with <see cref="Create"/>; the quad faces +Z of its object.
/// </summary>
public sealed class SignText : Component
{
    private string _text = "";
    public Picture Picture;
    public Rgba Ink = Rgba.White;
    public Rgba Background = Rgba.Clear;
    /// <summary>Largest glyph cell in pixels; smaller when the text would not fit.</summary>
    public float MaxCell = 12f;
    public int Repaints { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text && Repaints > 0) return;
            _text = value;
            Paint();
        }
    }

    public void Paint()
    {
        if (Picture == null) return;
        var p = new PixelPainter(Picture);
        p.Clear(Background);
        float pad = Picture.Height * 0.12f;
        float w = PixelFont.Measure(_text, 1f);
        float cell = w > 0 ? MathF.Min(MaxCell, (Picture.Width - 2 * pad) / w) : MaxCell;
        cell = MathF.Min(cell, (Picture.Height - 2 * pad) / PixelFont.GlyphHeight);
        if (cell > 0 && _text.Length > 0)
        {
            float x = (Picture.Width - w * cell) / 2f;
            float y = (Picture.Height - PixelFont.GlyphHeight * cell) / 2f;
            p.TextRounded(_text, x, y, cell, Brush.Solid(Ink));
        }
        Picture.MarkChanged();
        Repaints++;
    }

    /// <summary>A sign of <paramref name="size"/> metres drawn from a picture of the given pixels, under <paramref name="parent"/>.</summary>
    public static SignText Create(Scene scene, Node parent, string name, Vector3 localPosition, Vector2 size, int pixelsWide, int pixelsHigh,
        Rgba ink, Rgba background, string text = "")
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = localPosition;
        var pic = new Picture(pixelsWide, pixelsHigh, name);
        var mb = new MeshBuilder();
        float hw = size.X / 2, hh = size.Y / 2;
        mb.AddQuad(new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0), Rgba.White);
        var material = new Material(name, Rgba.White, pic) { Unlit = true, Transparent = background.A < 1f };
        node.Add(new MeshView(mb.Build(name), material));
        var sign = new SignText { Picture = pic, Ink = ink, Background = background };
        node.Add(sign);
        sign.Text = text;
        return sign;
    }
}
