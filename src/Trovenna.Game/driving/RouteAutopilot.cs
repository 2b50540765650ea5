using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Vehicles;

namespace Trovenna.Game.Driving;

/// <summary>
/// Drives the city route by itself, for tests and benchmarks (not a player feature): starts the engine,
/// puts the lever in drive, follows the route line to the current stop and parks square in its bay,
/// then waits while the stop takes control away, and carries on to the next stop.
/// </summary>
public sealed class RouteAutopilot : Component, IFrameStep
{
    public GameManager Drive;
    public Autopilot Pilot;
    /// <summary>Cruising speed, kept under the city's limit.</summary>
    public float SpeedLimitKmh = 45f;
    /// <summary>Aim this many degrees past the stop's heading: the bay accepts whole degrees from the heading up to 4 past it.</summary>
    public float HeadingBias = 2f;
    /// <summary>Within this distance of the stop the planned approach is kept.</summary>
    public float FinalApproach = 45f;
    /// <summary>Off its lane, the bus joins it this far along from the point beside its nose, metres.</summary>
    public float JoinDistance = 16f;

    private readonly List<Vector3> _route = new();
    private BusStop _routedTo;
    private int _cornerSignature;
    private int _refreshFrames;

    /// <summary>Puts an autopilot on the drive's bus.</summary>
    public static RouteAutopilot Attach(GameManager gm)
    {
        var bus = gm.BusObject ?? throw new InvalidOperationException("the drive has no bus yet");
        var pilot = bus.Get<Autopilot>() ?? (Autopilot)bus.Add(new Autopilot { Vehicle = gm.vehicleController });
        pilot.Vehicle ??= gm.vehicleController;
        // The player's controls would write their (idle) inputs over the pilot's.
        foreach (var controls in gm.Node.Scene.FindAll<DriveControls>(true)) controls.Enabled = false;
        var world = gm.Node.Scene.FindFirst<World.CityWorld>(true);
        return bus.Get<RouteAutopilot>() ?? (RouteAutopilot)bus.Add(new RouteAutopilot { Drive = gm, Pilot = pilot, Lanes = world?.Lanes, Signals = world?.Signals });
    }

    /// <summary>The city's lanes and lights, for stopping at red (the bus otherwise drives into crossing traffic).</summary>
    public LaneGraph Lanes;
    public TrafficSignals Signals;
    /// <summary>A yellow light is driven through when stopping would take harder braking than this (m/s²).</summary>
    public float YellowBraking = 2.5f;

    private int _signalFrames;

    private void WatchSignals(VehicleController vc)
    {
        if (Lanes == null || Signals == null) { Pilot.StopLineAhead = float.MaxValue; return; }
        if (--_signalFrames > 0) return;
        _signalFrames = 3;
        var front = Drive.CurrentBusSetup?.DirectionTarget?.Position ?? vc.Node.Position;
        var heading = Vector3.Transform(-Vector3.UnitZ, vc.Node.Rotation);
        float stopAt = float.MaxValue;
        if (Signals.Ahead(Lanes, front, heading, out float toLine, out var state))
        {
            float v = MathF.Max(0, vc.ForwardSpeed);
            bool canStop = v * v / (2f * MathF.Max(0.5f, toLine)) < YellowBraking;
            if (state == SignalState.Red || state == SignalState.Yellow && canStop) stopAt = toLine;
        }
        Pilot.StopLineAhead = stopAt;
    }

    /// <summary>Seconds pressing on against something without moving before the bus backs off.</summary>
    public float StuckSeconds = 5f;
    /// <summary>How far the bus backs off, and the longest it tries for.</summary>
    public float ReverseMetres = 4f, ReverseSeconds = 8f;
    public int Unsticks { get; private set; }

    private float _blocked, _reversing;
    private bool _stopping;
    private Vector3 _reverseFrom;

    // Wedged against a car in a junction (each waiting for the other, or the pilot's rays missed it in a
    // turn): back off a few metres, then let the pilot try again.
    private bool Unstick(GameManager gm, VehicleController vc)
    {
        float dt = Clock.DeltaTime;
        if (_reversing > 0)
        {
            _reversing -= dt;
            vc.Throttle = 0.6f; vc.Brake = 0; vc.Steer = 0; vc.Handbrake = 0;
            if (_reversing > 0 && Vector3.Distance(vc.Node.Position, _reverseFrom) < ReverseMetres) return true;
            _reversing = 0;
            _stopping = true;
        }
        if (_stopping)
        {
            // Backed off: stop before the lever goes to drive (the box refuses it while the bus still backs).
            vc.Throttle = 0; vc.Brake = 1; vc.Steer = 0;
            if (MathF.Abs(vc.ForwardSpeed) > 0.3f) return true;
            _stopping = false;
            gm.ChangeGear(0f);
            Pilot.Enabled = true;
            _blocked = 0;
            return true;
        }
        bool pressing = vc.Throttle > 0.5f && vc.Brake < 0.1f && MathF.Abs(vc.ForwardSpeed) < 0.3f && vc.EngineRunning;
        bool waitingOnCar = Pilot.Obstacle != null && MathF.Abs(vc.ForwardSpeed) < 0.1f && Pilot.StopLineAhead == float.MaxValue;
        _blocked = pressing || waitingOnCar ? _blocked + dt : 0;
        if (_blocked < (pressing ? StuckSeconds : StuckSeconds * 4)) return false;
        Unsticks++;
        Log.Info($"Autopilot: wedged for {_blocked:0} s at {vc.Node.Position}; backing off");
        Pilot.Enabled = false;
        gm.ChangeGear(1f);
        _reversing = ReverseSeconds;
        _reverseFrom = vc.Node.Position;
        return true;
    }

    public void OnFrame()
    {
        var gm = Drive;
        var vc = gm?.vehicleController;
        if (gm == null || vc == null || Pilot == null || !gm.isGamePlay && gm.thisTerminal) return;
        // The parking help page in front of a stop: read, OK, on we go (as a driver would).
        if (gm.ParkingHelp is { Shown: true }) gm.CloseParkingHelp();
        Pilot.SpeedLimitKmh = SpeedLimitKmh;
        if (!vc.AllowControl) { _blocked = 0; return; }
        if (Unstick(gm, vc)) return;
        if (!vc.EngineRunning && !vc.EngineStarting) vc.StartEngine();
        if (vc.Neutral && !gm.BusParkedOnBusStop) gm.ChangeGear(0f);

        WatchSignals(vc);
        var stop = gm.CurrentBusStop;
        if (stop == null || stop.isParked) return;
        // Follow the route line; take a fresh copy when the destination changes or the path itself does.
        if (--_refreshFrames > 0 && stop == _routedTo) return;
        // In the last stretch the line would soon lead round the block (the nose is past the bay's lane
        // point): keep the approach already planned.
        if (stop == _routedTo && (Pilot.State == AutopilotState.Parking ||
            Vector3.Distance(vc.Node.Position, stop.Node.Position) < FinalApproach)) return;
        _refreshFrames = 30;
        // The route line starts at the bus's nose and steps onto the lane beside it; the pilot wants the
        // line ahead instead, so it starts from where the bus stands and joins the lane at its next corner.
        var corners = gm.agent.corners;
        int skip = corners.Count > 3 ? 2 : corners.Count > 2 ? 1 : 0;
        int sig = corners.Count;
        for (int i = skip; i < corners.Count; i++) sig = sig * 31 + (int)(corners[i].X * 2) * 7 + (int)(corners[i].Z * 2);
        if (stop == _routedTo && sig == _cornerSignature) return;
        _routedTo = stop;
        _cornerSignature = sig;
        _route.Clear();
        _route.Add(vc.Node.Position);
        // Off the lane (pulling out of a bay, pushed aside), join it within a short run rather than at its
        // next corner, which may lie a whole street on: the line from a bay to the next corner ran along the
        // pavement, through the lamps, and left the bus on the wrong side after the next turn.
        if (skip == 2)
        {
            var onLane = corners[1];
            var way = corners[2] - onLane;
            float length = way.Length();
            if (length > JoinDistance + 5f) _route.Add(onLane + way * (JoinDistance / length));
        }
        for (int i = skip; i < corners.Count; i++) _route.Add(corners[i]);
        // A stop facing just past north takes whole degrees from 0 up to 4 (no wrap below 0): aim at
        // the middle of that narrow window there, and square up first.
        int stopHeading = BusStop.HeadingOf(stop.Node);
        bool narrow = stopHeading < 5;
        float heading = stopHeading + (narrow ? MathF.Max(HeadingBias, 2.5f) : HeadingBias);
        Pilot.ParkHeadingFirst = narrow ? 1f : 0f;
        Pilot.SetRoute(_route, new VehiclePose(stop.Node.Position, heading));
    }
}
