using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.UI;

/// <summary>
/// Makes a widget breathe while it is shown: every <see cref="BubbleSpeed"/> seconds it shrinks to 0.95
/// and swells to 1.05, each half of the breath in real time (so it goes on over a paused game).
/// </summary>
public sealed class BubbleFast : Component
{
    public float BubbleSpeed = 1.2f;
    public UiRect _thisRect;

    private Vector3 _restScale = Vector3.One;

    protected override void OnActivated() => StartBubbleEffect();
    protected override void OnDeactivated() => StopBubbleEffect();

    public void StartBubbleEffect()
    {
        if (!(BubbleSpeed > 0))
        {
            Log.Warning($"BubbleFast on {Node.Path} has a breath of {BubbleSpeed} s; it stays still");
            return;
        }
        _restScale = Node.LocalScale;
        ScheduleRepeating(nameof(RepeatMethod), BubbleSpeed, BubbleSpeed, RepeatMethod);
    }

    public void RepeatMethod() =>
        Node.TweenScale(0.95f, BubbleSpeed * 0.5f).SetRealTime().OnComplete(popingEffect);

    public void popingEffect()
    {
        if (IsActive) Node.TweenScale(1.05f, BubbleSpeed * 0.5f).SetRealTime();
    }

    /// <summary>
    /// Stops breathing: the timed breaths are cancelled and this widget's own breath is finished at once;
    /// the widget is left at the size it had before it started, so it comes back unchanged. The tweens
    /// of other widgets are not touched.
    /// </summary>
    public void StopBubbleEffect()
    {
        CancelAllScheduled();
        Node.KillTweens(complete: true);
        Node.LocalScale = _restScale;
    }
}
