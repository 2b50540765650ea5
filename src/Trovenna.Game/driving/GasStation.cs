using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Driving;

/// <summary>
/// One fuel station zone (an engine <c>Zone</c> on the same object marks the pump lane). A bus standing still
/// in it is offered a fill once; leaving the zone offers it again next time.
/// </summary>
public sealed class GasStation : Component, IZoneListener
{
    /// <summary>The station belongs to a long route scene (scene data; it offers the fill to whichever drive runs).</summary>
    public bool isLongRoute;
    /// <summary>The refuel dialog has been opened for the bus now in the zone.</summary>
    public bool isParked;

    public const string PlayerTag = "Player";

    public void OnZoneEnter(Node other) { }

    public void OnZoneStay(Node other)
    {
        if (isParked || other.Tag != PlayerTag) return;
        var drive = RunningDrive.Of(Runtime);
        if (drive == null) return;
        var vc = drive.Vehicle ?? other.Get<VehicleController>();
        if (vc != null && vc.SpeedKmh < 1f) { drive.RefuelDialog(); isParked = true; }
    }

    public void OnZoneLeave(Node other)
    {
        if (other.Tag == PlayerTag) isParked = false;
    }
}
