using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// Makes a panel a dialog: while it is shown it answers the keyboard, and (when <see cref="Modal"/>) it
/// keeps the pointer from everything drawn below it.
/// <list type="bullet">
/// <item>Enter presses its default answer: <see cref="DefaultButton"/>, or else the top-most shown, usable
/// button inside it marked <see cref="UiButton.IsDefault"/> (a dialog with several pages marks one answer on
/// each page).</item>
/// <item>Esc presses its cancel: <see cref="CancelButton"/>, or else the top-most shown button inside it
/// marked <see cref="UiButton.IsCancel"/>, or else <see cref="OnCancel"/>; with <see cref="EscapeAnswersDefault"/>
/// (a notice with one OK) Esc presses the default answer. A dialog with none of these lets Esc through to the
/// game (a drive then opens its pause screen).</item>
/// <item>Tab moves the keyboard to the next text field inside it, Shift+Tab to the previous one;
/// <see cref="FocusFirstInput"/> gives the first field the keyboard when the dialog opens.</item>
/// <item>Gamepad A answers like Enter and B like Esc.</item>
/// </list>
/// Several dialogs may be shown at once (a question over a pause screen): the top-most one that has the
/// answer asked for gives it, and the search stops at the first modal one. A key a dialog answered is taken
/// from the frame's input, so the game's own keys (Esc for pause) do not act on it a second time.
/// </summary>
public sealed class UiDialog : Component
{
    private UiButton _default, _cancel;

    /// <summary>Clicks on anything drawn below the dialog are swallowed while it is shown.</summary>
    public bool Modal = true;
    /// <summary>Esc presses the default answer when there is no cancel (a notice whose only answer is OK).</summary>
    public bool EscapeAnswersDefault;
    /// <summary>The first text field inside takes the keyboard when the dialog opens.</summary>
    public bool FocusFirstInput;
    /// <summary>What Esc does when there is no cancel button.</summary>
    public UiActionList OnCancel = new();
    /// <summary>Raised after Enter or Esc answered the dialog, with the button pressed (null for <see cref="OnCancel"/>).</summary>
    public UiActionList<UiButton> OnAnswered = new();

    internal bool FocusPending;

    /// <summary>The button Enter presses (also marked <see cref="UiButton.IsDefault"/>).</summary>
    public UiButton DefaultButton
    {
        get => _default;
        set { _default = value; if (value != null) value.IsDefault = true; }
    }

    /// <summary>The button Esc presses (also marked <see cref="UiButton.IsCancel"/>).</summary>
    public UiButton CancelButton
    {
        get => _cancel;
        set { _cancel = value; if (value != null) value.IsCancel = true; }
    }

    /// <summary>Makes <paramref name="panel"/> a dialog (or returns the one it is) with these answers.</summary>
    public static UiDialog On(Node panel, UiButton defaultButton = null, UiButton cancelButton = null, bool modal = true)
    {
        if (panel == null) throw new ArgumentNullException(nameof(panel));
        var d = panel.Get<UiDialog>() ?? panel.Add<UiDialog>();
        d.Modal = modal;
        if (defaultButton != null) d.DefaultButton = defaultButton;
        if (cancelButton != null) d.CancelButton = cancelButton;
        return d;
    }

    /// <summary>The answer Enter would give now: the usable default button, or null.</summary>
    public UiButton CurrentDefault => Usable(_default) ? _default : TopMarked(Node, false);

    /// <summary>
    /// What Enter presses when the dialog has no default of its own at the moment: a guided tour's bubble
    /// that points at a control elsewhere hands Enter to that control. Esc never presses it.
    /// </summary>
    public Func<UiButton> EnterFallback;

    /// <summary>The answer Enter gives now: the default, else the fallback's usable button, or null.</summary>
    public UiButton EnterDefault => CurrentDefault ?? (EnterFallback?.Invoke() is { } f && Usable(f) ? f : null);

    /// <summary>The button Esc would press now, or null (then <see cref="OnCancel"/> or the default may answer).</summary>
    public UiButton CurrentCancel => Usable(_cancel) ? _cancel : TopMarked(Node, true);

    /// <summary>Whether Esc does something here.</summary>
    public bool HasCancel => CurrentCancel != null || OnCancel.Count > 0 || EscapeAnswersDefault && CurrentDefault != null;

    internal static bool Usable(UiButton b) => b != null && b.Enabled && b.IsActive && b.IsInteractableInHierarchy;

    // Later children are drawn over earlier ones: look at them first.
    internal static UiButton TopMarked(Node n, bool cancel)
    {
        if (n == null || !n.IsActive) return null;
        for (int i = n.ChildCount - 1; i >= 0; i--)
        {
            var b = TopMarked(n.GetChild(i), cancel);
            if (b != null) return b;
        }
        var own = n.Get<UiButton>();
        return own != null && (cancel ? own.IsCancel : own.IsDefault) && Usable(own) ? own : null;
    }

    protected override void OnActivated()
    {
        FocusPending = FocusFirstInput;
        UiSystem.Of(Runtime).DialogShown(this);
    }

    protected override void OnDeactivated() => UiSystem.Find(Runtime)?.DialogHidden(this);
}
