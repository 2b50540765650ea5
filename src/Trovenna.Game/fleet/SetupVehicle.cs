using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Fleet;

// Placeholder until the bus models land (replaced by the fleet's real set-up component).
public sealed class SetupVehicle : Component
{
    public int BusID;
    public Node DirectionTarget, DoorStep, BusStopCamera, CockpitCamera;
    public bool isDoorOpened;
    public VehicleController carController;
    public bool OpenDoors() { isDoorOpened = !isDoorOpened; return isDoorOpened; }
    public void SwitchHeadlights() { }
    public void ActivatePassengersInBus(int num) { }
}
