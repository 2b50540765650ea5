using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Operations;

/// <summary>The long route planner. The hub resets it whenever the long route screen opens.</summary>
public sealed class CreateLongRoute : Component, ICreatedWithScene
{
    public static CreateLongRoute instance;
    /// <summary>Route line of the wait panel; a driver's on-route panel copies it.</summary>
    public UiText RouteText;
    /// <summary>Tickets sold × fare of the current wait: the income of a trip sent with a hired driver.</summary>
    public int totalIncome;
    protected override void OnCreated() { if (instance == null) instance = this; }
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void ResetCreateRoute() { }
    /// <summary>The skip button: a rewarded video that fills the bus at once (or word that none is available).</summary>
    public void WatchVideo() => Services.AdsLoader.instance?.WatchVideoFor(State.PrefKeys.SkipWaitLongMode);
    /// <summary>The rewarded video that skips the ticket wait was watched.</summary>
    public void SkipWaitByWatchVideo() { }
}

/// <summary>The terminals screen (countries, cities and offices).</summary>
public sealed class CreateTerminal : Component
{
    public void OpenTerminalScreen() { }
}
