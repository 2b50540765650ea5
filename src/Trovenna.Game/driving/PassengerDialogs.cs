/*
 * Picks a random remark for a drive event and runs the panel's slide in, wait and slide out as one
 * chain. An event method such as BusHit hands its list to Random, which draws a line and passes it
 * to ShowDialog; that sets the text and calls MoveIn. When the slide in completes,
 * MoveInOncomplete schedules MoveOut, so a single call plays the full showing. The static instance
 * gives callers a shared way to reach the panel.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// The passengers' remark panel: slides in from the left edge with a remark, stays <see cref="OutTime"/>
/// seconds and slides out again. One per drive scene.
/// </summary>
public sealed class PassengerDialogs : Component
{
    public static PassengerDialogs instance;

    public static readonly Vector2 InPosition = Vector2.Zero;
    /// <summary>
    /// 400 units left of InPosition. MoveOut only slides the panel here; it leaves the node shown.
    /// </summary>
    public static readonly Vector2 OutPosition = new(-400, 0);
    public const float MoveTime = 0.5f;

    public UiRect thisrect;
    public UiText Textfield;
    /// <summary>
    /// Counted from the end of the slide in, so an undisturbed showing takes 0.5 + 3 + 0.5 = 4
    /// seconds.
    /// </summary>
    public float OutTime = 3f;

    public List<string> PassengerMessageOnCollission = new()
    {
        "Ouch! My coffee is all over my shirt now.",
        "Hey driver, was that a car or a wall?",
        "Careful! My grandmother is on this bus.",
        "Another bump like that and I'm walking.",
        "I think the bus has a new dent, and so do I.",
    };

    public List<string> PassengersLikeFareRate = new()
    {
        "What a fair price, I'll ride again tomorrow.",
        "Cheapest ticket in town, thank you!",
        "At this fare I'll leave my car at home.",
        "Good value, my wallet is smiling.",
    };

    public List<string> PassengersDisLikeFareRate = new()
    {
        "That ticket cost more than my lunch.",
        "For this fare I expected a seat with a view.",
        "Prices keep climbing and the seats stay the same.",
        "Next time I'm taking my bicycle.",
    };

    public List<string> PassengersLikesBus = new()
    {
        "What a lovely bus, so clean and quiet.",
        "Nice seats! I could ride all day.",
        "This bus smells brand new.",
        "Best bus on the line, no doubt.",
    };

    // Said at any missed stop, the first one too, where nobody is aboard yet: no remark of someone who
    // wanted to get off.
    public List<string> MissedPassengersBusStop = new()
    {
        "Driver, you missed the stop!",
        "People were waiting back there!",
        "You drove right past the stop!",
        "They were waving at you back there!",
        "Now they'll be late for work, thanks a lot.",
    };

    public List<string> PassengersMessageOnFastDrive = new()
    {
        "Slow down, this isn't a race!",
        "I'd like to arrive in one piece, please.",
        "Whoa, easy on the pedal!",
        "My hat just flew to the back of the bus.",
    };

    public List<string> PassengersMessageOnSlowDrive = new()
    {
        "A snail just overtook us.",
        "Can we go a little faster? I have a meeting.",
        "At this speed I'd be quicker on foot.",
        "Is the bus on a tea break?",
    };

    public List<string> PassengersMessageOnNotDriving = new()
    {
        "Why aren't we moving?",
        "Driver, are we waiting for something?",
        "Hello? The road is that way.",
        "I could have walked there by now.",
    };

    /// <summary>The remark now on the panel (empty before the first).</summary>
    public string CurrentRemark => Textfield?.Text ?? "";
    /// <summary>
    /// True from the moment the slide in starts, not from arrival, and false as soon as the slide
    /// out starts.
    /// </summary>
    public bool IsIn { get; private set; }

    protected override void OnCreated()
    {
        // A new panel takes over only when there is no instance or the present one is inactive, so
        // a second panel does not displace an active first one.
        if (instance == null || !instance.IsActive) instance = this;
        thisrect ??= Node.Get<UiRect>();
    }

    /// <summary>
    /// Clears the reference only when it is this panel's own; otherwise destroying an old panel
    /// would drop the one that replaced it.
    /// </summary>
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void ShowDialog(string msg)
    {
        // A null message becomes an empty text, and the panel still slides in.
        if (Textfield != null) Textfield.Text = msg ?? "";
        MoveIn();
    }

    public void MoveIn()
    {
        if (thisrect == null) return;
        // A remark can arrive while the panel is still moving: the old tween goes first, so that
        // two do not pull at the same position.
        thisrect.KillTweens();
        Node.Show();
        IsIn = true;
        // OutBack runs a little past the target and settles back. The completion callback is what
        // starts the wait, so without it the panel would stay in.
        thisrect.TweenAnchoredPosition(InPosition, MoveTime).SetEase(Ease.OutBack).OnComplete(MoveInOncomplete);
    }

    /// <summary>The panel has arrived: it slides out <see cref="OutTime"/> seconds later.</summary>
    public void MoveInOncomplete() => Schedule("MoveOut", OutTime, MoveOut);

    public void MoveOut()
    {
        if (thisrect == null) return;
        thisrect.KillTweens();
        IsIn = false;
        thisrect.TweenAnchoredPosition(OutPosition, MoveTime).SetEase(Ease.InQuad);
    }

    public void BusHit() => Random(PassengerMessageOnCollission);
    public void MissedBusStop() => Random(MissedPassengersBusStop);
    public void RateAreLow() => Random(PassengersLikeFareRate);
    public void RatesAreHigh() => Random(PassengersDisLikeFareRate);
    public void DrivingFast() => Random(PassengersMessageOnFastDrive);
    public void DrivingSlow() => Random(PassengersMessageOnSlowDrive);
    public void NotDriving() => Random(PassengersMessageOnNotDriving);
    public void LikeBus() => Random(PassengersLikesBus);

    private void Random(List<string> list)
    {
        if (list == null || list.Count == 0) { Log.Warning("PassengerDialogs: a remark list is empty"); return; }
        // The upper bound is exclusive: five remarks give an index from 0 to 4. Without a runtime
        // there is no random source, and the first remark is used.
        int i = Runtime != null ? Runtime.Random.Range(0, list.Count) : 0;
        ShowDialog(list[i]);
    }
}
