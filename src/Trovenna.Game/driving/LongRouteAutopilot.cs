using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.World;

namespace Trovenna.Game.Driving;

/// <summary>
/// Drives a whole long route by itself, for tests and benchmarks (not a player feature): parks at the
/// departure platform and waits for the boarding, follows the route line to the toll barrier, pays and
/// waits for the barrier, fills up only if the tank runs dry, and parks at the destination platform.
/// </summary>
public sealed class LongRouteAutopilot : Component, IFrameStep
{
    public LongRouteManager Drive;
    public Autopilot Pilot;
    /// <summary>The pilot's own top speed; below it, it keeps a little under each piece's limit.</summary>
    public float SpeedLimitKmh = 92f;
    private LongTripLine _tripLine;
    /// <summary>Aim this many degrees past the bay's heading (the bay takes whole degrees up to 4 past it).</summary>
    public float HeadingBias = 2f;

    public enum Leg { Departure, Boarding, Toll, Tolled, Destination, Done }
    public Leg Stage { get; private set; } = Leg.Departure;

    private readonly List<Vector3> _route = new();
    private bool _routed;
    private TollPlaza _plaza;
    private float _reading;
    /// <summary>How long the pilot looks at a toll page before pressing its button.</summary>
    public float ReadSeconds = 0.8f;

    public static LongRouteAutopilot Attach(LongRouteManager drive)
    {
        var bus = drive.Player ?? throw new InvalidOperationException("the drive has no bus yet");
        // Straight roads: no swinging out before a turn.
        var pilot = bus.Get<Autopilot>() ?? (Autopilot)bus.Add(new Autopilot { Vehicle = drive.vehicleController, WideTurns = TurnSide.None });
        pilot.Vehicle ??= drive.vehicleController;
        // The player's controls would write their (idle) inputs over the pilot's.
        foreach (var controls in drive.Node.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        return bus.Get<LongRouteAutopilot>() ?? (LongRouteAutopilot)bus.Add(new LongRouteAutopilot { Drive = drive, Pilot = pilot });
    }

    public void OnFrame()
    {
        var d = Drive;
        var vc = d?.vehicleController;
        if (vc == null || Pilot == null || Stage == Leg.Done) return;
        _tripLine ??= Node.Scene.FindFirst<LongTripLine>(true);
        // On the open road it keeps under the posted limit; in the yards and at the plaza it drives at its own
        // parking pace (creeping out of the departure yard at 26 km/h it meets the yard's turning traffic,
        // and each waits for the other).
        Pilot.SpeedLimitKmh = _tripLine != null && _tripLine.Limit > 40 ? MathF.Min(SpeedLimitKmh, _tripLine.Limit - 4f) : SpeedLimitKmh;
        // The parking help page before the arrival bay: read, OK, on we go (as a driver would).
        if (d.ParkingHelp is { Shown: true }) d.CloseParkingHelp();
        ServicePanels(d);
        if (d.Hud?.Result?.IsOpen == true) { Stage = Leg.Done; return; }
        if (Stage == Leg.Departure && d.SelectedTerminal?.Bay?.Get<BusStop>()?.isParked == true) Stage = Leg.Boarding;
        if (!vc.AllowControl) return;
        if (!vc.EngineRunning && !vc.EngineStarting) vc.StartEngine();
        if (vc.Neutral && !d.BusParkedOnBusStop) d.ChangeGear(Trip.Drive);
        var tiles = TileManager.instance;
        if (tiles == null) return;
        switch (Stage)
        {
            case Leg.Departure:
                var bay = d.SelectedTerminal?.Bay;
                if (bay == null) { Stage = Leg.Toll; break; }
                if (bay.Get<BusStop>()?.isParked == true) { Stage = Leg.Boarding; break; }
                if (!_routed) Park(bay.Position, new[] { vc.Node.Position }, BusStop.HeadingOf(bay) + HeadingBias);
                break;
            case Leg.Boarding:
                // Control comes back when everyone is seated and the doors have closed.
                if (!d.BusParkedOnBusStop) { Stage = Leg.Toll; _routed = false; }
                break;
            case Leg.Toll:
                _plaza ??= Node.Scene.FindFirst<TollPlaza>(true);
                if (_plaza == null || _plaza.isParked) { Stage = Leg.Tolled; _routed = false; break; }
                if (!_routed) Park(_plaza.Node.Position, Ahead(tiles, vc.Node.Position, _plaza.Node.Position.Z + 30), BusStop.HeadingOf(_plaza.Node));
                break;
            case Leg.Tolled:
                // The plaza leaves its handbrake on; the player's controls release it, the pilot must too.
                vc.Handbrake = 0;
                Stage = Leg.Destination;
                break;
            case Leg.Destination:
                var end = tiles.Tiles.Length > 0 ? tiles.Tiles[^1].Node.Get<Terminal>()?.Bay : null;
                if (end == null) break;
                if (!_routed) Park(end.Position, Ahead(tiles, vc.Node.Position, end.Position.Z + 22), BusStop.HeadingOf(end) + HeadingBias);
                break;
        }
    }

    /// <summary>The route line's points from just ahead of the bus up to (not past) <paramref name="untilZ"/>; the road runs along −z.</summary>
    private List<Vector3> Ahead(TileManager tiles, Vector3 from, float untilZ)
    {
        _route.Clear();
        _route.Add(from);
        foreach (var p in tiles.pointsList)
            if (p.Z < from.Z - 12f && p.Z > untilZ) _route.Add(p with { Y = 0 });
        return _route;
    }

    private void Park(Vector3 at, IEnumerable<Vector3> route, float heading)
    {
        var list = new List<Vector3>(route);
        Pilot.SetRoute(list, new VehiclePose(at with { Y = 0 }, heading));
        _routed = true;
    }

    // Pays at the plaza and fills up when the tank runs dry; a station's offer is declined (the pilot does not stop at one).
    private void ServicePanels(LongRouteManager d)
    {
        var hud = d.Hud;
        // A driver reads a page for a moment before pressing its button.
        if (d.TollPanels?.Shown == true)
        {
            _reading += Clock.DeltaTime;
            if (_reading < ReadSeconds) return;
            _reading = 0;
            if (d.TollPayPanel?.Shown == true) d.PayTollFee();
            else if (d.TollPaidPanel?.Shown == true) d.TollFeePaid();
        }
        if (hud == null) return;
        if (hud.FuelPanel?.Shown == true)
        {
            if (hud.FuelDialog?.Shown == true) d.RuntimeRefule();
            else if (hud.FillingCompleteButton?.Shown == true) d.CloseRefule();
        }
        if (hud.RefuelScreen?.Shown == true && hud.RefuelDialogObj?.Shown == true) d.CloseFuelPanel();
        if (hud.DamagedPanel?.Shown == true)
        {
            if (hud.DamageDialog?.Shown == true) d.RepairVehicle();
            else if (hud.RepairCompleteButton?.Shown == true) d.CloseRepairingDialog();
        }
    }
}
