using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>A button: runs <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class UiButton : UiControl
{
    public UiActionList OnClick = new();
    /// <summary>
    /// The answer of its panel (an OK, a Continue): while it is shown and usable, the Enter key presses it
    /// (the top-most such button when several are up, and never while a text field has the keyboard).
    /// </summary>
    public bool IsDefault;
    /// <summary>
    /// The way out of its dialog (a Cancel, a No, a close cross): while it is shown inside the top-most
    /// <see cref="UiDialog"/>, the Esc key presses it.
    /// </summary>
    public bool IsCancel;

    /// <summary>Clicks it as the player would: runs the actions when it is interactable. Returns whether it ran them.</summary>
    public bool Press()
    {
        if (!IsInteractableInHierarchy) return false;
        OnClick.Invoke(this);
        return true;
    }

    protected internal override void HandleClick(in UiPointer p) => OnClick.Invoke(this);
}

/// <summary>
/// A surface that reports the pointer itself: held state, presses, releases and drags (on-screen pedals,
/// steering wheels, look-around areas). Drags start at the first movement.
/// </summary>
public sealed class UiPointerArea : UiControl
{
    public UiActionList OnPressed = new();
    public UiActionList OnReleased = new();
    public UiActionList<UiPointer> OnDragged = new();
    public UiActionList<UiPointer> OnDragEnded = new();

    /// <summary>The last pointer position seen while pressed (canvas units).</summary>
    public Vector2 PointerPosition { get; private set; }

    protected override bool TintsByDefault => false;
    protected internal override bool TakesDrag => true;

    protected internal override void HandlePointerDown(in UiPointer p) { PointerPosition = p.Position; OnPressed.Invoke(this, "press action"); }
    protected internal override void HandlePointerUp(in UiPointer p, bool over) { PointerPosition = p.Position; OnReleased.Invoke(this, "release action"); }
    protected internal override void HandleDrag(in UiPointer p) { PointerPosition = p.Position; OnDragged.Invoke(this, p, "drag action"); }
    protected internal override void HandleDragEnd(in UiPointer p) => OnDragEnded.Invoke(this, p, "drag end action");
}

/// <summary>An on/off switch. Shows <see cref="Checkmark"/> while on. In a <see cref="UiToggleGroup"/> at most one is on.</summary>
public sealed class UiToggle : UiControl
{
    private bool _isOn;
    private UiToggleGroup _group;
    public Node Checkmark;
    public UiActionList<bool> OnValueChanged = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public UiToggleGroup Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Members.Remove(this);
            _group = value;
            if (value != null)
            {
                if (!value.Members.Contains(this)) value.Members.Add(this);
                if (_isOn) value.TurnOthersOff(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) { ShowCheckmark(); return; }
        _isOn = on;
        ShowCheckmark();
        if (on) _group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(this, on);
    }

    private void ShowCheckmark() => Checkmark?.SetShown(_isOn);

    protected internal override void HandleClick(in UiPointer p) => Toggle();

    /// <summary>What a click does: flips the switch (a switch that is on in a group that needs one on stays on).</summary>
    public void Toggle()
    {
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_group != null && !_group.Members.Contains(this)) _group.Members.Add(this);
        ShowCheckmark();
    }

    protected override void OnDestroyed() => _group?.Members.Remove(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class UiToggleGroup : Component
{
    /// <summary>Lets the player switch the one toggle that is on off again.</summary>
    public bool AllowSwitchOff;
    internal readonly List<UiToggle> Members = new();

    public UiToggle ActiveToggle
    {
        get { foreach (var t in Members) if (t.IsOn) return t; return null; }
    }

    internal void TurnOthersOff(UiToggle keep)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i] != keep && Members[i].IsOn) Members[i].IsOn = false;
    }
}
