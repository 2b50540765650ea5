using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// Puts the rate prompt beside the trip result instead of over it: while both are up the result's card
/// moves to the left and the prompt's card stands on its right, so the earnings, fines and cash stay in
/// view. On its own the prompt stands in the middle. The result's card goes back when the prompt closes.
/// </summary>
public sealed class RatePromptPlacement : Component
{
    public const float CardWidth = 400f;
    /// <summary>Where the two cards stand (centre offsets, canvas units) while both are up.</summary>
    public static readonly Vector2 ResultShift = new(-230, 0), PromptShift = new(330, 0);

    public UiRect Card, ResultCard;

    private bool ResultShown => ResultCard != null && ResultCard.Node.Parent is { } p && p.Shown;

    protected override void OnActivated()
    {
        bool beside = ResultShown;
        if (Card != null) Card.AnchoredPosition = beside ? PromptShift : Vector2.Zero;
        if (ResultCard != null) ResultCard.AnchoredPosition = beside ? ResultShift : Vector2.Zero;
    }

    protected override void OnDeactivated()
    {
        if (ResultCard != null) ResultCard.AnchoredPosition = Vector2.Zero;
    }
}
