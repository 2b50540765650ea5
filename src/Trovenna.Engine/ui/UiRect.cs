using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// The rectangle of a widget in canvas units (y down, (0,0) the canvas's top-left corner).
/// <para>
/// The anchors are fractions of the parent rectangle (0,0 top-left … 1,1 bottom-right). When both
/// anchors meet in a point the rectangle is <see cref="Size"/> large and its <see cref="Pivot"/> sits
/// at that point moved by <see cref="AnchoredPosition"/>. When the anchors are apart the rectangle
/// spans them and <see cref="Size"/> is added to the span (a stretched rectangle with size (-20, -20)
/// leaves a margin of 10 on every side).
/// </para>
/// <para>
/// The object's scale (x, y) scales the rectangle and everything below it about the pivot; its
/// rotation about Z turns them about the pivot (positive turns counter-clockwise on screen). The
/// computed rectangle is cached and recomputed when a value, the parent or the canvas changes.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _size = new(100, 100), _maxSize;
    private int _version;
    private readonly Fresh<Cache> _cache = new();

    /// <summary>Children outside this rectangle are neither drawn nor hit (scroll viewports).</summary>
    public bool ClipsChildren;
    /// <summary>Left alone by a parent's <see cref="UiStack"/>.</summary>
    public bool IgnoreLayout;

    private static int s_stamp;
    // Bumped by every change that can move a rectangle other than transforms (values, canvas sizes,
    // rectangles added or removed). A rectangle checked since the last bump, whose object's transform
    // version is unchanged and whose canvas still has the same window, is up to date without looking up.
    private static long s_epoch;
    internal static void Invalidate() => Interlocked.Increment(ref s_epoch);

    internal sealed class Cache
    {
        public int Version = -1, ParentStamp = -1, TransformVersion = -1;
        public object ParentSource;
        public UiBox Rect;
        public bool HasTransform;
        public Matrix3x2 ToCanvas = Matrix3x2.Identity, FromCanvas = Matrix3x2.Identity;
        public Vector2 WorldScale = Vector2.One;
        public float WorldRotation;
        public int Stamp;
        public UiCanvas Canvas;
        public long CheckedAt = -1;
    }

    public UiRect() { Invalidate(); }
    protected override void OnActivated() => Invalidate();
    protected override void OnDeactivated() => Invalidate();
    protected override void OnDestroyed() => Invalidate();

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 Size { get => _size; set => Set(ref _size, value); }
    /// <summary>
    /// The largest width and height the rectangle takes (0: no limit on that axis). A rectangle its anchors
    /// stretch beyond it keeps it and stays on its pivot: a layout made for one shape of window, centred
    /// in a taller or wider one, instead of cards stretched round empty space.
    /// </summary>
    public Vector2 MaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    private bool _warnedBadValue;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            if (!_warnedBadValue) Log.Warning($"Widget {Node?.Path ?? "(detached)"} was given a layout value of {value}; kept {field}");
            _warnedBadValue = true;
            return;
        }
        if (field == value) return;
        field = value;
        _version++;
        Invalidate();
    }

    // ----- setters for common shapes -----

    /// <summary>Fills the parent, leaving <paramref name="padding"/> on every side.</summary>
    public UiRect SetStretch(float padding = 0) => SetEdges(padding, padding, padding, padding);

    /// <summary>Fills the parent with the given distances from its left, top, right and bottom edges.</summary>
    public UiRect SetEdges(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot is at <paramref name="anchor"/> of the parent, moved by <paramref name="position"/>.</summary>
    public UiRect SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor; AnchoredPosition = position; Size = size;
        return this;
    }

    public UiRect SetAnchored(UiAlign anchor, Vector2 position, Vector2 size) =>
        SetAnchored(anchor.Fraction(), position, size);

    /// <summary>Copies anchors, pivot, position and size from another rectangle.</summary>
    public void CopyLayoutFrom(UiRect other)
    {
        if (other == null) return;
        AnchorMin = other._anchorMin; AnchorMax = other._anchorMax; Pivot = other._pivot;
        AnchoredPosition = other._anchoredPosition; Size = other._size; MaxSize = other._maxSize;
    }

    // ----- computed values -----

    /// <summary>The rectangle in its parent's layout space (canvas units; the canvas itself when no
    /// object above is scaled or turned).</summary>
    public UiBox Rect { get { Validate(); return _cache.Value.Rect; } }

    /// <summary>The rectangle's size in canvas units before scaling.</summary>
    public Vector2 RectSize => Rect.Size;

    /// <summary>The canvas this rectangle belongs to, if any.</summary>
    public UiCanvas Canvas { get { Validate(); return _cache.Value.Canvas; } }

    /// <summary>Maps points of this rectangle's layout space to canvas units (scale and rotation of objects above and of its own).</summary>
    public Matrix3x2 ToCanvas { get { Validate(); return _cache.Value.ToCanvas; } }

    public bool HasTransform { get { Validate(); return _cache.Value.HasTransform; } }
    /// <summary>Accumulated scale of this object and its parents.</summary>
    public Vector2 WorldScale { get { Validate(); return _cache.Value.WorldScale; } }
    /// <summary>Accumulated rotation, degrees clockwise on screen.</summary>
    public float WorldRotation { get { Validate(); return _cache.Value.WorldRotation; } }

    /// <summary>The centre of the rectangle on the canvas.</summary>
    public Vector2 CanvasCenter
    {
        get { var c = _cache.Value; Validate(); return c.HasTransform ? Vector2.Transform(c.Rect.Center, c.ToCanvas) : c.Rect.Center; }
    }

    /// <summary>The pivot point on the canvas.</summary>
    public Vector2 CanvasPivot
    {
        get { var c = _cache.Value; Validate(); var p = c.Rect.PointAt(_pivot); return c.HasTransform ? Vector2.Transform(p, c.ToCanvas) : p; }
    }

    /// <summary>The smallest canvas box holding the (scaled, turned) rectangle.</summary>
    public UiBox CanvasBounds { get { Validate(); return BoundsOf(_cache.Value); } }

    /// <summary>The cache, brought up to date (one check for several reads).</summary>
    internal Cache Current { get { Validate(); return _cache.Value; } }

    internal static UiBox BoundsOf(Cache c)
    {
        {
            if (!c.HasTransform) return c.Rect;
            var r = c.Rect; var m = c.ToCanvas;
            var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var d = Vector2.Transform(r.Max, m); var e = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
            return UiBox.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
        }
    }

    /// <summary>A canvas point in this rectangle's layout space (the space of <see cref="Rect"/>).</summary>
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        var c = _cache.Value; Validate();
        return c.HasTransform ? Vector2.Transform(canvas, c.FromCanvas) : canvas;
    }

    public Vector2 LocalToCanvas(Vector2 local)
    {
        var c = _cache.Value; Validate();
        return c.HasTransform ? Vector2.Transform(local, c.ToCanvas) : local;
    }

    /// <summary>Whether a canvas point lies inside the (scaled, turned) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvas) => Rect.Contains(CanvasToLocal(canvas));

    /// <summary>Rectangle of this object's parent in the same space as <see cref="Rect"/>.</summary>
    public UiBox ParentRect
    {
        get
        {
            ResolveParent(out var pr, out var canvas);
            if (pr != null) return pr.Rect;
            return canvas != null ? canvas.Box : new UiBox(0, 0, 1280, 720);
        }
    }

    internal int Stamp { get { Validate(); return _cache.Value.Stamp; } }

    private void ResolveParent(out UiRect parentRect, out UiCanvas canvas)
    {
        parentRect = null; canvas = null;
        var own = Node?.Get<UiCanvas>();
        if (own != null) { canvas = own; return; }
        for (var p = Node?.Parent; p != null; p = p.Parent)
        {
            var r = p.Get<UiRect>();
            if (r != null) { parentRect = r; return; }
            var cv = p.Get<UiCanvas>();
            if (cv != null) { canvas = cv; return; }
        }
    }

    internal void Validate()
    {
        var c = _cache.Value;
        var node = Node;
        if (node == null) return;
        long epoch = Interlocked.Read(ref s_epoch);
        if (c.CheckedAt == epoch && c.TransformVersion == node.TransformVersion && (c.Canvas == null || c.Canvas.IsCurrent)) return;
        Full(c, node);
        c.CheckedAt = epoch;
    }

    private void Full(Cache c, Node node)
    {
        ResolveParent(out var pr, out var canvas);

        UiBox parentBox;
        int parentStamp;
        Cache pc = null;
        bool ownCanvas = false;
        if (pr != null)
        {
            pr.Validate();
            pc = pr._cache.Value;
            parentBox = pc.Rect;
            parentStamp = pc.Stamp;
            canvas = pc.Canvas;
        }
        else if (canvas != null)
        {
            canvas.Refresh();
            parentBox = canvas.Box;
            parentStamp = canvas.SizeStamp;
            ownCanvas = canvas.Node == node;
        }
        else
        {
            parentBox = new UiBox(0, 0, 1280, 720);
            parentStamp = 0;
        }

        object source = (object)pr ?? canvas;
        int tv = node.TransformVersion;
        if (c.Version == _version && c.ParentStamp == parentStamp && c.TransformVersion == tv && ReferenceEquals(c.ParentSource, source))
            return;

        c.Version = _version; c.ParentStamp = parentStamp; c.TransformVersion = tv; c.ParentSource = source;
        c.Canvas = canvas;

        UiBox rect;
        if (ownCanvas) rect = parentBox; // the canvas's own rectangle is the whole canvas
        else
        {
            var amin = parentBox.PointAt(_anchorMin);
            var amax = parentBox.PointAt(_anchorMax);
            var size = amax - amin + _size;
            var reference = amin + (amax - amin) * _pivot;
            var pivotPoint = reference + _anchoredPosition;
            if (_maxSize.X > 0 && size.X > _maxSize.X) size.X = _maxSize.X;
            if (_maxSize.Y > 0 && size.Y > _maxSize.Y) size.Y = _maxSize.Y;
            var min = pivotPoint - size * _pivot;
            rect = new UiBox(min.X, min.Y, size.X, size.Y);
        }
        c.Rect = rect;

        // Own scale and rotation about the pivot, on top of the parent's.
        var ls = node.LocalScale;
        var q = node.LocalRotation;
        float roll = 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg; // rotation about Z only
        float screenDeg = MathF.Abs(roll) < 1e-4f ? 0 : -roll;
        bool own = ls.X != 1 || ls.Y != 1 || screenDeg != 0;
        bool parentHas = pc != null && pc.HasTransform;
        c.HasTransform = own || parentHas;
        c.WorldScale = (pc?.WorldScale ?? Vector2.One) * (ownCanvas ? Vector2.One : new Vector2(ls.X, ls.Y));
        c.WorldRotation = (pc?.WorldRotation ?? 0) + (ownCanvas ? 0 : screenDeg);
        if (c.HasTransform)
        {
            var local = Matrix3x2.Identity;
            if (own && !ownCanvas)
            {
                var pivot = rect.PointAt(_pivot);
                local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(ls.X, ls.Y)
                        * Matrix3x2.CreateRotation(screenDeg * MathX.Deg2Rad) * Matrix3x2.CreateTranslation(pivot);
            }
            c.ToCanvas = parentHas ? local * pc.ToCanvas : local;
            if (!Matrix3x2.Invert(c.ToCanvas, out c.FromCanvas)) c.FromCanvas = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
        }
        else
        {
            c.ToCanvas = Matrix3x2.Identity;
            c.FromCanvas = Matrix3x2.Identity;
        }
        c.Stamp = Interlocked.Increment(ref s_stamp);
    }
}
