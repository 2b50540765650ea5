using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>Colour multipliers of a control's graphic in its four states.</summary>
public struct UiTints
{
    public Rgba Normal, Hover, Pressed, Disabled;

    public static readonly UiTints Default = new()
    {
        Normal = Rgba.White,
        Hover = new Rgba(0.95f, 0.95f, 0.95f),
        Pressed = new Rgba(0.78f, 0.78f, 0.78f),
        Disabled = new Rgba(0.78f, 0.78f, 0.78f, 0.5f),
    };

    /// <summary>No tinting in any state.</summary>
    public static readonly UiTints None = new() { Normal = Rgba.White, Hover = Rgba.White, Pressed = Rgba.White, Disabled = Rgba.White };
}

/// <summary>
/// A widget that reacts to the pointer. The widget system finds the top-most widget under the pointer
/// and hands presses, releases, clicks, drags and the wheel to the nearest control at or above it.
/// A control that is not interactable (itself or through a <see cref="UiGroup"/> above it) swallows
/// the pointer without reacting and shows its disabled tint.
/// </summary>
public abstract class UiControl : Component
{
    /// <summary>Whether the control responds. A non-interactable control still blocks what lies beneath.</summary>
    public bool Interactable = true;
    /// <summary>The graphic tinted by the control's state; by default the image on the control's own object.</summary>
    public UiGraphic TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.TintOwner == this) _targetGraphic.TintOwner = null;
            _targetGraphic = value;
            if (value != null) value.TintOwner = this;
        }
    }
    private UiGraphic _targetGraphic;
    public UiTints Tints = UiTints.Default;

    /// <summary>Pressed and the pointer still held (it may have moved away).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>The pointer is held over the control (used for the pressed tint).</summary>
    internal bool PressedOver;

    public UiRect Rect => Node?.Get<UiRect>();

    /// <summary>Interactable itself, enabled, and no group above it switched off.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActive) return false;
            for (var n = Node; n != null; n = n.Parent)
            {
                var g = n.Get<UiGroup>();
                if (g != null && !g.Interactable) return false;
                if (n.Get<UiCanvas>() != null) break;
            }
            return true;
        }
    }

    /// <summary>Whether the control takes presses and clicks (controls that only scroll do not).</summary>
    protected internal virtual bool TakesPress => true;
    /// <summary>Whether the control follows drags.</summary>
    protected internal virtual bool TakesDrag => false;
    /// <summary>Whether the control has a state tint by default.</summary>
    protected virtual bool TintsByDefault => true;

    protected internal virtual void HandlePointerDown(in UiPointer p) { }
    /// <summary>The press ended; <paramref name="over"/> tells whether the pointer was still over the control.</summary>
    protected internal virtual void HandlePointerUp(in UiPointer p, bool over) { }
    protected internal virtual void HandleClick(in UiPointer p) { }
    protected internal virtual void HandleDragBegin(in UiPointer p) { }
    protected internal virtual void HandleDrag(in UiPointer p) { }
    protected internal virtual void HandleDragEnd(in UiPointer p) { }
    /// <summary>Wheel turned over the control; positive turns away from the user (scrolls up).</summary>
    protected internal virtual void HandleWheel(float amount) { }
    /// <summary>Per-frame update while active, for controls registered as moving (scrolling).</summary>
    internal virtual void UiUpdate(float realDelta) { }

    internal void AdoptDefaultGraphic(UiGraphic g)
    {
        if (_targetGraphic == null && TintsByDefault && g is UiImage) TargetGraphic = g;
    }

    /// <summary>The tint for the current state.</summary>
    internal Rgba CurrentTint(bool groupsInteractable)
    {
        if (!groupsInteractable || !Interactable || !Enabled) return Tints.Disabled;
        if (IsPressed && PressedOver) return Tints.Pressed;
        if (IsHovered) return Tints.Hover;
        return Tints.Normal;
    }

    protected override void OnActivated()
    {
        IsPressed = IsHovered = PressedOver = false;
        if (_targetGraphic == null && TintsByDefault) TargetGraphic = Node.Get<UiImage>();
        else if (_targetGraphic != null) _targetGraphic.TintOwner = this;
        UiSystem.Of(Runtime).ControlActivated(this);
    }

    protected override void OnDeactivated()
    {
        IsPressed = IsHovered = PressedOver = false;
        UiSystem.Find(Runtime)?.ControlDeactivated(this);
    }
}
