using System.Numerics;

namespace Trovenna.Engine.Ui;

public enum UiSliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along
/// the slider. The fill rectangle spans from the start to the value, the handle sits at the value;
/// both are placed in their parent's rectangle (the value follows the pointer over the handle's
/// parent, else the fill's parent, else the slider itself).
/// </summary>
public sealed class UiSlider : UiControl
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    public UiSliderDirection Direction = UiSliderDirection.LeftToRight;
    public UiRect FillRect;
    public UiRect HandleRect;
    public UiActionList<float> OnValueChanged = new();
    /// <summary>Runs when the player lets go of the slider.</summary>
    public UiActionList<float> OnReleased = new();

    public float MinValue { get => _min; set { if (float.IsFinite(value)) { _min = value; SetCore(_value, false); } } }
    public float MaxValue { get => _max; set { if (float.IsFinite(value)) { _max = value; SetCore(_value, false); } } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; SetCore(_value, false); } }

    public float Value { get => _value; set => SetCore(value, true); }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => SetCore(v, false);

    private void SetCore(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(this, v);
    }

    private bool Vertical => Direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
    private bool Reversed => Direction is UiSliderDirection.RightToLeft or UiSliderDirection.BottomToTop;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        float along = Reversed ? 1 - t : t;
        if (FillRect != null)
        {
            if (!Vertical)
            {
                FillRect.AnchorMin = new Vector2(Reversed ? along : 0, 0);
                FillRect.AnchorMax = new Vector2(Reversed ? 1 : along, 1);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0, Reversed ? along : 0);
                FillRect.AnchorMax = new Vector2(1, Reversed ? 1 : along);
            }
        }
        if (HandleRect != null)
        {
            if (!Vertical) { HandleRect.AnchorMin = new Vector2(along, 0); HandleRect.AnchorMax = new Vector2(along, 1); }
            else { HandleRect.AnchorMin = new Vector2(0, along); HandleRect.AnchorMax = new Vector2(1, along); }
        }
    }

    private UiRect TrackRect()
    {
        var n = HandleRect?.Node.Parent ?? FillRect?.Node.Parent;
        return n?.Get<UiRect>() ?? Rect;
    }

    private void Follow(in UiPointer p)
    {
        var track = TrackRect();
        if (track == null) return;
        var local = track.CanvasToLocal(p.Position);
        var r = track.Rect;
        float t = !Vertical
            ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    protected internal override bool TakesDrag => true;
    protected internal override void HandlePointerDown(in UiPointer p) => Follow(p);
    protected internal override void HandleDrag(in UiPointer p) => Follow(p);
    protected internal override void HandlePointerUp(in UiPointer p, bool over) => OnReleased.Invoke(this, _value, "release action");

    protected override void OnActivated()
    {
        if (TargetGraphic == null) TargetGraphic = HandleRect?.Node.Get<UiImage>();
        base.OnActivated();
        UpdateVisuals();
    }
}
