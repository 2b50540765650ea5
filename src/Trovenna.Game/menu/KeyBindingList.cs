using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Input;

namespace Trovenna.Game.Menu;

/// <summary>
/// The table of key and gamepad bindings on the settings screen. Clicking a binding waits for the
/// next key (or gamepad input) and binds it; Escape cancels, Delete clears the binding.
/// </summary>
public sealed class KeyBindingList : Component, IFrameStep
{
    /// <summary>Per action (in <see cref="KeyBindings.Actions"/> order): the main key, second key and gamepad cells.</summary>
    public UiButton[] KeyButtons = Array.Empty<UiButton>();
    public UiButton[] AltButtons = Array.Empty<UiButton>();
    public UiButton[] PadButtons = Array.Empty<UiButton>();
    public UiText Hint;
    public Rgba CellColor = Rgba.White;
    public Rgba WaitingColor = Rgba.Hex("#FFB84D");

    public const string IdleHint = "Click a binding, then press a key or a gamepad button.";
    public const string WaitingHint = "Press a key… Esc cancels, Delete clears.";
    public const string WaitingPadHint = "Press a gamepad button… Esc cancels, Delete clears.";

    /// <summary>The binding waiting for a key, or null.</summary>
    public (KeyAction action, BindingSlot slot)? Waiting { get; private set; }
    private long _armedFrame = -1;

    protected override void OnActivated() { Waiting = null; Refresh(); }
    protected override void OnDeactivated() => Waiting = null;

    /// <summary>Writes every cell's text from the bindings and clears the waiting mark.</summary>
    public void Refresh()
    {
        foreach (var a in KeyBindings.Actions)
        {
            Show(Cell(a, BindingSlot.Key), KeyBindings.Text(a, BindingSlot.Key), false);
            Show(Cell(a, BindingSlot.AltKey), KeyBindings.Text(a, BindingSlot.AltKey), false);
            Show(Cell(a, BindingSlot.Pad), KeyBindings.Text(a, BindingSlot.Pad), false);
        }
        if (Waiting is var (wa, ws)) Show(Cell(wa, ws), "…", true);
        if (Hint != null) Hint.Text = Waiting == null ? IdleHint : Waiting.Value.slot == BindingSlot.Pad ? WaitingPadHint : WaitingHint;
    }

    private UiButton Cell(KeyAction a, BindingSlot slot)
    {
        var arr = slot switch { BindingSlot.AltKey => AltButtons, BindingSlot.Pad => PadButtons, _ => KeyButtons };
        return (int)a < arr.Length ? arr[(int)a] : null;
    }

    private void Show(UiButton b, string text, bool waiting)
    {
        if (b == null) return;
        var label = b.Label();
        if (label != null && label.Text != text) label.Text = text;
        var img = b.Node.Get<UiImage>();
        if (img != null) img.Color = waiting ? WaitingColor : CellColor;
    }

    /// <summary>Waits for the next key (or gamepad input) for this binding; clicking the waiting cell again cancels.</summary>
    public void StartCapture(KeyAction action, BindingSlot slot)
    {
        if (Waiting is var (wa, ws) && wa == action && ws == slot) { Cancel(); return; }
        Waiting = (action, slot);
        _armedFrame = Clock?.FrameCount ?? 0;
        Refresh();
    }

    public void Cancel()
    {
        Waiting = null;
        Refresh();
    }

    /// <summary>Every binding back to the game's defaults.</summary>
    public void ResetKeys()
    {
        KeyBindings.ResetToDefaults();
        Waiting = null;
        Refresh();
    }

    public void OnFrame()
    {
        if (Waiting is not var (action, slot) || Runtime == null) return;
        if (Clock.FrameCount == _armedFrame) return; // the click that started waiting is not the answer
        var input = Runtime.Platform.Input;
        if (input.WasPressed(Key.Escape)) { Cancel(); return; }
        if (input.WasPressed(Key.Delete))
        {
            if (slot == BindingSlot.Pad) KeyBindings.RebindPad(action, PadInput.None);
            else KeyBindings.Rebind(action, slot, Key.None);
            Cancel();
            return;
        }
        if (slot == BindingSlot.Pad)
        {
            var pad = PressedPadInput(input, KeyBindings.IsHeld(action));
            if (pad == PadInput.None) return;
            KeyBindings.RebindPad(action, pad);
            Cancel();
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!input.WasPressed(key)) continue;
            if (KeyBindings.IsReserved(key))
            {
                if (Hint != null) Hint.Text = "F11 and F12 belong to the window; choose another key.";
                return;
            }
            KeyBindings.Rebind(action, slot, key, out var movedFrom);
            Cancel();
            // A key that was in use changes hands: say so, or the other action seems to lose its key.
            if (movedFrom is KeyAction other && Hint != null) Hint.Text = SwapNotice(action, key, other);
            return;
        }
    }

    /// <summary>What the screen says when a key was taken from another action.</summary>
    public static string SwapNotice(KeyAction action, Key key, KeyAction other)
    {
        var now = KeyBindings.For(other) is var k && k != Key.None ? k : KeyBindings.AltFor(other);
        return $"{KeyBindings.KeyText(key)} was {KeyBindings.Title(other)}: it is {KeyBindings.Title(action)} now, and {KeyBindings.Title(other)} has {KeyBindings.KeyText(now)}.";
    }

    /// <summary>A gamepad button pressed this frame, or (for held actions) a trigger or stick pushed past 60 %.</summary>
    public static PadInput PressedPadInput(InputState input, bool held)
    {
        if (!input.GamepadPresent) return PadInput.None;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.WasPressed((PadButton)b)) return KeyBindings.FromButton((PadButton)b);
        if (!held) return PadInput.None;
        if (input.Axis(PadAxis.RightTrigger) > 0.6f) return PadInput.RightTrigger;
        if (input.Axis(PadAxis.LeftTrigger) > 0.6f) return PadInput.LeftTrigger;
        float x = input.Axis(PadAxis.LeftX);
        if (x > 0.6f) return PadInput.LeftStickRight;
        if (x < -0.6f) return PadInput.LeftStickLeft;
        return PadInput.None;
    }
}
