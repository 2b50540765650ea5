using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;

namespace Trovenna.Game.UI;

/// <summary>
/// Wipes a covering picture over the screen and away again each time its object becomes active:
/// filling clockwise from the bottom, then emptying counter-clockwise towards the left.
/// </summary>
public sealed class ScreenTransition : Component
{
    public UiImage TransitionPanel;
    public float TransitionLength = 0.5f;
    public bool isDoing;

    protected override void OnActivated() => DoScreenTransition();

    public void DoScreenTransition()
    {
        SoundManager.instance?.PlaySwish();
        if (TransitionPanel == null) return;
        Runtime.Tweens.Kill(TransitionPanel); // a new wipe starts from an empty fill
        TransitionPanel.Node.Show();
        TransitionPanel.FillOrigin = 0;
        TransitionPanel.FillAmount = 0f;
        TransitionPanel.FillClockwise = true;
        TransitionPanel.TweenFill(1f, TransitionLength).SetDelay(0.1f).OnComplete(DoOpenScreen);
    }

    public void DoOpenScreen()
    {
        if (TransitionPanel == null) return;
        TransitionPanel.FillOrigin = 3;
        TransitionPanel.FillAmount = 1f;
        TransitionPanel.FillClockwise = false;
        TransitionPanel.TweenFill(0f, TransitionLength).OnComplete(DisableTransitionPanel);
    }

    public void DisableTransitionPanel() => TransitionPanel?.Node.Hide();
}
