/*
 * Shows and hides two independent message windows, each with its own text, for callers that reach
 * them through one static reference. Showing one sets its text and plays the popup sound; the
 * Close methods hide it and play a click.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;

namespace Trovenna.Game.Menu;

/// <summary>One-message dialogs: the general one and the one about missing cash.</summary>
public sealed class DialogSystem : Component, ICreatedWithScene
{
    public static DialogSystem instance;

    public Node DefaultDialogUI;
    public Node InsufficientCashDialog;
    public UiText DefaultDialogText;
    public UiText InsufficientCashText;

    protected override void OnCreated()
    {
        // The first one created keeps the reference; a later one neither replaces it nor takes
        // over when the first is destroyed.
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void DefaultDialog(string msg, bool isShow)
    {
        // With isShow false the window only hides: msg is ignored, the old text stays and no sound
        // plays.
        if (isShow)
        {
            SoundManager.instance?.PlayPopupSound();
            if (DefaultDialogText != null) DefaultDialogText.Text = msg ?? "";
        }
        DefaultDialogUI?.SetShown(isShow);
    }

    public void CloseDefaultDialog()
    {
        DefaultDialogUI?.Hide();
        SoundManager.instance?.PlayClick();
    }

    public void CashDialog(string msg, bool isShow)
    {
        if (isShow)
        {
            SoundManager.instance?.PlayPopupSound();
            if (InsufficientCashText != null) InsufficientCashText.Text = msg ?? "";
        }
        InsufficientCashDialog?.SetShown(isShow);
    }

    public void CloseCashDialog()
    {
        InsufficientCashDialog?.Hide();
        SoundManager.instance?.PlayClick();
    }
}
