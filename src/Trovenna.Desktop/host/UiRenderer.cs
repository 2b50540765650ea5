/*
 * Turns a list of widget draw commands into painter and raylib calls. Draw walks the commands in
 * list order between the painter's Begin and End, and the clip commands depend on that order
 * because each one affects what follows it. Images go through DrawImage, which chooses between
 * whole, rotated and partly filled drawing.
 */
using System.Numerics;
using Raylib_cs;
using Trovenna.Desktop.Render;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Content;
using Trovenna.Engine.Ui;

namespace Trovenna.Desktop.Host;

/// <summary>Replays the widgets' draw list with the painter, at the window's own resolution.</summary>
public sealed class UiRenderer
{
    private readonly UiPainter _painter;
    /// <summary>
    /// Finds the drawable target for an engine render target; Draw skips the command when this
    /// returns null.
    /// </summary>
    private readonly Func<Trovenna.Engine.Core.RenderTarget, RenderTarget> _targets;

    public UiRenderer(UiPainter painter, Func<Trovenna.Engine.Core.RenderTarget, RenderTarget> targets)
    {
        _painter = painter; _targets = targets;
    }

    public void Draw(UiDrawList list)
    {
        var p = _painter;
        p.Begin();
        foreach (ref readonly var c in list.Commands)
        {
            var r = new Rectangle(c.Box.X, c.Box.Y, c.Box.Width, c.Box.Height);
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    // DrawRectanglePro puts the pivot at the given position and takes the pivot's
                    // offset from the box corner as its origin. With a box at (100, 50) and a
                    // pivot at (120, 60), the offset is (20, 10), so an angle of 0 would land back
                    // on the box. Radius counts only for unrotated boxes.
                    if (c.Rotation != 0)
                        Raylib.DrawRectanglePro(new Rectangle(c.Origin.X, c.Origin.Y, r.Width, r.Height),
                            new Vector2(c.Origin.X - r.X, c.Origin.Y - r.Y), c.Rotation, c.Color.ToColor());
                    else if (c.Radius > 0.5f) p.FillRoundedRect(r, c.Radius, c.Color);
                    else p.FillRect(r, c.Color);
                    break;
                case UiDrawKind.Image:
                    DrawImage(c, r);
                    break;
                case UiDrawKind.RawImage:
                    if (c.RenderTarget != null)
                    {
                        var t = _targets(c.RenderTarget);
                        if (t != null) p.DrawTarget(t, r, c.Color);
                    }
                    else p.DrawPicture(c.Picture, r, c.Color);
                    break;
                case UiDrawKind.Text:
                    // TextStart and TextLength select the run within Text; only the box's corner
                    // places it, not its width or height.
                    p.DrawTextRun(c.Text, c.TextStart, c.TextLength, r.X, r.Y, c.FontSize, c.Color, c.Bold);
                    break;
                case UiDrawKind.PushClip:
                    p.PushClip(r);
                    break;
                case UiDrawKind.PopClip:
                    p.PopClip();
                    break;
            }
        }
        p.End();
    }

    private void DrawImage(in UiDrawCommand c, Rectangle r)
    {
        var p = _painter;
        // A fill of 1 or more shows the whole picture, so it takes the same path as no fill
        // method.
        if (c.FillMethod == UiFillMethod.None || c.FillAmount >= 1f)
        {
            // Without a picture the image becomes a plain coloured box.
            if (c.Picture == null)
            {
                if (c.Radius > 0.5f) p.FillRoundedRect(r, c.Radius, c.Color); else p.FillRect(r, c.Color);
            }
            else if (c.Rotation != 0)
            {
                // The source rectangle spans the whole texture, which stretches it to the box; the
                // pivot works as for rotated rectangles in Draw.
                var tex = p.Texture(c.Picture);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                    new Rectangle(c.Origin.X, c.Origin.Y, r.Width, r.Height), new Vector2(c.Origin.X - r.X, c.Origin.Y - r.Y),
                    c.Rotation, c.Color.ToColor());
            }
            else p.DrawPicture(c.Picture, r, c.Color);
            return;
        }
        // None has already returned above, so the default arm takes only the remaining fill
        // methods.
        var method = c.FillMethod switch
        {
            UiFillMethod.Horizontal => FillMethod.Horizontal,
            UiFillMethod.Vertical => FillMethod.Vertical,
            _ => FillMethod.Radial360,
        };
        p.DrawPictureFilled(c.Picture, r, c.Color, method, c.FillOrigin, c.FillAmount, c.FillClockwise);
    }
}
