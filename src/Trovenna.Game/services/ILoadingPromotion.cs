namespace Trovenna.Game.Services;

/// <summary>What the loading window plays while a scene loads (the loading cross-promotion).</summary>
public interface ILoadingPromotion
{
    void PlayLoadingCrossPromotion();
}
