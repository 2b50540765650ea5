using Trovenna.Engine.Core;

namespace Trovenna.Game.Operations;

/// <summary>The city route planner. The hub resets it whenever the city mode opens.</summary>
public sealed class CreateCityRoute : Component
{
    public static CreateCityRoute instance;
    protected override void OnCreated() { if (instance == null) instance = this; }
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void ResetCreateRoute() { }
    /// <summary>The skip button: a rewarded video that fills the bus at once (or word that none is available).</summary>
    public void WatchVideo() => Services.AdsLoader.instance?.WatchVideoFor(State.PrefKeys.SkipWaitCityMode);
    /// <summary>The rewarded video that skips the ticket wait was watched.</summary>
    public void SkipWaitByWatchVideo() { }
}
