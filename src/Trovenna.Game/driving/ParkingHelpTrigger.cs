using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// A zone on the approach to a stop. The first time the bus drives into it in a drive, while the parking
/// help is on, the drive freezes (time scale 0) and the parking help page stays up until the player
/// closes it; "Don't show again" on the page (or the switch on the settings screen) turns it off for good.
/// </summary>
public sealed class ParkingHelpTrigger : Component, IZoneListener
{
    /// <summary>The zone has fired in this drive.</summary>
    public bool triggered;

    public void OnZoneEnter(Node other)
    {
        if (triggered || other == null || other.Tag == BusStop.TrafficTag) return;
        if (DataManager.ParkingHelpTrigger != 1) return;
        var drive = RunningDrive.Of(Runtime);
        var page = drive?.ParkingHelp;
        if (page == null) return;
        triggered = true;
        FrozenPage.Open(Runtime, page);
    }

    public void OnZoneStay(Node other) { }
    public void OnZoneLeave(Node other) { }

    public void ResetTrigger() => triggered = false;

    /// <summary>
    /// Puts a parking-help zone on the approach to <paramref name="stop"/>: <paramref name="length"/> metres
    /// of road behind its bay (the bus drives towards the stop's −Z), as wide as the bay and a little more.
    /// It lives and dies with the stop: live while the stop is the destination.
    /// </summary>
    public static ParkingHelpTrigger AddBefore(Node stop, Zone bay, float length = 18f)
    {
        var size = bay?.Size ?? new System.Numerics.Vector3(3.2f, 4f, 15f);
        var centre = bay?.Center ?? new System.Numerics.Vector3(0, size.Y / 2, 0);
        var n = stop.Scene.CreateNode("ParkingHelpZone", stop);
        n.Add(new Zone
        {
            Center = centre + new System.Numerics.Vector3(0, 0, size.Z / 2 + length / 2),
            Size = new System.Numerics.Vector3(size.X + 3f, size.Y, length),
        });
        var t = new ParkingHelpTrigger();
        n.Add(t);
        return t;
    }
}

public abstract partial class DriveController
{
    /// <summary>The parking help page of the driving screen.</summary>
    public Node ParkingHelp => Hud?.ParkingHelp;

    public void CloseParkingHelp() => FrozenPage.Close(Runtime, ParkingHelp);

    public void DontShowParkingHelp(bool status)
    {
        DataManager.ParkingHelpTrigger = status ? 0 : 1;
        DataManager.Save();
    }

    /// <summary>The page's OK closes it; its "Don't show again" box follows the stored switch.</summary>
    private void BindParkingHelp()
    {
        if (Hud == null) return;
        Hud.ParkingHelpOkButton?.OnClick.Add(this, d => d.CloseParkingHelp());
        var toggle = Hud.DontShowParkingHelpToggle;
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(DataManager.ParkingHelpTrigger == 0);
            toggle.OnValueChanged.Add(this, (d, on) => d.DontShowParkingHelp(on));
        }
    }
}
