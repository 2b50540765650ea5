using Trovenna.Engine.Core;

namespace Trovenna.Game.Operations;

/// <summary>The long route planner. The hub resets it whenever the long route screen opens.</summary>
public sealed class CreateLongRoute : Component, ICreatedWithScene
{
    public static CreateLongRoute instance;
    protected override void OnCreated() { if (instance == null) instance = this; }
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void ResetCreateRoute() { }
}

/// <summary>The terminals screen (countries, cities and offices).</summary>
public sealed class CreateTerminal : Component
{
    public void OpenTerminalScreen() { }
}
