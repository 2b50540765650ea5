using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.Fleet;

namespace Trovenna.Game.Driving;

/// <summary>
/// The parking zone of one stop. The stop object is hidden until the drive makes it the destination;
/// its zone (an engine <c>Zone</c> on the same object) is the bay the bus must park in, square to the kerb,
/// facing the object's heading. Once parked it hands the stop to the drive and retires a second later.
/// </summary>
public sealed class BusStop : Component, IZoneListener
{
    /// <summary>The route's terminal: passengers only leave, then the trip completes.</summary>
    public bool isTerminal;
    /// <summary>The stop belongs to a long route scene (scene data; the stop reports to whichever drive runs).</summary>
    public bool isLongRouteMode;
    /// <summary>Where the waiting passengers stand (world positions on the pavement).</summary>
    public List<Vector3> PassengersWaitingPos = new();
    /// <summary>Where leaving passengers walk to; entries 0 and 1 are used.</summary>
    public List<Vector3> PassengersWalkAwayPos = new();
    /// <summary>The name the driver sees for the stop (scene data; the object's name when not set).</summary>
    public string StopName;
    public bool isParking;
    public bool isParked;
    /// <summary>The bus part that entered the zone.</summary>
    public Node BusObject;
    /// <summary>The vehicle controller on the root of the entering object.</summary>
    public VehicleController carController;
    /// <summary>The node of the entering collider; its heading is compared with the stop's.</summary>
    public Node busTransf;
    /// <summary>The vehicle set-up component on the root of the entering object.</summary>
    public SetupVehicle setupVehicle;

    public const string TrafficTag = "TrafficCar", RearTag = "Vorrel";

    /// <summary>
    /// Where this stop counts its whole degrees from (scene data; 0 counts as the compass does). The parking
    /// rule does not wrap round from 359 to 0, so a stop facing near 0 would take a bus from one side only;
    /// a city whose streets run along the compass counts from 45° and keeps that seam away from every bay.
    /// </summary>
    public float HeadingFrame;

    /// <summary>Heading about the vertical axis in whole degrees, 0 to 359, counted from <paramref name="frame"/>.</summary>
    public static int HeadingOf(Node n, float frame = 0f) => (int)MathX.Wrap360(MathX.ToEuler(n.Rotation).Y - frame);

    /// <summary>Whether a bus at this heading and speed counts as parked at a stop facing <paramref name="stopHeading"/>.</summary>
    public static bool IsParkedPose(int stopHeading, int busHeading, float speedKmh) =>
        stopHeading - 5 < busHeading && busHeading < stopHeading + 5 && speedKmh < 3f;

    /// <summary>
    /// Whole degrees the bus's nose is off the stop's heading (positive: it must turn left, negative:
    /// right), in the range −180..180; the bus stands square when <see cref="IsParkedPose"/> takes it.
    /// </summary>
    public static int HeadingOffset(int stopHeading, int busHeading)
    {
        int d = ((stopHeading - busHeading) % 360 + 360) % 360;
        return d > 180 ? d - 360 : d;
    }

    /// <summary>While the bus is in the bay (parking, not yet parked): its heading in whole degrees as the rule counts it.</summary>
    public int BusHeading { get; private set; }

    /// <summary>While the bus is in the bay: whether it stands square (only the speed keeps it from parking).</summary>
    public bool BusSquare => IsParkedPose(HeadingOf(Node, HeadingFrame), BusHeading, 0f);

    internal static Node RootOf(Node n)
    {
        while (n.Parent != null) n = n.Parent;
        return n;
    }

    public void OnZoneEnter(Node other)
    {
        if (isParking || isParked || other.Tag == TrafficTag) return;
        isParking = true;
        BusObject = other;
        busTransf = other;
        var root = RootOf(other);
        carController = root.Get<VehicleController>();
        setupVehicle = root.Get<SetupVehicle>();
        Drive?.ShowDialog("Park in this area perfectly.", true);
    }

    public void OnZoneStay(Node other)
    {
        if (!isParking || isParked || other.Tag == TrafficTag || busTransf == null) return;
        int b = HeadingOf(busTransf, HeadingFrame), s = HeadingOf(Node, HeadingFrame);
        BusHeading = b;
        float speed = carController?.SpeedKmh ?? 0f;
        if (!IsParkedPose(s, b, speed)) return;
        if (carController != null) carController.AllowControl = false;
        isParked = true;
        var drive = Drive;
        if (drive != null)
        {
            drive.BusParkedOnBusStop = true;
            drive.OpenDoors();
            drive.ChangeGear(Trip.Neutral);
            drive.OnBusStop(isTerminal, this);
        }
        if (carController != null) carController.Neutral = true;
        Schedule(nameof(Retire), 1f, Retire);
    }

    /// <summary>
    /// Seconds the whole bus may be out of the bay before the stop counts as passed: a driver who pulls
    /// forward and backs in again to square up has not missed it.
    /// </summary>
    public const float MissedGrace = 4f;

    public void OnZoneLeave(Node other)
    {
        if (!isParking || isParked || other.Tag == TrafficTag) return;
        // The nose or a side poking out while the bus squares up is no miss: only the rear leaving
        // ends the attempt, and the remark waits to see whether the bus comes back.
        if (other.Tag != RearTag) return;
        BusObject = null;
        isParking = false;
        Schedule(nameof(PassedBy), MissedGrace, PassedBy);
    }

    private void PassedBy()
    {
        if (isParking || isParked) return; // back in the bay
        Drive?.ShowDialog("", false);
        PassengerDialogs.instance?.MissedBusStop();
    }

    private void Retire()
    {
        Node.Hide();
        Drive?.SetBusStopCamera();
    }

    /// <summary>The running drive this stop reports to (city or long route: the stop serves both alike).</summary>
    private IDrive Drive => RunningDrive.Of(Runtime);
}
