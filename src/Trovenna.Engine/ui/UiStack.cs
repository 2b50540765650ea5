using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// Lays out the shown children of its object in a row or a column: each child keeps its own size
/// (its <see cref="UiRect.Size"/>) unless the stack sets the cross size, children are placed one
/// after another with <see cref="Spacing"/> inside <see cref="Padding"/>, aligned by
/// <see cref="ChildAlignment"/>. With <see cref="FitContent"/> the stack's own rectangle grows or
/// shrinks along its direction to hold them (scroll list contents). Children marked
/// <see cref="UiRect.IgnoreLayout"/> are left alone. The widget system arranges stacks before it
/// handles input and before it draws; <see cref="Arrange"/> does it at once.
/// </summary>
public sealed class UiStack : Component
{
    public bool Vertical = true;
    public float Spacing;
    public UiEdges Padding;
    public UiAlign ChildAlignment = UiAlign.TopLeft;
    /// <summary>Sets each child's size across the stack to the inner width (column) or height (row).</summary>
    public bool ControlCrossSize;
    /// <summary>Resizes the stack's own rectangle along its direction to its content.</summary>
    public bool FitContent;
    /// <summary>Also resizes the stack's own rectangle across its direction to the largest child.</summary>
    public bool FitCross;

    private long _arrangedFrame = -1;

    /// <summary>Total size of the content with padding, from the last arrangement.</summary>
    public Vector2 ContentSize { get; private set; }

    protected override void OnActivated() => UiSystem.Of(Runtime).AddStack(this);
    protected override void OnDeactivated() => UiSystem.Find(Runtime)?.RemoveStack(this);

    internal void ArrangeOncePerPass(long pass)
    {
        if (_arrangedFrame == pass) return;
        ArrangeCore(pass);
    }

    /// <summary>Places the children now (nested stacks first).</summary>
    public void Arrange() => ArrangeCore(UiSystem.Find(Runtime)?.NextLayoutPass() ?? -1);

    private void ArrangeCore(long pass)
    {
        var node = Node;
        var own = node?.Get<UiRect>();
        if (own == null) return;
        _arrangedFrame = pass;

        // Children's own stacks first, so their sizes are final.
        int count = node.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var k = node.GetChild(i);
            if (!k.IsActive) continue;
            var ks = k.Get<UiStack>();
            if (ks != null && ks.Enabled && (pass < 0 || ks._arrangedFrame != pass)) ks.ArrangeCore(pass);
        }

        // Measure.
        float main = 0, cross = 0;
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            var r = LaidOut(node.GetChild(i));
            if (r == null) continue;
            var s = r.Size;
            main += Vertical ? s.Y : s.X;
            cross = MathF.Max(cross, Vertical ? s.X : s.Y);
            placed++;
        }
        if (placed > 1) main += Spacing * (placed - 1);
        float padMain = Vertical ? Padding.Vertical : Padding.Horizontal;
        float padCross = Vertical ? Padding.Horizontal : Padding.Vertical;
        ContentSize = Vertical ? new Vector2(cross + padCross, main + padMain) : new Vector2(main + padMain, cross + padCross);

        if (FitContent || FitCross)
        {
            var parent = own.ParentRect;
            var span = parent.Size * (own.AnchorMax - own.AnchorMin);
            var size = own.Size;
            if (FitContent) { if (Vertical) size.Y = ContentSize.Y - span.Y; else size.X = ContentSize.X - span.X; }
            if (FitCross) { if (Vertical) size.X = ContentSize.X - span.X; else size.Y = ContentSize.Y - span.Y; }
            own.Size = size;
        }

        var box = own.Rect;
        float innerW = box.Width - Padding.Horizontal, innerH = box.Height - Padding.Vertical;
        var align = ChildAlignment.Fraction();
        float freeMain = (Vertical ? innerH : innerW) - main;
        float cursor = (Vertical ? Padding.Top : Padding.Left) + MathF.Max(0, freeMain) * (Vertical ? align.Y : align.X);
        for (int i = 0; i < count; i++)
        {
            var r = LaidOut(node.GetChild(i));
            if (r == null) continue;
            var s = r.Size;
            if (ControlCrossSize) { if (Vertical) s.X = innerW; else s.Y = innerH; }
            float x, y;
            if (Vertical)
            {
                y = cursor;
                x = Padding.Left + (innerW - s.X) * align.X;
                cursor += s.Y + Spacing;
            }
            else
            {
                x = cursor;
                y = Padding.Top + (innerH - s.Y) * align.Y;
                cursor += s.X + Spacing;
            }
            // Positions are relative to the stack's top-left corner.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Size = s;
            r.AnchoredPosition = new Vector2(x, y) + s * r.Pivot;
        }
    }

    private static UiRect LaidOut(Node child)
    {
        if (!child.IsActive) return null;
        var r = child.Get<UiRect>();
        return r == null || r.IgnoreLayout ? null : r;
    }
}

/// <summary>Places the shown children in a grid of equal cells, row by row, and can fit its own height to them.</summary>
public sealed class UiGrid : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public UiEdges Padding;
    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int Columns;
    public bool FitContent = true;

    protected override void OnActivated() => UiSystem.Of(Runtime).AddGrid(this);
    protected override void OnDeactivated() => UiSystem.Find(Runtime)?.RemoveGrid(this);

    public void Arrange()
    {
        var node = Node;
        var own = node?.Get<UiRect>();
        if (own == null) return;
        float innerW = own.Rect.Width - Padding.Horizontal;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((innerW + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X)));
        int placed = 0;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var k = node.GetChild(i);
            if (!k.IsActive) continue;
            var r = k.Get<UiRect>();
            if (r == null || r.IgnoreLayout) continue;
            int col = placed % cols, row = placed / cols;
            var pos = new Vector2(Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y));
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Size = CellSize;
            r.AnchoredPosition = pos + CellSize * r.Pivot;
            placed++;
        }
        if (FitContent)
        {
            int rows = (placed + cols - 1) / cols;
            float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            var span = own.ParentRect.Height * (own.AnchorMax.Y - own.AnchorMin.Y);
            own.Size = new Vector2(own.Size.X, h - span);
        }
    }
}
