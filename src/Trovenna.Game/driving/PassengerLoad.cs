using Trovenna.Game.Content;

namespace Trovenna.Game.Driving;

/// <summary>The weight of the passengers on board rides with the bus: each one adds to its mass as they board, and leaves with them.</summary>
internal static class PassengerLoad
{
    public static void Apply(GameManager gm)
    {
        var vc = gm?.vehicleController;
        if (vc == null) return;
        vc.Payload = Math.Max(0, gm.PassengersOnBoard) * BusHandling.PassengerMass;
    }
}
