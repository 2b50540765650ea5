using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>One fuel station zone (an engine <c>Zone</c> on the same object marks the pump lane).</summary>
public sealed class GasStation : Component
{
    /// <summary>The station belongs to a long route scene.</summary>
    public bool isLongRoute;
    /// <summary>The refuel dialog has been opened for the bus now in the zone.</summary>
    public bool isParked;
}
