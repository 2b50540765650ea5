using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// The root of a widget tree. Widgets are laid out in canvas units on a canvas of
/// <see cref="ReferenceSize"/> (1280×720) scaled to fit the window: the scale is the smaller of the
/// two ratios window/reference, and the canvas is as large as the window divided by that scale, so
/// widgets anchored to the edges follow any window shape. Canvases draw in <see cref="SortOrder"/>
/// (higher on top). A canvas node carries its own <see cref="UiRect"/> covering the whole canvas.
/// Canvases are not meant to be nested.
/// </summary>
public sealed class UiCanvas : Component
{
    private Vector2 _referenceSize = new(1280, 720);
    private float _scaleOverride;
    private int _sortOrder;
    private Vector2 _lastWindow = new(-1, -1);
    private float _scale = 1;
    private Vector2 _size = new(1280, 720);
    internal int RegistrationIndex;

    /// <summary>Changes whenever the canvas size or scale changes; rectangles re-layout on it.</summary>
    internal int SizeStamp { get; private set; }

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set { if (value.X > 0 && value.Y > 0 && value != _referenceSize) { _referenceSize = value; _lastWindow = new(-1, -1); } }
    }

    /// <summary>A fixed scale (window pixels per canvas unit) instead of the fitted one; 0 fits.</summary>
    public float ScaleOverride
    {
        get => _scaleOverride;
        set { value = float.IsFinite(value) && value > 0 ? value : 0; if (value != _scaleOverride) { _scaleOverride = value; _lastWindow = new(-1, -1); } }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set { if (value != _sortOrder) { _sortOrder = value; UiSystem.Find(Runtime)?.CanvasOrderChanged(); } }
    }

    /// <summary>Window size in pixels as the host reports it.</summary>
    public Vector2 WindowSize
    {
        get
        {
            var w = Runtime?.Platform.Input.WindowSize ?? new Vector2(1280, 720);
            return w.X >= 1 && w.Y >= 1 ? w : new Vector2(1, 1);
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get { Refresh(); return _scale; } }
    /// <summary>The canvas size in canvas units (the window divided by <see cref="Scale"/>).</summary>
    public Vector2 Size { get { Refresh(); return _size; } }
    public UiBox Box => new(0, 0, Size.X, Size.Y);

    public Vector2 WindowToCanvas(Vector2 window) => window / Scale;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale;

    /// <summary>The window has not changed size since the canvas last looked.</summary>
    internal bool IsCurrent => WindowSize == _lastWindow;

    internal void Refresh()
    {
        var w = WindowSize;
        if (w == _lastWindow) return;
        _lastWindow = w;
        float s = _scaleOverride > 0 ? _scaleOverride : MathF.Min(w.X / _referenceSize.X, w.Y / _referenceSize.Y);
        if (!(s > 1e-4f)) s = 1e-4f;
        var size = w / s;
        if (s != _scale || size != _size) { _scale = s; _size = size; SizeStamp++; UiRect.Invalidate(); }
    }

    /// <summary>True when no parent object belongs to a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Node?.Parent; p != null; p = p.Parent) if (p.Get<UiCanvas>() != null) return false;
            return true;
        }
    }

    protected override void OnActivated() { UiRect.Invalidate(); UiSystem.Of(Runtime).AddCanvas(this); }
    protected override void OnDeactivated() { UiRect.Invalidate(); UiSystem.Find(Runtime)?.RemoveCanvas(this); }
}
