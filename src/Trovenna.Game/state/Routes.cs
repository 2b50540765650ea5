using Trovenna.Engine.Core;

namespace Trovenna.Game.State;

/// <summary>One drivable city route: the start pose, the stops in driving order (the last is the terminal) and the terminal decoration.</summary>
public sealed class Routes
{
    public int RouteID;
    public string RouteDescription;
    /// <summary>Element 0 is the start pose of the bus; elements 1 onward are the stops, each with a <c>BusStop</c>.</summary>
    public Node[] Points = Array.Empty<Node>();
    public Node StartTerminalProps;
    public Node EndTerminalProps;
}

/// <summary>The city drive's routes, indexed by <see cref="DataManager.CitySelectedRoute"/>.</summary>
public sealed class RoutesData : Component
{
    public Routes[] CityRoutes = Array.Empty<Routes>();
}
