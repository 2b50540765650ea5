using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;

namespace Trovenna.Engine.Ui;

/// <summary>
/// A scrolling list: <see cref="Content"/> (usually sized by a <see cref="UiStack"/> with fit-to-content)
/// moves inside <see cref="Viewport"/> (by default the list's own rectangle), which clips it. The wheel
/// and dragging scroll it, always kept within the content; after a drag it glides on and slows down.
/// The content is expected to be a child of the viewport.
/// </summary>
public sealed class UiScrollList : UiControl
{
    public UiRect Content;
    /// <summary>The clipping window onto the content; null uses the list's own rectangle.</summary>
    public UiRect Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep = 60;
    public bool Inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    private Vector2 _velocity;
    private bool _dragging;

    public UiRect ViewRect => Viewport ?? Rect;
    public Vector2 Velocity => _velocity;

    protected override bool TintsByDefault => false;
    protected internal override bool TakesPress => false;
    protected internal override bool TakesDrag => true;

    public Vector2 ContentSize => Content?.Rect.Size ?? Vector2.Zero;
    public float ContentHeight => ContentSize.Y;
    public Vector2 ViewSize => ViewRect?.Rect.Size ?? Vector2.Zero;

    /// <summary>How far the content can move on each axis.</summary>
    public Vector2 MaxScroll => Vector2.Max(Vector2.Zero, ContentSize - ViewSize);

    /// <summary>How far the content is scrolled from its start (its top-left corner at the viewport's), canvas units.</summary>
    public Vector2 ScrollOffset
    {
        get
        {
            var v = ViewRect; if (Content == null || v == null) return Vector2.Zero;
            return v.Rect.Min - Content.Rect.Min;
        }
        set
        {
            if (Content == null || ViewRect == null) return;
            var cur = ScrollOffset;
            var want = Vector2.Clamp(value, Vector2.Zero, MaxScroll);
            var d = want - cur;
            if (!Horizontal) d.X = 0;
            if (!Vertical) d.Y = 0;
            if (d != Vector2.Zero) Content.AnchoredPosition -= d;
        }
    }

    /// <summary>Scroll position as 0..1 of the way (0 start: top or left; 1 end: bottom or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxScroll; var o = ScrollOffset;
            return new Vector2(max.X > 0 ? Math.Clamp(o.X / max.X, 0, 1) : 0, max.Y > 0 ? Math.Clamp(o.Y / max.Y, 0, 1) : 0);
        }
        set { _velocity = Vector2.Zero; ScrollOffset = value * MaxScroll; }
    }

    public void StopMoving() => _velocity = Vector2.Zero;

    private Vector2 LocalDelta(in UiPointer p)
    {
        var v = ViewRect;
        if (v == null) return p.Delta;
        return v.CanvasToLocal(p.Position) - v.CanvasToLocal(p.Position - p.Delta);
    }

    private Vector2 AxisMask => new(Horizontal ? 1 : 0, Vertical ? 1 : 0);

    protected internal override void HandleDragBegin(in UiPointer p) { _dragging = true; _velocity = Vector2.Zero; }

    protected internal override void HandleDrag(in UiPointer p)
    {
        var d = LocalDelta(p) * AxisMask;
        ScrollOffset -= d;
        float dt = UiSystem.Find(Runtime)?.RealDelta ?? 0;
        if (dt > 0) _velocity = UiSystem.TrackSpeed(_velocity, -d, dt);
    }

    protected internal override void HandleDragEnd(in UiPointer p)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    protected internal override void HandleWheel(float amount)
    {
        _velocity = Vector2.Zero;
        // Turning the wheel away from the user goes back towards the start.
        var step = new Vector2(0, -amount * WheelStep);
        if (!Vertical && Horizontal) step = new Vector2(-amount * WheelStep, 0);
        ScrollOffset += step;
    }

    internal override void UiUpdate(float dt)
    {
        if (Content == null) return;
        var offset = ScrollOffset;
        var max = MaxScroll;
        var clamped = Vector2.Clamp(offset, Vector2.Zero, max);
        if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            clamped += _velocity * dt;
            _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
            if (clamped.X <= 0 || clamped.X >= max.X) _velocity.X = 0;
            if (clamped.Y <= 0 || clamped.Y >= max.Y) _velocity.Y = 0;
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
        }
        if (clamped != offset) ScrollOffset = clamped;
    }

    protected override void OnActivated() { base.OnActivated(); _velocity = Vector2.Zero; _dragging = false; }
}

/// <summary>
/// A scrolling list of equal panels that always comes to rest with one panel centred in the viewport:
/// after a drag it glides to the nearest panel (a quick swipe goes on to the next one). The panels are
/// the shown children of <see cref="Content"/>, laid out in a row (or a column with
/// <see cref="Vertical"/>), for example by a <see cref="UiStack"/>. Each time the list is shown it starts
/// at <see cref="StartingIndex"/>.
/// </summary>
public sealed class UiSnapList : UiControl
{
    public UiRect Content;
    /// <summary>The clipping window onto the panels; null uses the list's own rectangle.</summary>
    public UiRect Viewport;
    public bool Vertical;
    public int StartingIndex;
    /// <summary>Seconds (real time) of the glide to a panel.</summary>
    public float SnapTime = 0.25f;
    /// <summary>Release speed (canvas units per second) above which a swipe moves on one panel.</summary>
    public float SwipeSpeed = 600f;
    public UiActionList<int> OnSelectionChanged = new();

    private int _selected;
    private bool _dragging, _moving;
    private float _moveFrom, _moveTo, _moveT;
    private float _velocity;
    private int _dragStartIndex;

    public UiRect ViewRect => Viewport ?? Rect;

    /// <summary>The panel the list rests on (or is gliding to).</summary>
    public int SelectedIndex => _selected;
    public bool IsMoving => _moving || _dragging;

    protected override bool TintsByDefault => false;
    protected internal override bool TakesPress => false;
    protected internal override bool TakesDrag => true;

    private int Axis => Vertical ? 1 : 0;
    private static float Comp(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Number of shown panels.</summary>
    public int PanelCount
    {
        get
        {
            if (Content == null) return 0;
            int n = 0;
            var c = Content.Node;
            for (int i = 0; i < c.ChildCount; i++) if (Panel(c.GetChild(i)) != null) n++;
            return n;
        }
    }

    private static UiRect Panel(Node n) => n.IsActive ? n.Get<UiRect>() is { IgnoreLayout: false } r ? r : null : null;

    /// <summary>The rectangle of the shown panel at an index.</summary>
    public UiRect PanelAt(int index)
    {
        if (Content == null) return null;
        var c = Content.Node;
        for (int i = 0, k = 0; i < c.ChildCount; i++)
        {
            var r = Panel(c.GetChild(i));
            if (r == null) continue;
            if (k++ == index) return r;
        }
        return null;
    }

    /// <summary>How far the content must move along the axis for the panel to sit in the viewport's centre.</summary>
    private float ShiftFor(int index)
    {
        var p = PanelAt(index); var v = ViewRect;
        if (p == null || v == null) return 0;
        return Comp(v.Rect.Center, Axis) - Comp(p.Rect.Center, Axis);
    }

    /// <summary>The panel nearest to the viewport's centre now.</summary>
    public int NearestIndex()
    {
        int n = PanelCount, best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(ShiftFor(i));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private float ContentPos
    {
        get => Content == null ? 0 : Comp(Content.AnchoredPosition, Axis);
        set
        {
            if (Content == null) return;
            var a = Content.AnchoredPosition;
            if (Axis == 0) a.X = value; else a.Y = value;
            Content.AnchoredPosition = a;
        }
    }

    public void Next() => GoTo(_selected + 1);
    public void Previous() => GoTo(_selected - 1);

    /// <summary>Selects a panel and glides (or jumps) to it.</summary>
    public void GoTo(int index, bool animate = true)
    {
        int n = PanelCount;
        if (n == 0) { SetSelected(Math.Max(0, index), true); return; } // panels not shown yet: placed when they are
        index = Math.Clamp(index, 0, n - 1);
        SetSelected(index, true);
        float target = ContentPos + ShiftFor(index);
        if (animate && SnapTime > 0 && IsActive)
        {
            _moving = true; _moveFrom = ContentPos; _moveTo = target; _moveT = 0;
        }
        else { _moving = false; ContentPos = target; }
    }

    private void SetSelected(int index, bool notify)
    {
        if (index == _selected) return;
        _selected = index;
        if (notify) OnSelectionChanged.Invoke(this, index, "selection action");
    }

    private float LocalDelta(in UiPointer p)
    {
        var v = ViewRect;
        var d = v == null ? p.Delta : v.CanvasToLocal(p.Position) - v.CanvasToLocal(p.Position - p.Delta);
        return Comp(d, Axis);
    }

    protected internal override void HandleDragBegin(in UiPointer p)
    {
        _dragging = true; _moving = false; _velocity = 0;
        _dragStartIndex = NearestIndex();
    }

    protected internal override void HandleDrag(in UiPointer p)
    {
        float d = LocalDelta(p);
        int n = PanelCount;
        if (n == 0) return;
        // Keep within half a panel beyond the first and the last.
        float pos = ContentPos + d;
        float first = ContentPos + ShiftFor(0), last = ContentPos + ShiftFor(n - 1);
        float slack = n > 1 ? MathF.Abs(first - (ContentPos + ShiftFor(1))) * 0.5f : Comp(ViewRect.Rect.Size, Axis) * 0.5f;
        float lo = MathF.Min(first, last) - slack, hi = MathF.Max(first, last) + slack;
        ContentPos = Math.Clamp(pos, lo, hi);
        float dt = UiSystem.Find(Runtime)?.RealDelta ?? 0;
        if (dt > 0) _velocity = UiSystem.TrackSpeed(new Vector2(_velocity, 0), new Vector2(d, 0), dt).X;
    }

    protected internal override void HandleDragEnd(in UiPointer p)
    {
        _dragging = false;
        int target = NearestIndex();
        if (MathF.Abs(_velocity) > SwipeSpeed && target == _dragStartIndex)
            target += _velocity < 0 ? 1 : -1; // content pushed back: the next panel comes in
        GoTo(target);
    }

    internal override void UiUpdate(float dt)
    {
        if (Content == null || _dragging) return;
        int n = PanelCount;
        if (n == 0) return;
        if (_selected >= n) _selected = n - 1;
        if (_moving)
        {
            _moveT += SnapTime > 0 ? dt / SnapTime : 1;
            if (_moveT >= 1) { _moving = false; ContentPos = _moveTo; }
            else { ContentPos = MathX.Lerp(_moveFrom, _moveTo, Easing.Evaluate(Ease.OutCubic, _moveT)); return; }
        }
        // At rest the selected panel stays centred, also when the panels or the window change.
        float s = ShiftFor(_selected);
        if (MathF.Abs(s) > 1e-3f) ContentPos += s;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _dragging = _moving = false; _velocity = 0;
        _selected = Math.Max(0, StartingIndex);
        int n = PanelCount;
        if (n > 0) _selected = Math.Min(_selected, n - 1);
        UiUpdate(0);
    }
}
