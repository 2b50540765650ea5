/*
 * Checks the timing of the widget animations and text effects by moving a headless clock and
 * reading positions, scales, colours and texts between runs. UiKitRig builds a canvas with sound
 * and hands out hidden widgets, so an animation starts when the test shows its widget. Show
 * applies the start values at once, and Run then carries the tweens through delay, motion and
 * repeat. Expected values are mostly ranges, since a tween is sampled at whole frames. The test
 * classes share the GameState collection and so do not run in parallel with each other.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.Scenes;
using Trovenna.Game.UI;

namespace Trovenna.Game.Tests;

/// <summary>A canvas with the sound service and hidden widgets to animate, time moved by hand.</summary>
internal sealed class UiKitRig
{
    public readonly HeadlessHost Host;
    public readonly SilentAudioOutput Audio = new();
    /// <summary>
    /// Set by Build while the scene loads, so it is ready once the constructor returns.
    /// </summary>
    public Node Canvas;

    /// <summary>
    /// The instances are reset before the host exists, so the reset can't undo what the scene sets
    /// up. One frame is run at the end to get the scene going before widgets are added. A shorter
    /// frame time lets a test sample closer to a peak or a letter step.
    /// </summary>
    public UiKitRig(float frameTime = 1f / 60f)
    {
        GameRun.ResetInstances();
        Host = new HeadlessHost(new PlatformServices { Prefs = new MemoryPreferenceStore(), Audio = Audio }) { FrameTime = frameTime };
        Host.Runtime.Scenes.Register("Kit", Build);
        Host.Load("Kit");
        Host.Frame();
    }

    private IEnumerable Build(Scene scene)
    {
        SceneKit.Sound(scene, isGamePlay: false);
        Canvas = UiBuild.Canvas(scene, "Canvas").Node;
        yield break;
    }

    /// <summary>A hidden panel (image) carrying <paramref name="parts"/>; shown by the test.</summary>
    public Node Widget(string name, params Component[] parts)
    {
        var n = UiBuild.Panel(Canvas, name, UiPlace.Center(200, 100), Rgba.White).Node;
        // Hidden before the parts are added, so what they do on being enabled waits for the test's
        // Show. That leaves the test time to set the time scale first.
        n.Hide();
        foreach (var p in parts) n.Add(p);
        return n;
    }

    public void Run(double seconds) => Host.Run(seconds);
    public float TimeScale { set => Host.Runtime.Clock.TimeScale = value; }
    public int Sounds(string name) => Audio.Played.Count(n => n == name);
    /// <summary>
    /// Reads X alone, which is enough as long as the widgets are scaled evenly.
    /// </summary>
    public static float ScaleOf(Node n) => n.LocalScale.X;
}

[Collection("GameState")]
public class UiAnimatorTests
{
    [Fact]
    public void A_slide_jumps_to_its_start_waits_its_delay_sounds_once_and_slides_in_real_time_while_paused()
    {
        var kit = new UiKitRig();
        var anim = new EasyUIAnimate { Move = true, MoveStartX = 0, MoveStartY = -800, MoveEndX = 0, MoveEndY = 0, MoveDelay = 0.2f };
        var w = kit.Widget("Panel", anim);
        var rect = w.Get<UiRect>();
        kit.TimeScale = 0;

        w.Show();
        Assert.Equal(new Vector2(0, -800), rect.AnchoredPosition);
        kit.Run(0.15);
        Assert.Equal(new Vector2(0, -800), rect.AnchoredPosition);
        Assert.Equal(0, kit.Sounds("PanelAnimation"));
        kit.Run(0.3);   // 0.45 s: a quarter of a second into the half-second slide
        Assert.Equal(1, kit.Sounds("PanelAnimation")); // the first showing starts it once, not twice
        // Half of the way from −800 to 0 is −400; the 40 units on either side leave room for frame
        // steps.
        Assert.InRange(rect.AnchoredPosition.Y, -440, -360);
        kit.Run(0.3);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.False(kit.Host.Runtime.Tweens.IsTweening(rect));
    }

    /// <summary>
    /// The start values are applied even while paused, but a full second of real time must not move
    /// them. After resuming, 0.7 s covers the slide's 0.1 s delay and half-second run as well as
    /// the 0.2 s fade.
    /// </summary>
    [Fact]
    public void Kinds_on_game_time_freeze_while_the_game_is_paused_and_go_on_when_it_resumes()
    {
        var kit = new UiKitRig();
        var w = kit.Widget("Panel", new EasyUIAnimate
        {
            Move = true, MoveStartX = -100, MoveEndX = 0, MoveDelay = 0.1f, MoveIgnoreTimescale = false,
            DoColorTween = true, DoColorDelay = 0, DoColorTime = 0.2f, ColorIgnoreTimescale = false,
        });
        kit.TimeScale = 0;
        w.Show();
        kit.Run(1);
        Assert.Equal(new Vector2(-100, 0), w.Get<UiRect>().AnchoredPosition);
        Assert.Equal(0f, w.Get<UiImage>().Color.A);
        kit.TimeScale = 1;
        kit.Run(0.7);
        Assert.Equal(Vector2.Zero, w.Get<UiRect>().AnchoredPosition);
        Assert.Equal(1f, w.Get<UiImage>().Color.A);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_way_scale_waits_its_delay_reaches_its_end_and_repeats_when_asked(bool repeating)
    {
        var kit = new UiKitRig();
        var w = kit.Widget("Badge", new EasyUIAnimate { Scale = true, StartScale = 0.5f, EndScale = 1f, ScaleTime = 0.5f, ScaleDelay = 0.25f, ScaleRepeating = repeating });
        w.Show();
        Assert.Equal(0.5f, UiKitRig.ScaleOf(w));
        kit.Run(0.2);
        Assert.Equal(0.5f, UiKitRig.ScaleOf(w));
        kit.Run(0.3);   // 0.25 s into the scale
        // Half of the half-second has passed, so the scale is halfway between 0.5 and 1, at 0.75.
        Assert.InRange(UiKitRig.ScaleOf(w), 0.7f, 0.8f);
        kit.Run(0.3);   // 0.8 s: done
        // The scale ends at 0.75 s. A repeating one jumps back then and holds 0.5 until 1.0 s, so
        // the sample at 0.8 s falls inside its second delay.
        if (!repeating) { Assert.Equal(1f, UiKitRig.ScaleOf(w)); kit.Run(1); Assert.Equal(1f, UiKitRig.ScaleOf(w)); }
        else Assert.Equal(0.5f, UiKitRig.ScaleOf(w)); // back at the start, waiting its delay again
    }

    [Fact]
    public void A_pulse_goes_up_in_half_the_time_down_in_the_other_half_and_again_after_its_delay()
    {
        var kit = new UiKitRig(1f / 120f);
        var w = kit.Widget("Play", new EasyUIAnimate { Scale = true, PopingEffect = true, StartScale = 1, EndScale = 1.2f, ScaleTime = 1, ScaleDelay = 0.3f });
        w.Show();
        // ScaleTime covers up and down together. The rise runs from 0.3 to 0.8 s, the fall to 1.3
        // s and the next delay to 1.6 s, which puts the second peak at 2.1 s, where the last range
        // check samples.
        kit.Run(0.3 + 0.5);
        Assert.InRange(UiKitRig.ScaleOf(w), 1.19f, 1.2f);
        kit.Run(0.5);
        Assert.InRange(UiKitRig.ScaleOf(w), 1f, 1.01f);
        kit.Run(0.25);  // waiting the delay again
        Assert.InRange(UiKitRig.ScaleOf(w), 1f, 1.01f);
        kit.Run(0.05 + 0.5);
        Assert.InRange(UiKitRig.ScaleOf(w), 1.19f, 1.2f);
        // It pulses for as long as the widget is shown: hidden, it stops; shown, it starts from the start again.
        w.Hide();
        // The scale tween belongs to the node, not to its rect, so the node is what is asked
        // about.
        Assert.False(kit.Host.Runtime.Tweens.IsTweening(w));
        w.Show();
        Assert.Equal(1f, UiKitRig.ScaleOf(w));
    }

    [Fact]
    public void A_boomerang_colour_fades_in_fades_out_waits_and_goes_again()
    {
        var kit = new UiKitRig(1f / 120f);
        var w = kit.Widget("Glow", new EasyUIAnimate { DoColorTween = true, BoomerangColor = true });
        var img = w.Get<UiImage>();
        w.Show();
        Assert.Equal(0f, img.Color.A);
        kit.Run(0.95);
        Assert.Equal(0f, img.Color.A);   // the 1 s delay
        // With the default times the fade-in fills the second from 1 to 2 s and the fade-out the
        // one from 2 to 3 s. After another second of waiting it peaks again at 5 s, the moment of
        // the last sample.
        kit.Run(1.05);
        Assert.InRange(img.Color.A, 0.99f, 1f);
        kit.Run(1);
        Assert.InRange(img.Color.A, 0f, 0.01f);
        kit.Run(0.9);
        Assert.InRange(img.Color.A, 0f, 0.01f);
        kit.Run(1.1);
        Assert.InRange(img.Color.A, 0.99f, 1f);
        // The tween touches alpha alone; the white image keeps its red channel.
        Assert.Equal(1f, img.Color.R);
    }

    [Fact]
    public void Colour_without_start_on_enable_runs_on_the_first_frame_only_and_can_repeat()
    {
        var kit = new UiKitRig();
        // ScaleStartInEnable also governs the colour kind here: set to false, the fade starts from
        // the first frame instead of from each showing.
        var w = kit.Widget("Label", new EasyUIAnimate { DoColorTween = true, ScaleStartInEnable = false, DoColorDelay = 0, DoColorTime = 0.3f, ColorRepeating = true });
        var img = w.Get<UiImage>();
        w.Show();
        kit.Run(0.2);
        Assert.InRange(img.Color.A, 0.4f, 0.8f);
        kit.Run(0.2);   // repeating: started again from transparent
        Assert.InRange(img.Color.A, 0f, 0.5f);
        w.Hide();
        // Coloured while hidden, so a fade started by the second showing would change the alpha
        // and fail the last check.
        img.Color = Rgba.Hex("#FF0000");
        w.Show();
        kit.Run(0.5);
        Assert.Equal(Rgba.Hex("#FF0000"), img.Color); // no first frame the second time
    }

    [Fact]
    public void Each_kind_can_deactivate_an_object_when_it_ends_and_a_missing_one_is_only_logged()
    {
        var kit = new UiKitRig();
        var target = kit.Widget("Target"); target.Show();
        var w = kit.Widget("Panel", new EasyUIAnimate
        {
            Move = true, MoveEndX = 50, MoveTime = 0.2f, MoveDisableObjectOnComplete = true, MoveDisableObject = target,
            Scale = true, StartScale = 0, EndScale = 1, ScaleTime = 0.3f, ScaleDisableObjectOnComplete = true, // no object: a warning
        });
        w.Show();
        // The kinds run side by side with their own ends. At 0.25 s the 0.2 s slide is over and
        // has hidden the target, while the 0.3 s scale still has a little to go.
        kit.Run(0.25);
        Assert.False(target.IsActive);
        Assert.True(w.IsActive);
        kit.Run(0.2);
        Assert.Equal(1f, UiKitRig.ScaleOf(w));
        // A slide that deactivates its own widget ends there, even when it repeats.
        var self = kit.Widget("Self");
        var a = new EasyUIAnimate { Move = true, MoveEndX = 10, MoveTime = 0.1f, MoveRepeating = true, MoveDisableObjectOnComplete = true, MoveDisableObject = self };
        // Added after the widget is made, because the animation has to refer to that same node.
        self.Add(a);
        self.Show();
        kit.Run(0.3);
        Assert.False(self.IsActive);
        // Resting at 10 shows that the repeat did not put it back to its start.
        Assert.Equal(new Vector2(10, 0), self.Get<UiRect>().AnchoredPosition);
    }

    [Fact]
    public void A_fade_out_ends_with_the_group_hidden_and_a_fade_in_first_shows_it()
    {
        var kit = new UiKitRig();
        // With the fade on enable turned off, Show leaves the group alone and the test starts both
        // fades itself.
        var anim = new EasyUIAnimate { FadeCanvasGroup = true, FadeInCanvasOnEnable = false };
        var w = kit.Widget("Card", new UiGroup(), anim);
        var group = w.Get<UiGroup>();
        w.Show();
        anim.FadeOut();
        kit.Run(0.25);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        kit.Run(0.3);
        Assert.False(w.IsActive);
        // Called on a hidden widget, it has to activate it first. Alpha is 0 in the same call, so
        // the card does not flash up at full strength.
        anim.FadeIn();
        Assert.True(w.IsActive);
        Assert.Equal(0f, group.Alpha);
        kit.Run(0.55);
        Assert.Equal(1f, group.Alpha);
        // Without a group the fade is switched off with a warning, nothing breaks.
        var bare = kit.Widget("Bare", new EasyUIAnimate { FadeCanvasGroup = true });
        bare.Show();
        // Nothing is asserted: the check is that showing and running it throws no exception.
        kit.Run(0.1);
    }

    [Fact]
    public void A_widget_hidden_mid_tween_keeps_no_tween_and_comes_back_clean()
    {
        var kit = new UiKitRig();
        var anim = new EasyUIAnimate { Move = true, MoveStartX = -300, MoveEndX = 40, MoveTime = 0.4f, Scale = true, StartScale = 0.5f, EndScale = 1, ScaleTime = 0.4f };
        var w = kit.Widget("Card", anim);
        var rect = w.Get<UiRect>();
        w.Show();
        kit.Run(0.2);
        w.Hide();
        // The slide is registered on the rect and the scale on the node, so both have to be asked.
        Assert.False(kit.Host.Runtime.Tweens.IsTweening(rect));
        Assert.False(kit.Host.Runtime.Tweens.IsTweening(w));
        var frozen = rect.AnchoredPosition;
        kit.Run(0.5);
        Assert.Equal(frozen, rect.AnchoredPosition);   // killed, not completed
        w.Show();
        // Showing again rewinds to the start values at once, with no trace of the frozen place.
        Assert.Equal(new Vector2(-300, 0), rect.AnchoredPosition);
        Assert.Equal(0.5f, UiKitRig.ScaleOf(w));
        kit.Run(0.5);
        Assert.Equal(new Vector2(40, 0), rect.AnchoredPosition);
        Assert.Equal(1f, UiKitRig.ScaleOf(w));

        // A slide that starts only on the first frame is put at its end when cut short, not left half-way.
        var once = kit.Widget("Once", new EasyUIAnimate { Move = true, MoveStartOnEnable = false, MoveStartX = -300, MoveEndX = 40, MoveTime = 0.4f });
        once.Show();
        kit.Run(0.2);
        // Hidden halfway through its 0.4 s. The next Show does not start this slide again, so
        // unless hiding puts it at its end it would stay between −300 and 40.
        once.Hide();
        once.Show();
        kit.Run(0.5);
        Assert.Equal(new Vector2(40, 0), once.Get<UiRect>().AnchoredPosition);
    }

    [Fact]
    public void Custom_disable_stops_where_it_stands_and_the_second_form_also_hides_the_widget()
    {
        var kit = new UiKitRig();
        var anim = new EasyUIAnimate { Scale = true, StartScale = 0, EndScale = 1, ScaleTime = 1, ScaleEase = Ease.Linear };
        var w = kit.Widget("Card", anim);
        w.Show();
        kit.Run(0.5);
        anim.CustomDisable();
        // Read after the stop, so the comparison shows that half a second more changes nothing,
        // wherever the scale stood.
        float s = UiKitRig.ScaleOf(w);
        kit.Run(0.5);
        Assert.Equal(s, UiKitRig.ScaleOf(w));
        Assert.True(w.IsActive);
        anim.CustomDisable2();
        Assert.False(w.IsActive);
    }
}

[Collection("GameState")]
public class TextEffectTests
{
    [Fact]
    public void A_breathing_widget_shrinks_and_swells_while_shown_and_rests_when_hidden_leaving_others_alone()
    {
        var kit = new UiKitRig(1f / 120f);
        var w = kit.Widget("Bubble", new BubbleFast());
        var other = kit.Widget("Other"); other.Show();
        w.Show();
        // The samples add up to 1.1, 1.8 and 2.4 s: the shrink takes the 0.6 s after the wait and
        // the swell the next 0.6 s.
        kit.Run(1.1);
        Assert.Equal(1f, UiKitRig.ScaleOf(w));          // the first breath comes after 1.2 s
        kit.Run(0.7);                                   // 1.8 s: shrunk
        Assert.InRange(UiKitRig.ScaleOf(w), 0.95f, 0.96f);
        kit.Run(0.6);                                   // 2.4 s: swollen
        Assert.InRange(UiKitRig.ScaleOf(w), 1.045f, 1.05f);
        kit.Run(0.3);
        // A tween on a different node, there to catch a Hide that would kill more than the
        // widget's own.
        var otherTween = other.TweenScale(2f, 1f);
        w.Hide();
        Assert.Equal(1f, UiKitRig.ScaleOf(w));
        Assert.False(kit.Host.Runtime.Tweens.IsTweening(w));
        Assert.True(otherTween.IsAlive, "another widget's tween goes on");
        kit.Run(2);
        Assert.Equal(1f, UiKitRig.ScaleOf(w));
        Assert.Equal(2f, UiKitRig.ScaleOf(other));
        w.Show();
        // A new showing starts with the full 1.2 s wait, so 1.8 s lands on the shrunk end again.
        kit.Run(1.8);
        Assert.InRange(UiKitRig.ScaleOf(w), 0.95f, 0.96f);
    }

    [Fact]
    public void Typing_in_takes_its_delay_then_one_step_per_letter_and_typing_off_erases_the_same_way()
    {
        // A frame is a quarter of the 0.01 s letter step, so no step can slip by between two
        // frames.
        var kit = new UiKitRig(0.0025f);
        var typing = new Typing();
        var w = UiBuild.Text(kit.Canvas, "Message", UiPlace.Center(400, 60), "old").Node;
        w.Add(typing);
        var text = w.Get<UiText>();
        var seen = new List<string>();
        typing.Typer("Hello World", 2f);
        kit.Run(1.99);
        Assert.Equal("old", text.Text);
        // The limit is absolute game time, unlike the spans given to Run. Twelve steps of 0.01 s
        // after the 2 s delay end at 2.12 s, with 0.004 s to spare.
        while (kit.Host.Runtime.Clock.GameTime < 2.0 + 12 * 0.01 + 0.004)
        {
            kit.Host.Frame();
            // Adds a text when it differs from the last one noted, so frames between two letters
            // leave no duplicates.
            if (text.Text != "old" && (seen.Count == 0 || seen[^1] != text.Text)) seen.Add(text.Text);
        }
        // Eleven characters and the empty start make twelve texts, so index 10 holds the first ten
        // characters.
        Assert.Equal(12, seen.Count); // "" then one letter more each step
        Assert.Equal("", seen[0]);
        Assert.Equal("Hello Worl", seen[10]);
        Assert.Equal("Hello World", text.Text);

        seen.Clear();
        typing.StartRoutine(typing.TypeOff(), "TypeOff");
        kit.Run(12 * 0.01 + 0.01);
        Assert.Equal("", text.Text);

        // An empty message: emptied once after the delay, done one pause later.
        text.Text = "x";
        typing.Typer("", 2f);
        kit.Run(2.005);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void A_new_message_replaces_one_still_typing_and_a_hidden_text_comes_back_whole()
    {
        var kit = new UiKitRig();
        var w = kit.Widget("Box");
        var t = UiBuild.Text(w, "Message", UiPlace.Fill, "").Node;
        var typing = new Typing { typingDelay = 0.02f };
        t.Add(typing);
        w.Show();
        typing.Typer("A long first message", 0f);
        kit.Run(0.1);
        // The first message has 20 letters and needs about 0.4 s, so it is still typing here. If
        // its routine went on, the two would write over each other.
        typing.Typer("Second", 0f);
        kit.Run(0.5);
        Assert.Equal("Second", t.Get<UiText>().Text);

        typing.Typer("Cut short by hiding", 0f);
        kit.Run(0.1);
        // Hiding the parent box is enough to cut the typing short, and the whole message is put in
        // at once instead of a broken piece.
        w.Hide();
        Assert.Equal("Cut short by hiding", t.Get<UiText>().Text);
        // With the text hidden there is nothing to animate, so the message is set immediately and
        // the one-second delay is skipped.
        typing.Typer("Asked while hidden", 1f);
        Assert.Equal("Asked while hidden", t.Get<UiText>().Text);

        // Typed on showing, from empty, after its delay.
        var auto = UiBuild.Text(w, "Auto", UiPlace.Fill, "Welcome aboard").Node;
        // Added while the box is hidden, so TypeOnEnable takes effect at the Show below.
        // IgnoreTimescale is needed because the clock is paused.
        auto.Add(new Typing { message = "Welcome aboard", startdelay = 0.1f, typingDelay = 0.01f, TypeOnEnable = true, IgnoreTimescale = true });
        kit.TimeScale = 0;
        w.Show();
        Assert.Equal("", auto.Get<UiText>().Text);
        kit.Run(0.1 + 0.2);
        // The message has 14 letters. After the delay 0.2 s remain, about 12 frames, and a letter
        // takes at least a frame, so it must be under way but not finished.
        Assert.InRange(auto.Get<UiText>().Text.Length, 3, 13);
        kit.Run(0.5);
        Assert.Equal("Welcome aboard", auto.Get<UiText>().Text);
    }

    [Fact]
    public void Clearing_waits_four_seconds_then_hides_the_parent_and_empties_the_text()
    {
        var kit = new UiKitRig();
        var bubble = kit.Widget("Bubble");
        var t = UiBuild.Text(bubble, "Line", UiPlace.Fill, "Next stop!").Node;
        var typing = new Typing();
        t.Add(typing);
        bubble.Show();
        // The routine is started directly by the test. The samples at 3.9 and 4.1 s stand on
        // either side of its wait, and the text must be emptied although hiding the bubble hides
        // the text with it.
        typing.StartRoutine(typing.clearText(), "clearText");
        kit.Run(3.9);
        Assert.True(bubble.IsActive);
        kit.Run(0.2);
        Assert.False(bubble.IsActive);
        Assert.Equal("", t.Get<UiText>().Text);
    }
}
