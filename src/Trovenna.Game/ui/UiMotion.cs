using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.UI;

/// <summary>
/// The game's house motions, written as <see cref="EasyUIAnimate"/> settings on a widget: panels slide
/// in, cards pop in, calls to action pulse, texts fade in. Each starts whenever the widget is shown and
/// is short, so nothing waits for it; slides, scales and colours run in real time (they move over a
/// paused drive too), group fades on game time. One
/// animator per widget carries every kind given to it.
/// </summary>
public static class UiMotion
{
    /// <summary>How long the menu's wipe takes to cover the screen: entrances play as it opens.</summary>
    public const float AfterWipe = 0.55f;

    public static EasyUIAnimate Animator(Node widget)
    {
        var a = widget.Get<EasyUIAnimate>();
        if (a != null) return a;
        a = new EasyUIAnimate();
        widget.Add(a);
        return a;
    }

    /// <summary>Slides the widget in to where its layout puts it, from <paramref name="offset"/> away.</summary>
    public static EasyUIAnimate SlideIn(Node widget, Vector2 offset, float delay = 0f, float time = 0.4f, Ease ease = Ease.OutCubic)
    {
        var rect = widget.Get<UiRect>();
        var end = rect?.AnchoredPosition ?? Vector2.Zero;
        var a = Animator(widget);
        a.Move = true;
        a.MoveStartX = end.X + offset.X; a.MoveStartY = end.Y + offset.Y;
        a.MoveEndX = end.X; a.MoveEndY = end.Y;
        a.MoveTime = time; a.MoveDelay = delay; a.MoveEasy = ease;
        return a;
    }

    /// <summary>Grows the widget from <paramref name="from"/> of its size to full size, overshooting a little.</summary>
    public static EasyUIAnimate PopIn(Node widget, float from = 0.85f, float delay = 0f, float time = 0.3f, Ease ease = Ease.OutBack)
    {
        var a = Animator(widget);
        a.Scale = true; a.PopingEffect = false;
        a.StartScale = from; a.EndScale = 1f;
        a.ScaleTime = time; a.ScaleDelay = delay; a.ScaleEase = ease;
        return a;
    }

    /// <summary>An endless gentle pulse up to <paramref name="to"/> and back, one round every <paramref name="period"/> s plus <paramref name="rest"/>.</summary>
    public static EasyUIAnimate Pulse(Node widget, float to = 1.06f, float period = 1.4f, float rest = 0.4f)
    {
        var a = Animator(widget);
        a.Scale = true; a.PopingEffect = true;
        a.StartScale = 1f; a.EndScale = to;
        a.ScaleTime = period; a.ScaleDelay = rest; a.ScaleEase = Ease.InOutSine;
        return a;
    }

    /// <summary>Fades the widget's graphic in from transparent to <paramref name="color"/>.</summary>
    public static EasyUIAnimate ColourIn(Node widget, Rgba color, float delay = 0f, float time = 0.35f)
    {
        var a = Animator(widget);
        a.DoColorTween = true;
        a.StartColor = color.WithAlpha(0f); a.EndColor = color;
        a.DoColorTime = time; a.DoColorDelay = delay; a.ColorEase = Ease.OutQuad;
        return a;
    }

    /// <summary>Fades the whole widget and what is under it in (a widget group on the widget).</summary>
    public static EasyUIAnimate FadeIn(Node widget, float time = 0.3f)
    {
        if (widget.Get<UiGroup>() == null) widget.Add<UiGroup>();
        var a = Animator(widget);
        a.FadeCanvasGroup = true; a.FadeInCanvasOnEnable = true;
        a.CanvasGroupFadeTime = time;
        return a;
    }
}
