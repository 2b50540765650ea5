using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>
/// The parking zone of one stop. The stop object is hidden until the drive makes it the destination;
/// its zone (an engine <c>Zone</c> on the same object) is the bay the bus must park in, square to the kerb,
/// facing the object's heading.
/// </summary>
public sealed class BusStop : Component
{
    /// <summary>The route's terminal: passengers only leave, then the trip completes.</summary>
    public bool isTerminal;
    /// <summary>The stop belongs to a long route scene.</summary>
    public bool isLongRouteMode;
    /// <summary>Where the waiting passengers stand (world positions on the pavement).</summary>
    public List<Vector3> PassengersWaitingPos = new();
    /// <summary>Where leaving passengers walk to; entries 0 and 1 are used.</summary>
    public List<Vector3> PassengersWalkAwayPos = new();
    public bool isParking;
    public bool isParked;
    /// <summary>The bus part that entered the zone.</summary>
    public Node BusObject;
    /// <summary>The vehicle controller on the root of the entering object.</summary>
    public Component carController;
    /// <summary>The node of the entering collider; its heading is compared with the stop's.</summary>
    public Node busTransf;
    /// <summary>The vehicle set-up component on the root of the entering object.</summary>
    public Component setupVehicle;
}
