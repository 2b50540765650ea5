using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// A panel that offers a service and then makes the driver wait for it: the breakdown repair, the fuel
/// station fill and the empty-tank refuel. Two pages on one card: the offer (a question or a price, an
/// accept button, perhaps a decline button) and the wait (a text, a progress bar that fills over the
/// service's time, and a button that appears when the service is done). Built once by the driving
/// screen; both drives use it.
/// </summary>
public sealed class ServicePanel
{
    /// <summary>The whole panel (dimmed backdrop and card).</summary>
    public Node Root;
    /// <summary>The offer page and its text (the station's price question; a fixed text elsewhere).</summary>
    public Node Offer;
    public UiText OfferText;
    public UiButton AcceptButton, DeclineButton;
    /// <summary>The wait page: its text, its progress bar and the button shown when done.</summary>
    public Node Wait;
    public UiText WaitText;
    public UiImage Progress;
    public Node DoneButton;

    public bool IsOpen => Root != null && Root.Shown;

    /// <summary>Shows the panel at its offer page (with <paramref name="offerText"/> when given).</summary>
    public void Open(string offerText = null)
    {
        Root?.Show();
        Offer?.Show();
        Wait?.Hide();
        DoneButton?.Hide();
        if (offerText != null && OfferText != null) OfferText.Text = offerText;
    }

    /// <summary>
    /// Turns to the wait page with <paramref name="text"/> and fills the bar to full over
    /// <paramref name="seconds"/> of game time (from <paramref name="from"/>, or from where it stands),
    /// then calls <paramref name="done"/>. Without a bar, <paramref name="owner"/> times the wait.
    /// </summary>
    public void StartWait(string text, float? from, float seconds, Action done, Component owner, string name)
    {
        DoneButton?.Hide();
        Offer?.Hide();
        Wait?.Show();
        if (WaitText != null) WaitText.Text = text;
        if (Progress != null)
        {
            Progress.KillTweens();
            if (from.HasValue) Progress.FillAmount = from.Value;
            Progress.TweenFill(1f, seconds).OnComplete(done);
        }
        else owner?.Schedule(name, seconds, done);
    }

    /// <summary>The service is done: the wait page says <paramref name="text"/> and shows its button.</summary>
    public void Finish(string text)
    {
        if (WaitText != null) WaitText.Text = text;
        Offer?.Hide();
        Wait?.Show();
        DoneButton?.Show();
    }

    /// <summary>Hides the panel; the offer page is left shown when <paramref name="backToOffer"/> (ready for next time).</summary>
    public void Close(bool backToOffer)
    {
        DoneButton?.Hide();
        Root?.Hide();
        if (backToOffer) Offer?.Show(); else Offer?.Hide();
        Wait?.Hide();
    }

    /// <summary>Connects the panel's buttons: accept, decline (if any) and the done button.</summary>
    public void Bind(object owner, Action accept, Action decline, Action close)
    {
        Connect(AcceptButton, owner, accept);
        Connect(DeclineButton, owner, decline);
        Connect(DoneButton?.Get<UiButton>(), owner, close);
    }

    internal static void Connect(UiButton button, object owner, Action action)
    {
        if (button == null || action == null) return;
        button.OnClick.Remove(owner);
        button.OnClick.Add(owner, _ => action());
    }
}

/// <summary>The trip result screen: route, trip time, earnings, fines, expenses, net and the company's cash.</summary>
public sealed class ResultPanel
{
    public Node Root;
    public UiText TripDetailText, TimeToCompleteText, Expences, TripEarnings, NetProfit, CompanyValue, Penalties;
    public UiButton ContinueButton;

    public bool IsOpen => Root != null && Root.Shown;

    /// <summary>
    /// Opens the screen on <paramref name="result"/>: the trip time through <paramref name="timeFormat"/>
    /// (minutes, seconds), the earnings after <paramref name="earningsPrefix"/>, all amounts in the
    /// game's number format.
    /// </summary>
    public void Show(in TripResult result, string detail, string timeFormat, string earningsPrefix = "")
    {
        Root?.Show();
        var inv = CultureInfo.InvariantCulture;
        Set(TripDetailText, detail ?? "");
        Set(TimeToCompleteText, Trip.FormatTime(timeFormat, result.Seconds));
        Set(Penalties, "- " + result.Fines.ToString(inv));
        Set(Expences, "- " + result.Expenses.ToString(inv));
        Set(TripEarnings, earningsPrefix + result.Earnings.ToString("F2", inv));
        Set(NetProfit, result.Net.ToString("F2", inv));
    }

    /// <summary>The company's cash after the payout.</summary>
    public void ShowCash(int cash) => Set(CompanyValue, cash.ToString(CultureInfo.InvariantCulture));

    private static void Set(UiText t, string s) { if (t != null) t.Text = s; }
}

/// <summary>The pause screen: resume, or leave to the menu after saying yes to losing the trip.</summary>
public sealed class PausePanel
{
    public const string LeaveQuestion = "Leave this drive? Its fares and fines will not be kept.";

    public Node Root;
    public UiButton ResumeButton, MenuButton;
    /// <summary>The question asked before leaving, with its leave and stay buttons.</summary>
    public Node Confirm;
    public UiButton LeaveButton, StayButton;

    public bool IsOpen => Root != null && Root.Shown;
    public bool IsAsking => Confirm != null && Confirm.Shown;

    public void Show() { CancelLeave(); Root?.Show(); }
    public void Hide() { CancelLeave(); Root?.Hide(); }

    /// <summary>The menu button: asks whether to leave the drive.</summary>
    public void AskLeave()
    {
        if (Confirm == null) return;
        Confirm.Show();
        ResumeButton?.Node.Hide();
        MenuButton?.Node.Hide();
    }

    public void CancelLeave()
    {
        Confirm?.Hide();
        ResumeButton?.Node.Show();
        MenuButton?.Node.Show();
    }
}
