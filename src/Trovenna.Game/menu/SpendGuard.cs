using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.Content;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;
using Trovenna.Game.UI;

namespace Trovenna.Game.Menu;

/// <summary>
/// "Need 27.8K more" beside a control the cash cannot pay for: it shows while the cash is short of the
/// price and goes as soon as it is not. Written only when the figures change.
/// </summary>
public sealed class ShortfallNote : Component, IFrameStep
{
    public UiText Text;
    /// <summary>The price the control asks now (0 or less: nothing to say).</summary>
    public Func<int> Price;
    /// <summary>The price read through the note itself: for an entry copied from a template, whose copy must ask its own row.</summary>
    public Func<ShortfallNote, int> PriceOf;
    /// <summary>The control: the note shows only while it is shown.</summary>
    public Node Control;

    /// <summary>The note is the control's own caption (a row too tight for a line beside it): it says what is missing instead, and its words come back once the cash is there.</summary>
    public bool OnCaption;
    private string _caption;
    private Rgba _captionColour, _controlColour;

    private long _price = long.MinValue, _cash = long.MinValue;
    private bool _visible = true;

    protected override void OnActivated() { _price = long.MinValue; OnFrame(); }

    public void OnFrame()
    {
        if (Text == null || Price == null && PriceOf == null) return;
        int price = PriceOf != null ? PriceOf(this) : Price();
        int cash = DataManager.Cash;
        bool show = price > 0 && cash < price && (Control == null || Control.Shown);
        if (show != _visible)
        {
            _visible = show;
            if (!OnCaption) Text.Node.SetShown(show);
            else if (show)
            {
                // the control fades a little, as the garage's buy button does when the cash is short
                _caption = Text.Text; _captionColour = Text.Color; Text.Color = Rgba.White;
                if (Control?.Get<UiImage>() is { } img) { _controlColour = img.Color; img.Color = Rgba.Hex("#C9A79C"); }
            }
            else if (_caption != null)
            {
                Text.Text = _caption; Text.Color = _captionColour; _price = long.MinValue;
                if (Control?.Get<UiImage>() is { } img) img.Color = _controlColour;
            }
        }
        if (!show || price == _price && cash == _cash) return;
        _price = price; _cash = cash;
        Text.Text = Money.Shortfall(price, cash);
    }

    /// <summary>Makes <paramref name="caption"/> (the control's own label) say what is missing while the cash is short.</summary>
    public static ShortfallNote OnLabel(Node control, UiText caption, Func<int> price = null)
    {
        if (caption == null) return null;
        caption.ShrinkToFit = true;
        var note = control.Parent.Add<ShortfallNote>();
        note.Text = caption; note.Price = price; note.Control = control; note.OnCaption = true; note._visible = false;
        return note;
    }
    /// <summary>Adds a note to <paramref name="control"/>'s parent, at <paramref name="place"/>.</summary>
    public static ShortfallNote Beside(Node control, UiPlace place, Func<int> price, float size = 17)
    {
        var text = UiBuild.Text(control.Parent, control.Name + "Shortfall", place, "", size, Rgba.Hex("#D8563F"), UiAlign.Center, bold: true);
        text.ShrinkToFit = true;
        text.BlocksInput = false;
        var note = text.Node.Add<ShortfallNote>();
        note.Text = text; note.Price = price; note.Control = control;
        return note;
    }
}

/// <summary>
/// Asks before a large spend: a purchase of more than a tenth of the cash waits for "Spend" on a modal
/// question ("Cancel", Esc or a click beside it leaves the cash alone); smaller ones, ones the cash cannot
/// cover (their own message says so) and the taps of the guided tour, which asks for them, go through at once.
/// </summary>
public sealed class SpendConfirm : Component, ICreatedWithScene
{
    public static SpendConfirm instance;

    public Node Panel;
    public UiText Title, Message;
    public UiButton SpendButton, CancelButton;

    private Action _pending;

    /// <summary>The question waiting for an answer, if any (for tests and the log).</summary>
    public bool Asking => _pending != null;

    protected override void OnCreated() => instance = this; // the menu of the scene now running
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    /// <summary>Whether a spend of <paramref name="price"/> from <paramref name="cash"/> asks first.</summary>
    public static bool Asks(long price, long cash) => price > 0 && price <= cash && price * 10 > cash;

    /// <summary>
    /// Runs <paramref name="spend"/> now, or after the player confirms a spend of <paramref name="price"/>
    /// on <paramref name="what"/> when that is more than a tenth of the cash.
    /// </summary>
    public static void Guard(int price, string what, Action spend)
    {
        var c = instance;
        bool tour = MenuTutorial.instance?.Running == true;
        if (c == null || c.Panel == null || tour || !Asks(price, DataManager.Cash)) { spend(); return; }
        c.Show("Confirm purchase", "Spend " + Money.Full(price) + " on " + what + "?\nThat is " + (int)Math.Round(100.0 * price / Math.Max(1, DataManager.Cash))
            + "% of your cash; " + Money.Full(DataManager.Cash - price) + " would be left.", "Spend", spend);
    }

    /// <summary>Any other step that cannot be undone asks the same way: <paramref name="then"/> runs on <paramref name="yes"/>.</summary>
    public static void Ask(string title, string message, string yes, Action then)
    {
        var c = instance;
        if (c == null || c.Panel == null) { then(); return; }
        c.Show(title, message, yes, then);
    }

    private void Show(string title, string message, string yes, Action then)
    {
        _pending = then;
        if (Title != null) Title.Text = title;
        if (Message != null) Message.Text = message;
        if (SpendButton?.Label() is { } label) label.Text = yes;
        Audio.SoundManager.instance?.PlayPopupSound();
        Panel.Show();
    }

    public void Confirm()
    {
        var spend = _pending;
        _pending = null;
        Panel?.Hide();
        spend?.Invoke();
    }

    public void Cancel()
    {
        _pending = null;
        Panel?.Hide();
        Audio.SoundManager.instance?.PlayClick();
    }

    /// <summary>Builds the question over <paramref name="root"/>: a dim that blocks the screen behind, the card and its two answers.</summary>
    public static SpendConfirm Build(Scene scene, Node root, UiStyle style)
    {
        var c = new SpendConfirm();
        var dim = UiBuild.Panel(root, "SpendConfirm", UiPlace.Fill, new Rgba(0.03f, 0.05f, 0.1f, 0.6f));
        var card = UiBuild.Panel(dim.Node, "Card", UiPlace.Center(640, 320), MenuArt.Card, 26);
        c.Title = UiBuild.Text(card.Node, "Title", UiPlace.At(UiAlign.Top, 0, 30, 560, 48), "Confirm purchase", 34, MenuArt.Ink, bold: true);
        c.Message = UiBuild.Text(card.Node, "Message", UiPlace.Edges(40, 90, 40, 110), "", 24, MenuArt.Ink, wrap: true);
        c.SpendButton = UiBuild.Button(card.Node, "Spend", UiPlace.At(UiAlign.Bottom, -125, -28, 220, 66), "Spend", MenuArt.Coral, null, 28, null, style);
        c.CancelButton = UiBuild.Button(card.Node, "Cancel", UiPlace.At(UiAlign.Bottom, 125, -28, 220, 66), "Cancel", MenuArt.Quiet, null, 28, null, style);
        c.SpendButton.OnClick.Add(c, x => x.Confirm());
        c.CancelButton.OnClick.Add(c, x => x.Cancel());
        c.Panel = dim.Node;
        var dialog = UiDialog.On(dim.Node, c.SpendButton, c.CancelButton);
        dialog.Modal = true;
        dim.Node.Hide();
        scene.CreateNode("SpendConfirm").Add(c);
        return c;
    }
}
